/*
 * Builds one scene in code, with no loaded assets: registering the entry only stores a builder
 * under the scene name, and the objects and their two painted sprites are made when the scene is
 * opened. The paint helpers return finished sprites that the builder hands to image components
 * under one canvas root.
 */
using System.Numerics;
using Engine;

namespace MoneyTree;

/// <summary>A stand-in first screen: a sky card, a coin and a title, drawn with the painter.</summary>
public sealed class PlaceholderEntry : IGameEntry
{
    public const string SceneName = "Placeholder";

    public string FirstScene => SceneName;

    /// <summary>
    /// The lambda ignores its argument and defers all work, so nothing is painted at registration,
    /// and the settings have no effect on this entry.
    /// </summary>
    public void Register(World world, LaunchSettings settings) =>
        world.Scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        root.AddComponent<GraphicRaycaster>();

        // The sky is created before the coin and the texts because it stretches over the whole
        // canvas as their backdrop.
        var sky = new GameObject("Sky", root);
        sky.Transform.Stretch();
        sky.AddComponent<Image>().Sprite = PaintSky();

        var coin = new GameObject("Coin", root);
        coin.Transform.Place(new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(360, 360));
        coin.AddComponent<Image>().Sprite = PaintCoin();

        var title = new GameObject("Title", root);
        title.Transform.Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(960, 160));
        var text = title.AddComponent<Text>();
        text.Value = "Money Tree";
        text.FontSize = 96;
        text.Bold = true;
        text.Color = Color.White;
        text.OutlineColor = Color.Hex("#3A2616");
        text.OutlineWidth = 3;

        var sub = new GameObject("Subtitle", root);
        sub.Transform.Place(new Vector2(0.5f, 0.34f), Vector2.Zero, new Vector2(960, 80));
        var subText = sub.AddComponent<Text>();
        // The currency signs, bullet and ellipsis lie outside ASCII, so the font in use needs
        // glyphs for them.
        subText.Value = "$1.23M • ¥ € × …";
        subText.FontSize = 48;
        subText.Color = Color.Hex("#4A3222");
    }

    private static Sprite PaintSky()
    {
        // 64 pixels of width are enough because both gradients change only vertically; stretching
        // the sprite sideways loses no detail.
        var p = new Painter(64, 256, "placeholder-sky");
        var all = new Rect(0, 0, 64, 256);
        p.FillRect(all, Fill.Vertical(all, Color.Hex("#7FD3FF"), Color.Hex("#CFF2FF")));
        // Painted second so that it covers the sky's last 48 rows (208 + 48 = 256). The gradient
        // gets the band's own rectangle, so both greens show in full within it.
        p.FillRect(new Rect(0, 208, 64, 48), Fill.Vertical(new Rect(0, 208, 64, 48), Color.Hex("#6CC04A"), Color.Hex("#4E9A33")));
        return p.ToSprite("placeholder-sky");
    }

    private static Sprite PaintCoin()
    {
        var p = new Painter(256, 256, "placeholder-coin");
        var c = new Vector2(128, 124);
        // The shadow goes first, under the coin. The circle ends at y 228 (124 + 104) and its copy
        // moved by 10 at 238, inside the 256 canvas.
        p.DropShadow(Shape.Circle(c, 104), new Vector2(0, 10), 12, new Color(0, 0, 0, 0.18f));
        p.FillCircle(c, 104, Color.Hex("#E59A00"));
        // A radius of 88 over the 104 disc leaves a 16 pixel rim, and the off-centre gradient puts
        // the highlight to one side.
        p.FillCircle(c, 88, Fill.Radial(c - new Vector2(24, 30), 130, Color.Hex("#FFF1A8"), Color.Hex("#FFC928")));
        p.Stroke(Shape.Circle(c, 88), 3, Color.Hex("#E59A00").WithAlpha(0.6f));
        p.FillArc(c, 70, 10, 200, 60, Color.White.WithAlpha(0.8f));
        p.FillStar(c + new Vector2(0, 4), 5, 44, 19, Color.Hex("#E59A00"));
        return p.ToSprite("placeholder-coin");
    }
}
