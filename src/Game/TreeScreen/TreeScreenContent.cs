using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Cashout;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen.Decorations;
using MoneyTree.TreeScreen.Tasks;
using MoneyTree.TreeScreen.Upgrades;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The tree screen's content: its sprites and templates, registered once per world, and the
/// objects of the game scene. The game's composition root calls <see cref="Register"/> after
/// creating its world and passes <see cref="SceneContent"/> to the scene registration.
/// </summary>
public static class TreeScreenContent
{
    public const string GuangStarPath = "Effects/GuangStar";
    public const string GetPropPath = "Prefabs/getProp1";
    public const string FlyCashPath = "Effects/FlyCash";
    public const string MoneyFpxPath = "Effects/MoneyFpx";
    public const string LeafBurstPath = "Effects/LeafBurst";
    public const string GroundTag = "ground";
    public const string PayPalIconName = "PPPaypalIcon";
    public const string AmazonIconName = "PPAmazonIcon";

    // Reference layout (1080 x 2340): the bars and the band the tree pages scroll through.
    // Slim bars leave the band between them tall enough for a page of five branches, each card
    // resting on its leaves instead of over them.
    public const float BottomBarHeight = 400f;
    public const float TaskBarY = 475f;
    public const float GroundY = 560f;
    // The bar is about 200 units under the 120-unit top margin, plus its soft shadow: slim enough
    // that the highest card of a page stays in sight below it.
    public const float TopRowY = 200f;
    public const float TopBarBackHeight = 340f;
    /// <summary>The branch counter's tab under the balance: wide enough for its branch, caption and two digits.</summary>
    public const float BranchTabWidth = 300f;

    public static void Register(World world)
    {
        var r = world.Resources;
        TreeArt.Register(r);
        HudArt.Register(r);
        SceneryArt.Register(r);
        TreePictures.Register(r);
        ProgressContent.Register(world);
        r.RegisterTemplate(ResPath.TreeNode, BuildTreeNode);
        r.RegisterTemplate(ResPath.AddText, BuildAddText);
        r.RegisterTemplate(ResPath.OffLineMoney, BuildOffLinePanel);
        r.RegisterTemplate(GuangStarPath, BuildStar);
        r.RegisterTemplate(GetPropPath, BuildGetProp);
        r.RegisterTemplate(FlyCashPath, () => BuildPicture("FlyCash", TreeArt.Cash, new Vector2(96, 62)));
        r.RegisterTemplate(MoneyFpxPath, BuildMoneyFpx);
        r.RegisterTemplate(LeafBurstPath, BuildLeafBurst);
        // Panels owned by the features around the screen; these stand in until theirs are registered.
        RegisterIfAbsent(r, ResPath.ShowThemePanel, () => BuildPicturePanel("ShowThemePanel", "THEME"));
        RegisterIfAbsent(r, ResPath.FirstShowThemePanel, () => BuildPicturePanel("FirstShowThemePanel", "NEW THEME!"));
        RegisterIfAbsent(r, ResPath.Appraise, StandIns.BuildAppraise);
    }

    private static void RegisterIfAbsent(ResourceStore r, string path, Func<GameObject> build)
    {
        if (!r.HasTemplate(path)) r.RegisterTemplate(path, build);
    }

    /// <summary>The scene-content hook of the scene registration: builds the tree screen into the game scene.</summary>
    public static void SceneContent(string sceneName, GameObject canvas)
    {
        if (sceneName == nameof(GameScene)) BuildGameScene(canvas);
    }

    // ----- templates -----

    /// <summary>One prop slot: a holder whose first child is the prop picture.</summary>
    public static GameObject BuildPropSlot(string name, GameObject parent, Sprite? sprite)
    {
        var slot = new GameObject(name, parent);
        slot.Transform.Place(Center, Vector2.Zero, new Vector2(60, 60));
        slot.Transform.LocalScale = new Vector2(0.72f, 0.72f);
        slot.AddComponent<SmallPropTween>();
        var pic = new GameObject("Picture", slot);
        pic.Transform.Place(Center, Vector2.Zero, new Vector2(80, 80));
        var image = pic.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        if (sprite != null) image.SetNativeSize();
        return slot;
    }

    // Height of a branch card over the centre of its tap area: its lower edge rests on the top of
    // the leaves, and a page's highest card still clears the top bar.
    public const float CardY = 70f;
    public static readonly Vector2 CardSize = new(244, 94);

    private static readonly Vector2[] PropSlots = [new(-78, -46), new(-30, -72), new(24, -74), new(72, -50), new(0, -30)];

    private static GameObject BuildTreeNode()
    {
        var root = new GameObject("TreeNode");
        root.Transform.Place(Center, Vector2.Zero, new Vector2(260, 240));
        var node = root.AddComponent<FactoryBaseMB>();

        var props = new GameObject("propPosParent", root);
        props.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < PropSlots.Length; i++)
        {
            var slot = BuildPropSlot("Slot" + i, props, null);
            slot.Transform.AnchoredPosition = PropSlots[i];
            slot.SetActive(false);
        }
        node.propPosParent = props;

        var card = Image(root, "Card", TreeArt.NodeCard, Center, new Vector2(0, CardY), CardSize);
        node.tapSquash = card.Transform;
        // The upgrade sheet lays its row over the node, and a card of another page lies under a bar:
        // the card steps aside meanwhile.
        card.GameObject.AddComponent<CardShowing>().group = card.GameObject.AddComponent<CanvasGroup>();
        var cardCoin = Image(card.GameObject, "Coin", TreeArt.Coin, Center, new Vector2(-94, 20), new Vector2(40, 40));
        AddGlint(cardCoin.GameObject, 40);
        var money = Label(card.GameObject, "curMoneyText", "0.00", 32, Color.White, bold: true);
        money.Transform.Place(Center, new Vector2(20, 23), new Vector2(176, 40));
        money.OutlineColor = Palette.Outline;
        money.OutlineWidth = 2;
        node.curMoneyText = money;
        node.moneyValue = Bar(card.GameObject, "moneyValue", new Vector2(0, -4), new Vector2(214, 12), TreeArt.BarGold);

        var iconHolder = new GameObject("PropIcon", card.GameObject);
        iconHolder.Transform.Place(Center, new Vector2(-94, -27), new Vector2(80, 80));
        // Big enough to tell the props apart at a glance.
        iconHolder.Transform.LocalScale = new Vector2(0.46f, 0.46f);
        var icon = iconHolder.AddComponent<Image>();
        icon.RaycastTarget = false;
        node.propImage = icon;
        var count = Label(card.GameObject, "curPropText", "0/1", 24, Color.White, bold: true);
        count.Transform.Place(Center, new Vector2(-40, -27), new Vector2(66, 30));
        count.OutlineColor = Palette.Outline;
        count.OutlineWidth = 2;
        node.curPropText = count;
        node.propValue = Bar(card.GameObject, "propValue", new Vector2(54, -27), new Vector2(118, 10), TreeArt.BarGreen);

        // Beside the card rather than over it: it bounces within the card's height, so it is in
        // sight wherever the card is.
        var marker = Image(root, "canUpImage", TreeArt.UpArrow, Center, new Vector2(154, CardY - 24), new Vector2(60, 68));
        marker.GameObject.AddComponent<CanUpTween>();
        marker.GameObject.SetActive(false);
        node.canUpImage = marker;

        node.flyImage = Resources.Load(FlyCashPath);
        node.moneyFpx = Resources.Load(MoneyFpxPath);
        return root;
    }

    /// <summary>A thin progress bar: a dark track and a horizontal fill over it; returns the fill.</summary>
    internal static Image Bar(GameObject parent, string name, Vector2 position, Vector2 size, string fillSprite)
    {
        var track = Image(parent, name + "Back", TreeArt.BarBack, Center, position, size);
        var fill = Image(track.GameObject, name, fillSprite, Center, Vector2.Zero, size);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        return fill;
    }

    /// <summary>The floating collected amount, shared by every screen that shows one.</summary>
    public static GameObject BuildAddText()
    {
        var root = new GameObject("AddText");
        root.Transform.Place(Center, Vector2.Zero, new Vector2(360, 90));
        root.AddComponent<DrawOnTop>();
        var text = root.AddComponent<Text>();
        text.FontSize = 54;
        text.Bold = true;
        text.Color = Palette.Gold;
        text.OutlineColor = Palette.Outline;
        text.OutlineWidth = 4;
        text.Wrap = false;
        text.RaycastTarget = false;
        root.AddComponent<FloatingAmount>().text = text;
        // It rises over the tap it counts, on the tree, and fades out within a second.
        return LayoutAuditIgnore.Mark(root, LayoutAuditKind.Overlap | LayoutAuditKind.Contrast, "a tap amount floats over the tree it was tapped on and fades as it goes");
    }

    private static GameObject BuildPicture(string name, string sprite, Vector2 size)
    {
        var root = new GameObject(name);
        root.Transform.Place(Center, Vector2.Zero, size);
        root.AddComponent<Image>().Sprite = Resources.LoadSprite(sprite);
        root.GetComponent<Image>()!.RaycastTarget = false;
        return root;
    }

    private static GameObject BuildStar()
    {
        var star = BuildPicture("GuangStar", TreeArt.Star, new Vector2(160, 160));
        return LayoutAuditIgnore.Mark(star, LayoutAuditKind.Overlap, "sparkles twinkle around and behind the picture they light up");
    }

    private static GameObject BuildGetProp()
    {
        var root = new GameObject("getProp1");
        root.Transform.Place(Center, Vector2.Zero, new Vector2(100, 100));
        Image(root, "Glow", TreeArt.Glow, Center, Vector2.Zero, new Vector2(120, 120));
        var pic = new GameObject("Prop", root);
        pic.Transform.Place(Center, Vector2.Zero, new Vector2(80, 80));
        pic.AddComponent<Image>().RaycastTarget = false;
        return root;
    }

    private static GameObject BuildMoneyFpx()
    {
        var root = new GameObject("MoneyFpx");
        root.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        var fx = root.AddComponent<MoneyFpx>();
        for (int i = 0; i < 7; i++)
        {
            bool coin = i % 2 == 0;
            var piece = Image(root, coin ? "Coin" : "Spark", coin ? TreeArt.Coin : TreeArt.Star, Center, Vector2.Zero, coin ? new Vector2(46, 46) : new Vector2(40, 40));
            fx.pieces.Add(piece);
        }
        return root;
    }

    private static GameObject BuildLeafBurst()
    {
        var root = new GameObject("LeafBurst");
        root.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        var fx = root.AddComponent<MoneyFpx>();
        // Gold and light: it has to read against the green of the crown.
        for (int i = 0; i < 10; i++)
        {
            var (name, sprite, size) = (i % 5) switch
            {
                0 or 3 => ("Coin", TreeArt.Coin, new Vector2(54, 54)),
                1 => ("Spark", TreeArt.Star, new Vector2(72, 72)),
                _ => ("Leaf", TreeArt.Leaves, new Vector2(60, 50)),
            };
            var piece = Image(root, name, sprite, Center, Vector2.Zero, size);
            if (name == "Leaf") piece.Color = new Color(1f, 1f, 0.75f, 1f);
            piece.Transform.Rotation = i * 36;
            fx.pieces.Add(piece);
        }
        return root;
    }

    private static GameObject BuildOffLinePanel()
    {
        var root = Stretched("OffLineMoney");
        var ctrl = root.AddComponent<OutLineCtrl>();
        var card = PopupCard(root, new Vector2(900, 1040));
        Header(card, "OFFLINE EARNINGS");
        ctrl.closeBtn = CloseButton(card);

        var say = Label(card, "Text", "Your money tree kept growing\nwhile you were away!", 40, Palette.TextDark, bold: true);
        say.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(800, 110));
        var away = Label(card, "awayText", "", 34, Palette.TextDark);
        away.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -310), new Vector2(800, 90));
        away.Color = Palette.TextDark with { A = 0.8f };
        ctrl.awayText = away;

        var glow = Image(card, "Glow", TreeArt.Glow, Center, new Vector2(0, 60), new Vector2(340, 340));
        glow.Color = new Color(1, 0.9f, 0.5f, 0.8f);
        var shine = new GameObject("Guang", card);
        shine.Transform.Place(Center, new Vector2(0, 60), Vector2.Zero);
        shine.AddComponent<Guang3>();
        Image(card, "Coin", TreeArt.Coin, Center, new Vector2(0, 60), new Vector2(170, 170));
        var amount = Label(card, "showMoenyText", "0.00", 84, Palette.Gold, bold: true);
        amount.Transform.Place(Center, new Vector2(0, -85), new Vector2(800, 110));
        amount.OutlineColor = Color.Hex("#A0530A");
        amount.OutlineWidth = 4;
        ctrl.showMoenyText = amount;
        // Said before the player can close: closing pays nothing, only the video does.
        var rule = Label(card, "collectRule", OutLineCtrl.CollectRule, 32, Color.Hex("#B3261E"), bold: true);
        rule.Transform.Place(Center, new Vector2(0, -200), new Vector2(800, 90));
        ctrl.collectRule = rule;

        var btn = Button(card, "adBtn", UiSprites.ButtonPrimary, OutLineCtrl.AdButtonLabel, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, 150), out var label, fontSize: 46);
        LeftIcon(btn, label, "Video", TreeArt.IconVideo, new Vector2(100, 4), new Vector2(86, 66), labelLeft: 110);
        ctrl.adBtn = btn;
        return root;
    }

    private static GameObject BuildPicturePanel(string name, string title)
    {
        var root = Stretched(name);
        var panel = root.AddComponent<PicturePanel>();
        var card = PopupCard(root, new Vector2(900, 1000));
        // The picture comes first: the panel shows its parameter in its first child.
        var pic = new GameObject("Picture", card);
        pic.SetSiblingIndex(0);
        pic.Transform.Place(Center, new Vector2(0, -40), new Vector2(600, 600));
        panel.picture = pic.AddComponent<Image>();
        Header(card, title);
        panel.closeBtn = CloseButton(card);
        return root;
    }

    // ----- the game scene -----

    // Decoration spots per background page as (x from the left edge, height on the page), in order
    // of preference. They sit in the gaps between the branch cards, clear of the reward column, the
    // scroll buttons, the bars and the sun; the later ones are for a small tree whose crown fills
    // the gaps. Even pages have the lowest branch on the left, odd pages on the right.
    private static readonly Vector2[] EvenPageSpots =
    [
        new(300, 1092), new(800, 770), new(300, 1600), new(800, 1380),
        new(962, 1150), new(300, 1846),
    ];

    private static readonly Vector2[] SunlessEvenPageSpots =
    [
        new(800, 1380), new(300, 1092), new(800, 770), new(300, 1600), new(790, 1833),
    ];

    private static readonly Vector2[] OddPageSpots =
    [
        new(800, 1092), new(300, 1380), new(800, 1600), new(300, 770),
    ];

    private static Vector2[][] DecorationSpots() =>
        [EvenPageSpots, OddPageSpots, EvenPageSpots, OddPageSpots, SunlessEvenPageSpots, OddPageSpots];

    public static GameCtrl BuildGameScene(GameObject canvas)
    {
        var ctrlObj = new GameObject("GameCtrl");
        var root = Stretched("TreeScreen", canvas);
        // A layer of its own just under the panels: what floats over the screen (tap amounts)
        // draws on top of the screen's bars, but never over a panel opened on the canvas.
        var layer = root.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = (canvas.GetComponent<Canvas>()?.SortingOrder ?? 0) - 1;
        var area = Stretched("TreeArea", root);
        float bgBase = 3712;

        // First background: the sky of every page, clouds, the ground and the decorations.
        var bg1 = Layer("bgImage1", area);
        var skyBottom = Image(bg1, "SkyBase", TreeArt.SkyPage(0), Center, new Vector2(0, -400 - bgBase), new Vector2(1600, 800));
        skyBottom.Color = Palette.SkyBottom;
        for (int p = 0; p <= 6; p++)
            Image(bg1, "Sky" + p, TreeArt.SkyPage(p), Center, new Vector2(0, p * 1440 + 720 - bgBase), new Vector2(1600, 1444));
        var clouds = new (float X, float Y, float S)[]
        {
            (-380, 1420, 0.9f), (360, 1900, 1.1f), (-300, 2500, 0.8f), (420, 3050, 1f), (-420, 3600, 1.2f),
            (300, 4300, 0.9f), (-350, 5000, 1f), (380, 5600, 0.8f), (-300, 6400, 1.1f), (350, 7200, 0.9f),
        };
        for (int i = 0; i < clouds.Length; i++)
        {
            var c = clouds[i];
            var cloud = Image(bg1, "Cloud" + i, TreeArt.Cloud, Center, new Vector2(c.X, c.Y - bgBase), new Vector2(256, 128) * c.S * 1.4f);
            cloud.Color = new Color(1, 1, 1, 0.92f);
            // Two speeds: the bigger, nearer clouds drift faster.
            cloud.GameObject.AddComponent<Drift>().speed = c.S >= 1f ? 16f : 7f;
        }
        // Scenery that changes with the height of the tree: far mountains, a floating island, then stars.
        Image(bg1, "Mountains", SceneryArt.Mountains, Center, new Vector2(0, 860 - bgBase), new Vector2(1400, 600)).Color = new Color(1, 1, 1, 0.85f);
        Image(bg1, "Island", SceneryArt.Island, Center, new Vector2(-330, 3 * 1440 + 700 - bgBase), new Vector2(360, 225));
        Image(bg1, "Island2", SceneryArt.Island, Center, new Vector2(360, 4 * 1440 + 300 - bgBase), new Vector2(280, 175));
        for (int p = 4; p <= 6; p++)
        {
            var stars = Image(bg1, "Stars" + p, SceneryArt.Stars, Center, new Vector2(0, p * 1440 + 720 - bgBase), new Vector2(1440, 1440));
            stars.Color = new Color(1, 1, 1, p == 4 ? 0.35f : p == 5 ? 0.7f : 1f);
        }
        Image(bg1, "GroundBack", TreeArt.Ground, Center, new Vector2(0, 360 - bgBase), new Vector2(1700, 760));
        var decorations = new GameObject?[12];
        var pages = new[] { 0, 0, 0, 0, 2, 2, 2, 2, 4, 4, 5, 5 };
        for (int d = 0; d < 12; d++)
            decorations[d] = BuildDecoration(bg1, d, Vector2.Zero);
        var places = bg1.AddComponent<DecorationPlaces>();
        places.decorations = decorations;
        places.pages = pages;
        places.spots = DecorationSpots();
        places.bgBase = bgBase;

        BuildSky(area);
        var treeParent = Stretched("TreeParent", area);
        var bg2 = Layer("bgImage2", area);
        Image(bg2, "Hills", TreeArt.Hills, Center, new Vector2(0, 170), new Vector2(1700, 560));
        var levelUpParent = Layer("LevelUpParent", area);

        var ground = new GameObject("Ground", root) { Tag = GroundTag };
        ground.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, GroundY), new Vector2(1080, 10));

        BuildFlyGift(root);
        var top = BuildTopBar(root, out var setBtn, out var treeCount, out var treeCountBtn, out var clickPP);
        var (up, up2, down, down2) = BuildScrollButtons(root);
        var taskParent = new GameObject("SceneTaskParent", root);
        taskParent.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, TaskBarY), new Vector2(984, 150));
        var taskBar = TaskBarContent.BuildBar(taskParent);
        var bottom = BuildBottomBar(root);
        // The branch counter answers a tap with the sheet where branches are grown.
        treeCountBtn.OnClick.AddListener(bottom.OpenUpgrade);
        RewardColumn.AddTo(root);

        var ppk = new GameObject(GamePPKCtrl.ObjectName, root).AddComponent<GamePPKCtrl>();

        // The upgrade panel slides up over the screen, under the panels opened later.
        bottom.levelUp = Resources.Load(UpgradeContent.PanelPath) != null ? UpgradeContent.CreatePanel(canvas) : null;

        ctrlObj.SetParent(root);
        var ctrl = ctrlObj.AddComponent<GameCtrl>();
        ctrl.TreeParent = treeParent;
        ctrl.bgImage1 = bg1;
        ctrl.bgImage2 = bg2;
        ctrl.LevelUpParent = levelUpParent;
        ctrl.bgBaseH = bgBase;
        ctrl.LevelUpParentBaseH = 0;
        ctrl.bgImage2BaseH = 0;
        ctrl.secenbgProp = decorations;
        places.ctrl = ctrl;
        for (int i = 0; i < ctrl.allPropImage.Length; i++) ctrl.allPropImage[i] = Resources.LoadSprite(TreeArt.Prop(i));
        ctrl.setBtn = setBtn;
        ctrl.curTreeCount = treeCount;
        ctrl.ToUpBtn = up;
        ctrl.ToUpBtn2 = up2;
        ctrl.ToDownBtn = down;
        ctrl.ToDownBtn2 = down2;
        var chevrons = up2.GameObject.Parent!.AddComponent<ScrollChevrons>();
        chevrons.ctrl = ctrl;
        chevrons.up = up.GetComponent<Image>();
        chevrons.down = down.GetComponent<Image>();
        ctrl.clickPPFunc = clickPP;
        ctrl.gamePPK = ppk;
        ctrl.curTaskCtrl = taskBar;
        ProgressContent.BuildScene(root, canvas, bottom.GameObject, ctrl);
        _ = top;
        return ctrl;
    }

    /// <summary>What stays in the sky on every page: the sun with its turning rays and the birds.</summary>
    private static void BuildSky(GameObject area)
    {
        var sky = Stretched("Sky", area);
        var sun = Stretched("SunGroup", sky);
        sky.AddComponent<DaySky>().sun = sun.AddComponent<CanvasGroup>();
        var rays = Image(sun, "SunRays", SceneryArt.SunRays, new Vector2(0.5f, 1), new Vector2(200, -620), new Vector2(380, 380));
        rays.GameObject.AddComponent<Spin>();
        Image(sun, "Sun", SceneryArt.Sun, new Vector2(0.5f, 1), new Vector2(200, -620), new Vector2(300, 300));
        var flock = new GameObject("Birds", sky);
        flock.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -820), Vector2.Zero);
        var birds = flock.AddComponent<Birds>();
        for (int i = 0; i < 3; i++)
            birds.birds.Add(Image(flock, "Bird" + i, SceneryArt.Bird, Center, Vector2.Zero, new Vector2(96, 48) * (1f - i * 0.15f)).Transform);
    }

    /// <summary>A star that flares over a coin now and then.</summary>
    internal static void AddGlint(GameObject coin, float size)
    {
        var star = Image(coin, "Glint", TreeArt.Star, new Vector2(0.5f, 0.5f), new Vector2(size * 0.22f, size * 0.22f), new Vector2(size * 0.7f, size * 0.7f));
        coin.AddComponent<Glint>().star = star;
    }

    private static GameObject Layer(string name, GameObject area)
    {
        var layer = new GameObject(name, area);
        layer.Transform.Place(new Vector2(0.5f, 0), Vector2.Zero, Vector2.Zero);
        return layer;
    }

    private static GameObject BuildDecoration(GameObject parent, int d, Vector2 position)
    {
        var size = new Vector2(DecorationArt.Width, DecorationArt.Height) * 0.85f;
        var picture = Image(parent, "Decoration" + d, TreeArt.Decoration(d, false), Center, position, size);
        // First child: the reveal glow; second child: the upgraded look.
        var reveal = new GameObject("Reveal", picture.GameObject);
        reveal.Transform.Place(Center, Vector2.Zero, size);
        var glow = Image(reveal, "Glow", TreeArt.Glow, Center, Vector2.Zero, size * 1.5f);
        glow.Color = new Color(1, 0.95f, 0.6f, 0.9f);
        var sparkle = new GameObject("Guang3", reveal);
        sparkle.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        sparkle.AddComponent<Guang3>();
        reveal.SetActive(false);
        var upgraded = Image(picture.GameObject, "Upgraded", TreeArt.Decoration(d, true), Center, Vector2.Zero, size);
        upgraded.GameObject.SetActive(false);
        picture.GameObject.SetActive(false);
        return picture.GameObject;
    }

    // The gift's lane on a page whose lowest branch is on the left (the path is mirrored on the
    // others): it crosses the trunk between the branches, through the gaps the cards leave on
    // each side, and keeps clear of the reward column and the scroll buttons.
    private static readonly Vector2[] GiftPath =
    [
        new(-250, -400), new(240, -180), new(-250, 120), new(230, -130),
    ];

    private static void BuildFlyGift(GameObject root)
    {
        var parent = new GameObject("FlyParent", root);
        parent.Transform.Place(Center, new Vector2(0, 300), Vector2.Zero);
        var ctrl = parent.AddComponent<FlyParentCtrl>();
        var points = new GameObject("Points", parent);
        points.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        for (int i = 0; i < GiftPath.Length; i++)
        {
            var p = new GameObject("P" + i, points);
            p.Transform.Place(Center, GiftPath[i], Vector2.Zero);
        }
        var gift = new GameObject("Gift", parent);
        gift.Transform.Place(Center, GiftPath[0], new Vector2(170, 204));
        var fly = gift.AddComponent<FlyGift>();
        fly.points = points;
        parent.AddComponent<GiftLane>().gift = fly;
        var shine = new GameObject("Guang3", gift);
        shine.Transform.Place(Center, new Vector2(0, -40), Vector2.Zero);
        var g = shine.AddComponent<Guang3>();
        g.waittime = 0.2f;
        var btn = Image(gift, "flyBtn", TreeArt.Gift, Center, Vector2.Zero, new Vector2(170, 204), raycast: true);
        ctrl.flyBtn = btn.GameObject.AddComponent<Button>();
    }

    private static GameObject BuildTopBar(GameObject root, out Button setBtn, out Text treeCount, out Button treeCountBtn, out ClickPPCtrl clickPP)
    {
        var bar = new GameObject("TopBar", root);
        AlongEdge(bar, 1, 1, new Vector2(0, TopBarBackHeight));

        // The backing covers what scrolls up under the bar (cards, branches, arrows).
        var back = Image(bar, "Backing", HudArt.TopBarBack, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TopBarBackHeight), raycast: true);
        AlongEdge(back.GameObject, 1, 1, new Vector2(0, TopBarBackHeight));
        back.Type = ImageType.Sliced;
        back.GameObject.AddComponent<NightTint>().image = back;

        var set = Image(bar, "setBtn", TreeArt.IconGear, new Vector2(0, 1), new Vector2(48 + 62, -TopRowY), new Vector2(124, 124), raycast: true);
        setBtn = Pressable(set.GameObject);
        setBtn.FocusRoundness = 1;

        // Centred, as wide as leaves the wallet pills at the right clear.
        var pill = Image(bar, "Balance", TreeArt.Pill, new Vector2(0.5f, 1), new Vector2(0, -TopRowY), new Vector2(400, 132));
        pill.Type = ImageType.Sliced;
        var balanceCoin = Image(pill.GameObject, "Coin", TreeArt.Coin, new Vector2(0, 0.5f), new Vector2(56, 2), new Vector2(120, 120));
        AddGlint(balanceCoin.GameObject, 120);
        var money = Label(pill.GameObject, "Money", "0.00", 72, Color.White, bold: true);
        money.Transform.Stretch(left: 118, right: 22, bottom: 6);
        money.OutlineColor = Palette.Outline;
        money.OutlineWidth = 3;
        money.BestFit = true;
        money.Wrap = false;
        money.GameObject.AddComponent<UpdatePlayerMoney>().text = money;

        // The branch counter hangs from the balance pill's lower edge as a tab: a branch, its
        // caption and the number of branches grown.
        var badge = Image(bar, "TreeCount", TreeArt.Pill, new Vector2(0.5f, 1), new Vector2(0, -TopRowY - 78), new Vector2(BranchTabWidth, 56), raycast: true);
        badge.Type = ImageType.Sliced;
        treeCountBtn = Pressable(badge.GameObject);
        Image(badge.GameObject, "Branch", TreeArt.BranchRight, new Vector2(0, 0.5f), new Vector2(40, 2), new Vector2(56, 40));
        var caption = Label(badge.GameObject, "Caption", "BRANCHES", 26, Color.White, bold: true, align: TextAnchor.MiddleLeft);
        caption.Transform.Stretch(left: 74, right: 70, bottom: 2);
        caption.Wrap = false;
        caption.OutlineColor = Palette.Outline;
        caption.OutlineWidth = 2;
        treeCount = Label(badge.GameObject, "curTreeCount", "1", 32, Color.White, bold: true, align: TextAnchor.MiddleRight);
        treeCount.Transform.Stretch(left: BranchTabWidth - 76, right: 20, bottom: 2);
        treeCount.Wrap = false;
        treeCount.OutlineColor = Palette.Outline;
        treeCount.OutlineWidth = 2;

        clickPP = WalletIcons(bar);
        return bar;
    }

    /// <summary>
    /// The wallet icons at the right of the top bar: the collect panel's own icons when they are
    /// registered, stand-ins with the same names otherwise. The cash icon gets the "pos" target of
    /// the flying cash and the tap counter with its fill bar. Both show only while the cash-reward
    /// layer is open.
    /// </summary>
    private static ClickPPCtrl WalletIcons(GameObject bar)
    {
        var wallets = Stretched("Wallets", bar);
        var show = bar.AddComponent<WalletAnchors>();
        show.anchors.Add(wallets);
        show.balance = bar.FindChild("Balance")?.Transform;
        show.treeCount = bar.FindChild("TreeCount")?.Transform;
        GameObject? paypal = null, amazon = null;
        if (Resources.Load(PPPaypalIcon.TemplatePath) != null && Resources.Load(PPAmazonIcon.TemplatePath) != null)
            (paypal, amazon) = Cashout.WalletIcons.PlaceTopRight(wallets);
        if (paypal == null || amazon == null)
        {
            var size = new Vector2(124, 124);
            var cashAnchor = new GameObject("PayPalAnchor", wallets);
            cashAnchor.Transform.Place(new Vector2(1, 1), new Vector2(-48 - 62, -TopRowY + 10), size);
            paypal = StandIns.WalletIcon(cashAnchor, PayPalIconName, TreeArt.WalletCash, "PayPal", Palette.CashGreen);
            var cardAnchor = new GameObject("AmazonAnchor", wallets);
            // Side by side: stacked, the round icons with their balances would reach below the bar.
            cardAnchor.Transform.Place(new Vector2(1, 1), new Vector2(-48 - 62 - 136, -TopRowY + 10), size);
            amazon = StandIns.WalletIcon(cardAnchor, AmazonIconName, TreeArt.WalletCard, "Amazon", Palette.GiftOrange);
        }
        if (paypal.FindChild("pos") == null)
        {
            var pos = new GameObject("pos", paypal);
            pos.Transform.Place(new Vector2(0, 0.5f), new Vector2(44, 0), Vector2.Zero);
        }
        var counter = paypal.GetComponent<ClickPPCtrl>() ?? paypal.AddComponent<ClickPPCtrl>();
        // The tap counter's bar sits inside the pill along its lower edge, right of the glyph,
        // rather than as a loose line under it.
        var pill = paypal.Transform.SizeDelta;
        float barWidth = pill.X - pill.Y - 24;
        counter.valueImage = Bar(paypal, "valueImage", new Vector2(pill.Y / 2 + 4, -pill.Y / 2 + 12), new Vector2(barWidth, 8), TreeArt.BarGold);
        return counter;
    }

    private static (Button, Button, Button, Button) BuildScrollButtons(GameObject root)
    {
        var column = new GameObject("ScrollButtons", root);
        column.Transform.AnchorMin = new Vector2(1, 0);
        column.Transform.AnchorMax = new Vector2(1, 0);
        column.Transform.Pivot = new Vector2(1, 0);
        column.Transform.SizeDelta = new Vector2(200, 2340);
        column.Transform.AnchoredPosition = Vector2.Zero;
        // The wide hit areas round each chevron make them easy to reach with a thumb; the chevron
        // lies inside its hit area, so the two never compete for a tap.
        Button HitArea(string name, float y)
        {
            var b = UiBuild.HitArea(column, name, new Vector2(1, 0), new Vector2(-100, y), new Vector2(200, 260)).AddComponent<Button>();
            b.PressedScale = 1f;
            return b;
        }
        var up2 = HitArea("ToUpBtn2", 1760);
        var down2 = HitArea("ToDownBtn2", 760);
        var up = Image(up2.GameObject, "ToUpBtn", TreeArt.ChevronUp, Center, new Vector2(-4, 0), new Vector2(112, 112), raycast: true);
        var down = Image(down2.GameObject, "ToDownBtn", TreeArt.ChevronDown, Center, new Vector2(-4, 0), new Vector2(112, 112), raycast: true);
        return (Pressable(up.GameObject), up2, Pressable(down.GameObject), down2);
    }

    private static BottomBarButtons BuildBottomBar(GameObject root)
    {
        var (bar, buttons) = BottomBar(root, "ShowLevelUpBtn", "ShowHouseBtn", "PropBtn");
        var wiring = bar.AddComponent<BottomBarButtons>();
        wiring.upgradeBtn = buttons[0];
        wiring.houseBtn = buttons[1];
        wiring.rainBtn = buttons[2];
        return wiring;
    }

    /// <summary>
    /// The bottom bar's look, shared by every screen that shows it: the backing and the three
    /// round buttons (upgrade, decorations, rain) with their icons and labels, named as given.
    /// </summary>
    public static (GameObject Bar, Button[] Buttons) BottomBar(GameObject root, string upgrade, string house, string rain)
    {
        var bar = new GameObject("BottomBar", root);
        AlongEdge(bar, 0, 0, new Vector2(0, BottomBarHeight));
        var back = AddImage(bar, TreeArt.BottomBar, raycast: true);
        back.Type = ImageType.Sliced;
        var buttons = new[]
        {
            RoundButton(bar, upgrade, TreeArt.RoundOrange, TreeArt.IconUpgrade, "UPGRADE", -330),
            RoundButton(bar, house, TreeArt.RoundBlue, TreeArt.IconHouse, "DECORATE", 0),
            RoundButton(bar, rain, TreeArt.RoundGreen, TreeArt.IconRain, "RAIN", 330),
        };
        return (bar, buttons);
    }

    private static Button RoundButton(GameObject bar, string name, string sprite, string icon, string label, float x)
    {
        var img = Image(bar, name, sprite, new Vector2(0.5f, 0), new Vector2(x, 266), new Vector2(200, 210), raycast: true);
        Image(img.GameObject, "Icon", icon, Center, new Vector2(0, 8), new Vector2(116, 116));
        var text = Label(bar, name + "Label", label, 38, Palette.TextDark, bold: true);
        text.Transform.Place(new Vector2(0.5f, 0), new Vector2(x, 126), new Vector2(300, 56));
        var button = Pressable(img.GameObject);
        button.FocusRoundness = 1;
        return button;
    }
}

/// <summary>The bottom bar's three big buttons; each opens its feature through the screen's hooks.</summary>
public sealed class BottomBarButtons : Behaviour
{
    public Button? upgradeBtn, houseBtn, rainBtn;
    public LevelUpCtrl? levelUp;

    protected override void Awake()
    {
        upgradeBtn?.OnClick.AddListener(OpenUpgrade);
        houseBtn?.OnClick.AddListener(() => Open(h => h.OpenDecorations));
        rainBtn?.OnClick.AddListener(() => Open(h => h.OpenRain));
    }

    public void OpenUpgrade()
    {
        if (levelUp != null && !levelUp.IsDestroyed) levelUp.Open();
        else Open(h => h.OpenUpgrade);
    }

    private void Open(Func<TreeScreenHooks, Action<GameCtrl>?> pick)
    {
        var hooks = TreeScreenHooks.Of(GameObject.World);
        var ctrl = GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>();
        var open = pick(hooks);
        if (open != null && ctrl != null) open(ctrl);
        else EngineLog.Warning("the bottom bar button has no feature behind it on this screen");
    }
}

/// <summary>
/// Shows the wallet anchors only while the cash-reward layer is open; the balance sits centred
/// without them and moves left to make room for them.
/// </summary>
public sealed class WalletAnchors : Behaviour
{
    // The balance stays centred; the pills at the right leave room for it.
    public const float ShiftWithWallets = 0f;
    public readonly List<GameObject> anchors = new();
    public RectTransform? balance, treeCount;
    private GamePPKCtrl? _ppk;

    protected override void Update()
    {
        _ppk ??= GamePPKCtrl.Find();
        bool open = _ppk != null && _ppk.IsPPOpen;
        for (int i = 0; i < anchors.Count; i++)
            if (anchors[i].ActiveSelf != open) anchors[i].SetActive(open);
        float x = open ? ShiftWithWallets : 0;
        Shift(balance, x);
        Shift(treeCount, x);
    }

    private static void Shift(RectTransform? t, float x)
    {
        if (t != null && t.AnchoredPosition.X != x) t.AnchoredPosition = new System.Numerics.Vector2(x, t.AnchoredPosition.Y);
    }
}

/// <summary>
/// Fades a branch card out while it cannot be seen whole: while the upgrade sheet is open (its row
/// stands where the card stood) and while the card lies off the band between the top bar and the
/// task bar (a branch of another page, under a bar), and back in after.
/// </summary>
public sealed class CardShowing : Behaviour
{
    public CanvasGroup? group;
    private ScreenLookup? _screen;

    protected override void LateUpdate()
    {
        if (group == null) return;
        _screen ??= ScreenLookup.Of(GameObject.World);
        var (sheet, band) = _screen.Get();
        bool sheetOpen = sheet != null && !sheet.IsDestroyed && sheet.GameObject.ActiveInHierarchy;
        float want = !sheetOpen && InBand(Transform.WorldRect, band) ? 1f : 0f;
        if (group.Alpha != want) group.Alpha = Math.Clamp(group.Alpha + MathF.Sign(want - group.Alpha) * Time.DeltaTime * 8f, 0f, 1f);
    }

    private static bool InBand(Rect card, (float Low, float High)? band) =>
        band is not { } b || (card.Y >= b.Low - 2 && card.YMax <= b.High + 2);

    /// <summary>What every card of the screen asks each frame, found once a frame for all of them.</summary>
    private sealed class ScreenLookup
    {
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ScreenLookup> s_lookups = new();
        private readonly World _world;
        private int _frame = -1, _looks;
        private LevelUpCtrl? _sheet;
        private RectTransform? _top, _task;
        private (float, float)? _band;

        private ScreenLookup(World world) => _world = world;

        public static ScreenLookup Of(World world) => s_lookups.GetValue(world, w => new ScreenLookup(w));

        public (LevelUpCtrl? Sheet, (float Low, float High)? Band) Get()
        {
            int frame = _world.Clock.FrameCount;
            if (_frame == frame) return (_sheet, _band);
            _frame = frame;
            // The sheet and the bars are made with the screen; a screen without them stops looking after a few frames.
            if ((_sheet == null || _sheet.IsDestroyed || _top == null || _task == null) && _looks < 3)
            {
                _looks++;
                var canvas = GameObject.Find("Canvas");
                _sheet = canvas?.GetComponentInChildren<LevelUpCtrl>(includeInactive: true);
                var screen = canvas?.FindChild("TreeScreen");
                _top = screen?.FindChild("TopBar/Backing")?.Transform;
                _task = screen?.FindChild("SceneTaskParent/Backing")?.Transform;
            }
            _band = Band(_top, _task);
            return (_sheet, _band);
        }

        // The gap between the two bars, whichever way the world's y runs.
        private static (float, float)? Band(RectTransform? top, RectTransform? task)
        {
            if (top == null || task == null || top.GameObject.IsDestroyed || task.GameObject.IsDestroyed) return null;
            Rect a = top.WorldRect, b = task.WorldRect;
            return a.Y > b.Y ? (b.YMax, a.Y) : (a.YMax, b.Y);
        }
    }
}

/// <summary>
/// Shows only the scroll chevrons that lead somewhere: no "up" on the highest page, no "down"
/// on the lowest. The buttons themselves stay as the screen sets them; a press that cannot
/// scroll is ignored by the screen anyway.
/// </summary>
public sealed class ScrollChevrons : Behaviour
{
    public GameCtrl? ctrl;
    public Image? up, down;

    protected override void LateUpdate()
    {
        if (ctrl == null || ctrl.IsDestroyed) return;
        int page = ctrl.curShowPanelIndex, top = ctrl.GetMaxHIndex();
        Show(up, page < top);
        Show(down, page > 0);
    }

    private static void Show(Image? image, bool show)
    {
        if (image != null && image.Enabled != show) image.Enabled = show;
    }
}

/// <summary>A panel that shows its picture parameter in its first child and closes with its button.</summary>
public sealed class PicturePanel : UIPanelBase
{
    public Image? picture;
    public Button? closeBtn;

    protected override void Awake() => closeBtn?.OnClick.AddListener(Close);

    public override void Init(object? _param)
    {
        if (_param is Sprite sprite && picture != null)
        {
            picture.Sprite = sprite;
            picture.SetNativeSize();
        }
    }
}
