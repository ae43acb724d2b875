namespace Engine.Window;

/// <summary>Settings of the desktop window.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 450;
    public const int DefaultHeight = 975;

    public string Title { get; init; } = "Money Tree";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Resizable { get; init; } = true;

    /// <summary>The smallest window the player can resize to, in the game's units (lowered to a smaller <see cref="Width"/> / <see cref="Height"/>).</summary>
    public int MinWidth { get; init; } = 300;
    public int MinHeight { get; init; } = 650;

    /// <summary>
    /// A file that keeps the window's size, position and full screen between runs (see
    /// <see cref="WindowState"/>); null keeps nothing.
    /// </summary>
    public string? StateFile { get; init; }

    /// <summary>The size was asked for (on the command line): it wins over the saved one.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Paints the window's icon at one or more sizes (RGBA, top row first); run on a worker while the window opens.</summary>
    public Func<IReadOnlyList<Texture>>? PaintIcons { get; init; }

    /// <summary>
    /// The colour of the bars around the drawing area: a dark ink, so the bars stay quiet beside
    /// a bright screen and do not glare next to one dimmed under a modal.
    /// </summary>
    public Color ClearColor { get; init; } = Color.Hex("#14202A");

    /// <summary>Write a PNG of the window after <see cref="Frames"/> frames, then end the run.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>End the run after this many frames (0 runs until the window closes).</summary>
    public int Frames { get; init; }

    /// <summary>Print frames, mean, median, 99th percentile and worst frame time when the run ends.</summary>
    public bool ReportFrameRate { get; init; }

    /// <summary>A file that receives one line per frame: frame number, milliseconds, scene, oldest generation collected, methods compiled.</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>Longest step the world is given in one frame, so a stall does not jump the game ahead.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>Regular and bold TTF/OTF fonts; null finds DejaVu Sans on the system.</summary>
    public string? FontPath { get; init; }
    public string? BoldFontPath { get; init; }

    /// <summary>
    /// Pixel size the font atlases are rendered at (mipmapped, so smaller text stays smooth);
    /// unset, the size the window shows <see cref="LargestTextSize"/> at.
    /// </summary>
    public int? FontAtlasSize { get; init; }

    /// <summary>The largest text size, in canvas units, the game shows.</summary>
    public float LargestTextSize { get; init; } = 150;

    /// <summary>
    /// The atlas size for a window of <paramref name="windowPixelsPerUnit"/>: glyphs at least as
    /// large as the largest text appears, so no text is drawn magnified, and no larger (every
    /// font atlas is a few megabytes in the renderer).
    /// </summary>
    public int FontAtlasSizeFor(float windowPixelsPerUnit) =>
        FontAtlasSize ?? Math.Clamp((int)MathF.Ceiling(LargestTextSize * windowPixelsPerUnit / 16 - 1e-3f) * 16, 48, 128);

    /// <summary>Milliseconds any frame may spend uploading pictures painted ahead of their first draw; a light frame spends more (see <see cref="UploadPacing"/>).</summary>
    public double UploadBudgetMilliseconds { get; init; } = 1.5;

    /// <summary>Fills the draw list each frame; the UI's canvas renderer by default.</summary>
    public Action<World, DrawList> Collect { get; init; } = CanvasRenderer.Collect;

    /// <summary>
    /// Work that needs no window (registering content, reading saves, building the first scene),
    /// run on a worker while the window opens; the world's screen size is already the window's.
    /// The window's thread touches the world only once it is done, and a failure in it ends the
    /// run as a failure of the host would.
    /// </summary>
    public Action<World>? Preparing { get; init; }

    /// <summary>Called once, when the first frame is on screen.</summary>
    public Action? FirstFrameDrawn { get; init; }

    /// <summary>
    /// Play sounds through the audio device (silent by itself when there is none). False never
    /// opens the device; sounds are then silent but still report as playing for their length.
    /// </summary>
    public bool Audio { get; init; } = true;
}
