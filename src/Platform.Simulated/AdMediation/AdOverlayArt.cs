using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Simulated.AdMediation;

/// <summary>
/// The advert overlay's own sprites, painted once per look and kept for the whole run (every
/// world of a test run shares them), and the creative's pictures, painted once per factory.
/// Sizes are canvas units at the 1080 x 2340 reference resolution.
/// </summary>
public static class AdOverlayArt
{
    private static readonly Dictionary<string, Sprite> s_sprites = new();
    private static readonly ConditionalWeakTable<Func<Sprite>, Sprite> s_pictures = new();
    private static readonly object s_lock = new();
    private static readonly object s_pictureLock = new();

    public static readonly Color Outline = Color.Hex("#3A2616");

    /// <summary>Where the overlay's pictures are registered among the world's sprites.</summary>
    public const string ResourcePrefix = "AdOverlay/";

    /// <summary>The names of the pictures one creative's overlay shows.</summary>
    public static class Names
    {
        public const string Backdrop = "Backdrop", Badge = "Badge", Sunburst = "Sunburst", Hero = "Hero", Sparkle = "Sparkle";
        public const string Button = "Button", Pill = "Pill", Progress = "Progress", CloseDisc = "CloseDisc";
        public const string CountdownRing = "CountdownRing", Cross = "Cross", Card = "Card", Icon = "Icon", DebugButton = "DebugButton";
    }

    private static readonly Color BadgeColor = Color.Hex("#FFF1A8");

    /// <summary>Every picture the overlay shows for <paramref name="c"/>, by name, each painted once per look.</summary>
    public static IReadOnlyList<(string Name, Func<Sprite> Paint)> ForCreative(AdCreative c) =>
    [
        (Names.Backdrop, () => Backdrop(c.Backdrop, c.BackdropBottomOrDefault)),
        (Names.Badge, () => Badge(BadgeColor)),
        (Names.Sunburst, Sunburst),
        (Names.Hero, () => Picture(c.Hero, () => PlaceholderPicture(c.Accent))),
        (Names.Sparkle, Sparkle),
        (Names.Button, () => Button(c.ButtonTop, c.ButtonBottom)),
        (Names.Pill, () => Bar(96, 40, new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.3f), shine: false)),
        (Names.Progress, () => Bar(828, 28, c.Accent.Scale(1.35f), c.Accent.Scale(0.9f), shine: true)),
        (Names.CloseDisc, CloseDisc),
        (Names.CountdownRing, CountdownRing),
        (Names.Cross, Cross),
        (Names.Card, () => Card(36)),
        (Names.Icon, () => Picture(c.Icon ?? c.Hero, () => PlaceholderPicture(c.Accent))),
        (Names.DebugButton, () => Button(Color.Hex("#35B6FF"), Color.Hex("#1E90FF"))),
    ];

    /// <summary>One picture of <see cref="ForCreative"/> by name.</summary>
    public static Sprite Paint(AdCreative c, string name)
    {
        foreach (var (n, paint) in ForCreative(c))
            if (n == name) return paint();
        throw new ArgumentException($"the advert overlay has no picture named '{name}'", nameof(name));
    }

    // Painted outside the lock, so pictures paint side by side on workers; the first one stored wins.
    private static Sprite Cached(string key, Func<Sprite> paint)
    {
        lock (s_lock)
            if (s_sprites.TryGetValue(key, out var s)) return s;
        var made = paint();
        lock (s_lock)
        {
            if (s_sprites.TryGetValue(key, out var s)) return s;
            s_sprites[key] = made;
            return made;
        }
    }

    /// <summary>The creative's picture: its factory runs once, and a broken one falls back to the engine's own.</summary>
    internal static Sprite Picture(Func<Sprite>? factory, Func<Sprite> fallback)
    {
        if (factory == null) return fallback();
        // A creative's factory runs once even when two pictures share it; other art is not held up.
        lock (s_pictureLock)
        {
            if (s_pictures.TryGetValue(factory, out var s)) return s;
            try
            {
                s = factory();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EngineLog.Warning($"advert picture could not be painted ({e.Message}); showing the placeholder");
                s = fallback();
            }
            s_pictures.AddOrUpdate(factory, s);
            return s;
        }
    }

    private static string Key(string name, params Color[] colors) =>
        name + ":" + string.Join(",", colors.Select(c => c.ToRgba32().ToString("x8", CultureInfo.InvariantCulture)));

    /// <summary>A tall vertical gradient with a soft light at the top, stretched over the screen.</summary>
    public static Sprite Backdrop(Color top, Color bottom) => Cached(Key("backdrop", top, bottom), () =>
    {
        const int w = 64, h = 512;
        var p = new Painter(w, h, "ad-backdrop");
        var all = new Rect(0, 0, w, h);
        var mid = Color.Lerp(top, bottom, 0.45f);
        p.FillRect(new Rect(0, 0, w, h / 2), Fill.Vertical(0.5f, h / 2f, top, mid));
        p.FillRect(new Rect(0, h / 2, w, h / 2), Fill.Vertical(h / 2f, h - 0.5f, mid, bottom));
        // A faint vignette at the sides keeps the eye in the middle.
        p.FillRect(all, Fill.Horizontal(0, w * 0.25f, Color.Black.WithAlpha(0.16f), Color.Black.WithAlpha(0f)));
        p.FillRect(all, Fill.Horizontal(w * 0.75f, w, Color.Black.WithAlpha(0f), Color.Black.WithAlpha(0.16f)));
        return p.ToSprite();
    });

    /// <summary>Soft rays from the centre, fading out, to turn slowly behind the picture.</summary>
    public static Sprite Sunburst() => Cached("sunburst", () =>
    {
        const int size = 512, rays = 14;
        var p = new Painter(size, size, "ad-sunburst");
        var c = new Vector2(size / 2f);
        float r = size / 2f;
        var fill = Fill.Radial(c, r, Color.White.WithAlpha(0.34f), Color.White.WithAlpha(0f));
        Span<Vector2> tri = stackalloc Vector2[3];
        for (int i = 0; i < rays; i++)
        {
            float a0 = (i - 0.25f) * MathF.Tau / rays, a1 = (i + 0.25f) * MathF.Tau / rays;
            tri[0] = c;
            tri[1] = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r * 1.1f;
            tri[2] = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r * 1.1f;
            p.FillPolygon(tri, fill);
        }
        p.FillCircle(c, r * 0.55f, Fill.Radial(c, r * 0.55f, Color.White.WithAlpha(0.45f), Color.White.WithAlpha(0f)));
        return p.ToSprite();
    });

    /// <summary>A four-point sparkle with a soft halo.</summary>
    public static Sprite Sparkle() => Cached("sparkle", () =>
    {
        const int size = 96;
        var p = new Painter(size, size, "ad-sparkle");
        var c = new Vector2(size / 2f);
        p.FillCircle(c, 30, Fill.Radial(c, 30, Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0f)));
        p.FillStar(c, 4, 46, 9, Fill.Solid(Color.White));
        p.FillStar(c, 4, 22, 6, Fill.Solid(Color.White), rotationDegrees: 45);
        return p.ToSprite();
    });

    /// <summary>A rounded bar, for the progress track and its fill (painted at the bar's own size, since a filled image is cut, not sliced).</summary>
    public static Sprite Bar(int width, int height, Color top, Color bottom, bool shine) => Cached(Key($"bar{width}x{height}{shine}", top, bottom), () =>
    {
        var p = new Painter(width, height, "ad-bar");
        var r = new Rect(0, 0, width, height);
        p.FillRoundedRect(r, height / 2f, Fill.Vertical(r, top, bottom));
        if (shine) p.FillRoundedRect(new Rect(height * 0.4f, height * 0.14f, width - height * 0.8f, height * 0.28f), height * 0.14f, Fill.Solid(Color.White.WithAlpha(0.45f)));
        return p.ToSprite(border: new Border(height / 2f, 0, height / 2f, 0));
    });

    /// <summary>
    /// A call-to-action button: rounded (40 % of its height), a vertical gradient, a darker
    /// bottom edge and a white band over the upper third. Sliced, so one sprite fits any width.
    /// </summary>
    public static Sprite Button(Color top, Color bottom) => Cached(Key("button", top, bottom), () =>
    {
        const int w = 200, h = 140, edge = 10, pad = 14;
        var p = new Painter(w + 2 * pad, h + 2 * pad, "ad-button");
        var face = new Rect(pad, pad, w, h - edge);
        var under = new Rect(pad, pad + edge, w, h - edge);
        float radius = (h - edge) * 0.4f;
        p.DropShadow(Shape.RoundedRect(under, radius), new Vector2(0, 6), 8, Color.Black.WithAlpha(0.28f));
        p.FillRoundedRect(under, radius, Fill.Solid(bottom.Scale(0.72f)));
        p.FillRoundedRect(face, radius, Fill.Vertical(face, top, bottom));
        p.FillRoundedRect(new Rect(pad + radius * 0.6f, pad + 8, w - radius * 1.2f, (h - edge) / 3f - 4), (h - edge) / 6f, Fill.Solid(Color.White.WithAlpha(0.3f)));
        float b = pad + radius + 6;
        return p.ToSprite(border: new Border(b, b, b, b));
    });

    /// <summary>A white rounded card with a soft shadow, to be tinted; sliced.</summary>
    public static Sprite Card(float radius) => Cached($"card{radius}", () =>
    {
        int pad = 16, body = (int)(radius * 2 + 24);
        int size = body + 2 * pad;
        var p = new Painter(size, size, "ad-card");
        var r = new Rect(pad, pad - 4, body, body);
        p.DropShadow(Shape.RoundedRect(r, radius), new Vector2(0, 6), 8, Color.Black.WithAlpha(0.22f));
        p.FillRoundedRect(r, radius, Fill.Solid(Color.White));
        float b = pad + radius + 2;
        return p.ToSprite(border: new Border(b, b, b, b));
    });

    /// <summary>The round close button: a dark translucent disc with a light rim.</summary>
    public static Sprite CloseDisc() => Cached("close-disc", () =>
    {
        const int size = 128;
        var p = new Painter(size, size, "ad-close");
        var c = new Vector2(size / 2f);
        p.DropShadow(Shape.Circle(c, 54), new Vector2(0, 3), 6, Color.Black.WithAlpha(0.3f));
        p.FillCircle(c, 54, Fill.Solid(new Color(0.05f, 0.05f, 0.08f, 0.62f)));
        p.Stroke(Shape.Circle(c, 52), 5, Fill.Solid(Color.White.WithAlpha(0.85f)));
        return p.ToSprite();
    });

    /// <summary>A ring to fill radially while the close button counts down.</summary>
    public static Sprite CountdownRing() => Cached("close-ring", () =>
    {
        const int size = 128;
        var p = new Painter(size, size, "ad-close-ring");
        p.FillRing(new Vector2(size / 2f), 63, 55, Fill.Solid(Color.White));
        return p.ToSprite();
    });

    /// <summary>The "×" in the close button.</summary>
    public static Sprite Cross() => Cached("cross", () =>
    {
        const int size = 64;
        var p = new Painter(size, size, "ad-cross");
        p.DrawLine(new Vector2(14, 14), new Vector2(50, 50), 9, Fill.Solid(Color.White));
        p.DrawLine(new Vector2(50, 14), new Vector2(14, 50), 9, Fill.Solid(Color.White));
        return p.ToSprite();
    });

    /// <summary>A small pill for the "Ad" badge; sliced.</summary>
    public static Sprite Badge(Color color) => Cached(Key("badge", color), () =>
    {
        const int w = 64, h = 40;
        var p = new Painter(w, h, "ad-badge");
        var r = new Rect(0, 0, w, h);
        p.FillRoundedRect(r, 12, Fill.Vertical(r, color.Scale(1.1f), color.Scale(0.9f)));
        return p.ToSprite(border: new Border(14, 14, 14, 14));
    });

    /// <summary>The picture shown when a creative brings none: a glowing tile with a star.</summary>
    public static Sprite PlaceholderPicture(Color accent) => Cached(Key("placeholder", accent), () =>
    {
        const int size = 512;
        var p = new Painter(size, size, "ad-placeholder");
        var tile = new Rect(76, 76, 360, 360);
        p.DropShadow(Shape.RoundedRect(tile, 84), new Vector2(0, 18), 18, Color.Black.WithAlpha(0.3f));
        p.FillRoundedRect(tile, 84, Fill.Vertical(tile, accent.Scale(1.25f), accent.Scale(0.8f)));
        p.FillRoundedRect(new Rect(104, 92, 304, 110), 55, Fill.Solid(Color.White.WithAlpha(0.2f)));
        var c = new Vector2(size / 2f, size / 2f + 8);
        p.FillStar(c + new Vector2(0, 8), 5, 130, 58, Fill.Solid(Color.Black.WithAlpha(0.18f)));
        p.FillStar(c, 5, 130, 58, Fill.Vertical(c.Y - 130, c.Y + 100, Color.Hex("#FFF1A8"), Color.Hex("#FFC928")));
        return p.ToSprite();
    });
}
