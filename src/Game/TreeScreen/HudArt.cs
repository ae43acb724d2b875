using Engine;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The tree screen's HUD backing: the band behind the balance and wallets that also covers
/// what scrolls up under it, so the HUD stays readable over every page.
/// </summary>
internal static class HudArt
{
    public const string TopBarBack = "Hud/TopBarBack";

    public static void Register(ResourceStore r) => r.RegisterSprite(TopBarBack, PaintTopBarBack);

    // Sliced: the middle stretches across the screen, the rounded lower corners and the shadow keep their size.
    private static Sprite PaintTopBarBack()
    {
        const int w = 160, h = 200, shadow = 28, radius = 56;
        var p = new Painter(w, h, "top-bar-back");
        var body = TreeArt.R(0, 0, w, h - shadow);
        p.DropShadow(Shape.RoundedRect(body, CornerRadii.Bottom(radius)), new System.Numerics.Vector2(0, 10), 14, new Color(0.05f, 0.2f, 0.35f, 0.28f));
        p.FillRoundedRect(body, CornerRadii.Bottom(radius), Fill.Vertical(0, h - shadow, Color.Hex("#3FA9E8"), Color.Hex("#62C3F6")));
        // A lighter lip along the lower edge reads as the band's rim against the sky below.
        p.Stroke(Shape.RoundedRect(TreeArt.R(3, -20, w - 6, h - shadow - 1), CornerRadii.Bottom(radius - 3)), 5, Color.Hex("#B8E8FF").WithAlpha(0.9f));
        return p.ToSprite("top-bar-back", new Border(radius + 4, radius + shadow, radius + 4, 8));
    }
}
