/*
 * Paints a theme picture in layers: backdrop by theme, then the four decorations from
 * DecorationArt, then a pale border over everything. Positions and most sizes are fractions of the
 * width and height, so one layout serves small and large pictures. The scattered snow and stars
 * use fixed seeds, so repeated paints of the same size match.
 */
using System.Numerics;
using Engine;
using static MoneyTree.TreeScreen.TreeArt;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>
/// The three theme pictures: the theme's backdrop (polar sea and ice, pink evening clouds,
/// deep space) with its four decorations set on it, painted small for the theme buttons and
/// large for the previews.
/// </summary>
internal static class ThemeArt
{
    public static Sprite Paint(int theme, int w, int h)
    {
        string name = $"theme{theme}-{w}";
        var p = new Painter(w, h, name);
        var frame = R(0, 0, w, h);
        // Taken from the shorter side: a 400 by 300 picture gets corners of 36.
        float r = MathF.Min(w, h) * 0.12f;
        switch (theme)
        {
            case 0:
                p.FillRoundedRect(frame, r, Fill.Vertical(0, h, Color.Hex("#9EE3FF"), Color.Hex("#E8F9FF")));
                // The sea covers the lower 38 percent and rounds only its bottom corners, to
                // follow the frame while its horizon stays straight.
                p.FillRoundedRect(R(0, h * 0.62f, w, h * 0.38f), CornerRadii.Bottom(r), Fill.Vertical(h * 0.62f, h, Color.Hex("#5BB8E8"), Color.Hex("#2F86C4")));
                p.FillEllipse(V(w * 0.22f, h * 0.66f), V(w * 0.26f, h * 0.08f), Color.Hex("#F4FCFF"));
                p.FillEllipse(V(w * 0.78f, h * 0.7f), V(w * 0.22f, h * 0.07f), Color.Hex("#F4FCFF"));
                Snow(p, w, h, theme);
                break;
            case 1:
                p.FillRoundedRect(frame, r, Fill.Vertical(0, h, Color.Hex("#FFB3C7"), Color.Hex("#FFE8C2")));
                p.FillCircle(V(w * 0.8f, h * 0.22f), h * 0.12f, Color.Hex("#FFF3B0"));
                for (int i = 0; i < 4; i++)
                    Cloud(p, V(w * (0.15f + 0.24f * i), h * (0.78f + 0.05f * (i % 2))), h * 0.12f);
                break;
            default:
                p.FillRoundedRect(frame, r, Fill.Vertical(0, h, Color.Hex("#1B1F4B"), Color.Hex("#3A2C6E")));
                var rnd = new Random(7);
                // The count grows with the area, keeping the density even: 500 by 400 gives 80
                // stars.
                for (int i = 0; i < w * h / 2500; i++)
                    p.FillCircle(V((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h), 0.6f + (float)rnd.NextDouble() * 1.6f, Color.White.WithAlpha(0.5f + (float)rnd.NextDouble() * 0.5f));
                // The gradient spans the whole disc, 0.85h plus and minus 0.3h, although its lower
                // part falls below the picture.
                p.FillCircle(V(w * 0.85f, h * 0.85f), h * 0.3f, Fill.Vertical(h * 0.55f, h * 1.15f, Color.Hex("#7C6CF0"), Color.Hex("#3B2E8C")));
                break;
        }
        // The four decorations of the theme, the back two smaller.
        var spots = new (float X, float Y, float S)[] { (0.28f, 0.36f, 0.42f), (0.72f, 0.34f, 0.42f), (0.25f, 0.72f, 0.5f), (0.72f, 0.7f, 0.5f) };
        for (int k = 0; k < 4; k++)
        {
            // Theme 2 with k = 1 gives decoration 9, the same four-per-theme numbering the panel
            // uses.
            var deco = DecorationArt.Paint(theme * 4 + k, false).Texture;
            // Height is set by the spot and width follows the texture's proportions: at h = 400
            // and S = 0.5 a 200 by 100 texture is drawn 400 by 200.
            float dh = h * spots[k].S, dw = dh * deco.Width / deco.Height;
            p.DrawTexture(deco, R(w * spots[k].X - dw / 2, h * spots[k].Y - dh / 2, dw, dh));
        }
        // Drawn last so decorations cannot cover it; the width is w / 60 but at least 3, so 600
        // gives 10.
        p.StrokeInside(Shape.RoundedRect(frame, r), MathF.Max(3, w / 60f), Color.White.WithAlpha(0.9f));
        return p.ToSprite(name);
    }

    /// <summary>
    /// Flakes are centred in the top 60 percent, just above the sea line at 62 percent.
    /// </summary>
    private static void Snow(Painter p, int w, int h, int seed)
    {
        var rnd = new Random(seed + 3);
        for (int i = 0; i < w * h / 3000; i++)
            p.FillCircle(V((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.6f), 1 + (float)rnd.NextDouble() * 2, Color.White.WithAlpha(0.8f));
    }

    /// <summary>
    /// Three overlapping circles, the middle one raised, stand on a slab whose corner radius is
    /// half its height, giving it round ends.
    /// </summary>
    private static void Cloud(Painter p, Vector2 c, float s)
    {
        var white = Color.White.WithAlpha(0.92f);
        p.FillCircle(c + V(-s, 0), s * 0.8f, white);
        p.FillCircle(c + V(0, -s * 0.4f), s, white);
        p.FillCircle(c + V(s, 0), s * 0.75f, white);
        p.FillRoundedRect(R(c.X - s * 1.6f, c.Y - s * 0.2f, s * 3.2f, s * 0.9f), s * 0.45f, white);
    }
}
