using System.Numerics;
using Engine;
using MoneyTree.Presentation.UI;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The tree pictures "Tree/tree1" ... "Tree/tree30": a trunk that grows taller and thicker with
/// the branch count, one branch per node alternating left and right up the trunk, and a crown
/// at "head" that grows fuller. Each picture has the children "Node1" ... "NodeN" (first child:
/// the tap area of that branch) and "head".
/// </summary>
internal static class TreePictures
{
    public const string PathPrefix = "Tree/tree";
    public const int MaxBranches = 30;
    public const float FirstNodeY = 612f;
    public const float NodeSpacing = 288f;
    public const float BranchX = 210f;
    // A branch's tap area: its leaves (about 75 units either side of the tip) and the whole of its
    // card resting on them.
    public static readonly Vector2 AnchorSize = new(280, 234);
    public const float AnchorY = 41f;

    public static void Register(ResourceStore r)
    {
        for (int n = 1; n <= MaxBranches; n++)
        {
            int count = n;
            r.RegisterTemplate(PathPrefix + count, () => Build(count));
        }
    }

    /// <summary>Branch tip of node i (0-based) in the picture's space, trunk base at the origin.</summary>
    public static Vector2 NodePosition(int i) => new(i % 2 == 0 ? -BranchX : BranchX, FirstNodeY + NodeSpacing * i);

    public static Vector2 HeadPosition(int n) => new(0, FirstNodeY + NodeSpacing * n - 30);

    public static float TrunkWidth(int n) => 84f + 2.6f * n;

    // A small tree gets a fuller crown, so one branch does not leave the sky half empty.
    public static float CrownScale(int n) => MathF.Max(0.72f + 0.022f * n, 1.16f - 0.055f * n);

    public static Vector2 CrownSize(int n) => new Vector2(560, 460) * CrownScale(n);

    // The crown turns about a point a little above its lower edge, where it meets the trunk.
    public const float CrownPivotY = 0.12f;

    // Room kept between the crown's top and the top bar: the idle sway tilts it a few degrees.
    public const float CrownClearance = 24f;

    /// <summary>
    /// The highest the crown's top may reach in the picture: on the tree screen's opening page
    /// (the highest one) that is just under the top bar, so the crown is always seen and tapped.
    /// </summary>
    public static float CrownCeiling(int n) =>
        CanvasManager.ReferenceResolution.Y - TreeScreenContent.TopBarBackHeight - CrownClearance
        - GameCtrl.TreeBase + GameCtrl.PageHeight * GameCtrl.TopPage(n);

    /// <summary>
    /// Height of the crown's turning point. It sits on top of the trunk, unless that would push
    /// it under the top bar (a full top page leaves no room over its highest card): then it
    /// comes down round the highest branches, whose cards are drawn over it.
    /// </summary>
    public static float CrownBase(int n)
    {
        n = Math.Clamp(n, 1, MaxBranches);
        float natural = HeadPosition(n).Y + 10;
        float over = natural + (1 - CrownPivotY) * CrownSize(n).Y - CrownCeiling(n);
        return over > 0 ? natural - over : natural;
    }

    public static GameObject Build(int n)
    {
        n = Math.Clamp(n, 1, MaxBranches);
        var head = HeadPosition(n);
        var root = new GameObject("tree" + n);
        root.Transform.AnchorMin = new Vector2(0.5f, 0);
        root.Transform.AnchorMax = new Vector2(0.5f, 0);
        root.Transform.Pivot = new Vector2(0.5f, 0);
        root.Transform.SizeDelta = new Vector2(1000, head.Y + 600);
        var skeleton = root.AddComponent<TreeSkeleton>();
        var click = root.AddComponent<ClickTreeSpine>();
        click.spine = skeleton;

        var body = Bottom("Body", root, Vector2.Zero, new Vector2(1000, head.Y + 600));
        body.Transform.Pivot = new Vector2(0.5f, 0);

        // Trunk: the flared base, then segments that taper toward the crown.
        float w = TrunkWidth(n);
        float baseScale = w / 100f;
        var trunkBase = Image(body, "TrunkBase", TreeArt.TrunkBase, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(320, 256) * baseScale, raycast: true);
        trunkBase.Transform.Pivot = new Vector2(0.5f, 0);
        TapToBend(trunkBase.GameObject, click);
        float y = 200 * baseScale;
        // A crown pulled down to fit under the top bar takes the trunk's end with it, but the
        // trunk still reaches the highest branch.
        float c = CrownScale(n);
        float crownBase = CrownBase(n);
        float top = MathF.Min(head.Y + 40, MathF.Max(crownBase + 30, NodePosition(n - 1).Y));
        int segments = Math.Max(1, (int)MathF.Ceiling((top - y) / NodeSpacing));
        float segH = (top - y) / segments;
        // Full width up the trunk, then the last pieces narrow toward the crown without a step.
        int tapers = Math.Min(3, segments);
        float segW = w;
        for (int k = 0; k < segments; k++)
        {
            bool taper = k >= segments - tapers;
            var seg = Image(body, "Trunk" + k, taper ? TreeArt.TrunkTaper : k % 2 == 1 ? TreeArt.TrunkKnot : TreeArt.Trunk, new Vector2(0.5f, 0), new Vector2(0, y + k * segH - 2), new Vector2(segW, segH + 4), raycast: true);
            seg.Transform.Pivot = new Vector2(0.5f, 0);
            TapToBend(seg.GameObject, click);
            if (taper) segW *= TreeArt.TaperRatio;
        }

        // Branch limbs, drawn under the crown; each sways from where it leaves the trunk.
        for (int i = 0; i < n; i++)
        {
            var tip = NodePosition(i);
            bool left = tip.X < 0;
            var limb = Image(body, "Branch" + (i + 1), TreeArt.Branch(left, i), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(320, 220));
            // The limb's trunk end is the pivot: (0 or 1, 0.22) of the sprite.
            limb.Transform.Pivot = new Vector2(left ? 1f : 0f, 0.22f);
            limb.Transform.AnchoredPosition = new Vector2(left ? tip.X + 230 : tip.X - 230, tip.Y - 76);
            skeleton.AddBone(limb.Transform, 0.25f + 0.5f * i / MaxBranches, phase: i * 0.7f + 0.3f);
        }

        // A fuller crown for a bigger tree: side clusters join the crown from six branches on.
        int extra = Math.Min(4, n / 6);
        for (int k = 0; k < extra; k++)
        {
            float side = k % 2 == 0 ? -1 : 1;
            var leaves = Image(body, "Leaves" + k, TreeArt.Leaves, new Vector2(0.5f, 0),
                new Vector2(side * (150 + 40 * (k / 2)) * c, crownBase + 30 - 70 * (k / 2)), new Vector2(240, 200) * c, raycast: true);
            TapToBend(leaves.GameObject, click);
            skeleton.AddBone(leaves.Transform, 0.6f);
        }
        var crown = Image(body, "Crown", TreeArt.Crown, new Vector2(0.5f, 0), Vector2.Zero, CrownSize(n), raycast: true);
        crown.Transform.Pivot = new Vector2(0.5f, CrownPivotY);
        crown.Transform.AnchoredPosition = new Vector2(0, crownBase);
        TapToBend(crown.GameObject, click);
        skeleton.AddBone(crown.Transform, 1f);

        // The branch anchors, above every picture so a tap on a branch reaches its node.
        for (int i = 0; i < n; i++)
        {
            var node = Bottom("Node" + (i + 1), root, NodePosition(i), new Vector2(10, 10));
            var button = HitArea(node, "anchor", new Vector2(0.5f, 0.5f), new Vector2(0, AnchorY), AnchorSize).AddComponent<Button>();
            button.PressedScale = 0.97f;
        }
        Bottom("head", root, head + new Vector2(0, 120 * c), new Vector2(10, 10));
        return root;
    }

    private static GameObject Bottom(string name, GameObject parent, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name, parent);
        obj.Transform.Place(new Vector2(0.5f, 0), position, size);
        return obj;
    }

    private static void TapToBend(GameObject part, ClickTreeSpine click) => EventTrigger.AddClick(part, click.Click);
}
