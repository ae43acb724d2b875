using System.Numerics;
using Engine;
using Platform.Simulated.AdMediation;
using MoneyTree.TreeScreen;

namespace MoneyTree.Ads;

/// <summary>What the desktop's simulated adverts show: a placeholder advert for this game, with its own painted art.</summary>
public static class OrvexAdCreative
{
    private static readonly Color Gold = Color.Hex("#FFC928"), GoldRim = Color.Hex("#E59A00"), GoldShine = Color.Hex("#FFF1A8");
    private static readonly Color LeafLight = Color.Hex("#8BE07A");

    public static readonly AdCreative ForThisGame = new(
        "Money Tree",
        "Tap the branches, grow your tree, collect the cash!",
        Color.Hex("#FFC928"),
        Color.Hex("#2E9E5B"))
    {
        BackdropBottom = Color.Hex("#0B3D2A"),
        // The game's own tree, as the player meets it on the loading screen and in the game.
        Hero = () => World.Current.Resources.LoadSprite(TreePortrait.Path(6)) ?? TreePortrait.Paint(6, 720),
        Icon = () => PaintIcon(160),
        CallToAction = "Install",
        BannerAction = "Play",
        BannerLines = ["Grow a tree that grows money", "Tap the branches, collect the cash!", "Upgrade, decorate, get rich"],
    };

    /// <summary>The mediation SDK as the desktop build runs it: the given options and this game's placeholder advert.</summary>
    public static AdMediationSdk CreateSdk(AdMediationOptions options) => new(options, new EngineAdOverlay(ForThisGame));

    /// <summary>The banner's app icon: a rounded tile with a big coin on a leafy glow.</summary>
    public static Sprite PaintIcon(int size)
    {
        var p = new Painter(size, size, "ad-money-tree-icon");
        float u = size / 160f;
        var tile = new Rect(6 * u, 4 * u, 148 * u, 148 * u);
        p.DropShadow(Shape.RoundedRect(tile, 34 * u), new Vector2(0, 4 * u), 4 * u, Color.Black.WithAlpha(0.25f));
        p.FillRoundedRect(tile, 34 * u, Fill.Vertical(tile, Color.Hex("#57C85A"), Color.Hex("#2E8B3E")));
        var c = new Vector2(80 * u, 80 * u);
        p.FillCircle(c, 62 * u, Fill.Radial(c, 62 * u, LeafLight.WithAlpha(0.9f), LeafLight.WithAlpha(0)));
        Coin(p, c, 48 * u);
        Sparkle(p, new Vector2(118 * u, 40 * u), 14 * u);
        p.FillRoundedRect(new Rect(20 * u, 12 * u, 120 * u, 40 * u), 20 * u, Fill.Solid(Color.White.WithAlpha(0.14f)));
        return p.ToSprite("ad-money-tree-icon");
    }

    /// <summary>A gold coin: rim, face, an embossed "$" and a small shine arc.</summary>
    public static void Coin(Painter p, Vector2 c, float r)
    {
        p.DropShadow(Shape.Circle(c, r), new Vector2(0, r * 0.12f), r * 0.15f, Color.Black.WithAlpha(0.28f));
        p.FillCircle(c, r, Fill.Vertical(c.Y - r, c.Y + r, Gold, GoldRim));
        p.FillCircle(c, r * 0.8f, Fill.Vertical(c.Y - r, c.Y + r, GoldRim, Gold));
        p.FillCircle(c, r * 0.72f, Fill.Radial(c - new Vector2(r * 0.25f, r * 0.3f), r, GoldShine, Gold));
        Dollar(p, c + new Vector2(r * 0.04f, r * 0.06f), r * 0.5f, GoldShine);
        Dollar(p, c, r * 0.5f, GoldRim);
        p.FillArc(c, r * 0.86f, r * 0.1f, 200, 60, Fill.Solid(Color.White.WithAlpha(0.8f)));
    }

    /// <summary>A "$" of strokes: an S of two loops and a bar through it, <paramref name="h"/> from middle to top.</summary>
    private static void Dollar(Painter p, Vector2 c, float h, Color color)
    {
        float w = h * 0.16f, r = h * 0.5f, rx = r * 1.05f;
        Span<Vector2> s = stackalloc Vector2[33];
        // Upper loop from its right end over the top and down to the middle; the lower loop mirrors it.
        for (int i = 0; i <= 16; i++)
        {
            float a = (-25f - 245f * i / 16f) * MathF.PI / 180f;
            s[i] = c + new Vector2(0, -r) + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * r);
        }
        for (int i = 1; i <= 16; i++)
        {
            float a = (-90f + 245f * i / 16f) * MathF.PI / 180f;
            s[16 + i] = c + new Vector2(0, r) + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * r);
        }
        p.DrawPolyline(s, w, Fill.Solid(color));
        p.DrawLine(c - new Vector2(0, h * 1.22f), c + new Vector2(0, h * 1.22f), w * 0.8f, Fill.Solid(color));
    }

    private static void Sparkle(Painter p, Vector2 c, float r)
    {
        p.FillCircle(c, r * 0.8f, Fill.Radial(c, r * 0.8f, Color.White.WithAlpha(0.6f), Color.White.WithAlpha(0)));
        p.FillStar(c, 4, r, r * 0.22f, Fill.Solid(Color.White));
    }
}
