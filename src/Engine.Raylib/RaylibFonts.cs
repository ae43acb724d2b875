using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The window's two fonts (regular and bold), loaded once from TTF files with the glyphs the
/// game shows, falling back to raylib's built-in font when no file can be used.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    // Printable ASCII, Latin-1 and the few symbols texts use beyond it.
    internal static readonly int[] Codepoints = BuildCodepoints();

    private readonly FontFace _regular;
    private readonly FontFace _bold;

    public RaylibFonts(string? regularPath, string? boldPath, int atlasSize)
        : this(Prepare(regularPath, boldPath, atlasSize)) { }

    /// <summary>Uploads fonts rasterised by <see cref="PrepareAsync"/>; needs the window.</summary>
    public RaylibFonts(Prepared prepared)
    {
        _regular = Finish(prepared.Regular, "regular");
        _bold = prepared.Bold != null ? Finish(prepared.Bold, "bold") : _regular;
    }

    /// <summary>
    /// Finds, reads and rasterises both fonts; needs no window, so it runs on a worker while the
    /// window opens. Only the atlases' upload is left for the window's thread.
    /// </summary>
    public static async Task<Prepared> PrepareAsync(string? regularPath, string? boldPath, int atlasSize)
    {
        // The two faces are independent: each is found and rasterised on a worker of its own.
        var regularFile = Task.Run(() => regularPath ?? FontLocator.Find(bold: false));
        var regular = regularFile.ContinueWith(t => Rasterise(t.Result, atlasSize, "regular"), TaskScheduler.Default);
        var bold = Task.Run(async () =>
        {
            string? boldFile = boldPath ?? FontLocator.Find(bold: true);
            return boldFile != null && boldFile != await regularFile ? Rasterise(boldFile, atlasSize, "bold") : null;
        });
        return new Prepared(await regular, await bold);
    }

    /// <summary>Frees fonts rasterised by <see cref="PrepareAsync"/> that will not be used.</summary>
    public static void Discard(Task<Prepared> prepared)
    {
        var p = prepared.GetAwaiter().GetResult();
        Release(p.Regular);
        if (p.Bold != null) Release(p.Bold);
    }

    private static Prepared Prepare(string? regularPath, string? boldPath, int atlasSize) =>
        PrepareAsync(regularPath, boldPath, atlasSize).GetAwaiter().GetResult();

    /// <summary>A font's glyphs and atlas image in native memory, not yet a texture.</summary>
    internal sealed unsafe class RasterFont
    {
        public string? Path;
        public FontMetrics Metrics;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public int Size;
        public Raylib_cs.Image Atlas;
        public string? Problem;
    }

    internal sealed record Prepared(RasterFont Regular, RasterFont? Bold);

    // As raylib's own TTF loader pads its glyphs.
    private const int GlyphPadding = 4;

    private static unsafe RasterFont Rasterise(string? path, int atlasSize, string label)
    {
        var raster = new RasterFont { Path = path, Size = atlasSize };
        if (path == null)
        {
            raster.Problem = $"no {label} TTF font found (install fonts-dejavu-core); using the built-in font";
            return raster;
        }
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            var metrics = FontMetrics.Read(bytes);
            if (metrics == null)
            {
                raster.Problem = $"font '{path}' could not be loaded as a TTF/OTF file; using the built-in font";
                return raster;
            }
            raster.Metrics = metrics.Value;
            int count = Codepoints.Length;
            fixed (byte* data = bytes)
            fixed (int* points = Codepoints)
                raster.Glyphs = Raylib.LoadFontData(data, bytes.Length, atlasSize, points, count, FontType.Default);
            if (raster.Glyphs == null)
            {
                raster.Problem = $"font '{path}' could not be loaded as a TTF/OTF file; using the built-in font";
                return raster;
            }
            raster.Count = count;
            Rectangle* recs = null;
            raster.Atlas = Raylib.GenImageFontAtlas(raster.Glyphs, &recs, count, atlasSize, GlyphPadding, 0);
            raster.Recs = recs;
            // Mipmaps keep small text smooth when the large atlas is drawn scaled down. Made here on
            // the worker: a software renderer's own mipmap pass costs a fifth of a second at start-up.
            if (raster.Atlas.Data != null) Raylib.ImageMipmaps(ref raster.Atlas);
            return raster;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            raster.Problem = $"font '{path}' could not be read ({e.Message}); using the built-in font";
            return raster;
        }
    }

    private static unsafe FontFace Finish(RasterFont raster, string label)
    {
        var fallback = Raylib.GetFontDefault();
        if (raster.Problem != null || raster.Glyphs == null || raster.Atlas.Data == null)
        {
            EngineLog.Warning(raster.Problem ?? $"font '{raster.Path}' could not be loaded as a TTF/OTF file; using the built-in font");
            Release(raster);
            return new FontFace(fallback, FontMetrics.Fallback, null, Owned: false);
        }
        var font = new Font
        {
            BaseSize = raster.Size,
            GlyphCount = raster.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(raster.Atlas),
            Recs = raster.Recs,
            Glyphs = raster.Glyphs,
        };
        Raylib.UnloadImage(raster.Atlas);
        raster.Atlas = default;
        if (font.Texture.Id == 0)
        {
            EngineLog.Warning($"font '{raster.Path}' could not be uploaded; using the built-in font");
            Raylib.UnloadFont(font);
            return new FontFace(fallback, FontMetrics.Fallback, null, Owned: false);
        }
        Raylib.SetTextureFilter(font.Texture, font.Texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        EngineLog.Info($"{label} font: {raster.Path}");
        return new FontFace(font, raster.Metrics, raster.Path, Owned: true);
    }

    private static unsafe void Release(RasterFont raster)
    {
        if (raster.Atlas.Data != null) Raylib.UnloadImage(raster.Atlas);
        if (raster.Glyphs != null) Raylib.UnloadFontData(raster.Glyphs, raster.Count);
        if (raster.Recs != null) Raylib.MemFree(raster.Recs);
        raster.Atlas = default;
        raster.Glyphs = null;
        raster.Recs = null;
    }

    public FontFace Get(bool bold) => bold ? _bold : _regular;

    public Vector2 Measure(string text, float size, bool bold)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, size * Get(bold).Metrics.LineHeightRatio);
        var face = Get(bold);
        var m = Raylib.MeasureTextEx(face.Font, text, size, 0);
        return new Vector2(m.X, size * face.Metrics.LineHeightRatio);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x20AC, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2212, 0x2191, 0x2193, 0x2190, 0x2192, 0x2713, 0x2605 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_bold != _regular && _bold.Owned) Raylib.UnloadFont(_bold.Font);
        if (_regular.Owned) Raylib.UnloadFont(_regular.Font);
    }
}

internal sealed record FontFace(Font Font, FontMetrics Metrics, string? Path, bool Owned);

/// <summary>Finds DejaVu Sans through fontconfig or the usual font folders.</summary>
internal static class FontLocator
{
    public static string? Find(bool bold)
    {
        // The usual folders first: asking fontconfig starts a process, which costs more than the whole lookup.
        string file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        foreach (var dir in CandidateFolders())
        {
            var path = Path.Combine(dir, file);
            if (File.Exists(path)) return path;
        }
        string? viaFc = FromFontconfig(bold ? "DejaVu Sans:style=Bold" : "DejaVu Sans");
        if (viaFc != null && (!bold || viaFc.Contains("Bold", StringComparison.OrdinalIgnoreCase))) return viaFc;
        return bold ? null : viaFc;
    }

    private static IEnumerable<string> CandidateFolders()
    {
        yield return Path.Combine(AppContext.BaseDirectory, "Fonts");
        yield return "/usr/share/fonts/truetype/dejavu";
        yield return "/usr/share/fonts/TTF";
        yield return "/usr/share/fonts/dejavu";
        yield return "/usr/share/fonts/dejavu-sans-fonts";
        yield return "/usr/local/share/fonts";
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(home)) yield return Path.Combine(home, ".local", "share", "fonts");
        if (OperatingSystem.IsWindows()) yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (OperatingSystem.IsMacOS()) yield return "/Library/Fonts";
    }

    // fontconfig answers with its best match even for another family; only TTF/OTF files are usable.
    private static string? FromFontconfig(string pattern)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || output.Length == 0 || !File.Exists(output)) return null;
            string ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>Text metrics from the window's fonts, so layout matches what is drawn.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly RaylibFonts _fonts;
    internal RaylibTextMeasurer(RaylibFonts fonts) => _fonts = fonts;
    public Vector2 Measure(string text, float fontSize, bool bold) => _fonts.Measure(text, fontSize, bold);
}
