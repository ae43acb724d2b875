/*
 * Covers three independent helpers: FileManager's save folder, SpriteManager's name index over
 * atlases, and PngDecoder. The file and sprite tests work against the data folder, resources and
 * atlas store of a fresh TestWorld, and read refusals from the captured log. The decoder test
 * needs no files, because TinyPng assembles an image in memory.
 */
using Engine;
using MoneyTree.Presentation.Assets;

namespace Game.Tests.Presentation;

public sealed class FilesAndSpritesTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void Save_folder_is_under_the_data_folder_and_empty_content_keeps_a_file()
    {
        var files = FileManager.Instance;
        string path = files.GetSavePath();
        Assert.Equal(Path.Combine(_world.World.DataPath, "SaveData") + Path.DirectorySeparatorChar, path);
        Assert.True(Directory.Exists(path));

        // Null stands for no file, while "" stands for a file that exists and is empty, so callers
        // can tell the two apart.
        Assert.Null(files.GetFileContent("mainJsonStr.json"));
        files.SaveFile("mainJsonStr.json", "");
        Assert.Equal("", files.GetFileContent("mainJsonStr.json"));
        files.SaveFile("mainJsonStr.json", "{\"v\":1}");
        // Empty or null content creates a file only where there is none; here it must leave the
        // stored text as it was.
        files.SaveFile("mainJsonStr.json", "");
        files.SaveFile("mainJsonStr.json", null);
        Assert.Equal("{\"v\":1}", files.GetFileContent("mainJsonStr.json"));
        Assert.False(File.Exists(Path.Combine(path, "mainJsonStr.json.tmp")));
        // A name that leads out of the save folder is refused with an exception, not a log line.
        Assert.Throws<ArgumentException>(() => files.SaveFile("../outside.json", "x"));
    }

    private static Sprite Square(string name) => new(new Texture(2, 2, name), name: name);

    [Fact]
    public void Atlases_index_sprites_by_name_without_clone_marks()
    {
        var store = SpriteAtlasStore.Current;
        store.Register("PPAtlas/A", () => new SpriteAtlas("A", [Square("coin"), Square("gem")]));
        store.Register("PPAtlas/B", () => new SpriteAtlas("B", [Square("key"), Square("gem"), Square("late")]));
        var sprites = SpriteManager.Instance;

        sprites.Add("PPAtlas/A");
        Assert.Equal("coin", sprites.GetSprite("coin")!.Name);
        Assert.Null(sprites.GetSprite("coin(Clone)"));

        sprites.Add("PPAtlas/A");
        Assert.Contains("This sprite atlas already existed : PPAtlas/A", _log.Lines);
        Assert.Equal(2, sprites.SpriteCount);

        // B's sprites are taken in order: "key" goes in, "gem" clashes with the one from A, and
        // indexing stops there, so "late" is not found although its own name is free.
        sprites.Add("PPAtlas/B");
        Assert.Contains("PPAtlas/B出现重名精灵: gem", _log.Lines);
        Assert.NotNull(sprites.GetSprite("key"));
        Assert.Null(sprites.GetSprite("late"));

        sprites.Remove("PPAtlas/A");
        Assert.Null(sprites.GetSprite("coin"));
        sprites.Remove("PPAtlas/A");
        Assert.Contains("Not exist this sprite atlas : PPAtlas/A", _log.Lines);
    }

    [Fact]
    public void Source_sprites_are_copies_and_a_missing_one_warns()
    {
        var original = Square("icon");
        _world.World.Resources.RegisterSprite("Icons/icon", original);
        var copy = SpriteManager.Instance.GetSourceSprite("Icons/icon");
        Assert.NotNull(copy);
        Assert.NotSame(original, copy);
        // The copy is a new Sprite object over the same texture, so the pixels are shared.
        Assert.Same(original.Texture, copy!.Texture);
        Assert.Null(SpriteManager.Instance.GetSourceSprite("Icons/none"));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Icons/none"));
    }

    [Fact]
    public void Png_images_decode_into_textures()
    {
        // 2x1 RGBA: red, half-transparent blue; written by hand with filter "sub" on the row.
        byte[] raw = [1, 255, 0, 0, 255, 1, 0, 255, 128];
        // Filter 1 stores each byte minus the one four bytes earlier, modulo 256. The second pixel
        // 0, 0, 255, 128 after 255, 0, 0, 255 is therefore stored as 1, 0, 255, 129, and the
        // decoder adds back 255 + 129 = 384, which wraps to 128.
        raw[5] = unchecked((byte)(0 - 255)); raw[6] = 0; raw[7] = 255; raw[8] = unchecked((byte)(128 - 255));
        byte[] png = TinyPng.Make(2, 1, 6, raw);
        var tex = PngDecoder.TryDecode(png, "t", out var error);
        Assert.Null(error);
        Assert.Equal(new Color(1, 0, 0, 1), tex!.GetPixel(0, 0));
        // Four bytes per pixel, so indexes 4 to 7 are the red, green, blue and alpha of the second
        // pixel.
        Assert.Equal(0, tex.Pixels[4]);
        Assert.Equal(255, tex.Pixels[6]);
        Assert.Equal(128, tex.Pixels[7]);
        Assert.Null(PngDecoder.TryDecode([1, 2, 3], "bad", out error));
        Assert.NotNull(error);
    }
}

/// <summary>
/// Writes the smallest useful PNG: signature, header, one data chunk and the end chunk. The caller
/// supplies rows that are already filtered, each led by its filter byte.
/// </summary>
internal static class TinyPng
{
    public static byte[] Make(int width, int height, byte colorType, byte[] filteredRows)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel; colour type 6 is RGBA. The last three header bytes stay zero,
        // which means standard compression and filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = colorType;
        Chunk(ms, "IHDR", ihdr);
        using var z = new MemoryStream();
        // The compressor must be disposed before z is read, or the end of the stream would be
        // missing; the last argument keeps z open after that.
        using (var zs = new System.IO.Compression.ZLibStream(z, System.IO.Compression.CompressionLevel.Optimal, true)) zs.Write(filteredRows);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var len = new byte[4];
        // The length counts the body alone, not the type or the checksum: 13 for the header, which
        // takes 25 bytes in the stream.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(body);
        s.Write(new byte[4]); // the reader does not check the CRC
    }
}
