using System.Numerics;
using Engine;

namespace MoneyTree.UiKit;

/// <summary>The game's coin: a gold disc with a rim, an embossed "$", a shine arc and a soft shadow.</summary>
internal static class CoinArt
{
    /// <summary>A square coin sprite <paramref name="size"/> pixels wide; the disc sits a little high to leave room for its shadow.</summary>
    public static Sprite Paint(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), size, "a coin needs at least 8 pixels");
        // Drawn at 192 pixels and scaled, so every size keeps the same proportions.
        float k = size / 192f;
        var p = new Painter(size, size, "coin");
        var c = new Vector2(96, 92) * k;
        p.DropShadow(Shape.Circle(c, 82 * k), new Vector2(0, 8 * k), 10 * k, new Color(0, 0, 0, 0.22f));
        p.FillCircle(c, 84 * k, Palette.GoldRim);
        p.FillCircle(c, 72 * k, Fill.Radial(c - new Vector2(22, 26) * k, 120 * k, Palette.GoldShine, Palette.Gold));
        p.Stroke(Shape.Circle(c, 72 * k), 3 * k, Palette.GoldRim.WithAlpha(0.7f));
        // The embossed look: a darker copy just below and right, the sign itself on top.
        DollarSign(p, c + new Vector2(2, 3) * k, k, Palette.GoldRim.Scale(0.85f));
        DollarSign(p, c, k, Palette.GoldRim);
        p.FillArc(c, 60 * k, 9 * k, 200, 55, Color.White.WithAlpha(0.85f));
        return p.ToSprite("coin");
    }

    /// <summary>
    /// An "S" of two arcs with a bar through it, about 90 pixels tall at scale 1. With y down,
    /// the upper arc runs from its bottom round the left to the upper right and the lower arc
    /// from its top round the right to the lower left, so the sign reads the right way round.
    /// </summary>
    private static void DollarSign(Painter p, Vector2 c, float k, Fill fill)
    {
        float r = 19 * k, w = 11 * k;
        p.FillArc(c + new Vector2(0, -r), r, w, 90, 240, fill);
        p.FillArc(c + new Vector2(0, r), r, w, 270, 240, fill);
        p.DrawLine(c + new Vector2(0, -2 * r - 15 * k), c + new Vector2(0, 2 * r + 15 * k), 8 * k, fill, roundCaps: false);
    }
}
