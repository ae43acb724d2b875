/*
 * Paints the goods pictures in code and registers two sprites per id, a 200-pixel tile and a
 * 72-pixel round icon. Register ties each resource name to a call of Paint, which lays down the
 * background in the colour from Hue and then draws the shape chosen by id. Both sizes share one
 * set of shape coordinates, which the local functions P and R turn into pixels. Later fills cover
 * earlier ones, so the order of the Fill calls is part of each drawing.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.PixelArt;

namespace MoneyTree.Rewards;

/// <summary>
/// Pictures of the puzzle goods, "Truth/goods_" + id (and "_icon" for the small puzzle-piece
/// icon): a tinted tile with the goods drawn on it, one shape per id of the goods table.
/// </summary>
internal static class GoodsArt
{
    public const string Prefix = "Truth/goods_";
    /// <summary>
    /// An id added here also needs a case in Paint, or it gets the cash picture. Hue must be able
    /// to handle it too: apart from the two named ids it expects a whole number from 1 up.
    /// </summary>
    public static readonly string[] Ids = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10", "11", "12", PuzzleGoods.LuckyId, PuzzleGoods.PayPalId];

    private static readonly Color Ink = Color.Hex("#2B2F3A");
    private static readonly Color Metal = Color.Hex("#DDE3EA");

    public static void Register(ResourceStore r)
    {
        foreach (string id in Ids)
        {
            string goods = id;
            r.RegisterSprite(Prefix + goods, () => Paint(goods, 200, false));
            r.RegisterSprite(Prefix + goods + "_icon", () => Paint(goods, 72, true));
        }
    }

    private static readonly string[] Hues = ["#5FC3FF", "#FFB23F", "#8E5CFF", "#3CCB86", "#FF7A3D", "#35B6FF", "#FF5A7A", "#6C8CFF", "#2BB673", "#FFC928", "#A0D911", "#13C2C2"];

    /// <summary>
    /// Numbered goods take their colour by position: "1" gives index 0 and "12" gives index 11. A
    /// "13" would wrap round to the first colour, while text that is not a number makes int.Parse
    /// throw.
    /// </summary>
    private static Color Hue(string id) => id switch
    {
        PuzzleGoods.LuckyId => Color.Hex("#FF7AC8"),
        PuzzleGoods.PayPalId => Palette.CashGreen,
        _ => Color.Hex(Hues[(int.Parse(id, System.Globalization.CultureInfo.InvariantCulture) - 1) % Hues.Length]),
    };

    private static Sprite Paint(string id, int size, bool icon)
    {
        float s = size / 200f;
        var hue = Hue(id);
        var art = new PixelArt(size, size);
        // The backgrounds scale with the full size, not with the reduced k of the shapes. At 72
        // pixels the icon is a white disc of radius 34 under a coloured one of radius 30, which
        // leaves a white rim 4 pixels wide.
        if (icon)
            art.Fill(p => Circle(p, new(size / 2f, size / 2f), size / 2f - 2), Color.White)
               .Fill(p => Circle(p, new(size / 2f, size / 2f), size / 2f - 6), VerticalGradient(hue.Scale(1.15f), hue, 0, size));
        else
            art.Fill(p => RoundedRect(p, new Vector2(6, 6) * s, new Vector2(194, 194) * s, 40 * s), VerticalGradient(hue.Scale(1.2f), hue, 0, size))
               .Fill(p => Circle(p, new Vector2(100, 80) * s, 70 * s), new Color(1, 1, 1, 0.22f), 20 * s);
        // Shapes are laid out on a 200-unit square and scaled; the icon shows them smaller.
        float k = icon ? s * 0.8f : s;
        // Shifts the reduced drawing back to the middle. For the icon s is 0.36 and k is 0.288, so
        // the offset is 36 - 28.8 = 7.2 and the layout centre (100, 100) lands on pixel (36, 36).
        // The tile has k = 1 and no offset.
        var o = icon ? new Vector2(size / 2f - 100 * k, size / 2f - 100 * k) : Vector2.Zero;
        // P is for positions and R for lengths, which must not take the offset. A raw number in a
        // shape would fit the tile but miss its place in the icon.
        Vector2 P(float x, float y) => o + new Vector2(x, y) * k;
        float R(float v) => v * k;
        switch (id)
        {
            case "1": // earbuds
                // The shape functions act as signed distances, negative inside, so MathF.Min joins
                // two shapes into one fill. The pairs mirror each other about x = 100.
                art.Fill(p => MathF.Min(Circle(p, P(70, 80), R(24)), Circle(p, P(130, 80), R(24))), Color.White)
                   .Fill(p => MathF.Min(Segment(p, P(70, 100), P(74, 150), R(9)), Segment(p, P(130, 100), P(126, 150), R(9))), Color.White)
                   .Fill(p => MathF.Min(Circle(p, P(70, 80), R(10)), Circle(p, P(130, 80), R(10))), Ink);
                break;
            case "2": // smart watch
                // The strap goes first and the case covers its middle, leaving it visible from y
                // 30 to 62 and from 138 to 170.
                art.Fill(p => RoundedRect(p, P(78, 30), P(122, 170), R(12)), Ink)
                   .Fill(p => RoundedRect(p, P(62, 62), P(138, 138), R(20)), Metal)
                   .Fill(p => RoundedRect(p, P(70, 70), P(130, 130), R(14)), Ink)
                   .Fill(p => Segment(p, P(100, 100), P(100, 80), R(4)), Palette.CashGreen)
                   .Fill(p => Segment(p, P(100, 100), P(115, 108), R(4)), Palette.CashGreen);
                break;
            case "3": // tablet
                // Gradient ends are pixel rows, hence P(0, 46).Y instead of 46; in the icon that
                // row is about 20.4.
                art.Fill(p => RoundedRect(p, P(44, 36), P(156, 164), R(16)), Ink)
                   .Fill(p => RoundedRect(p, P(54, 46), P(146, 154), R(8)), VerticalGradient(Color.Hex("#7FD3FF"), Color.Hex("#CFF2FF"), P(0, 46).Y, P(0, 154).Y));
                break;
            case "4": // game console pad
                // The body is one bar joined with two round grips. The white cross is two bars
                // that meet around (65, 103).
                art.Fill(p => MathF.Min(RoundedRect(p, P(30, 70), P(170, 140), R(34)), MathF.Min(Circle(p, P(56, 132), R(26)), Circle(p, P(144, 132), R(26)))), Ink)
                   .Fill(p => MathF.Min(RoundedRect(p, P(50, 98), P(80, 108), R(2)), RoundedRect(p, P(60, 88), P(70, 118), R(2))), Color.White)
                   .Fill(p => MathF.Min(Circle(p, P(132, 94), R(8)), Circle(p, P(148, 110), R(8))), Palette.Gold);
                break;
            case "5": // speaker
                art.Fill(p => RoundedRect(p, P(60, 30), P(140, 170), R(22)), Ink)
                   .Fill(p => Circle(p, P(100, 120), R(30)), Metal)
                   .Fill(p => Circle(p, P(100, 120), R(14)), Ink)
                   .Fill(p => Circle(p, P(100, 64), R(14)), Metal);
                break;
            case "6": // camera
                art.Fill(p => RoundedRect(p, P(30, 64), P(170, 150), R(18)), Color.White)
                   .Fill(p => RoundedRect(p, P(56, 50), P(96, 70), R(6)), Color.White)
                   .Fill(p => Circle(p, P(100, 108), R(32)), Ink)
                   .Fill(p => Circle(p, P(100, 108), R(18)), Color.Hex("#6C8CFF"))
                   .Fill(p => Circle(p, P(148, 80), R(7)), Palette.PrimaryTop);
                break;
            case "7": // headphones
                // Abs of the circle's distance minus 9 leaves a ring between radii 49 and 67.
                // MathF.Max keeps only what lies in both shapes, so the second term cuts away
                // everything below y = 110 and an arch remains. The ear cups start at y = 100 and
                // cover its ends.
                art.Fill(p => MathF.Max(MathF.Abs(Circle(p, P(100, 110), R(58))) - R(9), p.Y - P(0, 110).Y), Ink)
                   .Fill(p => MathF.Min(RoundedRect(p, P(30, 100), P(64, 160), R(14)), RoundedRect(p, P(136, 100), P(170, 160), R(14))), Color.White);
                break;
            case "8": // laptop
                art.Fill(p => RoundedRect(p, P(46, 46), P(154, 124), R(10)), Ink)
                   .Fill(p => RoundedRect(p, P(54, 54), P(146, 116), R(4)), Color.Hex("#7FD3FF"))
                   .Fill(p => RoundedRect(p, P(26, 128), P(174, 146), R(8)), Metal);
                break;
            case "9": // phone
                art.Fill(p => RoundedRect(p, P(64, 26), P(136, 174), R(16)), Ink)
                   .Fill(p => RoundedRect(p, P(72, 38), P(128, 162), R(10)), VerticalGradient(Color.Hex("#FFB23F"), Color.Hex("#FF5A7A"), P(0, 38).Y, P(0, 162).Y));
                break;
            case "10": // drone
                // The arms cross at the centre, the slightly transparent rotors go over their
                // ends, and the body comes last to hide the crossing.
                art.Fill(p => MathF.Min(Segment(p, P(50, 70), P(150, 130), R(7)), Segment(p, P(150, 70), P(50, 130), R(7))), Ink)
                   .Fill(p => MathF.Min(MathF.Min(Circle(p, P(50, 70), R(22)), Circle(p, P(150, 70), R(22))), MathF.Min(Circle(p, P(50, 130), R(22)), Circle(p, P(150, 130), R(22)))), new Color(1, 1, 1, 0.85f))
                   .Fill(p => RoundedRect(p, P(80, 86), P(120, 114), R(10)), Ink);
                break;
            case "11": // robot vacuum
                art.Fill(p => Circle(p, P(100, 104), R(66)), Metal)
                   .Fill(p => Circle(p, P(100, 104), R(52)), Ink)
                   .Fill(p => Circle(p, P(100, 80), R(12)), Palette.CashGreen);
                break;
            case "12": // e-reader
                art.Fill(p => RoundedRect(p, P(54, 30), P(146, 170), R(12)), Metal)
                   .Fill(p => RoundedRect(p, P(64, 42), P(136, 146), R(4)), Color.Hex("#F4F1E8"))
                   .Fill(p => MathF.Min(MathF.Min(Segment(p, P(74, 62), P(126, 62), R(3)), Segment(p, P(74, 80), P(126, 80), R(3))), Segment(p, P(74, 98), P(110, 98), R(3))), Color.Hex("#8A8F99"));
                break;
            case PuzzleGoods.LuckyId: // a question mark
                // The hook is a ring between radii 24 and 48 with a piece removed. The second
                // operand comes to 99 where x is under 70 and y over 80, which puts the lower left
                // outside the shape, and to -1 elsewhere, which leaves the ring's edges as they
                // are. The short stroke and the dot follow below.
                art.Fill(p => MathF.Max(MathF.Abs(Circle(p, P(100, 74), R(36))) - R(12), -(p.X - P(72, 0).X) * 0 + (P(0, 84).Y - p.Y) * 0 - 1 + (p.X < P(70, 0).X && p.Y > P(0, 80).Y ? 100 : 0)), Color.White)
                   .Fill(p => Segment(p, P(112, 104), P(100, 124), R(12)), Color.White)
                   .Fill(p => Circle(p, P(100, 156), R(13)), Color.White);
                break;
            // Of the registered ids, PayPalId is the one without its own case, so it is drawn
            // here.
            default: // cash
                art.Fill(p => RoundedRect(p, P(30, 60), P(170, 140), R(14)), Color.White)
                   .Fill(p => RoundedRect(p, P(40, 70), P(160, 130), R(8)), Color.Hex("#45D08C"))
                   .Fill(p => Circle(p, P(100, 100), R(22)), Color.White)
                   .Fill(p => Segment(p, P(100, 86), P(100, 114), R(4)), Palette.CashGreen);
                break;
        }
        return art.ToSprite((icon ? "goods-icon-" : "goods-") + id);
    }
}
