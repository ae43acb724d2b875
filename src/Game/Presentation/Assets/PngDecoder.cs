/*
 * Turns the bytes of a PNG file into a texture with four bytes per pixel. TryDecode wraps Decode
 * and turns the exception types it lists into a null result with an error text. Decode first walks
 * the chunks to collect the header, palette and compressed data, then inflates that data in one
 * go. Last it undoes each row's filter and expands the row to RGBA, top row first, since a filter
 * may need the row above.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace MoneyTree.Presentation.Assets;

/// <summary>Reads non-interlaced 8-bit PNG images (grey, grey+alpha, RGB, RGBA, palette) into textures.</summary>
internal static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Texture? TryDecode(byte[] data, string name, out string? error)
    {
        try
        {
            error = null;
            return Decode(data, name);
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            error = "not a readable PNG image: " + e.Message;
            return null;
        }
    }

    private static Texture Decode(byte[] data, string name)
    {
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("no PNG signature");
        int width = 0, height = 0, colorType = 0;
        byte[]? palette = null, paletteAlpha = null;
        // The compressed stream may be split over several IDAT chunks at any byte, so the pieces
        // are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            // A negative length or one past the end of the data throws here, which TryDecode
            // reports as unreadable. Past this line the length is at least 0, so the position
            // always moves on.
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8) throw new InvalidDataException("only 8-bit channels are read");
                    colorType = body[9];
                    if (body[12] != 0) throw new InvalidDataException("interlaced images are not read");
                    // The limit also keeps the buffer size below within an int: at four channels
                    // it is at most 256 million bytes plus one per row.
                    if (width <= 0 || height <= 0 || (long)width * height > 64_000_000) throw new InvalidDataException("bad image size");
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": paletteAlpha = body.ToArray(); break;
                case "IDAT": idat.Write(body); break;
            }
            // A break inside the switch would leave only the switch, so the end chunk is tested
            // separately.
            if (type == "IEND") break;
            // The 12 bytes are the length, the type and the trailing checksum, four each.
            pos += 12 + length;
        }
        // Bytes per pixel in the file; a palette image stores a single index.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("unknown colour type") };
        if (colorType == 3 && palette == null) throw new InvalidDataException("palette missing");
        int stride = width * channels;
        // Each row is preceded by its filter byte. An RGB image 2 pixels wide has a stride of 6,
        // so row y starts at 7 * y.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var texture = new Texture(width, height, name);
        // Starts as zeros, which stand for the row above the first. The two buffers swap after
        // each row; old bytes left in the current one are overwritten before they are read.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            byte filter = raw[row];
            for (int x = 0; x < stride; x++)
            {
                // The neighbours are the same channel of the pixel to the left, above, and above
                // left; those outside the image count as 0.
                int a = x >= channels ? cur[x - channels] : 0;
                int b = prev[x];
                int c = x >= channels ? prev[x - channels] : 0;
                int v = raw[row + 1 + x];
                v += filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("unknown row filter"),
                };
                // The cast keeps the low eight bits, as the filters add modulo 256: 200 + 100
                // becomes 44.
                cur[x] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int i = x * channels;
                switch (colorType)
                {
                    case 0: Set(texture.Pixels, o, cur[i], cur[i], cur[i], 255); break;
                    case 4: Set(texture.Pixels, o, cur[i], cur[i], cur[i], cur[i + 1]); break;
                    case 2: Set(texture.Pixels, o, cur[i], cur[i + 1], cur[i + 2], 255); break;
                    case 6: Set(texture.Pixels, o, cur[i], cur[i + 1], cur[i + 2], cur[i + 3]); break;
                    case 3:
                        int p = cur[i];
                        // The transparency table may be shorter than the palette; the remaining
                        // colours are opaque.
                        byte alpha = paletteAlpha != null && p < paletteAlpha.Length ? paletteAlpha[p] : (byte)255;
                        Set(texture.Pixels, o, palette![p * 3], palette[p * 3 + 1], palette[p * 3 + 2], alpha);
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        texture.MarkChanged();
        return texture;
    }

    private static void Set(byte[] px, int o, byte r, byte g, byte b, byte a)
    {
        px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = a;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a=10, b=20, c=12
    /// the estimate is 18, the distances are 8, 2 and 6, and b is taken. Another tie order would
    /// decode wrong pixels.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
