/*
 * Ties string keys to painting functions and holds the drawing code behind them. Register hands
 * the store a delegate per key, so it paints nothing itself; a painter runs only when its delegate
 * is called. Each painter makes its own Painter, draws from back to front in pixels with y
 * pointing down, and returns the finished sprite, so painters share no state and their order in
 * Register does not affect the pictures. Sprites meant to stretch also carry a Border, whose
 * widths must keep covering the rounded corners when a shape changes.
 */
using System.Numerics;
using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// Sprites of the upgrade panel, the first-run guide and the loading screen, painted once on
/// first use and cached by the resource store.
/// </summary>
internal static class PanelArt
{
    /// <summary>
    /// These keys are the only link between a caller and a picture: a new one needs a matching line
    /// in Register, and two sprites must not share the same text.
    /// </summary>
    public const string Coin = "Panels/Coin";
    public const string ButtonGrow = "Panels/ButtonGrow";
    public const string ButtonGold = "Panels/ButtonGold";
    public const string Lock = "Panels/Lock";
    public const string DotOn = "Panels/DotOn";
    public const string DotOff = "Panels/DotOff";
    public const string TapIcon = "Panels/TapIcon";
    public const string Leaf = "Panels/Leaf";
    public const string SheetCard = "Panels/SheetCard";
    public const string BarTrack = "Panels/BarTrack";
    public const string BarFill = "Panels/BarFill";
    public const string BarFillGold = "Panels/BarFillGold";
    public const string Hand = "Panels/Hand";
    public const string Bubble = "Panels/Bubble";
    public const string Ground = "Panels/Ground";
    public const string MockTree = "Panels/MockTree";
    public const string Sparkle = "Panels/Sparkle";
    public const string Flag = "Panels/Flag";
    public const string FlagDone = "Panels/FlagDone";
    public const string Gear = "Panels/Gear";
    public const string Cloud = "Panels/Cloud";
    public const string Sprout = "Panels/Sprout";
    public const string Round = "Panels/Round";

    public static void Register(ResourceStore r)
    {
        // At 128 pixels CoinArt scales its 192-pixel drawing by 2/3, so the outer disc of radius
        // 84 comes out 56 pixels in radius.
        r.RegisterSprite(Coin, () => CoinArt.Paint(128));
        r.RegisterSprite(ButtonGrow, () => PaintButton(Color.Hex("#7BD951"), Palette.LeafDark, "grow-button"));
        r.RegisterSprite(ButtonGold, () => PaintButton(Color.Hex("#FFD54A"), Color.Hex("#F5A300"), "gold-button"));
        r.RegisterSprite(Lock, PaintLock);
        r.RegisterSprite(DotOn, () => PaintDot(true));
        r.RegisterSprite(DotOff, () => PaintDot(false));
        r.RegisterSprite(TapIcon, PaintTapIcon);
        r.RegisterSprite(Leaf, PaintLeaf);
        r.RegisterSprite(SheetCard, PaintSheet);
        // Both gradient ends are the same translucent brown, which makes the track flat and lets
        // the background show through it.
        r.RegisterSprite(BarTrack, () => PaintBar(Color.Hex("#5A3A22").WithAlpha(0.35f), Color.Hex("#5A3A22").WithAlpha(0.35f), "bar-track"));
        r.RegisterSprite(BarFill, () => PaintBar(Palette.LeafLight, Palette.CashGreen, "bar-fill"));
        r.RegisterSprite(BarFillGold, () => PaintBar(Palette.GoldShine, Palette.Gold, "bar-fill-gold"));
        r.RegisterSprite(Hand, PaintHand);
        r.RegisterSprite(Bubble, PaintBubble);
        r.RegisterSprite(Ground, PaintGround);
        r.RegisterSprite(MockTree, PaintMockTree);
        r.RegisterSprite(Sparkle, PaintSparkle);
        r.RegisterSprite(Flag, () => PaintFlag(false));
        r.RegisterSprite(FlagDone, () => PaintFlag(true));
        r.RegisterSprite(Gear, PaintGear);
        r.RegisterSprite(Cloud, PaintCloud);
        r.RegisterSprite(Sprout, PaintSprout);
        r.RegisterSprite(Round, () =>
        {
            var p = new Painter(64, 64, "round");
            // Radius 31 around the centre of a 64-pixel canvas leaves one clear pixel on each
            // side, so the edge is not cut off flat.
            p.FillCircle(new Vector2(32, 32), 31, Color.White);
            return p.ToSprite("round");
        });
    }

    /// <summary>A rounded gradient button with a darker bottom edge and a highlight band, nine-sliced.</summary>
    public static Sprite PaintButton(Color topC, Color bottomC, string name)
    {
        const int w = 208, h = 128;
        // The radius works out at 51.2 pixels, inside the 60 and 64 pixel borders below, so
        // stretching never distorts the corners. A larger factor needs larger borders.
        const float radius = h * 0.4f;
        var p = new Painter(w, h, name);
        // The dark base covers y 6 to 128 and the face, painted over it, y 0 to 122. Only the
        // lowest 6 pixels of the base stay visible, as the button's thick edge.
        p.FillRoundedRect(new Rect(0, 6, w, h - 6), radius, bottomC.Scale(0.78f));
        p.FillRoundedRect(new Rect(0, 0, w, h - 6), radius, Fill.Vertical(0, h - 6, topC, bottomC));
        // The highlight ends at y 44, within the 60-pixel top border, so it keeps its height when
        // the button is made taller.
        p.FillRoundedRect(new Rect(18, 7, w - 36, 37), 18, Color.White.WithAlpha(0.28f));
        return p.ToSprite(name, new Border(64, 60, 64, 60));
    }

    private static Sprite PaintLock()
    {
        var p = new Painter(96, 96, "lock");
        var body = Color.Hex("#8C96A0");
        // Angles start at the right and grow clockwise, so 180 plus a sweep of 180 goes from the
        // left over the top to the right. The arc ends at (28, 40) and (68, 40), where the two
        // legs take over; they run down to y 48, and the body, which starts at y 44 and is painted
        // later, hides their ends.
        p.Stroke(Shape.Arc(new Vector2(48, 40), 20, 1, 180, 180), 10, body);
        p.DrawLine(new Vector2(28, 40), new Vector2(28, 48), 10, body, roundCaps: false);
        p.DrawLine(new Vector2(68, 40), new Vector2(68, 48), 10, body, roundCaps: false);
        p.FillRoundedRect(new Rect(16, 44, 64, 46), 12, Fill.Vertical(44, 90, Color.Hex("#AEB6BE"), body));
        p.FillCircle(new Vector2(48, 62), 7, Color.Hex("#5E6770"));
        p.DrawLine(new Vector2(48, 64), new Vector2(48, 76), 5, Color.Hex("#5E6770"));
        return p.ToSprite("lock");
    }

    private static Sprite PaintDot(bool on)
    {
        // Both states use the same canvas and centre, so swapping one for the other does not shift
        // the dot, although the lit disc has radius 16 and the unlit one 12.
        var p = new Painter(40, 40, on ? "dot-on" : "dot-off");
        var c = new Vector2(20, 20);
        if (on)
        {
            p.FillCircle(c, 16, Color.White);
            p.FillCircle(c, 11, Palette.Gold);
        }
        else
        {
            p.FillCircle(c, 12, Color.White.WithAlpha(0.45f));
        }
        return p.ToSprite(on ? "dot-on" : "dot-off");
    }

    private static Sprite PaintTapIcon()
    {
        var p = new Painter(128, 128, "tap-icon");
        var c = new Vector2(64, 64);
        p.DropShadow(Shape.Circle(c, 58), new Vector2(0, 4), 5, new Color(0, 0, 0, 0.2f));
        // The gradient runs from 6 to 122, which is the centre 64 minus and plus the radius 58;
        // change these together.
        p.FillCircle(c, 58, Fill.Vertical(6, 122, Palette.SecondaryTop, Palette.SecondaryBottom));
        p.FillArc(c, 46, 6, 200, 70, Color.White.WithAlpha(0.5f));
        PaintFinger(p, new Vector2(64, 70), 0.8f, Color.White);
        return p.ToSprite("tap-icon");
    }

    // A pointing hand: the index finger up, the fist below.
    private static void PaintFinger(Painter p, Vector2 at, float scale, Color color)
    {
        // Finger, fist and thumb overlap to read as one shape, which needs an opaque colour, since
        // a translucent one would show darker overlaps. All offsets are multiplied by the scale
        // and measured from the given point, which lies where the finger meets the fist.
        float s = scale;
        p.DrawLine(at + new Vector2(0, -44) * s, at + new Vector2(0, 4) * s, 20 * s, color);
        p.FillRoundedRect(new Rect(at.X - 26 * s, at.Y - 4 * s, 56 * s, 46 * s), 16 * s, color);
        p.DrawLine(at + new Vector2(-26, 8) * s, at + new Vector2(-36, -8) * s, 16 * s, color);
    }

    private static Sprite PaintLeaf()
    {
        var p = new Painter(112, 112, "leaf");
        var c = new Vector2(56, 56);
        p.DropShadow(Shape.Circle(c, 50), new Vector2(0, 3), 4, new Color(0, 0, 0, 0.18f));
        p.FillCircle(c, 50, Color.Hex("#E9F8DF"));
        p.FillEllipse(new Vector2(44, 60), new Vector2(22, 30), Palette.LeafDark);
        p.FillEllipse(new Vector2(68, 52), new Vector2(22, 30), Palette.Leaf);
        p.FillEllipse(new Vector2(56, 38), new Vector2(20, 22), Palette.LeafLight);
        // The stem comes last so that it stands in front of the foliage, ending at the middle of
        // the disc.
        p.DrawLine(new Vector2(56, 92), new Vector2(56, 56), 6, Palette.Trunk);
        return p.ToSprite("leaf");
    }

    /// <summary>The sliding sheet: a white card rounded at the top, with a soft shadow above it.</summary>
    private static Sprite PaintSheet()
    {
        const int w = 200, h = 200;
        var p = new Painter(w, h, "sheet");
        // The card starts at y 30 to leave room for the shadow, which is shifted up by 6 and
        // blurred by 16. It runs to the bottom of the canvas with square corners, so the sheet can
        // sit flush against an edge there.
        var shape = Shape.RoundedRect(new Rect(8, 30, w - 16, h - 30), CornerRadii.Top(48));
        p.DropShadow(shape, new Vector2(0, -6), 16, new Color(0, 0, 0, 0.2f));
        p.Fill(shape, Color.Hex("#FFF9EE"));
        // The rounded corners end at y 78 (30 + 48) and x 56 (8 + 48), inside the 90 and 64 pixel
        // borders; the straight bottom needs only 8.
        return p.ToSprite("sheet", new Border(64, 8, 64, 90));
    }

    private static Sprite PaintBar(Color top, Color bottom, string name)
    {
        const int w = 160, h = 64;
        var p = new Painter(w, h, name);
        // Half the height as radius gives round ends 32 pixels wide, exactly the side borders, so
        // a longer bar stretches only its straight middle.
        p.FillRoundedRect(new Rect(0, 0, w, h), h / 2f, Fill.Vertical(0, h, top, bottom));
        p.FillRoundedRect(new Rect(14, 6, w - 28, 14), 7, Color.White.WithAlpha(0.3f));
        return p.ToSprite(name, new Border(32, 30, 32, 30));
    }

    private static Sprite PaintHand()
    {
        var p = new Painter(160, 180, "hand");
        var skin = Color.Hex("#FFE0C2");
        var line = Color.Hex("#C98D5B");
        // The outline's fingertip reaches the top of the canvas exactly: 86 - 66 - half of the
        // 40-pixel stroke = 0. Moving this point up would clip it.
        var at = new Vector2(80, 86);
        // Palette.Outline first, the hand on top a little smaller.
        p.DrawLine(at + new Vector2(0, -66), at + new Vector2(0, 6), 40, line);
        // All three outline parts have to be down before any skin is painted; otherwise the
        // outline of one part would draw a line across its neighbour.
        p.FillRoundedRect(new Rect(at.X - 44, at.Y - 6, 92, 80), 28, line);
        p.DrawLine(at + new Vector2(-44, 14), at + new Vector2(-60, -12), 32, line);
        // Each skin part is 10 pixels thinner than its outline (30 against 40, 82 against 92),
        // leaving a 5-pixel line around the hand.
        p.DrawLine(at + new Vector2(0, -64), at + new Vector2(0, 6), 30, skin);
        p.FillRoundedRect(new Rect(at.X - 39, at.Y - 1, 82, 70), 24, skin);
        p.DrawLine(at + new Vector2(-40, 14), at + new Vector2(-56, -10), 22, skin);
        p.DrawLine(at + new Vector2(-16, 30), at + new Vector2(28, 30), 3, line.WithAlpha(0.5f));
        p.DrawLine(at + new Vector2(-16, 48), at + new Vector2(28, 48), 3, line.WithAlpha(0.5f));
        // The cuff spans y 150 to 176 and is painted last to cover the fist's lower edge, which
        // ends at y 160.
        p.FillRoundedRect(new Rect(at.X - 40, at.Y + 64, 84, 26), 8, Palette.SecondaryTop);
        return p.ToSprite("hand");
    }

    private static Sprite PaintBubble()
    {
        const int w = 240, h = 200;
        var p = new Painter(w, h, "bubble");
        var body = Shape.RoundedRect(new Rect(6, 6, w - 12, h - 52), 44);
        p.DropShadow(body, new Vector2(0, 6), 10, new Color(0, 0, 0, 0.18f));
        p.Fill(body, Color.White);
        // The body ends at y 154 and the tail starts at 150, so the 4-pixel overlap hides the
        // seam. The tail lies wholly within the bottom slice, so a taller bubble does not lengthen
        // it.
        Span<Vector2> tail = [new(w / 2f - 26, h - 50), new(w / 2f + 26, h - 50), new(w / 2f, h - 8)];
        p.FillPolygon(tail, Color.White);
        return p.ToSprite("bubble", new Border(60, 70, 60, 60));
    }

    private static Sprite PaintGround()
    {
        const int w = 256, h = 256;
        var p = new Painter(w, h, "ground");
        // With a half-width of 170 around x 128, the ellipse runs past both sides of the canvas,
        // so only the curved hilltop shows, rising to y 50. The rectangle after it fills the
        // ground down to the bottom edge.
        p.FillEllipse(new Vector2(w / 2f, 140), new Vector2(170, 90), Fill.Vertical(50, 230, Palette.Grass, Palette.GrassShadow));
        p.FillRect(new Rect(0, 120, w, h - 120), Fill.Vertical(120, h, Palette.Grass, Palette.GrassShadow));
        for (int i = 0; i < 9; i++)
        {
            // Nine tufts stand 29 pixels apart, from x 14 to 246, while i % 3 cycles their height
            // through y 128, 150 and 172 so they do not form a line.
            float x = 14 + i * 29;
            p.FillEllipse(new Vector2(x, 128 + (i % 3) * 22), new Vector2(9, 5), Palette.LeafLight.WithAlpha(0.6f));
        }
        return p.ToSprite("ground");
    }

    /// <summary>A small money tree for the guide: a trunk with two boughs and a round crown with coins.</summary>
    private static Sprite PaintMockTree()
    {
        const int w = 640, h = 760;
        var p = new Painter(w, h, "mock-tree");
        var trunk = Palette.Trunk;
        var dark = Palette.TrunkDark;
        Span<Vector2> stem = [new(270, 760), new(290, 430), new(350, 430), new(370, 760)];
        p.FillPolygon(stem, Fill.Horizontal(270, 370, dark, trunk));
        // Both boughs start inside the trunk and end under a leaf disc, so neither end is seen
        // once the crown is painted.
        p.DrawLine(new Vector2(318, 540), new Vector2(180, 400), 34, trunk);
        p.DrawLine(new Vector2(322, 500), new Vector2(470, 370), 30, dark);
        // The list runs from back to front: dark discs, then mid green, then the light spots.
        // Reordering it changes which leaves cover which.
        var leaves = new (Vector2 C, float R, Color Colour)[]
        {
            (new(180, 330), 130, Palette.LeafDark), (new(460, 320), 130, Palette.LeafDark), (new(320, 380), 150, Palette.LeafDark),
            (new(230, 220), 130, Palette.Leaf), (new(420, 210), 125, Palette.Leaf), (new(320, 150), 130, Palette.Leaf),
            (new(260, 150), 70, Palette.LeafLight), (new(390, 260), 60, Palette.LeafLight),
        };
        foreach (var (c, r, colour) in leaves)
        {
            // Casting each shadow just before its own disc lets it fall on the leaves already
            // painted; a separate pass for all shadows would bury most of them under the crown.
            p.DropShadow(Shape.Circle(c, r), new Vector2(0, 8), 10, new Color(0, 0, 0, 0.12f));
            p.FillCircle(c, r, colour);
        }
        var coins = new Vector2[] { new(170, 300), new(470, 280), new(330, 120), new(250, 420), new(420, 420) };
        foreach (var c in coins)
        {
            p.FillCircle(c, 30, Palette.GoldRim);
            // The gradient's centre is moved up and left by 8, to match the shine arc on the same
            // side. The face is 6 pixels smaller in radius than the disc below, which leaves the
            // rim.
            p.FillCircle(c, 24, Fill.Radial(c - new Vector2(8, 8), 36, Palette.GoldShine, Palette.Gold));
            p.FillArc(c, 17, 4, 200, 60, Color.White.WithAlpha(0.8f));
        }
        return p.ToSprite("mock-tree");
    }

    private static Sprite PaintSparkle()
    {
        var p = new Painter(64, 64, "sparkle");
        p.FillStar(new Vector2(32, 32), 4, 30, 8, Color.White);
        p.FillCircle(new Vector2(32, 32), 6, Palette.GoldShine);
        return p.ToSprite("sparkle");
    }

    private static Sprite PaintFlag(bool done)
    {
        var p = new Painter(96, 96, done ? "flag-done" : "flag");
        p.DrawLine(new Vector2(22, 88), new Vector2(22, 10), 7, Palette.TrunkDark);
        Span<Vector2> cloth = [new(26, 12), new(84, 26), new(26, 50)];
        p.FillPolygon(cloth, done ? Palette.CashGreen : Palette.PrimaryTop);
        // The tick has to stay inside the narrowing cloth: at x 46 the cloth ends near y 42, and
        // the tick's lowest point, 38 plus half its 5-pixel stroke, reaches 40.5.
        if (done) p.DrawPolyline([new Vector2(38, 30), new Vector2(46, 38), new Vector2(62, 24)], 5, Color.White);
        return p.ToSprite(done ? "flag-done" : "flag");
    }

    private static Sprite PaintGear()
    {
        var p = new Painter(112, 112, "gear");
        var c = new Vector2(56, 56);
        p.DropShadow(Shape.Circle(c, 50), new Vector2(0, 4), 5, new Color(0, 0, 0, 0.22f));
        p.FillCircle(c, 50, Fill.Vertical(6, 106, Color.Hex("#FFC65A"), Color.Hex("#FFA32E")));
        // Eight points are 45 degrees apart, so 22.5 turns the star by half a step. The white disc
        // painted next fills its middle, leaving just the tips as teeth.
        p.FillStar(c, 8, 34, 26, Color.White, 22.5f);
        p.FillCircle(c, 25, Color.White);
        // The hole is painted, not cut out: it repeats the gradient's lower colour, so the two
        // must change together.
        p.FillCircle(c, 11, Color.Hex("#FFA32E"));
        return p.ToSprite("gear");
    }

    private static Sprite PaintCloud()
    {
        var p = new Painter(256, 128, "cloud");
        // Where two shapes overlap, the opacity rises from 0.92 to about 0.994 (1 - 0.08 x 0.08),
        // too little to notice. A much lower alpha would make the separate circles visible.
        var white = Color.White.WithAlpha(0.92f);
        p.FillCircle(new Vector2(80, 76), 42, white);
        p.FillCircle(new Vector2(132, 56), 52, white);
        p.FillCircle(new Vector2(186, 78), 38, white);
        p.FillRoundedRect(new Rect(40, 76, 184, 40), 20, white);
        return p.ToSprite("cloud");
    }

    /// <summary>The loading screen's picture: a little tree growing out of a pot of coins.</summary>
    private static Sprite PaintSprout()
    {
        const int w = 480, h = 480;
        var p = new Painter(w, h, "sprout");
        var glow = new Vector2(240, 230);
        // The glow fades to zero alpha at 220, the disc's own radius, so no edge shows around it.
        p.FillCircle(glow, 220, Fill.Radial(glow, 220, Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0f)));
        // The trunk's foot at y 380 is hidden by the middle coin of the heap, centred at (240,
        // 390), and its top by the crown.
        p.DrawLine(new Vector2(240, 380), new Vector2(240, 230), 22, Palette.Trunk);
        p.DrawLine(new Vector2(240, 290), new Vector2(180, 240), 14, Palette.Trunk);
        p.FillCircle(new Vector2(240, 170), 100, Palette.LeafDark);
        p.FillCircle(new Vector2(170, 210), 70, Palette.LeafDark);
        p.FillCircle(new Vector2(310, 215), 72, Palette.Leaf);
        p.FillCircle(new Vector2(230, 130), 62, Palette.Leaf);
        p.FillCircle(new Vector2(205, 120), 30, Palette.LeafLight);
        foreach (var c in new Vector2[] { new(180, 200), new(300, 190), new(250, 110) })
        {
            p.FillCircle(c, 24, Palette.GoldRim);
            p.FillCircle(c, 19, Fill.Radial(c - new Vector2(6, 6), 28, Palette.GoldShine, Palette.Gold));
        }
        // The pot: a heap of coins in front of the trunk.
        for (int i = 0; i < 7; i++)
        {
            // Centres are 30 pixels apart but each coin is 34 in half-width, so neighbours overlap
            // into a heap; i % 2 raises every second coin by 10.
            var c = new Vector2(150 + i * 30, 400 - (i % 2) * 10);
            p.FillEllipse(c, new Vector2(34, 18), Palette.GoldRim);
            // The face is smaller and sits 4 pixels higher, so it meets the rim at the top and
            // leaves 8 pixels of it below, which reads as the coin's thickness.
            p.FillEllipse(c - new Vector2(0, 4), new Vector2(30, 14), Fill.Vertical(c.Y - 18, c.Y + 10, Palette.GoldShine, Palette.Gold));
        }
        p.FillStar(new Vector2(350, 110), 4, 22, 6, Color.White);
        p.FillStar(new Vector2(120, 150), 4, 16, 5, Color.White);
        return p.ToSprite("sprout");
    }
}
