/*
 * Paints the pictures for tasks, rain, rating and themes in code and registers them under string
 * keys. Register ties each key to a paint function, and other code asks for a picture by the same
 * key, as the rating panel does with the two marks. A paint function lays shapes on a Painter from
 * back to front and ends in ToSprite, so the order of the calls decides what covers what.
 * Coordinates and gradient ends are picture pixels with y growing downwards. The painters share no
 * changing state, only palettes and the table of firework colours.
 */
using System.Numerics;
using Engine;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.UiKit;
using static MoneyTree.TreeScreen.TreeArt;

namespace MoneyTree.TreeScreen;

/// <summary>
/// Sprites of the progression features: task cards and badges, the rain button's states, the
/// boost panel, the rain boxes and their contents, the theme pictures and the fireworks.
/// </summary>
internal static class ProgressArt
{
    public const string TaskCard = "Progress/TaskCard";
    public const string Badge = "Progress/Badge";
    public const string UnlockBubble = "Progress/UnlockBubble";
    public const string HandIcon = "Progress/HandIcon";
    public const string Drop = "Progress/Drop";
    public const string Rainbow = "Progress/Rainbow";
    public const string RainCloud = "Progress/RainCloud";
    public const string Lightning = "Progress/Lightning";
    public const string Ring = "Progress/Ring";
    public const string ReadyBadge = "Progress/ReadyBadge";
    public const string Box = "Progress/Box";
    public const string Voucher = "Progress/Voucher";
    public const string CashPrize = "Progress/CashPrize";
    public const string CardPrize = "Progress/CardPrize";
    public const string Lock = "Progress/Lock";
    public const string MarkOff = "Progress/MarkOff";
    public const string MarkOn = "Progress/MarkOn";

    /// <summary>
    /// Register fills the theme keys for 0 to 2 and the firework keys for 0 to 3; a number outside
    /// those ranges still gives a string, but no picture is registered here under it.
    /// </summary>
    public static string ThemeSmall(int theme) => "Progress/ThemeSmall" + theme;
    public static string ThemeLarge(int theme) => "Progress/ThemeLarge" + theme;
    public static string Firework(int kind) => "Progress/Firework" + kind;

    public static void Register(ResourceStore r)
    {
        // The border of 34 is wider than the corner radius of 28, so the whole curve lies in the
        // part that keeps its size when the card is stretched.
        r.RegisterSprite(TaskCard, () => Rounded(96, 96, 28, Color.White, Color.Hex("#F0D9B5"), "task-card", 34));
        r.RegisterSprite(Badge, PaintBadge);
        r.RegisterSprite(UnlockBubble, PaintUnlockBubble);
        r.RegisterSprite(HandIcon, PaintHand);
        r.RegisterSprite(Drop, PaintDrop);
        r.RegisterSprite(Rainbow, PaintRainbow);
        r.RegisterSprite(RainCloud, PaintRainCloud);
        r.RegisterSprite(Lightning, PaintLightning);
        r.RegisterSprite(Ring, PaintRing);
        r.RegisterSprite(ReadyBadge, PaintReady);
        r.RegisterSprite(Box, PaintBox);
        r.RegisterSprite(Voucher, PaintVoucher);
        r.RegisterSprite(CashPrize, () => PaintPrize(Palette.CashGreen, true));
        r.RegisterSprite(CardPrize, () => PaintPrize(Palette.GiftOrange, false));
        r.RegisterSprite(Lock, PaintLock);
        r.RegisterSprite(MarkOff, () => PaintMark(false));
        r.RegisterSprite(MarkOn, () => PaintMark(true));
        // Each theme is painted twice by the same routine, 220 by 160 and 640 by 460, so a new
        // theme needs a higher bound here and a picture for its number in ThemeArt.
        for (int t = 0; t < 3; t++)
        {
            // The lambdas need their own copy: a for loop has one shared variable, and a paint
            // function run after the loop would read t as 3 for each theme.
            int k = t;
            r.RegisterSprite(ThemeSmall(k), () => ThemeArt.Paint(k, 220, 160));
            r.RegisterSprite(ThemeLarge(k), () => ThemeArt.Paint(k, 640, 460));
        }
        for (int f = 0; f < 4; f++)
        {
            // Copied for the same reason; read after the loop, f would be 4, one past the last row
            // of FireworkColours.
            int k = f;
            r.RegisterSprite(Firework(k), () => PaintFirework(k));
        }
    }

    /// <summary>
    /// The rim is what stays visible of the edge-coloured shape under the smaller fill. The fill is
    /// inset 3 px at the left, right and top but ends 5 px above the bottom, so a 96 px card is
    /// filled from y 3 to 91 and looks thicker below. Taking 3 off the radius keeps both curves
    /// parallel. The border goes to all four sides and should not be less than the radius, or
    /// stretching would distort the corners.
    /// </summary>
    private static Sprite Rounded(int w, int h, float radius, Color fill, Color edge, string name, float border)
    {
        var p = new Painter(w, h, name);
        p.FillRoundedRect(R(0, 0, w, h), radius, edge);
        p.FillRoundedRect(R(3, 3, w - 6, h - 8), radius - 3, Fill.Vertical(3, h - 5, fill, Color.Hex("#FFF7EA")));
        return p.ToSprite(name, new Border(border, border, border, border));
    }

    /// <summary>
    /// A radius of 17 is half the height of 34, which makes the ends full half circles.
    /// </summary>
    private static Sprite PaintBadge()
    {
        var p = new Painter(92, 34, "grow-badge");
        p.FillRoundedRect(R(0, 0, 92, 34), 17, Fill.Vertical(0, 34, Color.Hex("#7EE06A"), Palette.LeafDark));
        return p.ToSprite("grow-badge");
    }

    private static Sprite PaintUnlockBubble()
    {
        var p = new Painter(96, 96, "unlock-bubble");
        p.DropShadow(Shape.Circle(V(48, 48), 42), V(0, 4), 6, new Color(0, 0, 0, 0.3f));
        p.FillCircle(V(48, 48), 44, Color.White);
        p.FillCircle(V(48, 48), 38, Fill.Vertical(10, 86, Color.Hex("#7EE06A"), Palette.LeafDark));
        // Two bars of 12 by 48 cross at the disc's centre (48, 48) and form the plus sign.
        p.FillRoundedRect(R(42, 24, 12, 48), 6, Color.White);
        p.FillRoundedRect(R(24, 42, 48, 12), 6, Color.White);
        return p.ToSprite("unlock-bubble");
    }

    private static Sprite PaintHand()
    {
        var p = new Painter(96, 96, "hand-icon");
        p.FillCircle(V(48, 48), 44, Fill.Vertical(4, 92, Palette.SecondaryTop, Palette.SecondaryBottom));
        var skin = Color.Hex("#FFD9B0");
        p.FillRoundedRect(R(28, 44, 42, 36), 12, skin);
        // Fingers start every 10.5 px and are 10 wide, leaving a thin gap; the last ends at 69.5,
        // just inside the palm's right edge at 70. They reach down to y 56, or 50 for the raised
        // second one, past the palm's top at 44, so no seam shows.
        for (int i = 0; i < 4; i++) p.FillRoundedRect(R(28 + i * 10.5f, 30 - (i == 1 ? 6 : 0), 10, 26), 5, skin);
        p.FillRoundedRect(R(16, 52, 20, 10), 5, skin);
        // The upward arrow comes last because its shaft reaches down to y 46 and overlaps the
        // fingers.
        p.FillPolygon([V(70, 18), V(84, 34), V(76, 34), V(76, 46), V(64, 46), V(64, 34), V(56, 34)], Palette.Gold);
        return p.ToSprite("hand-icon");
    }

    private static Sprite PaintDrop()
    {
        var p = new Painter(24, 56, "drop");
        p.FillEllipse(V(12, 40), V(9, 12), Fill.Vertical(20, 54, Color.Hex("#E8F8FF"), Color.Hex("#7CCBFF")));
        // The triangle's base runs from x 4 to 20 at y 34, where the ellipse is about 15.6 px
        // wide, so the tip flows into the round part without a visible step.
        p.FillPolygon([V(12, 2), V(20, 34), V(4, 34)], Color.Hex("#E8F8FF"));
        p.FillEllipse(V(9, 40), V(2.5f, 5), new Color(1, 1, 1, 0.9f));
        return p.ToSprite("drop");
    }

    /// <summary>
    /// Six half circles share a centre on the middle of the bottom edge. The radius falls by 30 per
    /// band, the same as the band's thickness, so the bands touch without gap or overlap; change
    /// both numbers together. The fade runs from y 156 to about 478 for all bands, so they vanish
    /// at one height, some 42 px above the picture's edge.
    /// </summary>
    private static Sprite PaintRainbow()
    {
        const int w = 1000, h = 520;
        var p = new Painter(w, h, "rainbow");
        Color[] bands =
        [
            Color.Hex("#FF6B6B"), Color.Hex("#FFA94D"), Color.Hex("#FFE066"), Color.Hex("#69DB7C"),
            Color.Hex("#4DABF7"), Color.Hex("#9775FA"),
        ];
        // The feet fade into the air: an arc cut off square at the picture's edge reads as a slab in mid-sky.
        for (int i = 0; i < bands.Length; i++)
            p.FillArc(V(w / 2f, h), 480 - i * 30, 30, 180, 180, Fill.Vertical(h * 0.3f, h * 0.92f, bands[i].WithAlpha(0.75f), bands[i].WithAlpha(0)));
        return p.ToSprite("rainbow");
    }

    private static Sprite PaintRainCloud()
    {
        var p = new Painter(320, 160, "rain-cloud");
        // One gradient in picture coordinates serves all four shapes, so they shade as a single
        // cloud; a gradient per shape would show the outlines where they overlap.
        var c = Fill.Vertical(20, 150, Color.Hex("#F4F8FC"), Color.Hex("#A9BCD0"));
        p.FillCircle(V(110, 86), 52, c);
        p.FillCircle(V(180, 64), 62, c);
        p.FillCircle(V(248, 94), 44, c);
        p.FillRoundedRect(R(54, 90, 236, 58), 29, c);
        return p.ToSprite("rain-cloud");
    }

    private static Sprite PaintLightning()
    {
        var p = new Painter(160, 320, "lightning");
        // The glow drops to zero alpha at its radius of 76, so it ends without an edge inside the
        // 160 px width, while the bolt reaches beyond it above and below.
        p.FillCircle(V(80, 160), 76, Fill.Radial(V(80, 160), 76, new Color(1, 1, 0.8f, 0.6f), new Color(1, 1, 0.8f, 0)));
        p.FillPolygon([V(96, 8), V(40, 170), V(78, 170), V(56, 312), V(126, 124), V(86, 124), V(118, 8)], Palette.Gold);
        p.FillPolygon([V(100, 22), V(56, 160), V(86, 160), V(72, 270), V(112, 134), V(80, 134), V(108, 22)], Palette.GoldShine);
        return p.ToSprite("lightning");
    }

    private static Sprite PaintRing()
    {
        var p = new Painter(224, 224, "rain-ring");
        // A translucent band 16 px thick, from radius 94 to 110, with 2 px left free around it.
        p.FillRing(V(112, 112), 110, 94, new Color(0, 0, 0, 0.25f));
        return p.ToSprite("rain-ring");
    }

    private static Sprite PaintReady()
    {
        var p = new Painter(200, 210, "rain-ready");
        p.FillCircle(V(100, 105), 100, Fill.Radial(V(100, 105), 100, new Color(1, 0.95f, 0.5f, 0.9f), new Color(1, 0.95f, 0.5f, 0)));
        return p.ToSprite("rain-ready");
    }

    private static Sprite PaintBox()
    {
        const int w = 300, h = 280;
        var p = new Painter(w, h, "rain-box");
        p.DropShadow(Shape.RoundedRect(R(36, 96, 228, 170), 20), V(0, 10), 14, new Color(0, 0, 0, 0.3f));
        p.FillRoundedRect(R(40, 110, 220, 156), 18, Fill.Vertical(110, 266, Color.Hex("#B06AF0"), Color.Hex("#6A3CC8")));
        p.FillRoundedRect(R(26, 78, 248, 50), 14, Fill.Vertical(78, 128, Color.Hex("#C88CFF"), Color.Hex("#8A52E0")));
        // The ribbon is painted after body and lid and runs from the lid's top at 78 to the body's
        // bottom at 266, so it crosses both in one piece. The bow follows, and its knot hides
        // where the loops meet.
        p.FillRect(R(134, 78, 32, 188), Palette.Gold);
        p.FillEllipse(V(118, 66), V(34, 20), Palette.Gold);
        p.FillEllipse(V(182, 66), V(34, 20), Palette.Gold);
        p.FillCircle(V(150, 74), 15, Palette.GoldRim);
        p.FillStar(V(76, 170), 4, 18, 5, Palette.GoldShine);
        p.FillStar(V(226, 206), 4, 12, 3, Palette.GoldShine);
        return p.ToSprite("rain-box");
    }

    private static Sprite PaintVoucher()
    {
        const int w = 300, h = 200;
        var p = new Painter(w, h, "voucher");
        p.DropShadow(Shape.RoundedRect(R(14, 30, 272, 150), 20), V(0, 8), 12, new Color(0, 0, 0, 0.25f));
        p.FillRoundedRect(R(14, 30, 272, 150), 20, Fill.Vertical(30, 180, Color.Hex("#FFD86B"), Color.Hex("#FF9F1C")));
        p.FillRoundedRect(R(34, 50, 232, 110), 14, new Color(1, 1, 1, 0.35f));
        // The tear line: six dots 19 px apart, from y 56 to 151, which keeps them inside the pale
        // panel that spans 50 to 160.
        for (int i = 0; i < 6; i++) p.FillCircle(V(200, 56 + i * 19), 4, Color.White.WithAlpha(0.8f));
        p.FillStar(V(112, 105), 5, 40, 18, Color.White);
        return p.ToSprite("voucher");
    }

    /// <summary>
    /// The flag picks the drawing and the sprite's name, while the colour tints either one through
    /// scaled shades. Both share the glow behind.
    /// </summary>
    private static Sprite PaintPrize(Color color, bool cash)
    {
        const int w = 300, h = 220;
        string name = cash ? "prize-cash" : "prize-card";
        var p = new Painter(w, h, name);
        p.FillCircle(V(150, 110), 108, Fill.Radial(V(150, 110), 108, new Color(1, 1, 0.8f, 0.8f), new Color(1, 1, 0.8f, 0)));
        if (cash)
        {
            // Counts down so the rearmost note is painted first and the front one, at offset 0,
            // last. The note for i = 2 sits 28 px right and 11.2 px up, and its right edge at 272
            // stays within the 300 px width.
            for (int i = 2; i >= 0; i--)
            {
                float o = i * 14;
                p.FillRoundedRect(R(44 + o, 58 - o * 0.4f, 200, 110), 12, Fill.Vertical(58, 168, color.Scale(1.2f), color));
                p.FillRoundedRect(R(54 + o, 68 - o * 0.4f, 180, 90), 10, color.Scale(0.85f));
                p.FillCircle(V(144 + o, 113 - o * 0.4f), 30, color.Scale(1.25f));
            }
            // Outside the loop because only the front note carries the bar, centred on that note's
            // disc at (144, 113).
            p.FillRoundedRect(R(138, 94, 12, 38), 4, Color.White);
        }
        else
        {
            p.DropShadow(Shape.RoundedRect(R(54, 50, 192, 126), 16), V(0, 6), 10, new Color(0, 0, 0, 0.25f));
            p.FillRoundedRect(R(54, 50, 192, 126), 16, Fill.Vertical(50, 176, color.Scale(1.15f), color));
            p.FillRect(R(54, 80, 192, 18), color.Scale(0.75f));
            // Angles run clockwise from the right, so 140 degrees starting at 20 give the lower
            // part of the circle, a smile.
            p.FillArc(V(150, 140), 26, 8, 20, 140, Color.White);
        }
        return p.ToSprite(name);
    }

    private static Sprite PaintLock()
    {
        var p = new Painter(96, 112, "lock");
        // The arc's outer radius of 26 about x 48 gives 22 and 74, and its thickness of 10 matches
        // the two legs below. The legs run to y 56, under the body that starts at 52 and is
        // painted after them, so their ends are hidden.
        p.FillArc(V(48, 46), 26, 10, 180, 180, Color.Hex("#9AA5B1"));
        p.FillRect(R(22, 44, 10, 12), Color.Hex("#9AA5B1"));
        p.FillRect(R(64, 44, 10, 12), Color.Hex("#9AA5B1"));
        p.FillRoundedRect(R(12, 52, 72, 54), 12, Fill.Vertical(52, 106, Palette.Gold, Palette.GoldRim));
        p.FillCircle(V(48, 74), 8, Palette.TextDark);
        p.FillRect(R(45, 76, 6, 16), Palette.TextDark);
        return p.ToSprite("lock");
    }

    /// <summary>
    /// Both states use the same circles and star, so swapping one sprite for the other changes
    /// colours without shifting the picture.
    /// </summary>
    private static Sprite PaintMark(bool on)
    {
        string name = on ? "mark-on" : "mark-off";
        var p = new Painter(64, 64, name);
        p.FillCircle(V(32, 32), 30, on ? Palette.GoldRim : Color.Hex("#8C96A0"));
        p.FillCircle(V(32, 32), 25, on ? Fill.Vertical(7, 57, Palette.GoldShine, Palette.Gold) : (Fill)Color.Hex("#CDD3D9"));
        p.FillStar(V(32, 33), 5, 17, 7, on ? Color.White : Color.Hex("#AEB6BE"));
        return p.ToSprite(name);
    }

    /// <summary>
    /// One row per firework kind, main colour first and light colour second. It needs at least as
    /// many rows as Register has kinds, since PaintFirework indexes it without a check.
    /// </summary>
    private static readonly Color[][] FireworkColours =
    [
        [Color.Hex("#FF5A7A"), Color.Hex("#FFD1DC")],
        [Palette.Gold, Palette.GoldShine],
        [Color.Hex("#4DABF7"), Color.Hex("#D0EBFF")],
        [Color.Hex("#69DB7C"), Color.Hex("#EBFBEE")],
    ];

    private static Sprite PaintFirework(int kind)
    {
        const int s = 320;
        var p = new Painter(s, s, "firework" + kind);
        var c = V(s / 2f, s / 2f);
        var (main, light) = (FireworkColours[kind][0], FireworkColours[kind][1]);
        p.FillCircle(c, 150, Fill.Radial(c, 150, main.WithAlpha(0.25f), main.WithAlpha(0)));
        // Kinds differ in density as well as colour: 12, 14, 16 and 18 rays for kinds 0 to 3.
        int rays = 12 + kind * 2;
        for (int i = 0; i < rays; i++)
        {
            // Splits the full turn evenly, so kind 0 has a ray every 30 degrees.
            float a = MathF.Tau * i / rays;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            p.DrawLine(c + dir * 30, c + dir * 128, 6, main.WithAlpha(0.85f));
            // The tip reaches 136 + 8 = 144 px from the centre, inside the glow's 150 and the
            // picture's half width of 160; longer rays would soon be cut off.
            p.FillCircle(c + dir * 136, 8, light);
            // The sparks sit at 70, 80 and 90 px in turn, which breaks up what would otherwise be
            // a plain ring.
            p.FillStar(c + dir * (70 + 10 * (i % 3)), 4, 9, 2.5f, light);
        }
        p.FillStar(c, 4, 34, 9, Color.White);
        return p.ToSprite("firework" + kind);
    }
}
