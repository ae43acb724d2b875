using System.Numerics;
using Engine;
using static UiBuild;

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
    public const float FirstNodeY = 626f;
    public const float NodeSpacing = 288f;
    public const float BranchX = 210f;
    // A branch's tap area: its leaves and the whole of its card above them.
    public static readonly Vector2 AnchorSize = new(280, 260);
    public const float AnchorY = 20f;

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
        float top = head.Y + 40;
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
        float c = CrownScale(n);
        int extra = Math.Min(4, n / 6);
        for (int k = 0; k < extra; k++)
        {
            float side = k % 2 == 0 ? -1 : 1;
            var leaves = Image(body, "Leaves" + k, TreeArt.Leaves, new Vector2(0.5f, 0),
                new Vector2(side * (150 + 40 * (k / 2)) * c, head.Y + 40 - 70 * (k / 2)), new Vector2(240, 200) * c, raycast: true);
            TapToBend(leaves.GameObject, click);
            skeleton.AddBone(leaves.Transform, 0.6f);
        }
        var crown = Image(body, "Crown", TreeArt.Crown, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(560, 460) * c, raycast: true);
        crown.Transform.Pivot = new Vector2(0.5f, 0.12f);
        crown.Transform.AnchoredPosition = new Vector2(0, head.Y + 10);
        TapToBend(crown.GameObject, click);
        skeleton.AddBone(crown.Transform, 1f);

        // The branch anchors, above every picture so a tap on a branch reaches its node.
        for (int i = 0; i < n; i++)
        {
            var node = Bottom("Node" + (i + 1), root, NodePosition(i), new Vector2(10, 10));
            var anchor = new GameObject("anchor", node);
            anchor.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, AnchorY), AnchorSize);
            var hit = anchor.AddComponent<Image>();
            hit.Color = Color.Clear;
            hit.RaycastTarget = true;
            var button = anchor.AddComponent<Button>();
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
