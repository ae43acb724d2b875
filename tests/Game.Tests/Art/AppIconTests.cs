using System.Buffers.Binary;
using Engine;
using Game.Tests.EndToEnd;
using MoneyTree;
using MoneyTree.Presentation.Assets;
using MoneyTree.TreeScreen;

namespace Game.Tests.Art;

/// <summary>The icon command: one readable PNG per size, showing the tree on its rounded square.</summary>
public sealed class AppIconTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_command_writes_a_readable_picture_of_the_tree_at_every_size()
    {
        string dir = Path.Combine(_dir.Path, "icons");
        var output = new StringWriter();
        int code = new GameCommandLine(_ => 1).Invoke(["export-icon", dir], output, new StringWriter());
        Assert.Equal(0, code);

        Assert.Equal(AppIconArt.Sizes.Select(IconExport.FileName).Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        foreach (int size in AppIconArt.Sizes)
        {
            string path = Path.Combine(dir, IconExport.FileName(size));
            Assert.Contains(path, output.ToString());
            byte[] data = File.ReadAllBytes(path);
            AssertChunksIntact(data, path);
            var t = PngDecoder.TryDecode(data, path, out string? error);
            Assert.True(t != null, error);
            Assert.Equal((size, size), (t.Width, t.Height));

            // Clear outside the rounded corners, opaque in the middle.
            Assert.Equal(0, t.GetPixel(0, 0).A, 2);
            Assert.Equal(0, t.GetPixel(size - 1, size - 1).A, 2);
            Assert.Equal(1, t.GetPixel(size / 2, size / 2).A, 2);
            // Sky above, a green crown and a brown trunk: many colours, greens among them.
            var colours = new HashSet<(byte, byte, byte)>();
            int greens = 0;
            for (int i = 0; i < t.Pixels.Length; i += 4)
            {
                if (t.Pixels[i + 3] < 250) continue;
                colours.Add((t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]));
                if (t.Pixels[i + 1] > t.Pixels[i] + 40 && t.Pixels[i + 1] > t.Pixels[i + 2] + 40) greens++;
            }
            Assert.True(colours.Count >= 20, $"{path}: only {colours.Count} colours");
            Assert.True(greens >= size * size / 10, $"{path}: {greens} green pixels");
        }
    }

    // Viewers refuse a chunk whose checksum is wrong; the game's own reader does not look at it.
    private static void AssertChunksIntact(byte[] data, string path)
    {
        var types = new List<string>();
        for (int pos = 8; pos < data.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var typeAndBody = data.AsSpan(pos + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos + 8 + length));
            Assert.True(stored == BitwiseCrc(typeAndBody), $"{path}: bad checksum on chunk {System.Text.Encoding.ASCII.GetString(typeAndBody[..4])}");
            types.Add(System.Text.Encoding.ASCII.GetString(typeAndBody[..4]));
            pos += 12 + length;
        }
        Assert.Equal("IHDR", types[0]);
        Assert.Equal("IEND", types[^1]);
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }
}
