using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Window;

/// <summary>A monitor's area in desktop pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's size, position and full-screen state, kept between runs in a small JSON file of
/// the data folder. Everything is in desktop pixels, the units the window library places and
/// sizes windows in. In full screen, the position and size are the window's from before, so
/// leaving full screen in the next run brings that window back.
/// </summary>
public sealed record WindowState(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>No window or monitor is larger; a size past this is a damaged file, not a screen.</summary>
    public const int LargestSize = 16384;

    // Beyond any desktop's coordinates.
    private const int FarthestPosition = 1 << 20;

    /// <summary>
    /// The saved state, or null when there is none or it cannot be used; a file that cannot be
    /// used logs one warning (the window then opens as it would the first time).
    /// </summary>
    public static WindowState? Read(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"window state '{path}' could not be read ({e.Message}); opening the default window");
            return null;
        }
        var (state, problem) = Parse(text);
        if (problem != null) EngineLog.Warning($"window state '{path}' {problem}; opening the default window");
        return state;
    }

    private static (WindowState? State, string? Problem) Parse(string text)
    {
        JsonObject? o;
        try { o = JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return (null, "is not JSON"); }
        if (o == null) return (null, "is not a JSON object");
        if (!Int(o, "x", out int x) || !Int(o, "y", out int y) || !Int(o, "width", out int w) || !Int(o, "height", out int h))
            return (null, "lacks a whole-number x, y, width or height");
        bool full = false;
        if (o["fullScreen"] is { } f)
        {
            if (f.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return (null, "has a fullScreen that is not true or false");
            full = f.GetValue<bool>();
        }
        if (w <= 0 || h <= 0 || w > LargestSize || h > LargestSize) return (null, $"has a size of {w} x {h}");
        if (Math.Abs(x) > FarthestPosition || Math.Abs(y) > FarthestPosition) return (null, $"has a position of {x}, {y}");
        return (new WindowState(x, y, w, h, full), null);
    }

    private static bool Int(JsonObject o, string name, out int value)
    {
        value = 0;
        return o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out value);
    }

    /// <summary>Writes the state crash-safely; a failure logs a warning and keeps the old file.</summary>
    public bool Write(string path)
    {
        var o = new JsonObject { ["x"] = X, ["y"] = Y, ["width"] = Width, ["height"] = Height, ["fullScreen"] = FullScreen };
        try
        {
            AtomicFile.WriteAllText(path, o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"window state '{path}' could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The state placed on these monitors: no smaller than the minimum, no larger than the monitor
    /// it is on, and moved wholly onto the monitor it overlaps most. A window on no monitor (one
    /// unplugged since, or a far-off position) logs one warning and gives null: the default
    /// window is better than one nobody can see. With no monitor known nothing is checked.
    /// </summary>
    public WindowState? FitTo(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        int w = Math.Max(Width, minWidth), h = Math.Max(Height, minHeight);
        if (monitors.Count == 0) return this with { Width = w, Height = h };
        MonitorArea best = default;
        long bestOverlap = 0;
        foreach (var m in monitors)
        {
            long overlap = Overlap(X, w, m.X, m.Width) * Overlap(Y, h, m.Y, m.Height);
            if (overlap > bestOverlap) { best = m; bestOverlap = overlap; }
        }
        if (bestOverlap == 0)
        {
            EngineLog.Warning($"the saved window at {X}, {Y} ({Width} x {Height}) is on no monitor; opening the default window");
            return null;
        }
        // A monitor smaller than the minimum gets the minimum all the same, from its corner.
        w = Math.Max(Math.Min(w, best.Width), minWidth);
        h = Math.Max(Math.Min(h, best.Height), minHeight);
        int x = Math.Clamp(X, best.X, Math.Max(best.X, best.X + best.Width - w));
        int y = Math.Clamp(Y, best.Y, Math.Max(best.Y, best.Y + best.Height - h));
        return new WindowState(x, y, w, h, FullScreen);
    }

    private static long Overlap(int start, int length, int areaStart, int areaLength) =>
        Math.Max(0L, Math.Min((long)start + length, (long)areaStart + areaLength) - Math.Max(start, areaStart));
}

/// <summary>
/// Decides when the window's state is written: once it has stayed the same for a moment after a
/// change (a drag or a resize changes it every frame), and at the end if anything is unwritten.
/// </summary>
public sealed class WindowStateSaver
{
    /// <summary>Frames a changed state must stay unchanged before it is written.</summary>
    public const int SettleFrames = 30;

    private WindowState? _written;
    private WindowState? _seen;
    private int _sameFor;

    /// <param name="written">The state the file holds already (null when it holds none).</param>
    public WindowStateSaver(WindowState? written) => _written = written;

    /// <summary>This frame's state; returns the state to write now, if any.</summary>
    public WindowState? Observe(WindowState current)
    {
        if (current == _seen) _sameFor++;
        else { _seen = current; _sameFor = 0; }
        if (current == _written || _sameFor < SettleFrames) return null;
        _written = current;
        return current;
    }

    /// <summary>The state to write at the end, if the last one seen is not written yet.</summary>
    public WindowState? Finish()
    {
        if (_seen == null || _seen == _written) return null;
        _written = _seen;
        return _seen;
    }
}
