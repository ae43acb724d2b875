/*
 * Paints the tree screen's pictures in code and makes them available under string paths. Register
 * gives the resource store one factory per path, while PaintPart skips the store and paints a tree
 * part directly, so both must lead to the same painters. Each painter opens a canvas, lays its
 * shapes from back to front, with y growing downward, and returns a sprite. Where shapes are
 * scattered at random the seed is fixed, so a picture comes out the same at each painting.
 */
using System.Numerics;
using Engine;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The tree screen's sprites, painted once on first use and cached by the resource store:
/// tree parts, sky and ground, node widgets, effects, bar buttons and icons.
/// </summary>
internal static partial class TreeArt
{
    public const string Trunk = "TreeArt/Trunk";
    /// <summary>A second trunk piece, with a knot hole, taken every other segment so a tall trunk is no repeated pole.</summary>
    public const string TrunkKnot = "TreeArt/TrunkKnot";
    public const string TrunkBase = "TreeArt/TrunkBase";
    public const string TrunkTaper = "TreeArt/TrunkTaper";
    /// <summary>
    /// Top width over bottom width of the taper piece. Whatever stands on that piece has to be
    /// narrowed by the same ratio for the edges to meet.
    /// </summary>
    public const float TaperRatio = 0.84f;
    public const string BranchLeft = "TreeArt/BranchLeft";
    public const string BranchRight = "TreeArt/BranchRight";
    /// <summary>Leaf clusters differ from branch to branch: this many looks per side.</summary>
    public const int BranchLooks = 3;

    /// <summary>The picture of branch i (0-based) on its side: the first look is the plain path, the others numbered.</summary>
    public static string Branch(bool left, int i)
    {
        // Looks repeat every three branches: branch 4 on the left has look 1 and the path
        // "TreeArt/BranchLeft1". The index must not be negative, since -1 % 3 is -1 and would give
        // a path that is not registered.
        int look = i % BranchLooks;
        var side = left ? BranchLeft : BranchRight;
        return look == 0 ? side : side + look;
    }
    public const string Crown = "TreeArt/Crown";
    public const string Leaves = "TreeArt/Leaves";
    public const string Ground = "TreeArt/Ground";
    public const string Hills = "TreeArt/Hills";
    public const string Cloud = "TreeArt/Cloud";
    public const string Star = "TreeArt/Star";
    public const string Coin = "TreeArt/Coin";
    public const string Cash = "TreeArt/Cash";
    public const string UpArrow = "TreeArt/UpArrow";
    public const string BarBack = "TreeArt/BarBack";
    public const string BarGold = "TreeArt/BarGold";
    public const string BarGreen = "TreeArt/BarGreen";
    public const string NodeCard = "TreeArt/NodeCard";
    public const string Pill = "TreeArt/Pill";
    public const string ChevronUp = "TreeArt/ChevronUp";
    public const string ChevronDown = "TreeArt/ChevronDown";
    public const string RoundOrange = "TreeArt/RoundOrange";
    public const string RoundBlue = "TreeArt/RoundBlue";
    public const string RoundGreen = "TreeArt/RoundGreen";
    public const string IconUpgrade = "TreeArt/IconUpgrade";
    public const string IconHouse = "TreeArt/IconHouse";
    public const string IconRain = "TreeArt/IconRain";
    public const string IconGear = "TreeArt/IconGear";
    public const string IconVideo = "TreeArt/IconVideo";
    public const string Gift = "TreeArt/Gift";
    public const string BottomBar = "TreeArt/BottomBar";
    public const string TaskBar = "TreeArt/TaskBar";
    public const string WalletCash = "TreeArt/WalletCash";
    public const string WalletCard = "TreeArt/WalletCard";
    public const string Glow = "TreeArt/Glow";
    public const string Soft = "TreeArt/Soft";
    public const string Dot = "TreeArt/Dot";

    /// <summary>
    /// Register covers pages 0 to 6; a page outside that range gives a path without a factory here.
    /// </summary>
    public static string SkyPage(int page) => "TreeArt/Sky" + page;
    public static string Prop(int index) => "TreeArt/Prop" + index;
    /// <summary>
    /// Index 2 gives "TreeArt/Deco2", or "TreeArt/Deco2Up" once upgraded.
    /// </summary>
    public static string Decoration(int index, bool upgraded) => "TreeArt/Deco" + index + (upgraded ? "Up" : "");

    /// <summary>Sky colours from the ground page (0) up to the highest page (5), bottom and top of each.</summary>
    private static readonly Color[] SkyStops =
    [
        Palette.SkyBottom, Palette.SkyTop, Color.Hex("#4FB4F5"), Color.Hex("#3C8FE0"),
        Color.Hex("#3B6FC8"), Color.Hex("#3A4FA8"), Color.Hex("#2E3580"),
    ];

    /// <summary>One of the tree's part pictures, painted afresh (for pictures composed from the parts).</summary>
    internal static Sprite PaintPart(string path) => path switch
    {
        Trunk => PaintTrunk(),
        TrunkKnot => PaintTrunk(knot: true),
        TrunkBase => PaintTrunkBase(),
        TrunkTaper => PaintTrunkTaper(),
        _ when path.StartsWith(BranchLeft, StringComparison.Ordinal) => PaintBranch(true, BranchLook(path, BranchLeft)),
        _ when path.StartsWith(BranchRight, StringComparison.Ordinal) => PaintBranch(false, BranchLook(path, BranchRight)),
        Crown => PaintCrown(),
        Leaves => PaintLeaves(),
        Coin => CoinArt.Paint(128),
        _ => throw new ArgumentException("not a tree part: " + path, nameof(path)),
    };

    /// <summary>
    /// Hands over factories only, so the painting is left to the store. A new path constant needs
    /// an entry here before it can be loaded, and a tree part that is used in composed pictures
    /// needs one in PaintPart as well.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        // The lambda is needed because a method with an optional parameter does not convert to a
        // delegate without parameters.
        r.RegisterSprite(Trunk, () => PaintTrunk());
        r.RegisterSprite(TrunkKnot, () => PaintTrunk(knot: true));
        r.RegisterSprite(TrunkBase, PaintTrunkBase);
        r.RegisterSprite(TrunkTaper, PaintTrunkTaper);
        for (int look = 0; look < BranchLooks; look++)
        {
            // The factories run after the loop, and a for variable is shared by the lambdas made
            // in it. Without this copy they would all see the final value, 3.
            int k = look;
            r.RegisterSprite(Branch(false, k), () => PaintBranch(false, k));
            r.RegisterSprite(Branch(true, k), () => PaintBranch(true, k));
        }
        r.RegisterSprite(Crown, PaintCrown);
        r.RegisterSprite(Leaves, PaintLeaves);
        r.RegisterSprite(Ground, PaintGround);
        r.RegisterSprite(Hills, PaintHills);
        r.RegisterSprite(Cloud, PaintCloud);
        r.RegisterSprite(Star, PaintStar);
        r.RegisterSprite(Coin, () => CoinArt.Paint(128));
        r.RegisterSprite(Cash, PaintCash);
        r.RegisterSprite(UpArrow, PaintUpArrow);
        r.RegisterSprite(BarBack, () => PaintBar(new Color(0, 0, 0, 0.35f), null, "bar-back"));
        r.RegisterSprite(BarGold, () => PaintBar(Palette.Gold, Palette.GoldRim, "bar-gold"));
        r.RegisterSprite(BarGreen, () => PaintBar(Color.Hex("#7EE06A"), Palette.LeafDark, "bar-green"));
        // The border of 34 is a little more than the corner radius of 30, so the rounded corners
        // lie wholly inside the fixed margins when the card is stretched. The pill (56 and 60) and
        // the task bar (56 and 64) follow the same rule; keep it when changing a radius.
        r.RegisterSprite(NodeCard, () => PaintRounded(96, 96, 30, new Color(0.16f, 0.10f, 0.05f, 0.55f), "node-card", 34));
        r.RegisterSprite(Pill, () => PaintRounded(128, 128, 56, new Color(0.16f, 0.10f, 0.05f, 0.55f), "pill", 60));
        r.RegisterSprite(ChevronUp, () => PaintChevron(true));
        r.RegisterSprite(ChevronDown, () => PaintChevron(false));
        r.RegisterSprite(RoundOrange, () => PaintRoundButton(Palette.PrimaryTop, Palette.PrimaryBottom, "round-orange"));
        r.RegisterSprite(RoundBlue, () => PaintRoundButton(Palette.SecondaryTop, Palette.SecondaryBottom, "round-blue"));
        r.RegisterSprite(RoundGreen, () => PaintRoundButton(Color.Hex("#6FD66A"), Palette.CashGreen, "round-green"));
        r.RegisterSprite(IconUpgrade, PaintIconUpgrade);
        r.RegisterSprite(IconHouse, PaintIconHouse);
        r.RegisterSprite(IconRain, PaintIconRain);
        r.RegisterSprite(IconGear, PaintIconGear);
        r.RegisterSprite(IconVideo, PaintIconVideo);
        r.RegisterSprite(Gift, PaintGift);
        r.RegisterSprite(BottomBar, PaintBottomBar);
        r.RegisterSprite(TaskBar, () => PaintRounded(160, 160, 56, new Color(1, 1, 1, 0.88f), "task-bar", 64));
        r.RegisterSprite(WalletCash, () => PaintWallet(Palette.CashGreen, true));
        r.RegisterSprite(WalletCard, () => PaintWallet(Palette.GiftOrange, false));
        r.RegisterSprite(Glow, PaintGlow);
        // Plain white, so the colour set on the image decides how it looks; the task bar's
        // dividers use it that way.
        r.RegisterSprite(Soft, () => PaintRounded(16, 16, 0, Color.White, "soft", 0));
        r.RegisterSprite(Dot, () => PaintRounded(32, 32, 16, Color.White, "dot", 0));
        // One page for each of the seven sky stops. The copy inside the loop serves the same
        // purpose as the one for the branch looks.
        for (int page = 0; page <= 6; page++)
        {
            int p = page;
            r.RegisterSprite(SkyPage(p), () => PaintSky(p));
        }
        PropArt.Register(r);
        DecorationArt.Register(r);
    }

    // ----- helpers -----

    internal static Rect R(float x, float y, float w, float h) => new(x, y, w, h);
    internal static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Paints a leaf ball around c. The outer lobes can reach 1.05 times size sideways (0.55 for
    /// the offset and up to 0.5 for the lobe), and about 0.89 below and 0.73 above, so the canvas
    /// needs that much room around the centre.
    /// </summary>
    internal static void LeafCluster(Painter p, Vector2 c, float size, int seed)
    {
        // Lobe sizes come from this generator in drawing order. An extra draw in the first loop
        // would change the sizes in the second and so the look of every cluster.
        var rnd = new Random(seed);
        // Dark underside, mid greens, then light highlights toward the upper left.
        for (int i = 0; i < 9; i++)
        {
            // Nine lobes, 40 degrees apart, on a flattened ring. The ring sits 0.08 of size below
            // the centre, and the next one 0.04 above it, which leaves the dark leaves showing
            // underneath.
            float a = i / 9f * MathF.Tau;
            var at = c + new Vector2(MathF.Cos(a) * size * 0.55f, MathF.Sin(a) * size * 0.38f + size * 0.08f);
            float rr = size * (0.38f + (float)rnd.NextDouble() * 0.12f);
            p.FillEllipse(at, new Vector2(rr, rr * 0.85f), Palette.LeafDark);
        }
        for (int i = 0; i < 7; i++)
        {
            // The turn of 0.4 radians keeps the first mid-green lobe from sitting in line with the
            // first dark one.
            float a = i / 7f * MathF.Tau + 0.4f;
            var at = c + new Vector2(MathF.Cos(a) * size * 0.38f, MathF.Sin(a) * size * 0.26f - size * 0.04f);
            float rr = size * (0.32f + (float)rnd.NextDouble() * 0.1f);
            p.FillEllipse(at, new Vector2(rr, rr * 0.82f), Palette.Leaf);
        }
        for (int i = 0; i < 4; i++)
        {
            // The four highlights sit at -0.25, -0.09, 0.07 and 0.23 of size across, and the odd
            // ones are raised by 0.08, which gives a zigzag instead of a row.
            var at = c + new Vector2(-size * 0.25f + i * size * 0.16f, -size * 0.22f - (i % 2) * size * 0.08f);
            p.FillEllipse(at, new Vector2(size * 0.16f, size * 0.11f), Palette.LeafLight.WithAlpha(0.9f));
        }
    }

    private static Sprite PaintRounded(int w, int h, float radius, Color color, string name, float border)
    {
        var p = new Painter(w, h, name);
        p.FillRoundedRect(R(0, 0, w, h), radius, color);
        // A border of 0 means the sprite has no fixed margins and stretches as a whole.
        return p.ToSprite(name, border > 0 ? Border.All(border) : default);
    }

    // ----- tree -----

    private static Sprite PaintTrunk(bool knot = false)
    {
        const int w = 128, h = 256;
        string name = knot ? "trunk-knot" : "trunk";
        var p = new Painter(w, h, name);
        // Runs from dark to mid brown; the next fill covers the right 55 percent and runs back to
        // dark. Together they darken both edges, so the flat strip looks round.
        p.FillRect(R(0, 0, w, h), Fill.Horizontal(0, w, Palette.TrunkDark, Palette.Trunk));
        p.FillRect(R(w * 0.45f, 0, w * 0.55f, h), Fill.Horizontal(w * 0.45f, w, Palette.Trunk, Palette.TrunkDark));
        p.FillRect(R(w * 0.3f, 0, w * 0.14f, h), Color.Hex("#A06C40").WithAlpha(0.55f));
        // Separate seeds give the two pieces different bark marks, which helps when they alternate
        // up the trunk.
        var rnd = new Random(knot ? 23 : 7);
        for (int i = 0; i < 9; i++)
        {
            // Marks are spaced 27 apart with up to 8 of jitter, so they cannot swap order. Their
            // centres fall between 26 and 110 across the 128-wide piece.
            float y = 14 + i * 27 + (float)rnd.NextDouble() * 8;
            float x = 14 + (float)rnd.NextDouble() * (w - 44);
            // Marks 3 and 4 would land on the knot hole, which spans y 100 to 148. The pattern
            // reads as "i is 3 or i is 4", both only with a knot. The skip comes after the two
            // random draws, so the later marks do not depend on it.
            if (knot && i is 3 or 4) continue;
            p.FillArc(V(x + 12, y + 16), 16, 4, 200, 120, Palette.TrunkDark.WithAlpha(0.75f));
        }
        if (knot)
        {
            p.FillEllipse(V(78, 124), V(17, 24), Color.Hex("#A06C40"));
            // The hole is centred 3 lower than its rim, so the light rim is 10 thick at the top
            // and 4 at the bottom, which gives it depth.
            p.FillEllipse(V(78, 127), V(11, 17), Color.Hex("#4A2E17"));
            p.FillArc(V(78, 124), 21, 4, 200, 140, Palette.TrunkDark.WithAlpha(0.8f));
        }
        return p.ToSprite(name);
    }

    /// <summary>A trunk piece whose top is <see cref="TaperRatio"/> of its bottom width, for the top of the trunk.</summary>
    private static Sprite PaintTrunkTaper()
    {
        const int w = 128, h = 256;
        var p = new Painter(w, h, "trunk-taper");
        // Each side loses half of the missing width: 128 * 0.16 / 2 = 10.24, which leaves a top
        // about 107.5 wide. The bottom keeps the full 128 and so meets a plain trunk piece.
        float inset = w * (1 - TaperRatio) / 2;
        Span<Vector2> outline = [V(inset, 0), V(w - inset, 0), V(w, h), V(0, h)];
        p.FillPolygon(outline, Fill.Horizontal(0, w, Palette.TrunkDark, Palette.Trunk));
        p.FillPolygon([V(w * 0.5f, 0), V(w - inset, 0), V(w, h), V(w * 0.5f, h)], Fill.Horizontal(w * 0.45f, w, Palette.Trunk, Palette.TrunkDark));
        // The light stripe ends at 0.30 to 0.44 of the width at the bottom, the same place as in
        // PaintTrunk, so it runs on across the joint.
        p.FillPolygon([V(w * 0.32f, 0), V(w * 0.44f, 0), V(w * 0.44f, h), V(w * 0.3f, h)], Color.Hex("#A06C40").WithAlpha(0.55f));
        for (int i = 0; i < 8; i++)
        {
            float y = 18 + i * 30;
            // Spreads the marks without a random generator: the remainder gives x = 22, 59, 28, 65
            // and so on, switching between left and right.
            float x = 22 + (i * 37) % (w - 60);
            p.FillArc(V(x + 12, y + 16), 16, 4, 200, 120, Palette.TrunkDark.WithAlpha(0.75f));
        }
        return p.ToSprite("trunk-taper");
    }

    private static Sprite PaintTrunkBase()
    {
        const int w = 320, h = 256;
        var p = new Painter(w, h, "trunk-base");
        // The top edge runs from 96 to 224, which is the 128 width of a trunk piece, so the two
        // join flush. From there the outline flares into roots that reach from 8 to 312.
        Span<Vector2> pts =
        [
            V(96, 0), V(224, 0), V(228, 120), V(250, 190), V(312, 250), V(200, 240), V(160, 212),
            V(120, 240), V(8, 250), V(70, 190), V(92, 120),
        ];
        p.FillPolygon(pts, Fill.Horizontal(0, w, Palette.TrunkDark, Palette.Trunk));
        // Repeats the outline's right half, from the middle at 160, with the shading reversed so
        // that the right edge is dark too. A change to the right side of the outline must be made
        // in both lists.
        p.FillPolygon([V(160, 0), V(224, 0), V(228, 120), V(250, 190), V(312, 250), V(200, 240), V(160, 212)], Fill.Horizontal(160, 312, Palette.Trunk, Palette.TrunkDark));
        // Starting 38 in from the trunk's left edge at 96, the stripe continues the one in
        // PaintTrunk, which starts at 0.3 * 128 = 38.4.
        p.FillRect(R(134, 0, 18, 200), Color.Hex("#A06C40").WithAlpha(0.5f));
        return p.ToSprite("trunk-base");
    }

    /// <summary>
    /// Reverses Branch: "TreeArt/BranchRight2" gives 2, while a bare path or a tail that is not a
    /// number gives 0, the plain look.
    /// </summary>
    private static int BranchLook(string path, string side) => path.Length > side.Length && int.TryParse(path[side.Length..], out int k) ? k : 0;

    private static Sprite PaintBranch(bool left, int look)
    {
        const int w = 320, h = 220;
        string name = (left ? "branch-left" : "branch-right") + look;
        var p = new Painter(w, h, name);
        // Coordinates are written for a right branch, with the trunk at the left. For a left
        // branch they are mirrored across the canvas, so 14 becomes 306. New shapes must pass
        // their x through this to appear on the proper side.
        float X(float x) => left ? w - x : x;
        // The limb leaves the trunk at the lower inner edge and rises to the tip.
        Span<Vector2> limb = [V(X(14), 144), V(X(14), 202), V(X(120), 168), V(X(236), 112), V(X(226), 92), V(X(110), 136)];
        p.FillPolygon(limb, Fill.Vertical(90, 200, Palette.Trunk, Palette.TrunkDark));
        // A rounded collar where the limb meets the trunk, widening into it instead of ending flat.
        p.FillEllipse(V(X(20), 173), V(22, 33), Fill.Vertical(140, 206, Palette.Trunk, Palette.TrunkDark));
        p.FillEllipse(V(X(28), 166), V(10, 14), Color.Hex("#A06C40").WithAlpha(0.45f));
        p.DrawLine(V(X(150), 140), V(X(190), 170), 10, Palette.TrunkDark);
        // Each look: its own leaf pattern, size and small twig leaves, so no two neighbours match.
        float radius = look switch { 1 => 100, 2 => 86, _ => 92 };
        // Later looks move the cluster inward and up, from (230, 96) for look 0 to (218, 88) for
        // look 2. Only its centre is mirrored, not its pattern, so the sides get seeds of their
        // own: 11, 18, 25 on the left and 12, 19, 26 on the right.
        LeafCluster(p, V(X(230 - look * 6), 96 - look * 4), radius, (left ? 11 : 12) + look * 7);
        // Look 0 has only this outer tuft, which covers the end of the twig; look 1 has only the
        // inner tuft below, and look 2 has both.
        if (look != 1)
        {
            p.FillEllipse(V(X(188), 178), V(30, 20), Palette.LeafDark);
            p.FillEllipse(V(X(186), 174), V(20, 12), Palette.Leaf);
        }
        if (look != 0)
        {
            p.FillEllipse(V(X(128), 150), V(22, 15), Palette.LeafDark);
            p.FillEllipse(V(X(126), 146), V(14, 9), Palette.LeafLight);
        }
        return p.ToSprite(name);
    }

    private static Sprite PaintCrown()
    {
        const int w = 560, h = 460;
        var p = new Painter(w, h, "crown");
        // The shade under the crown is a darker leaf mass inside its outline, not a blurred halo around it.
        p.FillEllipse(V(280, 300), V(236, 140), Palette.LeafDark);
        // The large middle cluster goes first, the side clusters overlap it, and the top one lies
        // over them all. Its widest reach is about 241 from the centre at 280, which fits the
        // 560-wide canvas. Each cluster has its own seed so the lobes do not repeat.
        LeafCluster(p, V(280, 260), 230, 3);
        LeafCluster(p, V(150, 300), 130, 4);
        LeafCluster(p, V(410, 300), 130, 5);
        LeafCluster(p, V(280, 150), 150, 6);
        return p.ToSprite("crown");
    }

    private static Sprite PaintLeaves()
    {
        var p = new Painter(240, 200, "leaves");
        // A size of 100 can reach 105 sideways, leaving 15 free at each edge of the canvas.
        LeafCluster(p, V(120, 104), 100, 9);
        return p.ToSprite("leaves");
    }

    private static Sprite PaintSky(int page)
    {
        // Eight columns are enough because the colour changes only from top to bottom.
        var p = new Painter(8, 256, "sky" + page);
        // The top of a page uses the stop that the next page has at its bottom, so stacked pages
        // meet in the same colour. Page 0 runs from stop 0 to stop 1. The clamp makes page 6, the
        // last one registered, a single flat colour, since both of its ends are stop 6.
        var top = SkyStops[Math.Min(page + 1, SkyStops.Length - 1)];
        var bottom = SkyStops[Math.Min(page, SkyStops.Length - 1)];
        p.FillRect(R(0, 0, 8, 256), Fill.Vertical(0, 256, top, bottom));
        return p.ToSprite("sky" + page);
    }

    private static Sprite PaintGround()
    {
        const int w = 512, h = 256;
        var p = new Painter(w, h, "ground");
        // Both ellipses are centred below the canvas and are wider than it, so only a gentle arch
        // shows. The dark one tops out at y 40 and the light one at 54, which leaves a dark rim
        // along the crest.
        p.FillEllipse(V(256, 300), V(420, 260), Palette.GrassShadow);
        p.FillEllipse(V(256, 316), V(400, 262), Palette.Grass);
        var rnd = new Random(5);
        // Soft light patches and a few tufts read as grass; thin strokes read as scratches.
        for (int i = 0; i < 22; i++)
        {
            float x = 30 + (float)rnd.NextDouble() * (w - 60);
            float y = 110 + (float)rnd.NextDouble() * 130;
            p.FillEllipse(V(x, y), V(16 + (float)rnd.NextDouble() * 14, 6), Palette.LeafLight.WithAlpha(0.45f));
        }
        for (int i = 0; i < 10; i++)
        {
            float x = 40 + (float)rnd.NextDouble() * (w - 80);
            float y = 120 + (float)rnd.NextDouble() * 110;
            // Each tuft has three blades: the middle one has a half-height of 9, and the outer
            // two, 6 to either side, have 7 and sit 3 lower.
            for (int k = -1; k <= 1; k++)
                p.FillEllipse(V(x + k * 6, y - 6 + Math.Abs(k) * 3), V(3, 9 - Math.Abs(k) * 2), Palette.GrassShadow.WithAlpha(0.8f));
        }
        return p.ToSprite("ground");
    }

    private static Sprite PaintHills()
    {
        const int w = 512, h = 200;
        var p = new Painter(w, h, "hills");
        p.FillEllipse(V(90, 210), V(210, 110), Palette.GrassShadow);
        p.FillEllipse(V(440, 220), V(230, 120), Palette.GrassShadow);
        p.FillEllipse(V(256, 250), V(330, 130), Palette.Grass);
        p.FillRect(R(0, 170, w, 30), Palette.Grass);
        var rnd = new Random(21);
        for (int i = 0; i < 14; i++)
        {
            // The ranges, x from 20 to 492 and y from 150 to 190, keep the dots of radius 5 wholly
            // on the canvas.
            float x = 20 + (float)rnd.NextDouble() * (w - 40);
            float y = 150 + (float)rnd.NextDouble() * 40;
            // Colours go round in turn, yellow, white, pink, and do not use up a random draw, so
            // changing them leaves the positions alone.
            var c = i % 3 == 0 ? Color.Hex("#FFE066") : i % 3 == 1 ? Color.White : Color.Hex("#FF8FB1");
            p.FillCircle(V(x, y), 5, c);
        }
        return p.ToSprite("hills");
    }

    private static Sprite PaintCloud()
    {
        var p = new Painter(256, 128, "cloud");
        // The pale-blue belly first, then opaque white lobes over it: no half-transparent overlaps, so no seams.
        var belly = Color.Hex("#D9EEFB");
        // The belly shapes sit 6 to 8 lower than the white ones that follow, so a strip of blue
        // stays visible along the underside. The order matters: painted last, the belly would
        // cover the white.
        p.FillEllipse(V(132, 98), V(112, 24), belly);
        p.FillCircle(V(92, 76), 38, belly);
        p.FillCircle(V(196, 84), 28, belly);
        p.FillEllipse(V(128, 90), V(108, 26), Color.White);
        p.FillCircle(V(90, 70), 38, Color.White);
        p.FillCircle(V(150, 58), 48, Color.White);
        p.FillCircle(V(196, 78), 28, Color.White);
        return p.ToSprite("cloud");
    }

    // ----- effects and widgets -----

    private static Sprite PaintStar()
    {
        var p = new Painter(64, 64, "star");
        // The faint disc is twice as wide as the star's waist, so it fills the notches between the
        // points with a soft shine.
        p.FillCircle(V(32, 32), 14, new Color(1, 1, 1, 0.35f));
        p.FillStar(V(32, 32), 4, 31, 7, Color.White);
        return p.ToSprite("star");
    }

    private static Sprite PaintCash()
    {
        var p = new Painter(112, 72, "cash");
        p.FillRoundedRect(R(4, 6, 104, 60), 8, Color.Hex("#1E8F58"));
        p.FillRoundedRect(R(8, 10, 96, 52), 6, Color.Hex("#45C98A"));
        p.Stroke(Shape.RoundedRect(R(14, 16, 84, 40), 5), 2, Color.Hex("#1E8F58").WithAlpha(0.7f));
        p.FillCircle(V(56, 36), 14, Color.Hex("#1E8F58"));
        p.FillCircle(V(56, 36), 10, Color.Hex("#B8F0D0"));
        return p.ToSprite("cash");
    }

    private static Sprite PaintUpArrow()
    {
        var p = new Painter(84, 96, "up-arrow");
        Span<Vector2> arrow = [V(42, 4), V(80, 46), V(58, 46), V(58, 90), V(26, 90), V(26, 46), V(4, 46)];
        p.DropShadow(Shape.Polygon(arrow), V(0, 4), 4, new Color(0, 0, 0, 0.3f));
        p.FillPolygon(arrow, Color.White);
        // Drawn inside the white arrow; its shaft is 6 narrower on each side, and what stays
        // uncovered forms the white outline.
        Span<Vector2> inner = [V(42, 14), V(68, 42), V(52, 42), V(52, 84), V(32, 84), V(32, 42), V(16, 42)];
        p.FillPolygon(inner, Fill.Vertical(14, 84, Color.Hex("#7EE06A"), Color.Hex("#22A447")));
        return p.ToSprite("up-arrow");
    }

    private static Sprite PaintBar(Color fill, Color? edge, string name)
    {
        var p = new Painter(64, 24, name);
        // No edge colour means the empty track, the only one with round ends; the coloured fills
        // take the other path.
        if (edge is Color e)
        {
            // Square ends: a fill cut short must not show a squeezed round cap.
            p.FillRect(R(0, 0, 64, 24), e);
            // Covers the top 17 of 24 rows, so the lower 7 keep the edge colour as a shaded rim.
            p.FillRect(R(0, 0, 64, 17), fill);
            p.FillRect(R(0, 3, 64, 5), new Color(1, 1, 1, 0.4f));
        }
        else p.FillRoundedRect(R(0, 0, 64, 24), 12, fill);
        return p.ToSprite(name, new Border(12, 12, 12, 12));
    }

    private static Sprite PaintChevron(bool up)
    {
        var p = new Painter(128, 128, up ? "chevron-up" : "chevron-down");
        p.DropShadow(Shape.Circle(V(64, 64), 54), V(0, 6), 8, new Color(0, 0, 0, 0.25f));
        p.FillCircle(V(64, 64), 56, Color.White);
        p.FillCircle(V(64, 64), 48, Fill.Vertical(16, 112, Palette.SecondaryTop, Palette.SecondaryBottom));
        // The two shapes mirror each other about the disc's middle at y 64: the tip is at 48 when
        // pointing up and at 80 when pointing down.
        Span<Vector2> chev = up ? [V(38, 76), V(64, 48), V(90, 76)] : [V(38, 52), V(64, 80), V(90, 52)];
        p.DrawPolyline(chev, 14, Color.White);
        return p.ToSprite(up ? "chevron-up" : "chevron-down");
    }

    private static Sprite PaintRoundButton(Color top, Color bottom, string name)
    {
        const int s = 240;
        // The canvas is 12 taller than wide to make room for the lip and shadow below. The
        // button's face is therefore centred at y 120 and not at the sprite's middle, 126, which
        // matters when an icon is laid over it.
        var p = new Painter(s, s + 12, name);
        var c = V(s / 2f, s / 2f);
        p.DropShadow(Shape.Circle(c + V(0, 10), 106), V(0, 6), 12, new Color(0, 0, 0, 0.25f));
        // A darker disc set 8 lower; the part not covered by the white one of the same size shows
        // as the button's thickness.
        p.FillCircle(c + V(0, 8), 108, bottom.Scale(0.75f));
        p.FillCircle(c, 108, Color.White);
        // Ten smaller in radius than the white disc, which leaves a white ring of that width.
        p.FillCircle(c, 98, Fill.Vertical(22, 218, top, bottom));
        p.FillEllipse(c + V(0, -52), V(66, 28), new Color(1, 1, 1, 0.3f));
        return p.ToSprite(name);
    }

    private static Sprite PaintIconUpgrade()
    {
        var p = new Painter(128, 128, "icon-upgrade");
        // The three bars share a foot at y 114, so a change to a bar's top needs the opposite
        // change to its height.
        p.FillRoundedRect(R(18, 84, 22, 30), 4, Color.White.WithAlpha(0.8f));
        p.FillRoundedRect(R(53, 66, 22, 48), 4, Color.White.WithAlpha(0.9f));
        p.FillRoundedRect(R(88, 46, 22, 68), 4, Color.White);
        Span<Vector2> arrow = [V(64, 6), V(100, 40), V(76, 40), V(76, 58), V(52, 58), V(52, 40), V(28, 40)];
        p.FillPolygon(arrow, Palette.GoldShine);
        return p.ToSprite("icon-upgrade");
    }

    private static Sprite PaintIconHouse()
    {
        var p = new Painter(128, 128, "icon-house");
        p.FillPolygon([V(64, 10), V(118, 58), V(10, 58)], Palette.GoldShine);
        // The wall starts 2 above the foot of the roof, so no gap can show between them.
        p.FillRect(R(24, 56, 80, 58), Color.White);
        p.FillRoundedRect(R(52, 76, 24, 38), 6, Palette.SecondaryBottom);
        // The chimney's foot at y 46 lies inside the roof, which hides the slope behind it; it has
        // to come after the roof.
        p.FillRect(R(84, 20, 14, 26), Color.White);
        return p.ToSprite("icon-house");
    }

    private static Sprite PaintIconRain()
    {
        var p = new Painter(128, 128, "icon-rain");
        p.FillCircle(V(46, 56), 22, Color.White);
        p.FillCircle(V(74, 46), 28, Color.White);
        p.FillCircle(V(98, 62), 18, Color.White);
        // Joins the three circles into one cloud. Its foot at y 82 is lower than theirs, so the
        // underside comes out flat.
        p.FillRoundedRect(R(24, 56, 92, 26), 13, Color.White);
        for (int i = 0; i < 3; i++)
            p.FillEllipse(V(40 + i * 26, 100 + (i % 2) * 8), V(6, 10), Palette.GoldShine);
        return p.ToSprite("icon-rain");
    }

    private static Sprite PaintIconGear()
    {
        var p = new Painter(128, 128, "icon-gear");
        p.DropShadow(Shape.Circle(V(64, 64), 56), V(0, 5), 6, new Color(0, 0, 0, 0.25f));
        p.FillCircle(V(64, 64), 58, Color.White);
        p.FillCircle(V(64, 64), 50, Fill.Vertical(14, 114, Color.Hex("#FFC65A"), Palette.GiftOrange));
        // The points reach 34 and the notches 26. The white disc that follows has a radius of 26,
        // so only the tips stand out as teeth.
        p.FillStar(V(64, 64), 8, 34, 26, Color.White, 22.5f);
        p.FillCircle(V(64, 64), 26, Color.White);
        p.FillCircle(V(64, 64), 11, Palette.PanelHeader);
        return p.ToSprite("icon-gear");
    }

    private static Sprite PaintIconVideo()
    {
        var p = new Painter(72, 56, "icon-video");
        p.FillRoundedRect(R(2, 6, 50, 44), 9, Color.White);
        // Starts 2 inside the camera body, which ends at x 52, so the two white shapes merge.
        p.FillPolygon([V(50, 22), V(70, 10), V(70, 46), V(50, 34)], Color.White);
        p.FillPolygon([V(20, 16), V(38, 28), V(20, 40)], Palette.PrimaryBottom);
        return p.ToSprite("icon-video");
    }

    private static Sprite PaintGift()
    {
        const int w = 200, h = 240;
        var p = new Painter(w, h, "gift");
        // A balloon carries the box.
        p.DrawLine(V(100, 96), V(100, 132), 3, Color.White.WithAlpha(0.9f));
        // The balloon reaches down to y 104 and covers the upper end of the string, so the string
        // has to be painted before it.
        p.FillEllipse(V(100, 54), V(44, 50), Color.Hex("#FF5A7A"));
        p.FillEllipse(V(86, 36), V(12, 16), new Color(1, 1, 1, 0.5f));
        p.FillPolygon([V(94, 102), V(106, 102), V(100, 94)], Color.Hex("#E0405F"));
        p.DropShadow(Shape.RoundedRect(R(44, 136, 112, 96), 12), V(0, 5), 6, new Color(0, 0, 0, 0.25f));
        p.FillRoundedRect(R(44, 150, 112, 84), 10, Fill.Vertical(150, 234, Palette.PrimaryTop, Color.Hex("#E04A10")));
        // The lid is 8 wider than the box on each side and covers its top edge, so it follows the
        // box. The ribbon comes after both because it runs over them from y 134 to 234.
        p.FillRoundedRect(R(36, 134, 128, 28), 8, Fill.Vertical(134, 162, Color.Hex("#FF9B5F"), Palette.PrimaryBottom));
        p.FillRect(R(90, 134, 20, 100), Palette.Gold);
        p.FillEllipse(V(82, 128), V(20, 12), Palette.Gold);
        p.FillEllipse(V(118, 128), V(20, 12), Palette.Gold);
        p.FillCircle(V(100, 132), 9, Palette.GoldRim);
        return p.ToSprite("gift");
    }

    private static Sprite PaintBottomBar()
    {
        var p = new Painter(192, 192, "bottom-bar");
        p.FillRoundedRect(R(0, 0, 192, 192), CornerRadii.Top(64), Color.Hex("#E9C79A"));
        // Starts 10 lower than the darker shape behind it, which leaves a tan rim along the top
        // edge. The radius is smaller, 58 against 64, so the rim follows the curve.
        p.FillRoundedRect(R(0, 10, 192, 182), CornerRadii.Top(58), Fill.Vertical(10, 192, Color.Hex("#FFF6E6"), Color.Hex("#FFE3B8")));
        // The margins of 70 are wider than the 64 corner radius, so the round corners are not
        // stretched with the bar.
        return p.ToSprite("bottom-bar", new Border(70, 20, 70, 70));
    }

    private static Sprite PaintWallet(Color color, bool cash)
    {
        var p = new Painter(128, 128, cash ? "wallet-cash" : "wallet-card");
        p.DropShadow(Shape.Circle(V(64, 64), 54), V(0, 5), 6, new Color(0, 0, 0, 0.25f));
        p.FillCircle(V(64, 64), 58, Color.White);
        // The top is 15 percent brighter than the given colour, so one parameter yields the whole
        // shading.
        p.FillCircle(V(64, 64), 50, Fill.Vertical(14, 114, color.Scale(1.15f), color));
        if (cash)
        {
            p.FillRoundedRect(R(30, 44, 68, 42), 7, Color.White);
            p.FillCircle(V(64, 65), 11, color);
        }
        else
        {
            p.FillRoundedRect(R(28, 40, 72, 48), 8, Color.White);
            // The band is a darker shade of the disc's colour, so it follows whatever colour is
            // passed in.
            p.FillRect(R(28, 50, 72, 9), color.Scale(0.8f));
            p.FillArc(V(64, 80), 14, 5, 20, 140, color);
        }
        return p.ToSprite(cash ? "wallet-cash" : "wallet-card");
    }

    private static Sprite PaintGlow()
    {
        var p = new Painter(128, 128, "glow");
        // The gradient reaches full transparency at 62, the circle's own radius, so the glow fades
        // out without a visible edge. Changing one radius means changing the other.
        p.FillCircle(V(64, 64), 62, Fill.Radial(V(64, 64), 62, new Color(1, 1, 0.85f, 0.85f), new Color(1, 1, 0.8f, 0)));
        return p.ToSprite("glow");
    }
}
