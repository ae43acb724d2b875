using System.Numerics;

namespace Engine;

/// <summary>
/// The ring around the control the keyboard acts on: a rounded gold band with a white inner
/// line and a soft dark halo, in screen pixels whatever the canvas scale, so it reads the same
/// on a small window as on a large one.
/// </summary>
public static class FocusRing
{
    /// <summary>Screen pixels from the control's edge to the ring's outer edge, and the ring's width.</summary>
    public const float Reach = 9, Width = 6;

    // The picture: the ring's outer edge lies Pad pixels in from the picture's edge (room for
    // the halo); nine-sliced at its middle, so its corners are drawn at their painted size. One
    // picture per corner radius, in steps of RadiusStep, so a round control gets a round ring
    // whose band is as wide as everywhere else.
    private const int Pad = 8, Radius = 16, RadiusStep = 4, LargestRadius = 96;

    private static readonly Dictionary<int, Texture> s_textures = new();
    private static readonly Lock s_lock = new();

    public static readonly Color Gold = Color.Hex("#FFC21A");

    internal static Texture Texture => TextureFor(Radius);

    /// <summary>The ring's outer corner radius, in screen pixels, around a control of that size and roundness.</summary>
    public static int CornerRadius(Rect around, float roundness)
    {
        float wanted = Math.Clamp(roundness, 0, 1) * MathF.Min(around.Width, around.Height) / 2 + Reach;
        int r = (int)MathF.Round(MathF.Max(Radius, wanted) / RadiusStep) * RadiusStep;
        return Math.Clamp(r, Radius, LargestRadius);
    }

    internal static Texture TextureFor(int radius)
    {
        lock (s_lock)
        {
            if (!s_textures.TryGetValue(radius, out var t)) s_textures[radius] = t = Paint(radius);
            return t;
        }
    }

    private static Texture Paint(int radius)
    {
        int size = 2 * (radius + Pad) + 2;
        var p = new Painter(new Texture(size, size, "focus-ring-" + radius));
        var outer = new Rect(Pad, Pad, size - 2 * Pad, size - 2 * Pad);
        var ring = Shape.RoundedRect(outer, radius);
        // A halo of stacked faint bands stands in for a blur that must not darken the inside.
        for (int i = 0; i < 4; i++) p.Stroke(ring, 16 - i * 3, new Color(0, 0, 0, 0.07f));
        p.StrokeInside(ring, Width, Gold);
        var inner = new Rect(outer.X + Width, outer.Y + Width, outer.Width - 2 * Width, outer.Height - 2 * Width);
        p.StrokeInside(Shape.RoundedRect(inner, radius - Width), 2, new Color(1, 1, 1, 0.95f));
        p.Stroke(ring, 1.5f, new Color(1, 0.97f, 0.85f, 0.9f));
        return p.Finish();
    }

    /// <summary>
    /// Appends the ring around a screen rectangle, faded by <paramref name="alpha"/>; a
    /// <paramref name="roundness"/> of 1 rounds it to the control's shorter side (a circle around
    /// a round button), 0 gives the small fixed corners.
    /// </summary>
    public static void Draw(DrawList list, Rect around, float alpha, float roundness = 0)
    {
        if (alpha <= 0 || around.Width <= 0 || around.Height <= 0) return;
        var tex = TextureFor(CornerRadius(around, roundness));
        int size = tex.Width;
        float grow = Reach + Pad;
        float x0 = around.X - grow, y0 = around.Y - grow, x1 = around.XMax + grow, y1 = around.YMax + grow;
        // Corners keep their size; on a control smaller than two of them they share the space.
        float half = size / 2f;
        float cx = MathF.Min(half, (x1 - x0) / 2), cy = MathF.Min(half, (y1 - y0) / 2);
        Span<float> xs = stackalloc float[] { x0, x0 + cx, x1 - cx, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + cy, y1 - cy, y1 };
        // u left to right; v down from the top row, so the bottom of the screen is v = 1.
        Span<float> us = stackalloc float[] { 0, cx / size, 1 - cx / size, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - cy / size, cy / size, 0 };
        var color = new Color(1, 1, 1, alpha);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1) continue; // the inside stays clear
                float a = xs[col], b = xs[col + 1], c = ys[row], d = ys[row + 1];
                if (b <= a || d <= c) continue;
                list.AddQuad(tex, new Vector2(a, c), new Vector2(a, d), new Vector2(b, d), new Vector2(b, c),
                    new Vector2(us[col], vs[row]), new Vector2(us[col], vs[row + 1]),
                    new Vector2(us[col + 1], vs[row + 1]), new Vector2(us[col + 1], vs[row]), color);
            }
    }
}
