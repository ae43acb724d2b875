using System.Buffers.Binary;
using System.IO.Compression;
using Engine;
using MoneyTree.TreeScreen;

namespace MoneyTree;

/// <summary>Writes the application icon as PNG files, one per size, for packages and desktop entries.</summary>
public static class IconExport
{
    public static string FileName(int size) => $"moneytree-{size}.png";

    /// <summary>Writes every size into <paramref name="dir"/> (created if missing) and returns the files written.</summary>
    public static IReadOnlyList<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        foreach (var icon in AppIconArt.PaintAll())
        {
            string path = Path.Combine(dir, FileName(icon.Width));
            File.WriteAllBytes(path, Png.Encode(icon));
            files.Add(path);
        }
        return files;
    }
}

/// <summary>Encodes a texture as an 8-bit RGBA PNG.</summary>
internal static class Png
{
    public static byte[] Encode(Texture texture)
    {
        int w = texture.Width, h = texture.Height, stride = w * 4;
        var raw = new byte[(stride + 1) * h];
        // Filter 0 (none) on every row: the pictures are small and zlib does well enough on them.
        for (int y = 0; y < h; y++) Buffer.BlockCopy(texture.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream to, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        to.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (int i = 0; i < 4; i++) name[i] = (byte)type[i];
        to.Write(name);
        to.Write(body);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, name), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        to.Write(word);
    }

    // The CRC of the PNG and zlib formats (polynomial 0xEDB88320), over the chunk's type and body.
    private static class Crc32
    {
        private static readonly uint[] Table = MakeTable();

        private static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
