/*
 * Builds tiny font files in memory and checks that FontMetrics.Read takes ascent, descent and line
 * gap from the 'hhea' table. Files it cannot use must give null instead of an exception.
 */
using System.Buffers.Binary;
using Engine.Window;

namespace Engine.Tests.Graphics;

public class FontMetricsTests
{
    // A font file reduced to its table directory and an 'hhea' table.
    private static byte[] FontWith(short ascent, short descent, short gap, string tag = "hhea")
    {
        // A 12-byte header, two 16-byte directory entries at 12 and 28, then the table at 44.
        var bytes = new byte[12 + 16 * 2 + 36];
        BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), 2);
        "head"u8.CopyTo(bytes.AsSpan(12));
        System.Text.Encoding.ASCII.GetBytes(tag).CopyTo(bytes.AsSpan(28));
        // The table's offset sits 8 bytes into its directory entry; all numbers are big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(28 + 8), 44);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(44 + 4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(44 + 6), descent);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(44 + 8), gap);
        return bytes;
    }

    [Fact]
    public void Reads_vertical_metrics_and_places_the_baseline()
    {
        var m = FontMetrics.Read(FontWith(1901, -483, 0));
        Assert.Equal(new FontMetrics(1901, -483, 0), m);
        // Ascent plus the descent's size is 1901 + 483 = 2384. Below, (800 + 200 + 100) / 1000
        // gives 1.1.
        Assert.Equal(1901f / 2384f, m!.Value.BaselineRatio, 5);
        Assert.Equal(1f, m.Value.LineHeightRatio, 5);
        Assert.Equal(1.1f, FontMetrics.Read(FontWith(800, -200, 100))!.Value.LineHeightRatio, 5);
    }

    [Fact]
    public void Damaged_or_foreign_files_give_no_metrics()
    {
        Assert.Null(FontMetrics.Read(Array.Empty<byte>()));
        Assert.Null(FontMetrics.Read(FontWith(1901, -483, 0, tag: "name")));
        // No ascent and no descent leave a height of zero to divide by.
        Assert.Null(FontMetrics.Read(FontWith(0, 0, 0)));
        // Ends inside the second directory entry, before the table.
        var cut = FontWith(1901, -483, 0)[..40];
        Assert.Null(FontMetrics.Read(cut));
        Assert.Null(FontMetrics.Read("ttcf not a font at all"u8.ToArray()));
    }
}
