using System.Buffers.Binary;

namespace Engine.Window;

/// <summary>
/// The vertical metrics of a TrueType font, read from its 'hhea' table. The window draws a
/// font at a pixel size equal to ascent minus descent (as its rasteriser does), so the baseline
/// sits <see cref="BaselineRatio"/> of the size below the top of the glyph box.
/// </summary>
public readonly record struct FontMetrics(int Ascent, int Descent, int LineGap)
{
    /// <summary>Rough metrics for the built-in bitmap font.</summary>
    public static readonly FontMetrics Fallback = new(8, -2, 0);

    public float BaselineRatio => Ascent - Descent > 0 ? Ascent / (float)(Ascent - Descent) : 0.8f;

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineHeightRatio => Ascent - Descent > 0 ? (Ascent - Descent + Math.Max(0, LineGap)) / (float)(Ascent - Descent) : 1f;

    /// <summary>Null when the bytes are not a TrueType/OpenType font with an 'hhea' table.</summary>
    public static FontMetrics? Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return null;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > font.Length) return null;
            if (font[rec] != 'h' || font[rec + 1] != 'h' || font[rec + 2] != 'e' || font[rec + 3] != 'a') continue;
            long offset = BinaryPrimitives.ReadUInt32BigEndian(font[(rec + 8)..]);
            if (offset + 10 > font.Length) return null;
            var t = font[(int)offset..];
            short ascent = BinaryPrimitives.ReadInt16BigEndian(t[4..]);
            short descent = BinaryPrimitives.ReadInt16BigEndian(t[6..]);
            short gap = BinaryPrimitives.ReadInt16BigEndian(t[8..]);
            if (ascent <= 0 || ascent - descent <= 0) return null;
            return new FontMetrics(ascent, descent, gap);
        }
        return null;
    }
}
