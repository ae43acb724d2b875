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
    // the halo); nine-sliced at its middle, so its corners are drawn at their painted size.
    private const int Size = 64, Pad = 8, Radius = 16;

    private static readonly Lazy<Texture> s_texture = new(Paint, LazyThreadSafetyMode.ExecutionAndPublication);

    public static readonly Color Gold = Color.Hex("#FFC21A");

    internal static Texture Texture => s_texture.Value;

    private static Texture Paint()
    {
        var p = new Painter(new Texture(Size, Size, "focus-ring"));
        var outer = new Rect(Pad, Pad, Size - 2 * Pad, Size - 2 * Pad);
        var ring = Shape.RoundedRect(outer, Radius);
        // A halo of stacked faint bands stands in for a blur that must not darken the inside.
        for (int i = 0; i < 4; i++) p.Stroke(ring, 16 - i * 3, new Color(0, 0, 0, 0.07f));
        p.StrokeInside(ring, Width, Gold);
        var inner = new Rect(outer.X + Width, outer.Y + Width, outer.Width - 2 * Width, outer.Height - 2 * Width);
        p.StrokeInside(Shape.RoundedRect(inner, Radius - Width), 2, new Color(1, 1, 1, 0.95f));
        p.Stroke(ring, 1.5f, new Color(1, 0.97f, 0.85f, 0.9f));
        return p.Finish();
    }

    /// <summary>Appends the ring around a screen rectangle, faded by <paramref name="alpha"/>.</summary>
    public static void Draw(DrawList list, Rect around, float alpha)
    {
        if (alpha <= 0 || around.Width <= 0 || around.Height <= 0) return;
        float grow = Reach + Pad;
        float x0 = around.X - grow, y0 = around.Y - grow, x1 = around.XMax + grow, y1 = around.YMax + grow;
        // Corners keep their size; on a control smaller than two of them they share the space.
        float half = Size / 2f;
        float cx = MathF.Min(half, (x1 - x0) / 2), cy = MathF.Min(half, (y1 - y0) / 2);
        Span<float> xs = stackalloc float[] { x0, x0 + cx, x1 - cx, x1 };
        Span<float> ys = stackalloc float[] { y0, y0 + cy, y1 - cy, y1 };
        // u left to right; v down from the top row, so the bottom of the screen is v = 1.
        Span<float> us = stackalloc float[] { 0, cx / Size, 1 - cx / Size, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - cy / Size, cy / Size, 0 };
        var color = new Color(1, 1, 1, alpha);
        var tex = Texture;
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
