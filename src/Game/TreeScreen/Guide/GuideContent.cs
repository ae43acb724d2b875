/*
 * Builds the whole guide screen in code and hands its parts to FirstGameCtrl, which drives them.
 * Register comes first: it adds the pictures and templates that BuildFirstScene then loads by
 * path. BuildFirstScene creates the controller and the reward gateway, then calls the other Build
 * methods, which add objects under the root and store in the controller those it needs. Later
 * siblings are drawn over earlier ones, so the order of those calls decides what the mask covers.
 * The controller finds some parts by child index or parent, so nesting and child order matter too.
 */
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.Audio;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen.Guide;

/// <summary>
/// The first-run guide's screen: a mock money tree to tap, the pointing hand, the hint bubble
/// and mask, the "{0}/15" progress, the task bar and the three guide buttons.
/// </summary>
public static class GuideContent
{
    public const string MoneyFpxPath = "Guide/MoneyFpx";
    /// <summary>
    /// A different path from FirstGameCtrl.AddTextPath, which the controller looks up first; this
    /// template is passed to it as the fallback.
    /// </summary>
    public const string AddTextPath = "Guide/AddText";
    /// <summary>The guide's tree: the game's own tree picture at three branches.</summary>
    public static readonly string TreePicture = TreePortrait.Path(3);
    /// <summary>The guide's tree once its new branch has grown.</summary>
    public static readonly string GrownTreePicture = TreePortrait.Path(4);
    // The tree stands high enough that the step buttons go below its island, not across its trunk.
    private const float TreeY = 100, TreeSize = 760, StepY = -400;
    // Where the guide's headline (the mask's tip, the last step's note) stands: over the tree's crown.
    private const float HeadlineY = 560;
    public const string StartHint = "Tap the money tree to collect coins!";
    public static readonly string[] PropSprites = ["Guide/PropApple", "Guide/PropStar", "Guide/PropAcorn", "Guide/PropStar"];

    public static void Register(World world)
    {
        var r = world.Resources;
        UiSprites.Register(r);
        PanelArt.Register(r);
        // The tree screen's own pictures: the guide shows the same HUD and bottom bar.
        TreeArt.Register(r);
        // The wallet pills as the tree screen draws them, whether or not the cash layer came first.
        if (!r.HasSprite(CashoutArt.CashBadge)) CashoutArt.Register(r);
        // The number given to Prop picks the drawing and is not the slot index: slot 1 shows
        // drawing 3, the star. Slot 3 reuses slot 1's path, so three registrations cover four
        // slots.
        r.RegisterSprite(PropSprites[0], () => Prop(0));
        r.RegisterSprite(PropSprites[1], () => Prop(3));
        r.RegisterSprite(PropSprites[2], () => Prop(2));
        r.RegisterTemplate(MoneyFpxPath, BuildMoneyFpx);
        r.RegisterTemplate(AddTextPath, TreeScreenContent.BuildAddText);
        // Path and painting are both for four branches, matching the default of
        // GuideBranch.grownBranches. If the counts differed, the new branch's card would be placed
        // for a branch tip that is not where the picture shows it.
        if (!r.HasSprite(GrownTreePicture)) r.RegisterSprite(GrownTreePicture, () => TreePortrait.Paint(4, 720));
    }

    /// <summary>Builds the guide under the scene's canvas.</summary>
    public static FirstGameCtrl BuildFirstScene(GameObject canvas)
    {
        var root = Stretched("FirstGame", canvas);
        AddImage(root, UiSprites.Sky);
        var c = root.AddComponent<FirstGameCtrl>();
        c.mainCanvas = canvas;
        c.moneyFpx = Resources.Load(MoneyFpxPath);
        c.addTextFallback = Resources.Load(AddTextPath);
        // The guide's reward goes through the same gateway as the tree screen's; no idle adverts here.
        var ppk = new GameObject(GamePPKCtrl.ObjectName, root).AddComponent<GamePPKCtrl>();
        // Makes GamePPKCtrl.Update return before its idle clock runs, while it still reports the
        // collect level.
        ppk.isFirstScene = true;
        c.curPPKCtrl = ppk;

        Image(root, "Cloud", PanelArt.Cloud, new Vector2(0.18f, 0.8f), Vector2.Zero, new Vector2(320, 160));
        Image(root, "Cloud", PanelArt.Cloud, new Vector2(0.86f, 0.72f), Vector2.Zero, new Vector2(260, 130));

        var ground = new GameObject("Ground", root);
        AlongEdge(ground, 0, 0, new Vector2(400, 900), new Vector2(0, -80));
        AddImage(ground, PanelArt.Ground);

        BuildTopBar(root, c);
        BuildProgress(root, c);
        BuildProps(root, c);
        BuildTaskBar(root, c);
        BuildBottomBar(root, c);
        // The mask dims everything built so far; the tree and the guide steps stay above it.
        BuildMask(root, c);
        BuildTree(root, c);
        BuildSteps(root, c);
        BuildHint(root, c);
        return c;
    }

    private static void BuildTopBar(GameObject root, FirstGameCtrl c)
    {
        var top = TreeScreenContent.TopRowY;
        // 62 is half the gear's width of 124, which leaves a margin of 48 to the left edge.
        var set = Image(root, "setBtn", TreeArt.IconGear, new Vector2(0, 1), new Vector2(48 + 62, -top), new Vector2(124, 124), raycast: true);
        c.setBtn = Pressable(set.GameObject);

        // The wallets as the tree screen shows them; here they only answer with the guide's hint.
        var size = CashoutContent.IconSize;
        var cash = StandIns.WalletPill(root, "PPPaypalIcon", cash: true, new Vector2(-48, -120));
        var gift = StandIns.WalletPill(root, "PPAmazonIcon", cash: false, new Vector2(-48, -120 - size.Y - 12));
        // FirstGameCtrl.Awake uses the entries of this list without a null check, so each pill
        // must carry a Button.
        c.notClickButtons.Add(cash.GetComponent<Button>()!);
        c.notClickButtons.Add(gift.GetComponent<Button>()!);
        foreach (var w in new[] { cash, gift }) w.AddComponent<ClickBtnMusic>();
    }

    private static void BuildProgress(GameObject root, FirstGameCtrl c)
    {
        var group = new GameObject("ProgressGroup", root);
        // Below the wallet pills at the top right.
        group.Transform.Place(new Vector2(0.5f, 1), new Vector2(-10, -420), new Vector2(600, 220));
        AddImage(group, UiSprites.Card);
        var title = Label(group, "Title", "Collect 15 coins", 44, Palette.TextDark, bold: true);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -56), new Vector2(560, 64));

        var bar = new GameObject("Bar", group);
        bar.Transform.Place(new Vector2(0.5f, 0), new Vector2(40, 70), new Vector2(460, 72));
        AddImage(bar, PanelArt.BarTrack);
        // The fill sits inside the bar and the bar inside the group because the controller climbs
        // two parents from the fill to hide the whole group. The fill is 12 smaller than the track
        // in both directions, leaving a rim of 6.
        var fill = Image(bar, "valueImage", PanelArt.BarFill, Center, Vector2.Zero, new Vector2(448, 60));
        fill.Type = ImageType.Filled;
        // 10 / 15 fills about two thirds and has to agree with the "10/15" label, which must be
        // the fill's first child. Both are fixed starting values that the first tap replaces with
        // the real balance.
        fill.FillAmount = 10f / FirstGameCtrl.Target;
        var text = Label(fill.GameObject, "Text", "10/15", 40, Color.White, bold: true);
        text.OutlineColor = Palette.Outline;
        text.OutlineWidth = 3;
        Image(group, "Coin", PanelArt.Coin, new Vector2(0, 0), new Vector2(64, 106), new Vector2(84, 84));
        c.valueImage = fill;
    }

    private static void BuildTree(GameObject root, FirstGameCtrl c)
    {
        var treeSprite = World.Current.Resources.HasSprite(TreePicture) ? TreePicture : PanelArt.MockTree;
        // Square like the picture: the tap area is the tree and not the sky above and below it.
        var tree = Image(root, "animationSpine", treeSprite, new Vector2(0.5f, 0.5f), new Vector2(0, TreeY), new Vector2(TreeSize, TreeSize), raycast: true);
        tree.PreserveAspect = true;
        // A pressed scale of 1 keeps the button from resizing the tree, whose motion on a tap
        // comes from GuideSpine.
        tree.GameObject.AddComponent<Button>().PressedScale = 1f;
        c.animationSpine = tree.GameObject.AddComponent<GuideSpine>();
        c.newBranch = BuildNewBranch(tree);

        // A coin heap at the tree's foot plays the tree's own bounce.
        var heap = Image(root, "clickSpine", PanelArt.Coin, new Vector2(0.5f, 0.5f), new Vector2(-250, TreeY - 350), new Vector2(110, 110), raycast: true);
        heap.GameObject.AddComponent<Button>();
        c.clickSpine = heap.GameObject.AddComponent<GuideSpine>();

        var hand = Image(root, "handImage", PanelArt.Hand, new Vector2(0.5f, 0.5f), new Vector2(120, TreeY - 160), new Vector2(160, 180));
        hand.Transform.Rotation = 20;
        // Bobs between y -60 and y -100, half a second each way, without end. The controller hides
        // the hand on the first tap.
        hand.Transform.LocalMoveYTo(TreeY - 200, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(hand.GameObject);
        c.handImage = hand.GameObject;
    }

    // The new branch's light and card, on the tree so they bounce with it; shown by the guide's steps.
    private static GuideBranch BuildNewBranch(Image tree)
    {
        // GuideBranch.Grow later moves this object to the branch tip, as an offset from the tree's
        // centre, so the centre position here is only a start.
        var spot = new GameObject("NewBranch", tree.GameObject);
        spot.Transform.Place(Center, Vector2.Zero, new Vector2(10, 10));
        var branch = spot.AddComponent<GuideBranch>();
        branch.tree = tree;
        branch.grownPicture = GrownTreePicture;
        // A burst of light: a warm glow with a white star over it, faded as one.
        var flash = new GameObject("Flash", spot);
        flash.Transform.Place(Center, Vector2.Zero, new Vector2(260, 260));
        var light = flash.AddComponent<CanvasGroup>();
        // Stays invisible until GuideBranch.Flash sets it to 1 and fades it out again.
        light.Alpha = 0;
        Image(flash, "Glow", TreeArt.Glow, Center, Vector2.Zero, new Vector2(300, 300), new Color(1, 0.92f, 0.45f, 1));
        Image(flash, "Star", TreeArt.Star, Center, Vector2.Zero, new Vector2(200, 200));
        branch.flash = light;
        var shine = new GameObject("Guang3", spot);
        shine.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        shine.AddComponent<Guang3>();
        var card = Image(spot, "Card", TreeArt.NodeCard, Center, new Vector2(0, 78), new Vector2(190, 70));
        Image(card.GameObject, "Coin", TreeArt.Coin, new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(46, 46));
        var money = Label(card.GameObject, "branchMoney", GuideBranch.StartMoney, 34, Color.White, bold: true);
        // The coin covers x 11 to 57 of the card's 190. The figure's centre is 95 + 22 = 117, and
        // with a width of 120 it begins at 57, just where the coin ends.
        money.Transform.Place(Center, new Vector2(22, 0), new Vector2(120, 50));
        money.OutlineColor = Palette.Outline;
        money.OutlineWidth = 2;
        branch.card = card.Transform;
        branch.money = money;
        var levelUp = Label(spot, "LevelUpText", "LEVEL UP!", 44, Palette.Gold, bold: true);
        // The same height as GuideBranch.LevelUpFrom, from which LevelUp raises the word by
        // another 90.
        levelUp.Transform.Place(Center, new Vector2(0, 140), new Vector2(320, 60));
        levelUp.OutlineColor = Palette.Outline;
        levelUp.OutlineWidth = 3;
        levelUp.GameObject.SetActive(false);
        LayoutAuditIgnore.Mark(levelUp.GameObject, LayoutAuditKind.Contrast, "a flourish that rises off the leaves and fades, its outline going first");
        branch.levelUpText = levelUp;
        // Hidden until Grow activates it. LevelUp reads the same state and calls Grow itself if
        // the branch was not shown yet.
        spot.SetActive(false);
        return branch;
    }

    private static void BuildProps(GameObject root, FirstGameCtrl c)
    {
        var props = new GameObject("propsParent", root);
        props.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -575), new Vector2(900, 160));
        // The props stand 220 apart around the middle, the odd ones 20 higher. The controller
        // rearranges them by child index when there is no cash layer, so they must be created in
        // this order.
        var xs = new[] { -330f, -110f, 110f, 330f };
        for (int i = 0; i < 4; i++)
            Image(props, "Prop" + i, PropSprites[i], Center, new Vector2(xs[i], i % 2 == 0 ? 0 : 20), new Vector2(110, 110));
        c.propsParent = props;
    }

    private static void BuildTaskBar(GameObject root, FirstGameCtrl c)
    {
        var bar = new GameObject("TaskBar", root);
        bar.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, TreeScreenContent.TaskBarY), new Vector2(900, 130));
        AddImage(bar, UiSprites.Row);
        var label = Label(bar, "Task", "Task: grow your tree", 36, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        label.Transform.Place(new Vector2(0, 0.5f), new Vector2(250, 26), new Vector2(440, 50));
        var track = new GameObject("Track", bar);
        // A centre of 340 and a width of 620 start the track at 340 - 310 = 30, the same left edge
        // as the label's 250 - 220 = 30.
        track.Transform.Place(new Vector2(0, 0.5f), new Vector2(340, -26), new Vector2(620, 40));
        AddImage(track, PanelArt.BarTrack);
        var fill = Image(track, "taskValue", PanelArt.BarFillGold, Center, Vector2.Zero, new Vector2(608, 30));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.1f;
        c.taskValue = fill;

        var flag = new GameObject("flag", bar);
        flag.Transform.Place(new Vector2(1, 0.5f), new Vector2(-80, 0), new Vector2(110, 110));
        // "Open" has to be child 0 and "Done" child 1, because the controller swaps them by index
        // when the target is reached.
        Image(flag, "Open", PanelArt.Flag, Center, Vector2.Zero, new Vector2(110, 110));
        Image(flag, "Done", PanelArt.FlagDone, Center, Vector2.Zero, new Vector2(110, 110)).GameObject.SetActive(false);
        c.flag = flag;
    }

    private static void BuildBottomBar(GameObject root, FirstGameCtrl c)
    {
        var (_, buttons) = TreeScreenContent.BottomBar(root, "UpgradeTab", "DecorTab", "RainTab");
        // The tabs join the wallet pills in this list, so FirstGameCtrl answers their presses with
        // the hint.
        c.notClickButtons.AddRange(buttons);
    }

    private static void BuildSteps(GameObject root, FirstGameCtrl c)
    {
        // The tree reaches down to 100 - 380 = -280. This button, 160 high around -400, has its
        // top at -320 and so clears the tree by 40.
        var add = Button(root, "addNewNode", PanelArt.ButtonGrow, "NEW BRANCH", new Vector2(0.5f, 0.5f), new Vector2(0, StepY), new Vector2(560, 160), out var addText);
        TextOutline.Over(addText, add.GetComponent<Image>()!, 3, Color.Hex("#2E7D32"));
        add.Transform.ScaleTo(1.06f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(add.GameObject);
        add.GameObject.SetActive(false);
        c.addNewNode = add;

        // Takes the exact place of the button before it, which works because the controller hides
        // addNewNode before showing this one.
        var up = Button(root, "LevelUpBtn", UiSprites.ButtonPrimary, "UPGRADE", new Vector2(0.5f, 0.5f), new Vector2(0, StepY), new Vector2(560, 160), out _);
        up.Transform.ScaleTo(1.06f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(up.GameObject);
        up.GameObject.SetActive(false);
        c.LevelUpBtn = up;

        var last = new GameObject("lastOne", root);
        last.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, StepY), new Vector2(700, 300));
        // Has to be the first child: FirstGameCtrl.Awake attaches ToGameScene to child 0 of
        // lastOne, so the note must be added after the button.
        var go = Button(last, "StartBtn", PanelArt.ButtonGold, "START GROWING!", Center, new Vector2(0, -40), new Vector2(640, 170), out var goText);
        // Dark letters on the gold: white ones, even outlined, wash out on so light a button.
        goText.Color = Palette.TextDark;
        goText.OutlineWidth = 0;
        go.Transform.ScaleTo(1.06f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetLink(go.GameObject);
        // Up with the headlines, clear of the tree and the coin heap at its foot.
        var note = Label(last, "Note", "Your tree is ready!", 60, Color.White, bold: true);
        // The position is relative to lastOne, which stands at StepY: 560 - (-400) = 960 above it
        // puts the note at 560 from the screen's centre, level with the mask's tip.
        note.Transform.Place(Center, new Vector2(0, HeadlineY - StepY), new Vector2(1000, 100));
        note.OutlineColor = Palette.Outline;
        note.OutlineWidth = 4;
        last.SetActive(false);
        c.lastOne = last;
    }

    private static void BuildHint(GameObject root, FirstGameCtrl c)
    {
        // Built last, so it is drawn over the other parts, the mask included. It stands at the
        // same height as the headlines.
        var bubble = Image(root, "notClickText", PanelArt.Bubble, new Vector2(0.5f, 0.5f), new Vector2(0, 560), new Vector2(760, 220));
        var text = Label(bubble.GameObject, "Text", StartHint, 42, Palette.TextDark, bold: true);
        text.Transform.Stretch(left: 40, bottom: 60, right: 40, top: 20);
        text.BestFit = true;
        bubble.GameObject.SetActive(false);
        c.notClickText = bubble.GameObject;
    }

    private static void BuildMask(GameObject root, FirstGameCtrl c)
    {
        var mask = Stretched("mask", root);
        // With raycast on, the dark sheet takes the presses itself, so the buttons built before it
        // can't be reached while it is up.
        AddImage(mask, UiSprites.White, new Color(0, 0, 0, 0.55f), raycast: true);
        var tip = Label(mask, "Tip", "Keep tapping the tree!", 60, Color.White, bold: true);
        tip.Transform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, HeadlineY), new Vector2(1000, 100));
        tip.OutlineColor = Palette.Outline;
        tip.OutlineWidth = 4;
        // A tap target over the tree's place; the tree itself is drawn above the mask.
        var target = Image(mask, "cliclMask", UiSprites.White, new Vector2(0.5f, 0.5f), new Vector2(0, TreeY), new Vector2(600, 800), new Color(1, 1, 1, 0), raycast: true);
        LayoutAuditIgnore.Mark(target.GameObject, LayoutAuditKind.Overlap, "under the tree on purpose: both count the same tap, this one also just beside the picture");
        // Its press runs AnimatorTween, so one tap both closes the mask and pays. The target is
        // 800 high against the tree's 760, which adds a strip of 20 above and below the picture.
        c.cliclMask = target.GameObject.AddComponent<Button>();
        c.cliclMask.PressedScale = 1f;
        mask.SetActive(false);
        c.mask = mask;
    }

    // ----- effects -----

    private static GameObject BuildMoneyFpx()
    {
        var root = new GameObject("MoneyFpx");
        root.Transform.Place(Center, Vector2.Zero, new Vector2(10, 10));
        for (int i = 0; i < 6; i++)
        {
            var coin = Image(root, "Coin" + i, i % 2 == 0 ? PanelArt.Coin : PanelArt.Sparkle, Center, Vector2.Zero, new Vector2(56, 56));
            // Six steps of 60 degrees make a full ring; the added 0.3 radians, about 17 degrees,
            // turns it so that no piece flies exactly sideways.
            float angle = MathF.PI * 2 * i / 6 + 0.3f;
            var to = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 150;
            coin.Transform.LocalMoveTo(to, 0.6f).SetEase(Ease.OutQuad).SetLink(coin.GameObject);
            // The fade ends at 0.3 + 0.7 = 1 second, well before FirstGameCtrl.TapEffects destroys
            // the burst at 3 seconds.
            coin.FadeTo(0, 0.7f).SetDelay(0.3f).SetLink(coin.GameObject);
        }
        return root;
    }

    private static Sprite Prop(int kind)
    {
        var p = new Painter(112, 112, "prop" + kind);
        // The centre lies 4 below the middle of the 112 square, since y grows downward. That
        // leaves room for a stalk: the first drawing's circle begins at y 20 and its stalk reaches
        // up to 8.
        var c = new Vector2(56, 60);
        p.DropShadow(Shape.Circle(c, 40), new Vector2(0, 5), 6, new Color(0, 0, 0, 0.2f));
        switch (kind)
        {
            case 0:
                p.FillCircle(c, 40, Fill.Radial(c - new Vector2(12, 12), 60, Color.Hex("#FF8A80"), Color.Hex("#E53935")));
                p.DrawLine(new Vector2(56, 24), new Vector2(60, 8), 6, Palette.TrunkDark);
                p.FillEllipse(new Vector2(74, 16), new Vector2(14, 7), Palette.Leaf);
                break;
            case 1:
                for (int i = 0; i < 5; i++)
                {
                    float a = MathF.PI * 2 * i / 5;
                    p.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 24, 20, Color.Hex("#FF9BD2"));
                }
                p.FillCircle(c, 16, Color.Hex("#FFD54A"));
                break;
            case 2:
                p.FillEllipse(c + new Vector2(0, 10), new Vector2(30, 34), Fill.Vertical(30, 100, Color.Hex("#D9A066"), Color.Hex("#A0672F")));
                // The cap is painted after the body to cover its top: the body spans y 36 to 104
                // and the cap 24 to 60. The stalk then starts at 24, the cap's upper edge.
                p.FillEllipse(c + new Vector2(0, -18), new Vector2(38, 18), Palette.TrunkDark);
                p.DrawLine(new Vector2(56, 24), new Vector2(60, 12), 6, Palette.TrunkDark);
                break;
            default:
                // The -90 turns the star so that a point faces straight up, as y grows downward on
                // the picture.
                p.FillStar(c, 5, 44, 20, Fill.Radial(c, 44, Palette.GoldShine, Palette.Gold), -90);
                break;
        }
        return p.ToSprite("prop" + kind);
    }
}
