/*
 * Paints an icon for each index from 0 to 29 and registers it under that index's key. Register
 * only supplies the index; Paint derives shape and colours from it by arithmetic, so the same
 * index gives the same picture and no table of icons is needed.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.TreeScreen.TreeArt;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The 30 prop icons, one per branch kind: six shapes (fruit, flower, acorn, star, gem, leaf)
/// in five hue families, so neighbouring branches never share a look.
/// </summary>
internal static class PropArt
{
    /// <summary>
    /// Paint's coordinates are fixed numbers for an 80 px square, so another size would crop the
    /// icons or leave space, not scale them.
    /// </summary>
    public const int Size = 80;

    /// <summary>
    /// Light shade first, dark second. Paint takes the row modulo 5, so a new row also needs that
    /// number changed.
    /// </summary>
    private static readonly string[][] Hues =
    [
        ["#FF5A5F", "#C8323A"], // red
        ["#FFB627", "#D9860B"], // amber
        ["#B46CFF", "#7C3AD1"], // violet
        ["#3EC1F2", "#1682C4"], // sky
        ["#FF7EC2", "#D9468F"], // pink
    ];

    public static void Register(ResourceStore r)
    {
        for (int i = 0; i < 30; i++)
        {
            // Without the copy, a paint function run after the loop would see i as 30 for each
            // icon.
            int k = i;
            r.RegisterSprite(Prop(k), () => Paint(k));
        }
    }

    public static Sprite Paint(int index)
    {
        int shape = index % 6;
        // Adding the row number shifts the hues in each group of six. Index 0 is a red fruit and 6
        // a violet one, (1 + 6) % 5 = 2. A shape meets all five hues over the 30 indices, so no
        // pair repeats.
        var hue = Hues[(index / 6 + index) % 5];
        var light = Color.Hex(hue[0]);
        var dark = Color.Hex(hue[1]);
        var p = new Painter(Size, Size, "prop" + index);
        var c = V(40, 42);
        switch (shape)
        {
            case 0: // fruit
                // The gradient starts up and left of the fruit's centre, and its radius of 40
                // reaches about the far lower right edge, where the dark shade ends.
                p.FillCircle(c + V(0, 4), 28, Fill.Radial(c - V(8, 6), 40, light, dark));
                p.DrawLine(c + V(0, -22), c + V(4, -34), 5, Palette.TrunkDark);
                p.FillEllipse(c + V(14, -30), V(12, 6), Palette.Leaf);
                p.FillEllipse(c + V(-10, -6), V(6, 9), new Color(1, 1, 1, 0.5f));
                break;
            case 1: // flower
                for (int k = 0; k < 5; k++)
                {
                    // The float 5f matters, as whole-number division would give 0 for each petal.
                    // The quarter turn back points the first petal up.
                    float a = k / 5f * MathF.Tau - MathF.PI / 2;
                    p.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 20, 15, light);
                }
                p.FillCircle(c, 13, Palette.Gold);
                p.FillCircle(c - V(3, 3), 5, Palette.GoldShine);
                break;
            case 2: // acorn
                p.FillEllipse(c + V(0, 8), V(22, 26), Fill.Vertical(14, 74, light, dark));
                // The cap covers the nut's top, so it follows the nut.
                p.FillEllipse(c + V(0, -10), V(27, 14), Palette.Trunk);
                p.FillRect(R(36, 10, 8, 12), Palette.TrunkDark);
                p.FillEllipse(c + V(-8, 8), V(5, 10), new Color(1, 1, 1, 0.45f));
                break;
            case 3: // star
                p.FillStar(c, 5, 34, 15, Fill.Vertical(6, 76, light, dark));
                p.FillStar(c - V(3, 3), 5, 14, 6, new Color(1, 1, 1, 0.55f));
                break;
            case 4: // gem
                Span<Vector2> gem = [V(18, 28), V(30, 14), V(50, 14), V(62, 28), V(40, 70)];
                p.FillPolygon(gem, Fill.Vertical(14, 70, light, dark));
                // Darkens the part below y 28, leaving the upper facets lighter.
                p.FillPolygon([V(18, 28), V(62, 28), V(40, 70)], dark.WithAlpha(0.45f));
                p.FillPolygon([V(30, 14), V(40, 28), V(50, 14)], new Color(1, 1, 1, 0.55f));
                break;
            default: // leaf
                p.FillEllipse(c, V(18, 30), Fill.Vertical(10, 72, light, dark));
                // The rib ends at y 76, 4 px below the blade, and so forms the stalk.
                p.DrawLine(c + V(0, -26), c + V(0, 34), 4, dark.Scale(0.8f));
                p.DrawLine(c, c + V(10, -10), 3, dark.Scale(0.8f));
                p.DrawLine(c + V(0, 10), c + V(-10, 0), 3, dark.Scale(0.8f));
                break;
        }
        return p.ToSprite("prop" + index);
    }
}
