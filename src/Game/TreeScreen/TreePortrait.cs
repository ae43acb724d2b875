using System.Numerics;
using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The money tree as one picture, at a growth stage (its branch count): the same parts and the
/// same geometry as the tree screen's tree, on a grassy mound with coins in its leaves. The
/// loading screen, the first-run guide and the adverts show it, so the player meets one tree.
/// </summary>
public static class TreePortrait
{
    public const string PathPrefix = "Tree/Portrait";
    public static readonly int[] Stages = [1, 3, 6];

    public static string Path(int branches) => PathPrefix + branches;

    public static void Register(ResourceStore r)
    {
        foreach (int n in Stages)
        {
            int stage = n;
            r.RegisterSprite(Path(stage), () => Paint(stage, 720));
        }
    }

    /// <summary>The path of the registered stage closest to <paramref name="branches"/> from below.</summary>
    public static string StageFor(int branches) => Path(Stages.LastOrDefault(s => s <= branches, Stages[0]));

    // A compact stage of the screen's tree: the same parts, the branches closer together and a
    // fuller crown, so the whole tree reads at a glance in a square.
    private const float FirstNode = 300f, Spacing = 150f;

    private static Vector2 NodeAt(int i) => new(i % 2 == 0 ? -TreePictures.BranchX : TreePictures.BranchX, FirstNode + Spacing * i);

    private static float CrownScale(int n) => 1.25f + 0.05f * n;

    // Tree space has the trunk base at the origin, y up; the picture fits the crown's top and the limbs' reach.
    private static (float Scale, float Ground) Fit(int n, int size)
    {
        float c = CrownScale(n);
        float top = FirstNode + Spacing * n - 20 + 460 * c * 0.88f;
        float halfWidth = MathF.Max(280 * c, TreePictures.BranchX + 140);
        float ground = size * 0.12f;
        return (MathF.Min((size - ground - size * 0.03f) / top, size * 0.48f / halfWidth), ground);
    }

    /// <summary>The tip of branch <paramref name="i"/> in the picture of a stage, as parts of its side from the top left corner.</summary>
    public static Vector2 BranchTip(int branches, int i)
    {
        int n = Math.Clamp(branches, 1, TreePictures.MaxBranches);
        const int size = 720;
        var (scale, ground) = Fit(n, size);
        var tip = NodeAt(i);
        return new Vector2(0.5f + tip.X * scale / size, 1 - (ground + tip.Y * scale) / size);
    }

    /// <summary>Paints the tree with <paramref name="branches"/> branches into a square of <paramref name="size"/> pixels.</summary>
    public static Sprite Paint(int branches, int size)
    {
        int n = Math.Clamp(branches, 1, TreePictures.MaxBranches);
        var parts = new Dictionary<string, Texture>();
        Texture Part(string path)
        {
            if (!parts.TryGetValue(path, out var t)) parts[path] = t = TreeArt.PaintPart(path).Texture;
            return t;
        }

        var head = new Vector2(0, FirstNode + Spacing * n - 30);
        float c = CrownScale(n);
        var (scale, ground) = Fit(n, size);
        var p = new Painter(size, size, "tree-portrait-" + n);
        Vector2 ToPixel(float x, float y) => new(size / 2f + x * scale, size - ground - y * scale);
        void Draw(string part, float x0, float y0, float w, float h)
        {
            var topLeft = ToPixel(x0, y0 + h);
            p.DrawTexture(Part(part), new Rect(topLeft.X, topLeft.Y, w * scale, h * scale));
        }

        // The mound the tree stands on, and its shadow.
        var foot = ToPixel(0, 0);
        p.FillEllipse(foot + new Vector2(0, ground * 0.45f), new Vector2(size * 0.4f, ground * 0.6f), Fill.Vertical(foot.Y - ground * 0.2f, foot.Y + ground, Palette.Grass, Palette.GrassShadow));
        p.FillEllipse(foot + new Vector2(-size * 0.06f, ground * 0.2f), new Vector2(size * 0.2f, ground * 0.12f), Palette.LeafLight.WithAlpha(0.45f));

        // Trunk: the flared base, the segments, the tapering top, as on the tree screen.
        float w0 = TreePictures.TrunkWidth(n), baseScale = w0 / 100f;
        Draw(TreeArt.TrunkBase, -160 * baseScale, 0, 320 * baseScale, 256 * baseScale);
        float y = 200 * baseScale, trunkTop = head.Y + 40;
        int segments = Math.Max(1, (int)MathF.Ceiling((trunkTop - y) / Spacing));
        float segH = (trunkTop - y) / segments, segW = w0 * 1.1f;
        int tapers = Math.Min(3, segments);
        for (int k = 0; k < segments; k++)
        {
            bool taper = k >= segments - tapers;
            Draw(taper ? TreeArt.TrunkTaper : TreeArt.Trunk, -segW / 2, y + k * segH - 2, segW, segH + 4);
            if (taper) segW *= TreeArt.TaperRatio;
        }

        // Limbs: pivot at the trunk end, (0 or 1, 0.22) of the 320 x 220 picture.
        for (int i = 0; i < n; i++)
        {
            var tip = NodeAt(i);
            bool left = tip.X < 0;
            float ax = left ? tip.X + 230 : tip.X - 230, ay = tip.Y - 76;
            Draw(TreeArt.Branch(left, i), left ? ax - 320 : ax, ay - 0.22f * 220, 320, 220);
        }

        // Side clusters for a bigger tree, then the crown with coins among its leaves.
        int extra = Math.Min(4, n / 6);
        for (int k = 0; k < extra; k++)
        {
            float side = k % 2 == 0 ? -1 : 1;
            float cx = side * (150 + 40 * (k / 2)) * c, cy = head.Y + 40 - 70 * (k / 2);
            Draw(TreeArt.Leaves, cx - 120 * c, cy - 100 * c, 240 * c, 200 * c);
        }
        float crownH = 460 * c, crownW = 560 * c;
        Draw(TreeArt.Crown, -crownW / 2, head.Y + 10 - 0.12f * crownH, crownW, crownH);
        var coins = new (float X, float Y, float R)[] { (-0.22f, 0.42f, 0.13f), (0.2f, 0.5f, 0.12f), (0.02f, 0.72f, 0.11f), (-0.02f, 0.3f, 0.1f) };
        foreach (var (cx, cy, r) in coins.Take(Math.Min(coins.Length, 2 + n / 3)))
        {
            float d = r * crownW;
            Draw(TreeArt.Coin, cx * crownW - d / 2, head.Y + 10 + (cy - 0.12f) * crownH - d / 2, d, d);
        }
        return p.ToSprite("tree-portrait-" + n);
    }
}
