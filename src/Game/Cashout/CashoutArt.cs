/*
 * Register ties each sprite path to a painting function in the ResourceStore and paints nothing
 * itself. Each function creates a Painter of a fixed pixel size, lays shapes on it from back to
 * front and turns it into a sprite, so the order of the fill calls decides what covers what.
 * Coordinates start at the top left with y growing downwards. Ribbon and Badge are shared by the
 * cash and gift variants, which differ only in name and colours.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.Cashout;

/// <summary>The cash-out sprites (coins, ribbons, wallet badges, the win and rain pictures), painted once per run.</summary>
internal static class CashoutArt
{
    public const string Coin = "Cashout/Coin";
    public const string CashRibbon = "Cashout/CashRibbon";
    public const string GiftRibbon = "Cashout/GiftRibbon";
    public const string Sunburst = "Cashout/Sunburst";
    public const string RainCloud = "Cashout/RainCloud";
    public const string Bills = "Cashout/Bills";
    public const string GiftCard = "Cashout/GiftCard";
    public const string VideoBadge = "Cashout/VideoBadge";
    public const string CashBadge = "Cashout/CashBadge";
    public const string GiftBadge = "Cashout/GiftBadge";
    public const string WalletGlyph = "Cashout/WalletGlyph";
    public const string GiftGlyph = "Cashout/GiftGlyph";
    public const string VoucherGlyph = "Cashout/VoucherGlyph";
    public const string Placeholder = "Cashout/Placeholder";
    /// <summary>
    /// The dark shades serve as the lower edge of ribbons and badges and return in the glyphs, on
    /// the wallet's body and clasp and on the present's lid, so a change shows in all of these.
    /// </summary>
    public static readonly Color CashGreenDark = Color.Hex("#1E8E57");
    public static readonly Color GiftOrangeDark = Color.Hex("#D97E06");

    /// <summary>
    /// A new path constant needs its own line here, or the store has no painter for it from this
    /// class. Ribbon and Badge are wrapped in lambdas because they take arguments; the plain
    /// painters are passed directly.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        r.RegisterSprite(Coin, () => CoinArt.Paint(192));
        r.RegisterSprite(CashRibbon, () => Ribbon("cash-ribbon", Color.Hex("#45D08C"), Palette.CashGreen, CashGreenDark));
        r.RegisterSprite(GiftRibbon, () => Ribbon("gift-ribbon", Color.Hex("#FFB547"), Palette.GiftOrange, GiftOrangeDark));
        r.RegisterSprite(Sunburst, PaintSunburst);
        r.RegisterSprite(RainCloud, PaintRainCloud);
        r.RegisterSprite(Bills, PaintBills);
        r.RegisterSprite(GiftCard, PaintGiftCard);
        r.RegisterSprite(VideoBadge, PaintVideoBadge);
        r.RegisterSprite(CashBadge, () => Badge("cash-badge", Color.Hex("#3CCB86"), Palette.CashGreen, CashGreenDark));
        r.RegisterSprite(GiftBadge, () => Badge("gift-badge", Color.Hex("#FFB547"), Palette.GiftOrange, GiftOrangeDark));
        r.RegisterSprite(WalletGlyph, PaintWalletGlyph);
        r.RegisterSprite(GiftGlyph, PaintGiftGlyph);
        r.RegisterSprite(VoucherGlyph, PaintVoucherGlyph);
        r.RegisterSprite(Placeholder, PaintPlaceholder);
    }

    /// <summary>A header ribbon with round top corners, a gradient, a highlight band and a darker bottom line.</summary>
    private static Sprite Ribbon(string name, Color top, Color bottom, Color edge)
    {
        const int w = 160, h = 140;
        var p = new Painter(w, h, name);
        var all = new Rect(0, 0, w, h);
        p.FillRoundedRect(all, CornerRadii.Top(48), Fill.Vertical(all, top, bottom));
        p.FillRoundedRect(new Rect(20, 12, w - 40, 34), 17, Color.White.WithAlpha(0.22f));
        // Only the top corners are rounded, so this straight 8-pixel strip meets the square bottom
        // corners without sticking out.
        p.FillRect(new Rect(0, h - 8, w, 8), edge);
        // The border has to enclose what must not stretch: 56 covers the 48-pixel corners and 12
        // the 8-pixel bottom line. If the corner radius or the line grows, the border must grow
        // with it.
        return p.ToSprite(name, new Border(56, 12, 56, 56));
    }

    /// <summary>Soft golden rays behind the prize.</summary>
    private static Sprite PaintSunburst()
    {
        const int s = 320;
        var p = new Painter(s, s, "cash-sunburst");
        var c = new Vector2(s / 2f, s / 2f);
        // The glow fades to the same colour at zero alpha, not to another transparent colour, so
        // its rim does not shift in hue.
        p.FillCircle(c, 150, Fill.Radial(c, 150, Palette.GoldShine.WithAlpha(0.9f), Palette.GoldShine.WithAlpha(0f)));
        const int rays = 14;
        for (int i = 0; i < rays; i++)
        {
            float a = i * MathF.Tau / rays;
            // Half the width of a ray. With 14 rays the step is about 25.7 degrees and half is
            // about 5.8, so a ray takes some 11.6 degrees, 45 percent of its step, and the rest
            // stays a gap.
            float half = MathF.PI / rays * 0.45f;
            Vector2 Dir(float t) => new(MathF.Cos(t), MathF.Sin(t));
            // Each ray is a four-cornered wedge that starts 30 pixels from the centre and ends at
            // 158, two short of the sprite's edge at 160.
            Vector2[] tri = [c + Dir(a - half) * 30, c + Dir(a - half) * 158, c + Dir(a + half) * 158, c + Dir(a + half) * 30];
            p.FillPolygon(tri, Fill.Radial(c, 158, Color.Hex("#FFD95A").WithAlpha(0.85f), Color.Hex("#FFD95A").WithAlpha(0f)));
        }
        return p.ToSprite("cash-sunburst");
    }

    /// <summary>A cloud raining little coins and drops: the picture of a rain reward.</summary>
    private static Sprite PaintRainCloud()
    {
        const int w = 360, h = 300;
        var p = new Painter(w, h, "cash-rain");
        var sky = Palette.SkyTop;
        // The rain is painted before the cloud so that the cloud hides the tops of drops close
        // beneath it. The remainders scatter nine items over three rows: i = 0, 1, 2 give (60,
        // 150), (98, 188) and (120, 226), and the middle row, i = 1, 4 and 7, holds the coins.
        for (int i = 0; i < 9; i++)
        {
            float x = 60 + i * 30 + (i % 2) * 8;
            float y = 150 + (i % 3) * 38;
            if (i % 3 == 1)
            {
                p.FillCircle(new Vector2(x, y + 12), 13, Palette.GoldRim);
                p.FillCircle(new Vector2(x, y + 12), 10, Palette.Gold);
            }
            else
            {
                p.FillEllipse(new Vector2(x, y + 10), new Vector2(6, 11), sky);
            }
        }
        // A soft grey-blue, so the cloud reads on the panel's white card.
        var cloud = Color.Hex("#DCE8F2");
        var shade = Color.Hex("#AFC7DC");
        p.DropShadow(Shape.Ellipse(new Vector2(180, 110), new Vector2(140, 52)), new Vector2(0, 6), 10, new Color(0, 0, 0, 0.15f));
        // This ellipse is larger and sits 4 pixels lower than the light one painted last, so a
        // shaded band stays visible along the cloud's underside: 166 against 154 at the middle.
        p.FillEllipse(new Vector2(180, 116), new Vector2(144, 50), shade);
        p.FillCircle(new Vector2(120, 96), 52, cloud);
        p.FillCircle(new Vector2(190, 74), 66, cloud);
        p.FillCircle(new Vector2(252, 102), 46, cloud);
        p.FillEllipse(new Vector2(180, 112), new Vector2(136, 42), cloud);
        return p.ToSprite("cash-rain");
    }

    /// <summary>A fanned stack of green bills behind the coin.</summary>
    private static Sprite PaintBills()
    {
        const int w = 300, h = 220;
        var p = new Painter(w, h, "cash-bills");
        for (int i = 0; i < 3; i++)
        {
            // The fan is made by shifting, not turning: dx is -34, 0 and 34, and only the middle
            // bill is raised, by 10. The bills span x from 6 to 294, which leaves 6 pixels on
            // either side of the 300-pixel sprite, and the right one ends up on top.
            float dx = (i - 1) * 34, dy = (1 - MathF.Abs(i - 1)) * -10;
            var r = new Rect(40 + dx, 50 + dy, 220, 120);
            p.DropShadow(Shape.RoundedRect(r, 14), new Vector2(0, 5), 8, new Color(0, 0, 0, 0.18f));
            p.FillRoundedRect(r, 14, Fill.Vertical(r, Color.Hex("#5FD79B"), Palette.CashGreen));
            p.Stroke(Shape.RoundedRect(new Rect(r.X + 10, r.Y + 10, r.Width - 20, r.Height - 20), 8), 3, Color.White.WithAlpha(0.55f));
            p.FillCircle(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), 26, Color.White.WithAlpha(0.35f));
        }
        return p.ToSprite("cash-bills");
    }

    /// <summary>An orange gift card with a ribbon bow, the picture of gift-card rewards.</summary>
    private static Sprite PaintGiftCard()
    {
        const int w = 300, h = 220;
        var p = new Painter(w, h, "gift-card");
        var r = new Rect(30, 40, 240, 150);
        p.DropShadow(Shape.RoundedRect(r, 18), new Vector2(0, 6), 10, new Color(0, 0, 0, 0.2f));
        p.FillRoundedRect(r, 18, Fill.Vertical(r, Color.Hex("#FFB547"), Palette.GiftOrange));
        // The two bands cross at (189, 106), the middle of both. The bow's loops sit 21 pixels to
        // either side of that point and the knot is painted on it last, hiding their inner ends;
        // move one part and the others must follow.
        p.FillRect(new Rect(30, 95, 240, 22), Color.Hex("#E0473D"));
        p.FillRect(new Rect(178, 40, 22, 150), Color.Hex("#E0473D"));
        p.FillEllipse(new Vector2(168, 100), new Vector2(24, 16), Color.Hex("#F05A4F"));
        p.FillEllipse(new Vector2(210, 100), new Vector2(24, 16), Color.Hex("#F05A4F"));
        p.FillCircle(new Vector2(189, 106), 12, Color.Hex("#C73A31"));
        p.FillRoundedRect(new Rect(52, 150, 90, 14), 7, Color.White.WithAlpha(0.6f));
        return p.ToSprite("gift-card");
    }

    /// <summary>The small camera badge on a take button that needs a video.</summary>
    private static Sprite PaintVideoBadge()
    {
        const int w = 96, h = 72;
        var p = new Painter(w, h, "video-badge");
        var body = new Rect(6, 10, 62, 52);
        p.FillRoundedRect(body, 12, Color.White);
        // The lens starts at x = 64, inside the body that ends at 68, so the two white shapes join
        // without a gap. Its tip is at y = 36, the body's middle.
        Vector2[] lens = [new(64, 36), new(90, 18), new(90, 54)];
        p.FillPolygon(lens, Color.White);
        Vector2[] play = [new(28, 24), new(28, 48), new(48, 36)];
        p.FillPolygon(play, Palette.PrimaryBottom);
        return p.ToSprite("video-badge");
    }

    /// <summary>A pill badge for a wallet balance: gradient, darker bottom edge, highlight band.</summary>
    private static Sprite Badge(string name, Color top, Color bottom, Color edge)
    {
        const int w = 200, h = 112;
        var p = new Painter(w, h, name);
        var all = new Rect(0, 0, w, h);
        p.FillRoundedRect(all, 48, edge);
        // The face is 6 pixels shorter than the edge-coloured pill beneath it, and the strip left
        // uncovered is the darker bottom edge.
        var face = new Rect(0, 0, w, h - 6);
        p.FillRoundedRect(face, 48, Fill.Vertical(face, top, bottom));
        p.FillRoundedRect(new Rect(20, 8, w - 40, 28), 14, Color.White.WithAlpha(0.25f));
        // The outline is inset by 1.5, half its width of 3, to keep it within the sprite.
        p.Stroke(Shape.RoundedRect(new Rect(1.5f, 1.5f, w - 3, h - 3), 47), 3, Color.White.WithAlpha(0.9f));
        // The borders of 56 enclose the 48-pixel corners. Top and bottom together use up the full
        // height of 112, so only the width has a middle part, 88 pixels of it.
        return p.ToSprite(name, new Border(56, 56, 56, 56));
    }

    /// <summary>A white disc with a green wallet on it.</summary>
    private static Sprite PaintWalletGlyph()
    {
        const int s = 128;
        var p = new Painter(s, s, "wallet-glyph");
        var c = new Vector2(64, 64);
        p.FillCircle(c, 60, Color.White);
        // The wallet kept well inside the disc, corners and clasp included.
        const float k = 0.76f;
        // Shrinks a rectangle about the disc's centre, so the wallet can be laid out in full
        // 128-pixel coordinates. The body (20, 40, 88, 64) lands at about (30.6, 45.8, 66.9,
        // 48.6), and its lower right corner moves from about 59.5 to 45.2 pixels from the centre
        // of the 60-pixel disc. Corner radii are not covered by this and are multiplied by k
        // separately.
        Rect In(float x, float y, float w, float h) => new(c.X + (x - c.X) * k, c.Y + (y - c.Y) * k, w * k, h * k);
        var flap = In(30, 26, 62, 30);
        p.FillRoundedRect(flap, 10 * k, Color.Hex("#7BE0AE"));
        var body = In(20, 40, 88, 64);
        // Painted over the flap, so only the flap's upper part shows above the body.
        p.FillRoundedRect(body, 14 * k, Fill.Vertical(body, Color.Hex("#3CCB86"), CashGreenDark));
        var clasp = In(74, 58, 34, 28);
        p.FillRoundedRect(clasp, 10 * k, CashGreenDark);
        // A point needs the same scaling about the centre as In gives rectangles: (88, 72) becomes
        // about (82.2, 70.1).
        p.FillCircle(c + (new Vector2(88, 72) - c) * k, 6 * k, Color.White);
        return p.ToSprite("wallet-glyph");
    }

    /// <summary>A white disc with an orange present on it.</summary>
    private static Sprite PaintGiftGlyph()
    {
        const int s = 128;
        var p = new Painter(s, s, "gift-glyph");
        var c = new Vector2(64, 64);
        p.FillCircle(c, 60, Color.White);
        p.FillRoundedRect(new Rect(30, 56, 68, 44), 6, Palette.GiftOrange);
        // The lid is 4 pixels wider than the box on each side and overlaps its top by 4, so no
        // white shows between them. The ribbon follows, as it has to run over both.
        p.FillRoundedRect(new Rect(26, 42, 76, 18), 5, GiftOrangeDark);
        p.FillRect(new Rect(58, 42, 12, 58), Color.Hex("#E0473D"));
        p.FillEllipse(new Vector2(54, 36), new Vector2(12, 8), Color.Hex("#E0473D"));
        p.FillEllipse(new Vector2(74, 36), new Vector2(12, 8), Color.Hex("#E0473D"));
        return p.ToSprite("gift-glyph");
    }

    /// <summary>
    /// A white disc with a tilted gold ticket on it: notched sides, a perforation and a star on
    /// its stub. Unlike the present of the gift card, it reads as a voucher to hand in.
    /// </summary>
    private static Sprite PaintVoucherGlyph()
    {
        const int s = 128;
        var p = new Painter(s, s, "voucher-glyph");
        var c = new Vector2(64, 64);
        p.FillCircle(c, 60, Color.White);
        // The ticket is laid out flat round the centre, then turned a little.
        var turn = Matrix3x2.CreateRotation(-0.3f, c);
        // Takes an offset from the disc's centre in the ticket's own flat layout and returns the
        // turned sprite position. Whatever belongs to the ticket must go through it to stay
        // aligned.
        Vector2 At(float x, float y) => Vector2.Transform(c + new Vector2(x, y), turn);
        const float halfW = 44, halfH = 27, notch = 10;
        var outline = new List<Vector2>();
        // Round the edge clockwise; each short side is bitten by a half-circle notch.
        outline.Add(At(-halfW, -halfH));
        outline.Add(At(halfW, -halfH));
        // Nine points trace the right notch from top to bottom: (44, -10) at i = 0, (34, 0) at i =
        // 4 and (44, 10) at i = 8. Subtracting the cosine makes the curve go into the ticket.
        for (int i = 0; i <= 8; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 8;
            outline.Add(At(halfW - notch * MathF.Cos(a), notch * MathF.Sin(a)));
        }
        outline.Add(At(halfW, halfH));
        outline.Add(At(-halfW, halfH));
        // The left notch runs from bottom to top, with the angle falling from a quarter turn to
        // minus a quarter turn, because the outline is now on its way back up. Rising angles would
        // make the edge cross itself.
        for (int i = 0; i <= 8; i++)
        {
            float a = MathF.PI / 2 - i * MathF.PI / 8;
            outline.Add(At(-halfW + notch * MathF.Cos(a), notch * MathF.Sin(a)));
        }
        var points = outline.ToArray();
        p.FillPolygon(points, GoldRimShade);
        var face = new Vector2[points.Length];
        // Shrinking the turned points about the centre leaves the darker outline visible as a rim,
        // about 5.3 pixels wide at the short sides and 3.2 at the long ones.
        for (int i = 0; i < points.Length; i++) face[i] = c + (points[i] - c) * 0.88f;
        // The gradient's rectangle is not turned, so the shine runs straight down the picture and
        // not along the tilted ticket.
        p.FillPolygon(face, Fill.Vertical(new Rect(c.X - halfW, c.Y - halfH, 2 * halfW, 2 * halfH), Palette.GoldShine, Palette.Gold));
        // The perforation between the stub and the body.
        for (int i = 0; i < 4; i++)
        {
            // The dashes start at -16, -5.3, 5.4 and 16.1 and are 5 long, so the last ends at
            // 21.1, still on the face, which reaches to about 23.8.
            float y = -16 + i * 10.7f;
            p.DrawLine(At(14, y), At(14, y + 5), 3, GoldRimShade);
        }
        // The star's centre goes through At, but its own tilt has to be given: -17 matches the
        // ticket's -0.3 radians, about -17.2 degrees, so change both together. The smaller gold
        // star on top leaves a white rim.
        p.FillStar(At(-12, 0), 5, 13, 6, Color.White, -17);
        p.FillStar(At(-12, 0), 5, 9, 4, Palette.GoldRim, -17);
        return p.ToSprite("voucher-glyph");
    }

    private static readonly Color GoldRimShade = Color.Hex("#C98400");

    /// <summary>A light dashed frame for what is not built yet.</summary>
    private static Sprite PaintPlaceholder()
    {
        const int s = 128;
        var p = new Painter(s, s, "cash-placeholder");
        var all = new Rect(0, 0, s, s);
        p.FillRoundedRect(all, 36, Color.Hex("#F6F8FA"));
        // The frame is inset by 2 and its radius is 2 less than the fill's 36, so both curves
        // share their corner centres.
        p.Stroke(Shape.RoundedRect(new Rect(2, 2, s - 4, s - 4), 34), 3, Palette.Disabled);
        // A border of 44 encloses the 36-pixel corners and leaves a middle of 40 pixels each way.
        return p.ToSprite("cash-placeholder", Border.All(44));
    }
}
