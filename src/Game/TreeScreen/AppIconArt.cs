using Engine;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The application's icon: the money tree of the loading screen on a rounded square of sky, so it
/// reads on a light or a dark desktop. It is painted large and averaged down to each size; the
/// smallest sizes get a bolder tree (a thick trunk, one leaf cluster, two big coins), since the
/// portrait's trunk and limbs fade into the sky below a pixel wide.
/// </summary>
public static class AppIconArt
{
    /// <summary>The sizes desktops ask for, in pixels.</summary>
    public static readonly int[] Sizes = [16, 32, 48, 64, 128, 256];

    // A multiple of each size it is shrunk to, so each pixel averages a whole square of it. The
    // bold tree serves only the smallest sizes and needs no picture as large as the portrait's.
    private const int LargeSize = 768;
    private const int BoldSize = 384;
    private const int BoldUpTo = 32;
    private const int Branches = 3;

    /// <summary>The icon at each of <see cref="Sizes"/>.</summary>
    public static IReadOnlyList<Texture> PaintAll()
    {
        // One large picture at a time: each is megabytes and is dropped once shrunk.
        var small = Shrink(PaintLarge(bold: true, BoldSize), Sizes.Where(s => s <= BoldUpTo));
        var large = Shrink(PaintLarge(bold: false, LargeSize), Sizes.Where(s => s > BoldUpTo));
        return [.. small, .. large];
    }

    private static IEnumerable<Texture> Shrink(Texture large, IEnumerable<int> sizes) => sizes.Select(s => Shrink(large, s)).ToArray();

    private static Texture PaintLarge(bool bold, int pixels)
    {
        float size = pixels, inset = size * 0.04f;
        var badge = new Rect(inset, inset, size - 2 * inset, size - 2 * inset);
        var p = new Painter(pixels, pixels, "app-icon");
        p.FillRoundedRect(badge, size * 0.2f, Fill.Vertical(badge, Palette.SkyTop, Palette.SkyBottom));
        // The hill and the tree's shadow must not spill past the rounded corners: the badge's
        // coverage, painted on a clear picture, is its alpha now.
        var keep = Alpha(p.Target);
        // A hill across the bottom of the square for the tree's mound to stand on.
        p.FillEllipse(new(size / 2, size * 1.02f), new(size * 0.62f, size * 0.2f), Fill.Vertical(size * 0.82f, size, Palette.Grass, Palette.GrassShadow));
        if (bold) PaintBoldTree(p, size);
        else
        {
            var tree = TreePortrait.Paint(Branches, pixels).Texture;
            float treeSize = size * 0.9f;
            p.DrawTexture(tree, new Rect((size - treeSize) / 2, size * 0.035f, treeSize, treeSize));
        }
        var px = p.Finish().Pixels;
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)(px[i] * keep[i / 4] / 255);
        return p.Target;
    }

    private static byte[] Alpha(Texture texture)
    {
        var px = texture.Pixels;
        var alpha = new byte[px.Length / 4];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = px[i * 4 + 3];
        return alpha;
    }

    private static void PaintBoldTree(Painter p, float size)
    {
        float mid = size / 2;
        p.FillEllipse(new(mid, size * 0.86f), new(size * 0.17f, size * 0.05f), Palette.TrunkDark);
        p.FillRect(new Rect(mid - size * 0.08f, size * 0.45f, size * 0.16f, size * 0.42f), Fill.Horizontal(mid - size * 0.08f, mid + size * 0.08f, Palette.TrunkDark, Palette.Trunk));
        TreeArt.LeafCluster(p, new(mid, size * 0.39f), size * 0.36f, 11);
        var coin = CoinArt.Paint(128).Texture;
        float d = size * 0.2f;
        p.DrawTexture(coin, new Rect(mid - size * 0.24f - d / 2, size * 0.36f - d / 2, d, d));
        p.DrawTexture(coin, new Rect(mid + size * 0.2f - d / 2, size * 0.28f - d / 2, d, d));
    }

    /// <summary>Averages squares of <paramref name="large"/> into a picture of <paramref name="size"/>, weighting colour by alpha so clear pixels do not darken edges.</summary>
    private static Texture Shrink(Texture large, int size)
    {
        int k = large.Width / size;
        var result = new Texture(size, size, "app-icon-" + size);
        var src = large.Pixels;
        var dst = result.Pixels;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            long r = 0, g = 0, b = 0, a = 0;
            for (int sy = y * k; sy < (y + 1) * k; sy++)
            for (int sx = x * k; sx < (x + 1) * k; sx++)
            {
                int i = (sy * large.Width + sx) * 4;
                int alpha = src[i + 3];
                r += src[i] * alpha;
                g += src[i + 1] * alpha;
                b += src[i + 2] * alpha;
                a += alpha;
            }
            int o = (y * size + x) * 4;
            if (a > 0)
            {
                dst[o] = (byte)((r + a / 2) / a);
                dst[o + 1] = (byte)((g + a / 2) / a);
                dst[o + 2] = (byte)((b + a / 2) / a);
            }
            dst[o + 3] = (byte)((a + k * k / 2) / (k * k));
        }
        result.MarkChanged();
        return result;
    }
}
