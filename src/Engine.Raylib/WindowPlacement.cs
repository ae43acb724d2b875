using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// The open window's size, position and full screen: the saved state brought back when it
/// opens, F11 / Alt+Enter, and the state written back when it changes and when the window closes.
/// Full screen is a borderless window over the whole monitor, so the monitor keeps its mode and
/// the letterbox simply fits the larger area.
/// </summary>
internal sealed class WindowPlacement
{
    private readonly string? _file;
    private readonly WindowState? _saved;
    private readonly WindowStateSaver? _saver;
    private readonly int _minWidth, _minHeight;
    private readonly int _defaultWidth, _defaultHeight;
    // The window's own place, kept while it is in full screen so leaving it goes back there.
    private WindowState? _windowed;

    public WindowPlacement(WindowOptions options)
    {
        _file = options.StateFile;
        var saved = _file != null ? WindowState.Read(_file) : null;
        _saver = _file != null ? new WindowStateSaver(saved) : null;
        // A size asked for on the command line wins over the saved one, and over full screen.
        _saved = options.SizeGiven ? null : saved;
        OpenWidth = _saved?.Width ?? options.Width;
        OpenHeight = _saved?.Height ?? options.Height;
        // A smaller window asked for still gets its size.
        _minWidth = Math.Min(options.MinWidth, options.Width);
        _minHeight = Math.Min(options.MinHeight, options.Height);
        _defaultWidth = options.Width;
        _defaultHeight = options.Height;
    }

    /// <summary>The size to plan and open the window at, before any monitor is known.</summary>
    public int OpenWidth { get; }
    public int OpenHeight { get; }

    /// <summary>
    /// Right after the (hidden) window opened: the minimum size, the saved place or the default
    /// window at the display's scale, then shown, in full screen if it was left so.
    /// </summary>
    public void Place()
    {
        float dpi = DisplayScale();
        int minW = Scaled(_minWidth, dpi), minH = Scaled(_minHeight, dpi);
        Raylib.SetWindowMinSize(minW, minH);
        var monitors = Monitors();
        var placed = _saved?.FitTo(monitors, minW, minH);
        if (placed != null)
        {
            Raylib.SetWindowSize(placed.Width, placed.Height);
            Raylib.SetWindowPosition(placed.X, placed.Y);
            _windowed = placed with { FullScreen = false };
        }
        else if (_saved != null || dpi != 1)
        {
            // The default window, in the game's units times the display's scale, centred.
            int w = Scaled(_defaultWidth, dpi), h = Scaled(_defaultHeight, dpi);
            Raylib.SetWindowSize(w, h);
            if (monitors.Count > 0)
            {
                var m = monitors[Math.Clamp(Raylib.GetCurrentMonitor(), 0, monitors.Count - 1)];
                Raylib.SetWindowPosition(m.X + Math.Max(0, (m.Width - w) / 2), m.Y + Math.Max(0, (m.Height - h) / 2));
            }
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placed is { FullScreen: true }) Raylib.ToggleBorderlessWindowed();
        if (dpi != 1) EngineLog.Info($"display scale {dpi:0.##}: the window opens at {Raylib.GetScreenWidth()} x {Raylib.GetScreenHeight()} pixels");
    }

    private static int Scaled(int size, float dpi) => (int)MathF.Round(size * dpi);

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public void ToggleFullScreen()
    {
        bool leaving = IsFullScreen;
        if (!leaving) _windowed = Windowed();
        Raylib.ToggleBorderlessWindowed();
        EngineLog.Info(leaving ? "full screen off" : "full screen on");
    }

    /// <summary>Once a frame: notes the window's place and writes it once it has settled.</summary>
    public void Track()
    {
        if (_saver == null || Raylib.IsWindowMinimized()) return;
        if (Current() is { } state && _saver.Observe(state) is { } changed) changed.Write(_file!);
    }

    /// <summary>When the window closes: writes what has not been written yet.</summary>
    public void Finish()
    {
        if (_saver == null) return;
        if (!Raylib.IsWindowMinimized() && Current() is { } state) _saver.Observe(state);
        _saver.Finish()?.Write(_file!);
    }

    private WindowState? Current()
    {
        bool full = IsFullScreen;
        if (!full) _windowed = Windowed();
        return _windowed is { } w ? w with { FullScreen = full } : null;
    }

    private static WindowState Windowed()
    {
        var at = Raylib.GetWindowPosition();
        return new WindowState((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>The display's pixels per unit of the game's sizes: 1, or more on a high-density display.</summary>
    private static float DisplayScale()
    {
        float scale = Raylib.GetWindowScaleDPI().X;
        return float.IsFinite(scale) && scale > 1 ? Math.Min(scale, 4) : 1;
    }

    private static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    /// <summary>Sets the window's icon from RGBA pictures (the desktop picks the size it shows).</summary>
    public static unsafe void SetIcons(IReadOnlyList<Texture> icons)
    {
        if (icons.Count == 0) return;
        var images = new Raylib_cs.Image[icons.Count];
        var pins = new System.Runtime.InteropServices.GCHandle[icons.Count];
        try
        {
            for (int i = 0; i < icons.Count; i++)
            {
                pins[i] = System.Runtime.InteropServices.GCHandle.Alloc(icons[i].Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
                images[i] = new Raylib_cs.Image
                {
                    Data = (void*)pins[i].AddrOfPinnedObject(),
                    Width = icons[i].Width,
                    Height = icons[i].Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window library copies the pixels.
            fixed (Raylib_cs.Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var pin in pins) if (pin.IsAllocated) pin.Free();
        }
    }
}
