using System.Numerics;

namespace Engine.Window;

/// <summary>
/// Where the game's drawing area sits in the window: the largest rectangle of the reference
/// aspect that fits, centred, with bars around it. Window coordinates are pixels from the
/// window's top-left corner, y down; screen coordinates are the engine's: pixels from the
/// area's bottom-left corner, y up.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public static readonly Vector2 ReferenceAspect = new(1080, 2340);

    public static Letterbox Fit(int windowWidth, int windowHeight) => Fit(windowWidth, windowHeight, ReferenceAspect);

    public static Letterbox Fit(int windowWidth, int windowHeight, Vector2 aspect)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || aspect.X <= 0 || aspect.Y <= 0) return new Letterbox(0, 0, 0, 0);
        double scale = Math.Min(windowWidth / (double)aspect.X, windowHeight / (double)aspect.Y);
        int w = Math.Clamp((int)Math.Round(aspect.X * scale), 1, windowWidth);
        int h = Math.Clamp((int)Math.Round(aspect.Y * scale), 1, windowHeight);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Window pixels per canvas unit of the reference layout.</summary>
    public float PixelsPerUnit => Width / ReferenceAspect.X;

    /// <summary>The engine's screen size: the area in pixels.</summary>
    public Vector2 ScreenSize => new(Width, Height);

    /// <summary>A window point (the mouse) in screen coordinates; points in the bars fall outside 0..size.</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A screen point (from the draw list) in window coordinates.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);

    /// <summary>
    /// A screen rectangle as a window scissor box in whole pixels (grown outwards to cover every
    /// touched pixel) and kept inside the area, so nothing spills into the bars.
    /// </summary>
    public (int X, int Y, int Width, int Height) ToWindowScissor(Rect screen)
    {
        double left = X + (double)screen.X, right = X + (double)screen.XMax;
        double top = Y + Height - (double)screen.YMax, bottom = Y + Height - (double)screen.Y;
        int x0 = Math.Clamp((int)Math.Floor(left + 1e-4), X, X + Width);
        int y0 = Math.Clamp((int)Math.Floor(top + 1e-4), Y, Y + Height);
        int x1 = Math.Min(X + Width, (int)Math.Ceiling(right - 1e-4));
        int y1 = Math.Min(Y + Height, (int)Math.Ceiling(bottom - 1e-4));
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public Rect ScreenRect => new(0, 0, Width, Height);
}

/// <summary>Nested clip rectangles: each push narrows to its intersection with the one below.</summary>
public sealed class ClipStack
{
    private readonly List<Rect> _stack = new();

    /// <summary>The innermost clip, or null when nothing clips.</summary>
    public Rect? Current => _stack.Count > 0 ? _stack[^1] : null;

    public int Depth => _stack.Count;

    public Rect Push(Rect rect)
    {
        var r = _stack.Count > 0 ? _stack[^1].Intersect(rect) : rect;
        if (r.Width < 0 || r.Height < 0) r = new Rect(r.X, r.Y, 0, 0);
        _stack.Add(r);
        return r;
    }

    /// <summary>False when there was nothing to pop (an unbalanced list); the stack stays empty.</summary>
    public bool Pop()
    {
        if (_stack.Count == 0) return false;
        _stack.RemoveAt(_stack.Count - 1);
        return true;
    }

    public void Clear() => _stack.Clear();
}
