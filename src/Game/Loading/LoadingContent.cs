/*
 * Registers the loading screen's two bar sprites and builds its objects under a given canvas.
 * Register belongs before BuildLoadingScene, which refers to the sprites by name. The builder lays
 * out the background, titles, tree and bar, then gives the fill image and percent label to the
 * PPLoadingPanel it returns. The bar's sizes, the painted track and the fill's offset depend on
 * one another and have to be changed together.
 */
using System.Numerics;
using Engine;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Loading;

/// <summary>The loading scene's screen: sky, title, a growing money tree and the progress bar of <see cref="PPLoadingPanel"/>.</summary>
public static class LoadingContent
{
    public const string BarFillSprite = "Loading/BarFill";
    public const string BarTrackSprite = "Loading/BarTrack";
    public static readonly Vector2 BarSize = new(820, 100);
    /// <summary>
    /// Leaves 16 on each side of BarSize, which is the inset of the groove drawn in PaintTrack, and
    /// matches the groove's height of 64.
    /// </summary>
    public static readonly Vector2 FillSize = new(788, 64);

    public static void Register(World world)
    {
        var r = world.Resources;
        UiSprites.Register(r);
        PanelArt.Register(r);
        // Painted at its drawn size: a fill image crops the picture, so it must not be stretched.
        r.RegisterSprite(BarFillSprite, PaintFill);
        r.RegisterSprite(BarTrackSprite, PaintTrack);
    }

    /// <summary>
    /// Shared by the bar and the "Loading..." label, so moving it moves both.
    /// </summary>
    private static readonly Vector2 BarAnchor = new(0.5f, 0.262f);

    /// <summary>Builds the loading screen under the scene's canvas.</summary>
    public static PPLoadingPanel BuildLoadingScene(GameObject canvas)
    {
        var root = Stretched("PPLoadingPanel", canvas);
        AddImage(root, UiSprites.Sky, raycast: true);

        Cloud(root, new Vector2(0.2f, 0.86f), 1.0f, 60);
        Cloud(root, new Vector2(0.84f, 0.86f), 0.8f, -50);
        Cloud(root, new Vector2(0.55f, 0.94f), 0.6f, 40);

        var ground = new GameObject("Ground", root);
        AlongEdge(ground, 0, 0, new Vector2(400, 760), new Vector2(0, -120));
        AddImage(ground, PanelArt.Ground);

        var title = Label(root, "Title", "Money Tree", 150, Color.White, bold: true);
        title.Transform.Place(new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(1000, 200));
        title.OutlineColor = Palette.Outline;
        title.OutlineWidth = 6;
        var subtitle = Label(root, "Subtitle", "Grow it, shake it, get rich!", 48, Palette.TextDark, bold: true);
        subtitle.Transform.Place(new Vector2(0.5f, 0.75f), new Vector2(0, -140), new Vector2(1000, 70));

        // The same money tree as in the game, a few branches grown.
        var tree = World.Current.Resources.HasSprite(TreePortrait.Path(3)) ? TreePortrait.Path(3) : PanelArt.Sprout;
        var art = Image(root, "Sprout", tree, new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(860, 860));
        // Loops without end, so the link to the object is what ties the tween's life to the
        // screen.
        art.Transform.ScaleTo(1.04f, 1.2f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(art.GameObject);

        // The bar stands just under the tree's island, with no empty band of sky between them.
        var bar = new GameObject("Bar", root);
        bar.Transform.Place(BarAnchor, Vector2.Zero, BarSize);
        AddImage(bar, BarTrackSprite);
        // Raised by 4 to sit in the groove: that spans 14 to 78 of the track's 100, so its middle
        // is at 46, not 50.
        var fill = Image(bar, "Fill", BarFillSprite, Center, new Vector2(0, 4), FillSize);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var percent = Label(fill.GameObject, "Percent", "0%", 44, Color.White, bold: true);
        percent.OutlineColor = Palette.Outline;
        percent.OutlineWidth = 3;
        var loading = Label(root, "Loading", "Loading...", 44, Palette.TextDark, bold: true);
        loading.Transform.Place(BarAnchor, new Vector2(0, 90), new Vector2(600, 60));

        // The two references are set only after AddComponent returns, so the panel cannot count on
        // them while it is being added.
        var panel = root.AddComponent<PPLoadingPanel>();
        panel.sliderImage = fill;
        panel.percentText = percent;
        return panel;
    }

    /// <summary>
    /// Scale multiplies a base size of 360 by 180, so 0.8 gives 288 by 144. The sign of drift sets
    /// the direction, which lets one cloud move against the others.
    /// </summary>
    private static void Cloud(GameObject root, Vector2 anchor, float scale, float drift)
    {
        var cloud = Image(root, "Cloud", PanelArt.Cloud, anchor, Vector2.Zero, new Vector2(360, 180) * scale);
        cloud.Transform.LocalMoveXTo(drift, 6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(cloud.GameObject);
    }

    // A white pill with a soft shadow and a sunken groove the fill sits in.
    private static Sprite PaintTrack()
    {
        // Painted narrower than the bar, as the border lets the middle stretch. The height equals
        // BarSize.Y, so the vertical measures hold unscaled.
        const int w = 200, h = 100;
        var p = new Painter(w, h, "loading-track");
        var pill = Shape.RoundedRect(new Rect(8, 6, w - 16, h - 20), (h - 20) / 2f);
        p.DropShadow(pill, new Vector2(0, 6), 8, new Color(0, 0, 0, 0.22f));
        p.Fill(pill, Color.White);
        p.FillRoundedRect(new Rect(16, 14, w - 32, h - 36), (h - 36) / 2f, Color.Hex("#E9DCC6"));
        // The border of 48 covers both round ends: the pill's inset 8 plus radius 40, and the
        // groove's 16 plus 32. A smaller border would stretch the curves.
        return p.ToSprite("loading-track", new Border(48, 48, 48, 48));
    }

    private static Sprite PaintFill()
    {
        // Reads FillSize, so the picture follows a change of that size; the groove in PaintTrack
        // has its own numbers and does not.
        int w = (int)FillSize.X, h = (int)FillSize.Y;
        var p = new Painter(w, h, "loading-fill");
        p.FillRoundedRect(new Rect(0, 0, w, h), h / 2f, Fill.Vertical(0, h, Palette.GoldShine, Palette.Gold));
        p.FillRoundedRect(new Rect(0, h - 10, w, 10), new CornerRadii(0, 0, h / 2f, h / 2f), Palette.GoldRim.WithAlpha(0.5f));
        p.FillRoundedRect(new Rect(18, 8, w - 36, 14), 7, Color.White.WithAlpha(0.5f));
        return p.ToSprite("loading-fill");
    }
}
