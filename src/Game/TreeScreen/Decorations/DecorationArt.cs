/*
 * Draws the decoration pictures in code, two looks for each of twelve numbers, and registers them
 * as sprites under the names that Decoration(d, up) gives. Register hands the store one factory
 * per look; a factory calls Paint, which makes a fresh Painter, lets one drawing method fill it
 * and turns the result into a sprite. The drawing methods rely on order: later shapes cover
 * earlier ones, so an ice, cloud or star base comes first where there is one, and the upgrade's
 * additions come last. Coordinates are fixed numbers on a 260 by 220 canvas, with y growing
 * downwards.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.TreeScreen.TreeArt;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>
/// The twelve decorations of the three themes (polar park, sky castle, space station), each
/// with its built look and an upgraded look that adds detail and sparkles.
/// </summary>
internal static class DecorationArt
{
    /// <summary>
    /// The drawings below use absolute numbers made for this size, so changing it moves the canvas
    /// edges but not the shapes. The card picture in DecorationContent takes its size from here
    /// too, which keeps the proportions right.
    /// </summary>
    public const int Width = 260, Height = 220;

    /// <summary>
    /// The number d is the decoration's identity: the panel loads its pictures with the same
    /// Decoration(d, false) names, and Paint picks the drawing from it. Adding a decoration means
    /// raising the count here, adding a case in Paint and extending the loops in DecorationContent.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        for (int d = 0; d < 12; d++)
        {
            // The factories capture this copy because a for loop has a single variable. A factory
            // that captured d and ran after the loop would see 12, fall into Paint's default case
            // and draw the moon.
            int k = d;
            r.RegisterSprite(Decoration(k, false), () => Paint(k, false));
            r.RegisterSprite(Decoration(k, true), () => Paint(k, true));
        }
    }

    private static readonly Color Ice = Color.Hex("#E8F7FF");
    private static readonly Color IceShade = Color.Hex("#A9D8F2");
    /// <summary>
    /// Shared by several drawings: eyes, the penguin's body, the ice house doorway, the ship's
    /// funnel band and the gull's wing tips change together with it.
    /// </summary>
    private static readonly Color Night = Color.Hex("#2A3346");
    private static readonly Color Steel = Color.Hex("#C9D3DE");
    private static readonly Color SteelDark = Color.Hex("#7D8C9C");
    /// <summary>
    /// Used for built parts (the ship's hull, the rocket's fins and nose, the aircraft's tail) as
    /// well as for upgrade details, so a new shade changes both looks.
    /// </summary>
    private static readonly Color Red = Color.Hex("#FF5A5F");

    /// <summary>
    /// Both looks run the same method, which returns early when up is false; the upgraded picture
    /// is therefore the built one with more painted on top. The names keep the looks apart, for
    /// example "deco3" and "deco3up".
    /// </summary>
    public static Sprite Paint(int d, bool up)
    {
        var p = new Painter(Width, Height, "deco" + d + (up ? "up" : ""));
        switch (d)
        {
            case 0: Penguin(p, up); break;
            case 1: Seal(p, up); break;
            case 2: IceHouse(p, up); break;
            case 3: Ship(p, up); break;
            case 4: Castle(p, up); break;
            case 5: Seagull(p, up); break;
            case 6: Balloon(p, up); break;
            case 7: Aircraft(p, up); break;
            case 8: Station(p, up); break;
            case 9: Fortress(p, up); break;
            case 10: Rocket(p, up); break;
            // Takes 11, and also whatever number has no case above, so an out-of-range d gives a
            // moon instead of an exception.
            default: Moon(p, up); break;
        }
        // Runs after the drawing so that the stars lie over the decoration and not behind it.
        if (up) Sparkles(p, d);
        return p.ToSprite("deco" + d + (up ? "up" : ""));
    }

    /// <summary>
    /// Scatters five four-pointed stars over the upper part of the picture. The generator is seeded
    /// from the decoration's number, so a decoration gets the same sparkles each time it is
    /// painted, while different decorations get different ones.
    /// </summary>
    private static void Sparkles(Painter p, int seed)
    {
        var rnd = new Random(seed * 31 + 1);
        for (int i = 0; i < 5; i++)
        {
            // NextDouble stays below 1, so x runs from 20 to just under 240 and y from 14 to just
            // under 94. The draws happen in the order x, y, size; swapping them would change the
            // pattern for the same seed.
            var at = V(20 + (float)rnd.NextDouble() * (Width - 40), 14 + (float)rnd.NextDouble() * 80);
            float s = 8 + (float)rnd.NextDouble() * 8;
            p.FillStar(at, 4, s, s * 0.25f, Palette.GoldShine);
        }
    }

    /// <summary>
    /// The ground for the penguin, the seal and the ice house, painted before them so that they
    /// stand on it. The gradient covers the ellipse's own height: 196 - 20 = 176 to 196 + 20 = 216.
    /// </summary>
    private static void IceFloe(Painter p) =>
        p.FillEllipse(V(130, 196), V(118, 20), Fill.Vertical(176, 216, Ice, IceShade));

    private static void Penguin(Painter p, bool up)
    {
        IceFloe(p);
        p.FillEllipse(V(130, 128), V(50, 66), Night);
        p.FillEllipse(V(130, 140), V(34, 50), Color.White);
        p.FillCircle(V(114, 92), 6, Color.White);
        p.FillCircle(V(146, 92), 6, Color.White);
        p.FillCircle(V(115, 93), 3, Night);
        p.FillCircle(V(145, 93), 3, Night);
        p.FillPolygon([V(120, 104), V(140, 104), V(130, 118)], Color.Hex("#FFB627"));
        p.FillEllipse(V(112, 192), V(16, 7), Color.Hex("#FFB627"));
        p.FillEllipse(V(148, 192), V(16, 7), Color.Hex("#FFB627"));
        // The flippers are centred on the body's left and right edges, 130 - 50 = 80 and 130 + 50
        // = 180, so half of each sticks out.
        p.FillEllipse(V(80, 134), V(12, 36), Night);
        p.FillEllipse(V(180, 134), V(12, 36), Night);
        if (!up) return;
        p.FillRoundedRect(R(96, 112, 68, 14), 7, Red);
        p.FillRoundedRect(R(146, 112, 14, 40), 6, Red);
        p.FillEllipse(V(130, 66), V(40, 12), Palette.Gold);
        // The points go once round the crown's outline: along the base, then back over three peaks
        // at x 150, 130 and 110 with dips between them. Out of this order the outline would cross
        // itself.
        p.FillPolygon([V(98, 66), V(162, 66), V(150, 40), V(140, 58), V(130, 34), V(120, 58), V(110, 40)], Palette.Gold);
    }

    private static void Seal(Painter p, bool up)
    {
        IceFloe(p);
        p.FillEllipse(V(126, 160), V(80, 36), Color.Hex("#9AA8B8"));
        p.FillCircle(V(70, 130), 34, Color.Hex("#A9B6C4"));
        p.FillEllipse(V(200, 176), V(28, 12), Color.Hex("#7D8C9C"));
        p.FillCircle(V(60, 122), 5, Night);
        p.FillCircle(V(82, 122), 5, Night);
        p.FillEllipse(V(70, 140), V(10, 7), Night);
        p.FillEllipse(V(126, 170), V(50, 16), Color.Hex("#C7D1DC"));
        if (!up) return;
        // The ball reaches down to y 80 + 22 = 102 and the head up to 130 - 34 = 96, so the two
        // overlap by 6 and the ball seems to rest on the seal.
        p.FillCircle(V(70, 80), 22, Red);
        p.FillCircle(V(62, 72), 7, Color.White.WithAlpha(0.6f));
        p.FillCircle(V(120, 60), 16, Color.Hex("#3EC1F2"));
        p.FillCircle(V(160, 80), 12, Palette.Gold);
    }

    private static void IceHouse(Painter p, bool up)
    {
        IceFloe(p);
        p.FillEllipse(V(130, 190), V(90, 90), Ice);
        p.FillRect(R(30, 190, 200, 30), Color.Clear);
        // The joints between the ice blocks: the radii are 30, 50, 70 and 90, the last one equal
        // to the dome's own radius.
        for (int i = 0; i < 4; i++) p.FillArc(V(130, 190), 30 + i * 20, 2.5f, 190, 160, IceShade);
        p.FillRoundedRect(R(108, 140, 44, 56), CornerRadii.Top(22), Night);
        if (!up) return;
        // A lit door set 6 inside the dark doorway at the left, right and top, which leaves the
        // dark colour showing as a frame; both end at y 196.
        p.FillRoundedRect(R(114, 146, 32, 50), CornerRadii.Top(16), Color.Hex("#FFB627"));
        p.DrawLine(V(130, 100), V(130, 70), 4, SteelDark);
        p.FillPolygon([V(130, 70), V(162, 80), V(130, 90)], Red);
    }

    private static void Ship(Painter p, bool up)
    {
        p.FillEllipse(V(130, 204), V(124, 14), Color.Hex("#3EC1F2").WithAlpha(0.6f));
        p.FillPolygon([V(20, 150), V(240, 150), V(212, 200), V(48, 200)], Red);
        p.FillRect(R(34, 150, 192, 12), Color.White);
        p.FillRoundedRect(R(86, 100, 96, 52), 8, Color.White);
        // The windows start at x 96, 117, 138 and 159; the last ends at 173, inside the cabin,
        // which spans 86 to 182.
        for (int i = 0; i < 4; i++) p.FillRoundedRect(R(96 + i * 21, 112, 14, 14), 3, Color.Hex("#3EC1F2"));
        p.FillRect(R(150, 64, 16, 38), Color.Hex("#FFB627"));
        if (!up) return;
        p.FillRect(R(150, 64, 16, 8), Night);
        p.DrawLine(V(60, 150), V(60, 70), 4, SteelDark);
        p.FillPolygon([V(60, 70), V(100, 82), V(60, 94)], Palette.Gold);
        p.FillCircle(V(170, 46), 10, new Color(1, 1, 1, 0.7f));
        p.FillCircle(V(182, 30), 7, new Color(1, 1, 1, 0.5f));
    }

    /// <summary>
    /// The ground for the castle and the seagull. Both call it first, since its white would
    /// otherwise cover their lower parts.
    /// </summary>
    private static void CloudBase(Painter p)
    {
        p.FillEllipse(V(130, 196), V(120, 22), Color.White);
        p.FillCircle(V(70, 186), 30, Color.White);
        p.FillCircle(V(190, 186), 28, Color.White);
        p.FillEllipse(V(130, 206), V(100, 8), Color.Hex("#DDEFFB"));
    }

    private static void Castle(Painter p, bool up)
    {
        CloudBase(p);
        // One gradient shared by the walls and towers. It is set in canvas coordinates, 80 to 190,
        // so parts of different height have the same shade at the same level and look like one
        // building.
        var wall = Fill.Vertical(80, 190, Color.Hex("#F3E9FF"), Color.Hex("#C9B6F0"));
        p.FillRect(R(70, 110, 120, 80), wall);
        p.FillRect(R(48, 80, 34, 110), wall);
        p.FillRect(R(178, 80, 34, 110), wall);
        // The roofs stand out 6 beyond their towers on both sides and reach 2 below the tower tops
        // (82 against 80), which hides the seam. The upgrade's middle tower follows the same rule.
        p.FillPolygon([V(42, 82), V(88, 82), V(65, 40)], Color.Hex("#7C3AD1"));
        p.FillPolygon([V(172, 82), V(218, 82), V(195, 40)], Color.Hex("#7C3AD1"));
        p.FillRoundedRect(R(114, 140, 32, 50), CornerRadii.Top(16), Color.Hex("#7C3AD1"));
        if (!up) return;
        p.FillRect(R(112, 70, 36, 42), wall);
        p.FillPolygon([V(106, 72), V(154, 72), V(130, 24)], Color.Hex("#FF7EC2"));
        p.FillCircle(V(65, 110), 8, Palette.Gold);
        p.FillCircle(V(195, 110), 8, Palette.Gold);
    }

    private static void Seagull(Painter p, bool up)
    {
        CloudBase(p);
        p.FillEllipse(V(130, 130), V(46, 24), Color.White);
        p.FillPolygon([V(96, 122), V(30, 90), V(60, 132)], Color.Hex("#E3ECF5"));
        p.FillPolygon([V(164, 122), V(230, 90), V(200, 132)], Color.Hex("#E3ECF5"));
        p.FillCircle(V(170, 118), 18, Color.White);
        p.FillCircle(V(176, 114), 3.5f, Night);
        p.FillPolygon([V(186, 120), V(208, 124), V(186, 128)], Color.Hex("#FFB627"));
        p.Stroke(Shape.Ellipse(V(130, 130), V(46, 24)), 2, Color.Hex("#B8C7D6"));
        if (!up) return;
        // The dark tips start at the wing points (30, 90) and (230, 90). Left and right mirror
        // each other about x 130, so a left x becomes 260 - x on the right; move them in pairs.
        p.FillPolygon([V(30, 90), V(22, 84), V(40, 92)], Night);
        p.FillPolygon([V(230, 90), V(238, 84), V(220, 92)], Night);
        p.FillRoundedRect(R(150, 90, 40, 10), 4, Palette.SecondaryBottom);
    }

    private static void Balloon(Painter p, bool up)
    {
        var body = Fill.Horizontal(66, 194, Palette.PrimaryTop, Palette.Gold);
        p.FillEllipse(V(130, 80), V(64, 72), body);
        // Three stripes at x 96, 130 and 164, translucent so that the body's gradient shows
        // through.
        for (int i = -1; i <= 1; i++) p.FillEllipse(V(130 + i * 34, 80), V(8, 70), new Color(1, 1, 1, 0.22f));
        p.DrawLine(V(92, 136), V(112, 180), 3, Palette.TrunkDark);
        p.DrawLine(V(168, 136), V(148, 180), 3, Palette.TrunkDark);
        // Painted after the ropes, which run down to y 180, so the basket's top at 176 covers
        // their ends.
        p.FillRoundedRect(R(108, 176, 44, 34), 6, Palette.Trunk);
        p.FillRect(R(108, 182, 44, 5), Palette.TrunkDark);
        if (!up) return;
        p.FillEllipse(V(130, 80), V(64, 14), Red.WithAlpha(0.8f));
        p.DrawLine(V(152, 190), V(220, 170), 2, Color.White);
        p.FillPolygon([V(220, 170), V(246, 156), V(240, 180)], Color.Hex("#3EC1F2"));
    }

    private static void Aircraft(Painter p, bool up)
    {
        p.FillRoundedRect(R(40, 100, 190, 40), 20, Fill.Vertical(100, 140, Color.White, Steel));
        p.FillPolygon([V(110, 112), V(160, 112), V(130, 50), V(112, 50)], Steel);
        p.FillPolygon([V(110, 130), V(160, 130), V(130, 190), V(112, 190)], SteelDark);
        p.FillPolygon([V(44, 104), V(64, 104), V(50, 70), V(38, 70)], Red);
        for (int i = 0; i < 5; i++) p.FillCircle(V(150 + i * 14, 114), 4.5f, Color.Hex("#3EC1F2"));
        p.FillEllipse(V(222, 120), V(10, 16), Color.Hex("#3EC1F2"));
        if (!up) return;
        p.FillRect(R(60, 122, 160, 6), Red);
        // The vapour trails lie at the left edge, behind the tail, since the cockpit on the right
        // makes the plane fly that way.
        p.FillEllipse(V(20, 126), V(22, 8), new Color(1, 1, 1, 0.7f));
        p.FillEllipse(V(10, 110), V(12, 5), new Color(1, 1, 1, 0.5f));
    }

    /// <summary>
    /// The backdrop of the four space drawings. Each passes its own number as the seed, so the dots
    /// stay where they are when the decoration is upgraded. Callers paint it first, and shapes then
    /// hide the dots behind them.
    /// </summary>
    private static void Stars(Painter p, int seed)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < 8; i++)
            p.FillCircle(V((float)rnd.NextDouble() * Width, (float)rnd.NextDouble() * Height), 2, new Color(1, 1, 1, 0.7f));
    }

    private static void Station(Painter p, bool up)
    {
        Stars(p, 8);
        p.FillRect(R(20, 96, 70, 32), Fill.Vertical(96, 128, Color.Hex("#3E6FD8"), Color.Hex("#244BA8")));
        p.FillRect(R(170, 96, 70, 32), Fill.Vertical(96, 128, Color.Hex("#3E6FD8"), Color.Hex("#244BA8")));
        // The lines at 17, 34 and 51 from a panel's left edge split its 70 of width into four
        // cells.
        for (int i = 1; i < 4; i++) { p.FillRect(R(20 + i * 17, 96, 2, 32), Steel); p.FillRect(R(170 + i * 17, 96, 2, 32), Steel); }
        // The beam overlaps both solar panels by 4 and is painted before the hub, which hides its
        // middle.
        p.FillRect(R(86, 108, 88, 8), SteelDark);
        p.FillCircle(V(130, 112), 36, Fill.Vertical(76, 148, Color.White, Steel));
        p.FillCircle(V(130, 112), 14, Color.Hex("#3EC1F2"));
        if (!up) return;
        p.Stroke(Shape.Ellipse(V(130, 112), V(60, 18)), 5, Palette.Gold);
        p.FillCircle(V(130, 66), 6, Red);
    }

    private static void Fortress(Painter p, bool up)
    {
        Stars(p, 9);
        p.FillEllipse(V(130, 160), V(110, 34), Fill.Vertical(126, 194, Steel, SteelDark));
        p.FillRect(R(60, 90, 140, 70), Fill.Vertical(90, 160, Color.Hex("#E9EEF4"), Steel));
        p.FillRect(R(96, 50, 68, 44), Color.Hex("#E9EEF4"));
        for (int i = 0; i < 5; i++) p.FillRect(R(70 + i * 26, 110, 14, 18), Color.Hex("#3EC1F2"));
        p.FillEllipse(V(130, 196), V(40, 10), Color.Hex("#FFB627").WithAlpha(0.8f));
        if (!up) return;
        // The mast starts at y 50, the top of the upper block, and the lamp is painted over its
        // end.
        p.DrawLine(V(130, 50), V(130, 18), 4, SteelDark);
        p.FillCircle(V(130, 16), 7, Red);
        p.FillEllipse(V(130, 208), V(24, 12), Palette.PrimaryTop);
    }

    private static void Rocket(Painter p, bool up)
    {
        Stars(p, 10);
        p.FillEllipse(V(130, 100), V(36, 80), Fill.Horizontal(94, 166, Color.White, Steel));
        p.FillPolygon([V(98, 130), V(70, 180), V(104, 170)], Red);
        p.FillPolygon([V(162, 130), V(190, 180), V(156, 170)], Red);
        p.FillEllipse(V(130, 36), V(24, 18), Red);
        p.FillCircle(V(130, 92), 15, Color.Hex("#3EC1F2"));
        p.Stroke(Shape.Circle(V(130, 92), 15), 4, SteelDark);
        p.FillEllipse(V(130, 190), V(16, 16), Color.Hex("#FFB627"));
        if (!up) return;
        // The larger flame reaches y 204 + 16 = 220, exactly the canvas's bottom edge, so it has
        // no room to grow downwards.
        p.FillEllipse(V(130, 204), V(22, 16), Palette.PrimaryTop);
        p.FillEllipse(V(130, 198), V(10, 10), Palette.GoldShine);
        p.FillRect(R(98, 124, 64, 6), Palette.SecondaryBottom);
    }

    private static void Moon(Painter p, bool up)
    {
        Stars(p, 11);
        // The gradient's centre lies up and to the left of the disc's centre, so the moon looks
        // lit from that side.
        p.FillCircle(V(130, 110), 82, Fill.Radial(V(104, 84), 120, Color.Hex("#FFF6CC"), Color.Hex("#E8D48A")));
        p.FillCircle(V(100, 90), 16, Color.Hex("#D9C278"));
        p.FillCircle(V(160, 130), 22, Color.Hex("#D9C278"));
        p.FillCircle(V(120, 150), 10, Color.Hex("#D9C278"));
        if (!up) return;
        // The upgrade adds a face and a flag over the craters, so the features have to come after
        // them.
        p.FillCircle(V(104, 104), 5, Palette.TextDark);
        p.FillCircle(V(150, 100), 5, Palette.TextDark);
        p.FillArc(V(128, 118), 20, 5, 30, 120, Palette.TextDark);
        p.DrawLine(V(190, 60), V(190, 20), 3, SteelDark);
        p.FillPolygon([V(190, 20), V(222, 30), V(190, 40)], Red);
    }
}
