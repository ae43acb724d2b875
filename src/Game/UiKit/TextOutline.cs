using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// Light words on a coloured picture (a button, a title ribbon) get a rim of that picture's own
/// colour, darkened until it stands out from it: the words read on any hue without going dark.
/// </summary>
internal static class TextOutline
{
    /// <summary>The least contrast ratio of the rim against the picture under it.</summary>
    public const float MinContrast = 3.5f;

    /// <summary>Rims <paramref name="text"/> with a dark shade of the middle of <paramref name="background"/>; <paramref name="start"/> is a preferred shade, darkened further when too light.</summary>
    public static void Over(Text text, Image background, float width = 3, Color? start = null)
    {
        text.OutlineColor = DarkShade(ColourAtCentre(background), start);
        text.OutlineWidth = width;
    }

    /// <summary>Rims <paramref name="text"/> with a dark shade of <paramref name="start"/> that stands out from the nearest picture it lies on (a white card when none).</summary>
    public static void OverParent(Text text, float width = 2, Color? start = null)
    {
        var under = text.GameObject.Parent?.GetComponentInParent<Image>();
        text.OutlineColor = DarkShade(under != null ? ColourAtCentre(under) : Color.White, start ?? text.Color);
        text.OutlineWidth = width;
    }

    /// <summary>A shade of <paramref name="start"/> (by default the background itself) dark enough to stand out from <paramref name="background"/>.</summary>
    public static Color DarkShade(Color background, Color? start = null)
    {
        var shade = (start ?? background) with { A = 1 };
        for (int i = 0; i < 40 && Contrast(shade, background) < MinContrast; i++) shade = shade.Scale(0.88f) with { A = 1 };
        return shade;
    }

    /// <summary>What the picture shows at its middle: its colour times its sprite's pixel there.</summary>
    public static Color ColourAtCentre(Image image)
    {
        var c = image.Color;
        if (image.Sprite is not { } s) return c;
        var r = s.Region;
        var px = s.Texture.GetPixel(Math.Clamp((int)(r.X + r.Width / 2), 0, s.Texture.Width - 1), Math.Clamp((int)(r.Y + r.Height / 2), 0, s.Texture.Height - 1));
        return c * px;
    }

    /// <summary>The contrast ratio of two colours by their relative luminance (1 to 21).</summary>
    public static float Contrast(Color a, Color b) => Color.Contrast(a, b);
}
