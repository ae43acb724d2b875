/*
 * Registers, under resource paths, the builders of the reward screens: sign-in, spins, boxes,
 * tasks, achievements, the phone prize and its games. Register runs first, because several
 * builders load smaller templates (the flying clip, list rows, the card flight) back by path while
 * they assemble a panel. Most panel builders start from Shell, which gives a root carrying the
 * panel component and a titled card. They then hang widgets on the card and store references to
 * them in the component's fields. The layout and starting state are set here, while amounts,
 * progress and presses are left to those components. A widget that is renamed or dropped here must
 * keep its matching field assignment in step.
 */
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.Assets;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.Rewards;

/// <summary>
/// The reward features' templates (sign-in, lucky spin, key boxes, daily tasks, achievements,
/// phone prize, progress popup), their pictures, the reward column of the tree screen, and the
/// start-up sign-in check on the tree screen's hook.
/// </summary>
public static class RewardsContent
{
    /// <summary>
    /// Each path is the key that Register files a builder under, and the key a caller must load it
    /// by, so both sides should use the constant and not retype the text. Panels without a constant
    /// here are filed under PPWidgetConfig names or SignController.PanelPath.
    /// </summary>
    public const string ColumnPath = "Rewards/RewardColumn";
    public const string LuckySpinPath = "PPPrefabs/PPLuckySpin";
    public const string AchievementPath = "PPPrefabs/PPAchievement";
    public const string PhonePrizePath = "PPPrefabs/PPPhonePrize";
    public const string SignStripPath = "Rewards/SginPanel";
    public const string PuzzleWheelPath = "PPPrefabs/PPGetReward";
    public const string BubblePath = "PPPrefabs/PPBubble";
    public const string ConditionRowPath = "Rewards/TruthConditionRow";
    /// <summary>
    /// Loaded back by FlyClip below while a panel or an achievement row is being built, so its
    /// registration has to be in place before any of those builders run.
    /// </summary>
    public const string FlyClipPath = "Rewards/FlyClip";
    public const string TaskRowPath = "Rewards/DailyTaskItem";
    public const string AchievementRowPath = "Rewards/PPAchievementItem";
    public const string GoodsRowPath = "Rewards/MyRewardItem";
    public const string CardFlightPath = "Rewards/PPBoxRewardAnim";

    /// <summary>
    /// Black at 55% opacity, the backdrop of the progress popup, which builds its own root instead
    /// of going through Shell.
    /// </summary>
    private static readonly Color Dim = new(0, 0, 0, 0.55f);

    /// <summary>
    /// Call this once per world, before any reward panel is loaded by path. It files the pictures,
    /// the small pieces, the panels and the tree screen's column, and ends by hooking the sign-in
    /// check to the tree screen.
    /// </summary>
    public static void Register(World world)
    {
        var r = world.Resources;
        // The pictures go in ahead of the templates, since the builders name RewardArt pictures
        // for nearly everything they draw.
        RewardArt.Register(r);
        world.GetSystem<SpriteAtlasStore>().Register(PPBoxReward.AtlasPath, RewardArt.BoxAtlas);
        // Pieces the panels copy at run time; a copy is made from its template.
        r.RegisterTemplate(FlyClipPath, () =>
        {
            var clip = Node("flyobj");
            clip.Transform.Place(Center, Vector2.Zero, new Vector2(72, 72));
            AddImage(clip, RewardArt.Clip);
            return clip;
        });
        // These four pieces are registered ahead of the panels that load them with
        // Resources.Load(...)!, where a missing template would end in a null dereference while the
        // panel is being built.
        r.RegisterTemplate(TaskRowPath, BuildTaskRow);
        r.RegisterTemplate(AchievementRowPath, BuildAchievementRow);
        r.RegisterTemplate(GoodsRowPath, BuildGoodsRow);
        r.RegisterTemplate(CardFlightPath, BuildCardFlight);
        // One builder is filed under two paths, so a sign-in panel looks the same whichever of the
        // two keys it is loaded by, and a change in BuildSignPanel reaches both.
        r.RegisterTemplate(SignController.PanelPath, BuildSignPanel);
        r.RegisterTemplate(PPWidgetConfig.PPSignPanel, BuildSignPanel);
        r.RegisterTemplate(LuckySpinPath, BuildLuckySpin);
        r.RegisterTemplate(PPWidgetConfig.PPBoxReward, BuildBoxReward);
        r.RegisterTemplate(PPWidgetConfig.PPDailyTask, BuildDailyTask);
        r.RegisterTemplate(AchievementPath, BuildAchievements);
        r.RegisterTemplate(PhonePrizePath, BuildPhonePrize);
        r.RegisterTemplate(PPWidgetConfig.PPTruthProgress, BuildTruthProgress);
        r.RegisterTemplate(PPWidgetConfig.PPBossReward, BuildBossReward);
        r.RegisterTemplate(PuzzleWheelPath, BuildPuzzleWheel);
        r.RegisterTemplate(BubblePath, BuildBubbles);
        r.RegisterTemplate(ConditionRowPath, BuildConditionRow);
        r.RegisterTemplate(PPWidgetConfig.PPTruthRewardList, BuildTruthRewardList);
        r.RegisterTemplate(ColumnPath, RewardColumnArt.BuildColumn);
        r.RegisterTemplate(SignStripPath, RewardColumnArt.BuildStrip);
        // SignController.Instance is read when the tree screen starts, not while registering, so
        // the controller need not be ready yet. Every call of Register adds one more handler, and
        // a second call on the same world would make SignIn run twice per screen start.
        TreeScreenHooks.Of(world).ScreenStarted += _ => SignController.Instance.SignIn();
    }

    // ----- shared pieces -----

    internal static GameObject Shell<T>(string name, string title, Vector2 size, out T panel, out GameObject card) where T : UIPanelBase, new()
    {
        // The component T goes on the stretched root while the widgets go under the card. The
        // caller therefore gets three things: the root to return as the template, the panel whose
        // fields it fills, and the card to build on. T's own constructor and field initialisers
        // have run by the time the caller sees it, and some builders rely on that.
        var root = Stretched(name);
        panel = root.AddComponent<T>();
        card = PopupCard(root, size, 20);
        Header(card, title);
        return root;
    }

    /// <summary>
    /// The position is the middle of the text box measured from the parent's centre, also for
    /// left-aligned text. To start a line at a given x, pass x plus half the box width: a 400 wide
    /// box that should start at -260 goes at -60.
    /// </summary>
    internal static Text Caption(GameObject parent, string name, string value, float size, Color colour, Vector2 pos, Vector2 box, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = Label(parent, name, value, size, colour, bold, align);
        t.Transform.Place(Center, pos, box);
        return t;
    }

    /// <summary>
    /// Changes the text it is given and returns that same object, so it can wrap a Caption call
    /// inside an assignment.
    /// </summary>
    internal static Text Outlined(Text t, float width = 3)
    {
        t.OutlineColor = Palette.Outline;
        t.OutlineWidth = width;
        return t;
    }

    /// <summary>A bar with a dark track; returns the fill.</summary>
    internal static Image Bar(GameObject parent, string name, Vector2 pos, Vector2 size, string fill = TreeArt.BarGreen) =>
        TreeScreenContent.Bar(parent, name, pos, size, fill);

    /// <summary>
    /// Makes one flying clip from the shared template. It is placed again after the copy, so it
    /// sits at the centre of the new parent at 72 by 72 whatever position the copy came with.
    /// </summary>
    private static GameObject FlyClip(GameObject parent)
    {
        var clip = Resources.Load(FlyClipPath)!.Instantiate(parent);
        clip.Transform.Place(Center, Vector2.Zero, new Vector2(72, 72));
        return clip;
    }

    /// <summary>
    /// For panels that have no need to change the button's label later; the full overload also
    /// hands out the text.
    /// </summary>
    private static Button VideoButton(GameObject card, string name, string label, Vector2 pos, Vector2 size, out GameObject videoIcon) =>
        VideoButton(card, name, label, pos, size, out videoIcon, out _);

    /// <summary>
    /// A primary button with a video icon at its left. The icon comes back as its own object so
    /// that a panel can keep hold of it apart from the button, as the lucky spin does to tell a
    /// free spin from a paid one.
    /// </summary>
    private static Button VideoButton(GameObject card, string name, string label, Vector2 pos, Vector2 size, out GameObject videoIcon, out Text text)
    {
        var btn = Button(card, name, UiSprites.ButtonPrimary, label, Center, pos, size, out text);
        // LeftIcon also receives the label, with VideoLabelLeft as its left inset, so the text is
        // laid out beside the icon and not centred under it.
        videoIcon = LeftIcon(btn, text, "Video", TreeArt.IconVideo, new Vector2(90, 4), new Vector2(80, 60), labelLeft: RewardLook.VideoLabelLeft).GameObject;
        return btn;
    }

    // The phone panel and the games it opens share one card: a game stacked on it covers it
    // whole, its close button over the phone panel's, so only one shows.
    private static readonly Vector2 PhoneCard = new(960, 1640);

    // ----- sign-in -----

    private static readonly Vector2[] DayPlaces =
    [
        new(-315, 250), new(-105, 250), new(105, 250), new(315, 250),
        new(-210, -20), new(0, -20), new(210, -20),
    ];

    private static GameObject BuildSignPanel()
    {
        var root = Shell<SignPanelUI>("CW_SignPanel", "DAILY SIGN-IN", new Vector2(940, 1340), out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        Caption(card, "Tip", "Sign in every day to collect iPhone 12 pieces!", 34, Palette.TextDark, new Vector2(0, 500), new Vector2(880, 60));
        var group = new GameObject("group", card);
        group.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        panel.group = group;
        // Seven is shared by three things: this loop, the seven entries of DayPlaces and the clip
        // counts of the panel. The counts are read from a component that was added a moment ago,
        // so they must come from its initialisers, and fewer than seven would throw here.
        for (int i = 0; i < 7; i++) BuildSignDay(group, i, panel.iPhoneClipCount[i]);

        // The phone the clips fly to, with its progress.
        var phone = new GameObject("PhoneProgress", card);
        phone.Transform.Place(Center, new Vector2(0, -270), new Vector2(820, 170));
        Image(phone, "Back", UiSprites.Row, Center, Vector2.Zero, new Vector2(820, 170));
        var target = Image(phone, "flyTarget", RewardArt.Phone, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(150, 150));
        panel.flyTarget = target.GameObject;
        Caption(phone, "Title", "iPhone 12 pieces", 36, Palette.TextDark, new Vector2(70, 34), new Vector2(560, 50), bold: true, align: TextAnchor.MiddleLeft);
        var bar = Bar(phone, "progressSlider", new Vector2(60, -26), new Vector2(540, 30));
        var progress = Outlined(Caption(bar.GameObject, "progressText", "0 / 100", 28, Color.White, Vector2.Zero, new Vector2(540, 40), bold: true));
        // MyReward is wired differently by each panel: bar and text here, text alone on the lucky
        // spin, and bar, text and claim button on the phone prize. Code in it has to allow for the
        // fields a panel leaves unset.
        var mine = phone.AddComponent<MyReward>();
        mine.progressSlider = bar;
        mine.progressText = progress;

        panel.receiveBtn = VideoButton(card, "receiveBtn", SignPanelUI.SignText, new Vector2(0, -500), new Vector2(640, 160), out var video, out var label);
        panel.videoIcon = video;
        panel.receiveText = label;
        // The button starts disabled and nothing in this builder enables it, so no press counts
        // until the panel has decided there is something to collect.
        panel.receiveBtn.Interactable = false;

        // The clip hangs on the root, not the card, so its positions are measured from the root's
        // centre. A flight to flyTarget has to convert from the target's nested place.
        panel.flyobj = FlyClip(root);
        return root;
    }

    /// <summary>
    /// Builds one day: i counts from 0 while the object names and the label count from 1. The clip
    /// count is written into the text here, so a change of the panel's counts after the build does
    /// not show by itself.
    /// </summary>
    private static void BuildSignDay(GameObject group, int i, int clips)
    {
        // The glow is a sibling of the tile, added before it so as to lie behind, and at 262 by
        // 312 it shows 36 units on every side of the 190 by 240 tile. Not being a child, it is
        // neither hidden nor moved with the tile, which is why the item gets its own reference to
        // it.
        var glow = Image(group, "Glow" + (i + 1), TreeArt.Glow, Center, DayPlaces[i], new Vector2(262, 312), new Color(1, 0.55f, 0.05f, 1f));
        glow.GameObject.AddComponent<BadgePulse>().scale = 1.04f;
        var tile = Image(group, "Day" + (i + 1), RewardArt.DayTile, Center, DayPlaces[i], new Vector2(190, 240));
        var item = tile.GameObject.AddComponent<SignItemUI>();
        item.glow = glow.GameObject;
        // The glow and the check mark below both start hidden, so a day shows as neither current
        // nor collected until SignItemUI is told its state.
        glow.GameObject.SetActive(false);
        item.bg = tile;
        // The day's name sits on a dark band: white and the next day's yellow both read on it, not on the blue.
        Image(tile.GameObject, "DayBand", UiSprites.Toast, Center, new Vector2(0, 86), new Vector2(168, 54));
        item.dayText = Outlined(Caption(tile.GameObject, "dayText", "Day " + (i + 1), 34, Color.White, new Vector2(0, 86), new Vector2(168, 50), bold: true));
        var icon = Image(tile.GameObject, "iconImage", RewardArt.Clip, Center, new Vector2(0, 4), new Vector2(100, 100));
        item.iconImage = icon.GameObject;
        item.getIPhoneClicpCount = Outlined(Caption(tile.GameObject, "count", "×" + clips, 38, Color.White, new Vector2(0, -84), new Vector2(180, 54), bold: true));
        var hook = Image(tile.GameObject, "hook", RewardArt.Check, Center, new Vector2(52, 40), new Vector2(90, 90));
        item.hook = hook.GameObject;
        hook.GameObject.SetActive(false);
    }

    // ----- lucky spin -----

    public const float SpinRadius = 330f;

    private static GameObject BuildLuckySpin()
    {
        var root = Shell<LuckySpin>("PPLuckySpin", "LUCKY SPIN", new Vector2(960, 1500), out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        var ringCentre = new Vector2(0, 150);
        Image(card, "Wheel", RewardArt.Wheel, Center, ringCentre, new Vector2(860, 860));
        Image(card, "Hub", RewardArt.EntryBack, Center, ringCentre, new Vector2(250, 250));
        Outlined(Caption(card, "HubText", "LUCKY", 46, Color.White, ringCentre, new Vector2(240, 70), bold: true), 3);
        // The array index is the slot's place on the ring, clockwise from the top, and the panel
        // receives the slots in that order. Anything that moves a light round the ring by counting
        // up depends on it.
        var items = new LuckySpinItem[8];
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            // Sine for x and cosine for y put slot 0 at the top and go clockwise. Slot 1 lands
            // about (233, 233) from the ring's centre and slot 2 at (330, 0). Neighbours are about
            // 253 apart, which leaves room between slots 184 wide. The slots hang on the card, so
            // turning the Wheel picture would not carry them along.
            var pos = ringCentre + new Vector2(MathF.Sin(a), MathF.Cos(a)) * SpinRadius;
            var slot = Image(card, "Slot" + k, RewardArt.SlotBack, Center, pos, new Vector2(184, 184));
            // At 210 against the slot's 184, the light shows 13 units past the slot on each side
            // when it is switched on.
            var light = Image(slot.GameObject, "checkImg", RewardArt.SlotLight, Center, Vector2.Zero, new Vector2(210, 210));
            light.GameObject.SetActive(false);
            // Odd slots are drawn as cash and even ones as pieces, four of each. The picture and
            // the label are fixed here, so whatever picks the slot to stop on has to keep to the
            // same split: 1, 3, 5 and 7 for cash, 0, 2, 4 and 6 for pieces.
            bool cash = k % 2 == 1;
            // The kind, and under it the amount when the rules tell it before the spin.
            Image(slot.GameObject, "Icon", cash ? RewardArt.Cash : RewardArt.Clip, Center, new Vector2(0, 36), cash ? new Vector2(92, 64) : new Vector2(70, 70));
            Caption(slot.GameObject, "Label", cash ? "Cash" : "Pieces", 28, Palette.TextDark, new Vector2(0, -16), new Vector2(150, 36), bold: true);
            var amount = Caption(slot.GameObject, "Amount", "", 23, cash ? RewardLook.CashText : RewardLook.PiecesText, new Vector2(0, -45), new Vector2(144, 30), bold: true);
            var item = slot.GameObject.AddComponent<LuckySpinItem>();
            item.checkImg = light.GameObject;
            item.amountText = amount;
            items[k] = item;
        }
        panel.spinItem = items;
        Caption(card, "Odds", "Cash or iPhone 12 pieces on every spin", 32, Palette.TextDark.WithAlpha(0.75f), new Vector2(0, -318), new Vector2(760, 44));

        // The phone the won pieces fly to, with how many the player holds.
        var held = Image(card, "Pieces", UiSprites.Row, Center, new Vector2(0, -412), new Vector2(760, 112)).GameObject;
        var target = Image(held, "flyTarget", RewardArt.Phone, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(96, 96));
        panel.flyTarget = target.GameObject;
        Caption(held, "Title", "Your iPhone 12 pieces", 32, Palette.TextDark, new Vector2(-40, 0), new Vector2(420, 50), bold: true, align: TextAnchor.MiddleLeft);
        var pieces = held.AddComponent<MyReward>();
        // Only the text is wired, as this panel has no bar; progressSlider and getBtn stay unset
        // on this MyReward.
        pieces.progressText = Caption(held, "piecesText", "0.00 / 100", 34, RewardLook.PiecesText, new Vector2(250, 0), new Vector2(220, 50), bold: true, align: TextAnchor.MiddleRight);

        var btn = VideoButton(card, "spinBtn", "SPIN", new Vector2(0, -590), new Vector2(520, 150), out var video);
        panel.spinBtn = btn;
        // The video icon and the FREE tag made next share the left end of the button and both
        // start active. The panel holds both so that it can show the one that fits the next spin.
        panel.adLabel = video;
        var free = Image(btn.GameObject, "Free", RewardArt.Badge, new Vector2(0, 0.5f), new Vector2(90, 4), new Vector2(70, 70));
        // These two lines decide how the tag looks: the secondary button picture at 110 by 64
        // replaces the badge and the 70 by 70 given at creation.
        free.Sprite = Resources.LoadSprite(UiSprites.ButtonSecondary);
        free.Transform.SizeDelta = new Vector2(110, 64);
        Outlined(Caption(free.GameObject, "Text", "FREE", 28, Color.White, Vector2.Zero, new Vector2(110, 64), bold: true));
        panel.freeLabel = free.GameObject;

        panel.flyobj = FlyClip(root);
        return root;
    }

    // ----- key boxes -----

    private static GameObject BuildBoxReward()
    {
        var root = Shell<PPBoxReward>("PPBoxReward", "KEY BOXES", new Vector2(960, 1560), out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        panel.moneyText = Outlined(Caption(card, "moneyText", "Open 9 boxes", 44, Palette.CashGreen, new Vector2(0, 620), new Vector2(880, 70), bold: true), 1);
        panel.moneyText.OutlineColor = CashoutArt.CashGreenDark;
        panel.progressSlider = Bar(card, "progressSlider", new Vector2(0, 548), new Vector2(700, 44), TreeArt.BarGold);
        panel.progressText = Outlined(Caption(panel.progressSlider.GameObject, "progressText", "", 30, Color.White, Vector2.Zero, new Vector2(700, 44), bold: true));

        // The wallets the cards fly to.
        panel.paypalIcon = WalletPill(card, "PayPalTarget", CashoutArt.WalletGlyph, RewardLook.CashText, WalletType.PayPal, new Vector2(-200, 470));
        panel.amazonIcon = WalletPill(card, "AmazonTarget", CashoutArt.GiftGlyph, RewardLook.GiftText, WalletType.Amazon, new Vector2(200, 470));

        var items = new GameObject("items", card);
        items.Transform.Place(Center, new Vector2(0, 80), Vector2.Zero);
        panel.items = items;
        // Lays the boxes out three to a row from the top left: k % 3 picks the column at -280, 0
        // or 280, and k / 3 the row at 250, 0 or -250. Box 5 goes to (280, 0). The whole-number
        // division has to come before the multiplication, or the rows would drift apart.
        for (int k = 0; k < PPBoxReward.Boxes; k++)
            BuildBox(items, k, new Vector2((k % 3 - 1) * 280, 250 - k / 3 * 250));

        // The keys held, with how to use them; the video button and "No, thanks" take their place once they run out.
        var keys = new GameObject("keyNode", card);
        keys.Transform.Place(Center, new Vector2(0, -400), new Vector2(720, 130));
        panel.keyNode = keys;
        // Two layers at the same spots: keyDis holds the empty slots and keyNor the keys, with
        // child k of one over child k of the other. Hiding a key therefore uncovers its slot.
        var dis = new GameObject("keyDis", keys);
        dis.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        var nor = new GameObject("keyNor", keys);
        nor.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        for (int k = 0; k < PPBoxReward.KeysPerFill; k++)
        {
            // The k - 1 centres a row of exactly three, at -220, 0 and 220. Another value of
            // KeysPerFill would need a new offset here, and new wording on the button that offers
            // 3 keys.
            var at = new Vector2((k - 1) * 220, 0);
            Image(dis, "Slot" + k, RewardArt.KeySlot, Center, at, new Vector2(192, 96));
            Image(nor, "Key" + k, RewardArt.Key, Center, at, new Vector2(192, 96));
        }
        Caption(keys, "Hint", "Tap a box to open it with a key", 34, Palette.TextDark.WithAlpha(0.8f), new Vector2(0, -105), new Vector2(760, 50));

        panel.getKeyBtn = VideoButton(card, "getKeyBtn", "GET 3 KEYS", new Vector2(0, -400), new Vector2(560, 150), out _);
        panel.noThanksBtn = TextLink(card, "noThanksBtn", "No, thanks", new Vector2(0, -515), new Vector2(360, 80));
        BoxPool(card, new Vector2(0, -640));

        // The flight is made once with the panel and kept inactive on the root, so nothing shows
        // until the panel starts it. Its template must already be registered.
        var anim = Resources.Load(CardFlightPath)!.Instantiate(root);
        anim.SetActive(false);
        panel.animObj = anim;
        return root;
    }

    // The card flight of an opened box: five cards that appear one by one.
    private static GameObject BuildCardFlight()
    {
        var anim = Node("PPBoxRewardAnim");
        anim.Transform.Place(Center, Vector2.Zero, new Vector2(84, 60));
        // The component is added before its cards exist, so anything it did at that very moment
        // would find no children; it has to look the cards up later.
        anim.AddComponent<PPBoxRewardAnim>();
        for (int k = 0; k < 5; k++)
        {
            var c = new GameObject("card" + k, anim);
            // The offsets fan the cards out evenly round the middle, from (-20, -8) for card 0 to
            // (20, 8) for card 4. The cards get no picture here, and with raycasts off they do not
            // catch presses meant for what lies under them.
            c.Transform.Place(Center, new Vector2((k - 2) * 10, (k - 2) * 4), new Vector2(84, 60));
            c.AddComponent<Image>().RaycastTarget = false;
        }
        return anim;
    }

    // What the nine boxes hold, so a player knows what a key can win.
    private static void BoxPool(GameObject card, Vector2 pos)
    {
        var pool = Image(card, "BoxPool", UiSprites.Row, Center, pos, new Vector2(860, 110)).GameObject;
        Caption(pool, "Title", "In the boxes:", 30, Palette.TextDark, new Vector2(-280, 0), new Vector2(260, 50), bold: true, align: TextAnchor.MiddleLeft);
        Image(pool, "CashGlyph", CashoutArt.WalletGlyph, Center, new Vector2(-112, 0), new Vector2(58, 58));
        // The cash count is what remains after the gift boxes, so the two counts add up to the
        // number of boxes even when either constant changes.
        Caption(pool, "CashCount", "×" + (PPBoxReward.Boxes - PPBoxReward.GiftBoxes) + " cash", 34, RewardLook.CashText, new Vector2(-8, 0), new Vector2(150, 50), bold: true, align: TextAnchor.MiddleLeft);
        Image(pool, "GiftGlyph", CashoutArt.GiftGlyph, Center, new Vector2(105, 0), new Vector2(58, 58));
        Caption(pool, "GiftCount", "×" + PPBoxReward.GiftBoxes + " gift cards", 34, RewardLook.GiftText, new Vector2(277, 0), new Vector2(276, 50), bold: true, align: TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// Returns the glyph's object and not the pill, because the cards fly to the little picture.
    /// The balance needs no field on the panel: PPAutoRefreshCoin is given the wallet type and sits
    /// on the text itself.
    /// </summary>
    private static GameObject WalletPill(GameObject card, string name, string glyph, Color colour, WalletType type, Vector2 pos)
    {
        var pill = Image(card, name, UiSprites.Row, Center, pos, new Vector2(330, 84));
        var icon = Image(pill.GameObject, "Glyph", glyph, new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(64, 64));
        var text = Label(pill.GameObject, "Balance", "$0.00", 38, colour, bold: true);
        // The glyph ends 78 units from the pill's left edge (centre 46, half width 32), so an
        // inset of 84 keeps a long balance clear of it.
        text.Transform.Stretch(left: 84, right: 14);
        text.GameObject.AddComponent<PPAutoRefreshCoin>().type = type;
        return icon.GameObject;
    }

    private static void BuildBox(GameObject parent, int k, Vector2 pos)
    {
        // The holder is the press surface, and the layers are added from back to front: burst,
        // chest, prize, amount. All of them start active; which ones show for a closed or an
        // opened box is up to PPBoxRewardItem.
        var holder = HitArea(parent, "Box" + k, Center, pos, new Vector2(230, 210));
        var item = holder.AddComponent<PPBoxRewardItem>();
        item.itemBtn = Pressable(holder);
        item.burst = Image(holder, "burst", TreeArt.Glow, Center, new Vector2(0, 10), new Vector2(340, 340), new Color(1, 0.78f, 0.15f, 1f));
        item.boxImage = Image(holder, "boxImage", RewardArt.Chest, Center, Vector2.Zero, new Vector2(220, 192)).GameObject;
        item.iconImage = Image(holder, "iconImage", RewardArt.Cash, Center, new Vector2(0, 20), new Vector2(200, 140));
        var bg = Image(holder, "moneyBg", UiSprites.Toast, Center, new Vector2(0, -78), new Vector2(170, 60));
        item.moneyBg = bg.GameObject;
        item.moneyText = Caption(bg.GameObject, "moneyText", "", 34, Color.White, Vector2.Zero, new Vector2(170, 60), bold: true);
    }

    // ----- daily tasks -----

    private static GameObject BuildDailyTask()
    {
        var root = Shell<DailyTask>("PPDailyTask", "DAILY TASKS", new Vector2(960, 1440), out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        Caption(card, "Tip", "New tasks every day. Finish one to earn cash!", 34, Palette.TextDark, new Vector2(0, 560), new Vector2(880, 60));
        var list = new GameObject("itemParent", card);
        list.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(880, 1100), new Vector2(0.5f, 1));
        panel.itemParent = list;
        // One real row is made under the list as the sample the panel works from, so the row's own
        // layout is changed in BuildTaskRow and not here.
        panel.itemObj = Resources.Load(TaskRowPath)!.Instantiate(list);
        return root;
    }

    private static GameObject BuildTaskRow()
    {
        var row = Node("DailyTaskItem");
        // Hangs from the list's top edge: half the height of 204 plus a margin of 10 gives -112,
        // so the first row covers 10 to 214 below that edge.
        row.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -112), new Vector2(880, 204));
        AddImage(row, UiSprites.Row);
        var item = row.AddComponent<DailyTaskItem>();
        // Three columns that never meet: the round icon, the texts, the reward with its button.
        var iconBack = Image(row, "IconBack", RewardArt.EntryBack, new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(136, 136));
        var icon = new GameObject("iconImage", iconBack.GameObject);
        icon.Transform.Place(Center, Vector2.Zero, new Vector2(96, 96));
        // The scale shrinks whatever size the picture has, so the 96 box is drawn about 67 wide,
        // well inside the 136 circle.
        icon.Transform.LocalScale = new Vector2(0.7f, 0.7f);
        item.iconImage = icon.AddComponent<Image>();
        // Comes to -60, the middle of a column from -260 to 140 in a row that runs from -440 to
        // 440. The icon's circle ends at -282 and the cash picture starts at 162, so 22 units stay
        // free on both sides. Widening the texts eats into those gaps.
        const float textX = -440 + 180 + 200; // 180 from the row's left edge, 400 wide
        item.titleText = Caption(row, "titleText", "", 38, Palette.TextDark, new Vector2(textX, 50), new Vector2(400, 54), bold: true, align: TextAnchor.MiddleLeft);
        item.targetText = Caption(row, "targetText", "", 30, Palette.TextDark.WithAlpha(0.75f), new Vector2(textX, 4), new Vector2(400, 44), align: TextAnchor.MiddleLeft);
        // A long task name shrinks to its line rather than wrapping onto the goal under it.
        foreach (var line in new[] { item.titleText, item.targetText })
        {
            line.Wrap = false;
            line.BestFit = true;
        }
        item.progressSlider = Bar(row, "progressSlider", new Vector2(textX, -50), new Vector2(400, 34));
        item.progressText = Outlined(Caption(item.progressSlider.GameObject, "progressText", "0/0", 28, Color.White, Vector2.Zero, new Vector2(400, 40), bold: true));
        // Room for "up to $0.00" when the rules pay less than the usual amount.
        var cash = Image(row, "ppIcon", RewardArt.Cash, new Vector2(1, 0.5f), new Vector2(-248, 56), new Vector2(60, 42));
        item.ppIcon = cash.GameObject;
        item.ppCountText = Caption(row, "ppCountText", DailyTaskItem.RewardText, 34, RewardLook.CashText, new Vector2(332, 56), new Vector2(206, 56), bold: true, align: TextAnchor.MiddleLeft);
        item.getBtn = Button(row, "getBtn", UiSprites.ButtonPrimary, "CLAIM", new Vector2(1, 0.5f), new Vector2(-120, -36), new Vector2(200, 96), out _, fontSize: 36);
        // The mark shares the right column with the claim button and reaches up over the amount,
        // so it starts hidden. Showing it without hiding those would draw them on top of each
        // other.
        item.checkImage = Image(row, "checkImage", RewardArt.Check, new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(110, 110)).GameObject;
        item.checkImage.SetActive(false);
        return row;
    }

    // ----- achievements -----

    private static GameObject BuildAchievements()
    {
        var root = Shell<PPAchievementPanel>("PPAchievement", "ACHIEVEMENTS", new Vector2(960, 1640), out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        var list = new GameObject("itemParent", card);
        // The list ends 1410 below the card's top, which leaves 230 of the 1640 for the phone
        // picture and the tip under it.
        list.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(880, 1250), new Vector2(0.5f, 1));
        panel.itemParent = list;
        var phone = Image(card, "iPhoneClipTargetPos", RewardArt.Phone, new Vector2(0.5f, 0), new Vector2(-300, 110), new Vector2(150, 150));
        panel.iPhoneClipTargetPos = phone.GameObject;
        // Measured from the card's centre while the phone beside it is measured from the bottom
        // edge. With the card 1640 high, -700 is 120 above the bottom, nearly level with the phone
        // at 110. A new card height would pull the two apart.
        Caption(card, "Tip", "Every goal pays iPhone 12 pieces", 34, Palette.TextDark.WithAlpha(0.7f), new Vector2(80, -700), new Vector2(640, 60));

        panel.itemObj = Resources.Load(AchievementRowPath)!.Instantiate(list);
        return root;
    }

    private static GameObject BuildAchievementRow()
    {
        var row = Node("PPAchievementItem");
        row.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -125), new Vector2(880, 226));
        // The row takes taps: one on a goal not reached says what is left.
        AddImage(row, UiSprites.Row, raycast: true);
        var item = row.AddComponent<PPAchievementItem>();
        // The trophy keeps its own column: the title and the bar start clear of its handles.
        Image(row, "Trophy", RewardArt.Trophy, new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(110, 110));
        item.titleText = Caption(row, "titleText", "", 36, Palette.TextDark, new Vector2(-40, 54), new Vector2(480, 90), bold: true, align: TextAnchor.MiddleLeft);
        item.titleText.Wrap = true;
        item.progressSlider = Bar(row, "progressSlider", new Vector2(-40, -42), new Vector2(480, 34), TreeArt.BarGold);
        item.progressText = Outlined(Caption(item.progressSlider.GameObject, "progressText", "0 / 0", 28, Color.White, Vector2.Zero, new Vector2(480, 40), bold: true));
        Image(row, "Clip", RewardArt.Clip, new Vector2(1, 0.5f), new Vector2(-178, 52), new Vector2(60, 60));
        item.iPhoneClipCountText = Caption(row, "iPhoneClipCountText", "×0", 40, RewardArt.Purple, new Vector2(350, 52), new Vector2(120, 54), bold: true, align: TextAnchor.MiddleLeft);
        item.getBtn = Button(row, "getBtn", UiSprites.ButtonPrimary, "CLAIM", new Vector2(1, 0.5f), new Vector2(-120, -40), new Vector2(200, 96), out _, fontSize: 36);
        // Each row has a clip of its own, starting from the row's centre, so a claimed goal sends
        // its pieces off from its own place in the list.
        item.flyobj = FlyClip(row);
        return row;
    }

    // ----- phone prize -----

    private static GameObject BuildPhonePrize()
    {
        var root = Shell<PPPhonePrizePanel>("PPPhonePrize", "IPHONE 12 PRO", PhoneCard, out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        Image(card, "Glow", TreeArt.Glow, Center, new Vector2(0, 470), new Vector2(320, 320), new Color(1, 0.9f, 0.6f, 0.9f));
        // A press on the phone lists what it takes to redeem it.
        var phone = Image(card, "Phone", RewardArt.Phone, Center, new Vector2(0, 470), new Vector2(220, 220), raycast: true).GameObject;
        Pressable(phone);
        phone.AddComponent<TruthRewardIcon>();
        // Sits on the card, as the bar, the text and the claim button it drives are spread over
        // it. This is the one panel here that also gives MyReward a getBtn, assigned further down.
        var mine = card.AddComponent<MyReward>();
        mine.progressSlider = Bar(card, "progressSlider", new Vector2(0, 325), new Vector2(640, 40));
        mine.progressText = Outlined(Caption(mine.progressSlider.GameObject, "progressText", "0 / 100", 32, Color.White, Vector2.Zero, new Vector2(640, 48), bold: true));
        Caption(card, "Tip", "Collect pieces from sign-in, spins and goals", 34, Palette.TextDark.WithAlpha(0.75f), new Vector2(0, 272), new Vector2(860, 44));

        // The level the phone asks for; a press lists every condition.
        var entry = Image(card, "PPStartTruth", UiSprites.Toast, Center, new Vector2(0, 636), new Vector2(760, 76), raycast: true).GameObject;
        var truth = entry.AddComponent<PPStartTruth>();
        truth.itemBtn = Pressable(entry);
        truth.conditionText = Caption(entry, "conditionText", "", 28, Color.White, new Vector2(-80, 0), new Vector2(560, 60), bold: true);
        truth.progressSlider = Bar(entry, "progressSlider", new Vector2(300, 0), new Vector2(120, 24), TreeArt.BarGold);
        truth.progressText = Outlined(Caption(truth.progressSlider.GameObject, "progressText", "", 22, Color.White, Vector2.Zero, new Vector2(120, 30), bold: true));
        mine.getBtn = Button(card, "getBtn", UiSprites.ButtonPrimary, "CLAIM PHONE", Center, new Vector2(0, 165), new Vector2(520, 120), out _);

        Caption(card, "GoodsTitle", "More prizes", 40, Palette.TextDark, new Vector2(0, 62), new Vector2(600, 52), bold: true);
        var rows = new GameObject("rowParent", card);
        // A point without size: the goods rows are measured from it, so moving this line moves the
        // whole block of prizes.
        rows.Transform.Place(Center, new Vector2(0, 15), Vector2.Zero);
        panel.rowParent = rows;
        panel.rowObj = Resources.Load(GoodsRowPath)!.Instantiate(rows);

        // Where more pieces come from: each of these costs a video, and says what it is under it.
        (string Label, string Caption)[] games = [("Boss Boxes", "Pick for pieces"), ("Wheel", "Spin for pieces"), ("Bubbles", "Pop for pieces")];
        for (int i = 0; i < games.Length; i++)
        {
            // Centres three buttons at -296, 0 and 296, which leaves 26 between buttons 270 wide.
            // A fourth entry in games would run off to the right unless the offset changes too.
            var at = new Vector2((i - 1) * 296, -672);
            var b = Button(card, "Puzzle" + i, UiSprites.ButtonSecondary, games[i].Label, Center, at, new Vector2(270, 96), out _, fontSize: 38);
            // The panel is handed the buttons alone, so the position in the list is what tells the
            // games apart: 0 boss boxes, 1 wheel, 2 bubbles. Reordering the array above without
            // the panel would put a label on the wrong game. The list itself must exist as soon as
            // the component is added.
            panel.games.Add(b);
            Caption(card, "PuzzleCaption" + i, games[i].Caption, 30, Palette.TextDark, at + new Vector2(0, -96), new Vector2(284, 76)).Wrap = true;
        }
        return root;
    }

    private static GameObject BuildGoodsRow()
    {
        var row = Node("MyRewardItem");
        row.Transform.Place(Center, Vector2.Zero, new Vector2(286, 150));
        AddImage(row, UiSprites.Row);
        var item = row.AddComponent<MyRewardItem>();
        // The picture at the left, the name and the pieces beside it with a gap between.
        var icon = new GameObject("iconImage", row);
        icon.Transform.Place(Center, new Vector2(-91, 0), new Vector2(200, 200));
        // The 200 box is drawn 80 wide, from -131 to -51, and the texts start at -42. A larger
        // scale would run the picture into the name.
        icon.Transform.LocalScale = new Vector2(0.4f, 0.4f);
        item.iconImage = icon.AddComponent<Image>();
        item.titleText = Caption(row, "titleText", "", 28, Palette.TextDark, new Vector2(47, 22), new Vector2(178, 72), bold: true, align: TextAnchor.MiddleLeft);
        item.titleText.Wrap = true;
        item.progressText = Caption(row, "progressText", "0/0", 30, RewardLook.PiecesText, new Vector2(47, -42), new Vector2(178, 38), bold: true, align: TextAnchor.MiddleLeft);
        return row;
    }

    // ----- puzzle panels -----

    private static GameObject BuildBossReward()
    {
        var root = Shell<BossReward>("PPBossReward", "PICK A BOX", PhoneCard, out var panel, out var card);
        Caption(card, "Tip", "Watch a video to open a box and win its pieces", 34, Palette.TextDark, new Vector2(0, 500), new Vector2(880, 60));
        var pill = Image(card, "Goods", UiSprites.Row, Center, new Vector2(-200, 400), new Vector2(300, 90));
        panel.goodsIcon = Image(pill.GameObject, "goodsIcon", RewardArt.Clip, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        panel.goodsPuzzleText = Caption(pill.GameObject, "goodsPuzzleText", "0.00", 36, RewardArt.Purple, new Vector2(30, 0), new Vector2(200, 60), bold: true);
        var cash = Image(card, "Cash", UiSprites.Row, Center, new Vector2(200, 400), new Vector2(300, 90));
        Image(cash.GameObject, "Glyph", CashoutArt.WalletGlyph, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64));
        // Unlike the wallet pills of the key boxes, this amount does not refresh itself: it stays
        // at $0.00 until BossReward writes to it, and the same goes for the pieces beside it.
        panel.ppCountText = Caption(cash.GameObject, "ppCountText", "$0.00", 36, RewardLook.CashText, new Vector2(30, 0), new Vector2(200, 60), bold: true);
        var items = new GameObject("itemParent", card);
        items.Transform.Place(Center, new Vector2(0, 20), Vector2.Zero);
        panel.itemParent = items;
        // Two by two: even boxes at the left and odd ones at the right, with the first two above.
        // Box 2 goes to (-210, -180).
        for (int i = 0; i < 4; i++) BuildBossBox(items, i, new Vector2((i % 2 == 0 ? -1 : 1) * 210, i < 2 ? 160 : -180));
        // This panel gets no corner close button, so closeBtn stays unset and DONE is the way out
        // that the builder provides.
        panel.nextBtn = Button(card, "nextBtn", UiSprites.ButtonPrimary, "DONE", Center, new Vector2(0, -450), new Vector2(420, 140), out _);
        PiecesNote(card, new Vector2(0, -660));
        return root;
    }

    private static void BuildBossBox(GameObject parent, int i, Vector2 pos)
    {
        var holder = Image(parent, "Box" + i, UiSprites.Row, Center, pos, new Vector2(360, 300), raycast: true).GameObject;
        var item = holder.AddComponent<BossRewardItem>();
        item.itemBtn = Pressable(holder);
        item.iconImage = Image(holder, "iconImage", RewardArt.Clip, Center, new Vector2(0, 30), new Vector2(200, 200));
        item.goodsIcon = Image(holder, "goodsIcon", RewardArt.Clip, Center, new Vector2(110, 90), new Vector2(72, 72));
        item.countText = Caption(holder, "countText", "", 30, Palette.TextDark, new Vector2(0, -110), new Vector2(340, 50), bold: true);
        // Added after the prize picture and large enough to cover it: the chest reaches from -112
        // to 132 in height, the picture from -70 to 130. The prize comes into view when this
        // object is hidden.
        item.boxImage = Image(holder, "boxImage", RewardArt.Chest, Center, new Vector2(0, 10), new Vector2(280, 245)).GameObject;
    }

    private static GameObject BuildPuzzleWheel()
    {
        var root = Shell<GetReward>("PPGetReward", "PUZZLE WHEEL", PhoneCard, out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        var centre = new Vector2(0, 110);
        // The slots are children of the wheel, so turning this one object carries pictures and
        // titles round together, unlike the lucky spin, whose slots stay where they are.
        var wheel = new GameObject("wheel", card);
        wheel.Transform.Place(Center, centre, new Vector2(840, 840));
        AddImage(wheel, RewardArt.Wheel);
        panel.wheel = wheel;
        var slots = new GameObject("itemParent", wheel);
        slots.Transform.Place(Center, Vector2.Zero, Vector2.Zero);
        panel.itemParent = slots;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            var slot = new GameObject("Slot" + k, slots);
            // Same clockwise placing as on the lucky spin, with slot 0 at the top and slot 2 at
            // (290, 0). The turn of -45 degrees per slot on the next line keeps each picture's top
            // facing outwards. To bring slot k under the pointer, the wheel has to be turned by k
            // times 45 degrees the other way.
            slot.Transform.Place(Center, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 290, new Vector2(200, 200));
            slot.Transform.Rotation = -k * 45f;
            // The scale also applies to the title: 140 below the picture becomes about 87, so it
            // sits some 203 from the hub, where slots are about 155 apart. Its 230 width is drawn
            // as about 143 and still fits.
            slot.Transform.LocalScale = new Vector2(0.62f, 0.62f);
            slot.AddComponent<Image>().RaycastTarget = false;
            var item = slot.AddComponent<GetRewardItem>();
            item.iconImage = slot.GetComponent<Image>();
            // Narrower than the gap to the next slot, on two lines if need be, and turned the right
            // way up on the lower half of the wheel.
            item.titleText = Outlined(Caption(slot, "titleText", "", 34, Color.White, new Vector2(0, -140), new Vector2(230, 84), bold: true));
            item.titleText.GameObject.AddComponent<UprightLabel>();
        }
        Image(card, "Hub", RewardArt.EntryBack, Center, centre, new Vector2(200, 200));
        // The hub and the pointer hang on the card and stay still while the wheel turns. The
        // pointer's centre is 430 up, just past the wheel's edge at 420.
        Image(card, "Pointer", RewardArt.Pointer, Center, centre + new Vector2(0, 430), new Vector2(96, 120));
        // Both faces of the button are loaded in advance for the panel to swap between; the button
        // itself starts with the primary one.
        panel.norBtnImage = Resources.LoadSprite(UiSprites.ButtonPrimary);
        panel.disBtnImage = Resources.LoadSprite(UiSprites.ButtonDisabled);
        panel.rewardBtn = VideoButton(card, "rewardBtn", "SPIN", new Vector2(0, -520), new Vector2(520, 150), out _);
        return root;
    }

    // Where the pieces won in a puzzle game go, under the game.
    private static void PiecesNote(GameObject card, Vector2 pos)
    {
        var note = Image(card, "Where", UiSprites.Row, Center, pos, new Vector2(840, 170)).GameObject;
        Image(note, "Clip", RewardArt.Clip, new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(90, 90));
        var where = Caption(note, "Text", "The pieces add up on the phone page: collect all of a prize to redeem it", 32, Palette.TextDark, new Vector2(50, 0), new Vector2(640, 130));
        where.Wrap = true;
    }

    private static GameObject BuildBubbles()
    {
        var root = Shell<PPBubble>("PPBubble", "PUZZLE BUBBLES", PhoneCard, out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        Caption(card, "Tip", "Pop a bubble after a video to win its pieces", 34, Palette.TextDark, new Vector2(0, 600), new Vector2(880, 60));
        var items = new GameObject("itemParent", card);
        items.Transform.Place(Center, new Vector2(0, 0), Vector2.Zero);
        panel.itemParent = items;
        for (int i = 0; i < 6; i++)
        {
            // Three columns in two rows, with each bubble shifted 20 up or down by whether i is
            // even. As a row holds three, the zigzag is reversed in the second row: the top one
            // runs 320, 280, 320 and the lower one -130, -90, -130.
            var pos = new Vector2((i % 3 - 1) * 290, (i < 3 ? 300 : -110) + (i % 2 == 0 ? 20 : -20));
            var bubble = Image(items, "Bubble" + i, RewardArt.SlotBack, Center, pos, new Vector2(250, 250), new Color(0.85f, 0.95f, 1f, 1f), raycast: true).GameObject;
            var item = bubble.AddComponent<BubbleItem>();
            item.itemBtn = Pressable(bubble);
            var icon = new GameObject("icon", bubble);
            // A square picture fits inside the round ring only when its side is under the ring's
            // inner width over the square root of two.
            icon.Transform.Place(Center, new Vector2(0, 14), new Vector2(200, 200));
            // Drawn at 120 a side, about 170 from corner to corner, inside a bubble of 250.
            icon.Transform.LocalScale = new Vector2(0.6f, 0.6f);
            item.icon = icon.AddComponent<Image>();
            // Lets a press on the picture fall through to the bubble, which carries the button.
            item.icon.RaycastTarget = false;
            item.iconClip = Image(bubble, "iconClip", RewardArt.Clip, Center, new Vector2(80, 80), new Vector2(72, 72));
            // The button hangs over the bubble's lower rim, from -90 to -170 where the bubble ends
            // at -125. The item therefore has two things to press, the bubble itself and this
            // button.
            item.getBtn = Button(bubble, "getBtn", UiSprites.ButtonPrimary, "POP", Center, new Vector2(0, -130), new Vector2(170, 80), out _, fontSize: 34);
        }
        PiecesNote(card, new Vector2(0, -520));
        return root;
    }

    // ----- phone conditions -----

    private static GameObject BuildTruthRewardList()
    {
        var root = Shell<PPTruthRewardList>("PPTruthRewardList", "IPHONE 12 PRO", new Vector2(900, 860), out var panel, out var card);
        panel.closeBtn = CloseButton(card);
        Caption(card, "Tip", "Meet every condition to redeem the phone", 36, Palette.TextDark, new Vector2(0, 250), new Vector2(820, 60));
        var node = new GameObject("conditonNode", card);
        node.Transform.Place(Center, new Vector2(0, 120), Vector2.Zero);
        panel.conditonNode = node;
        // The sample row that the condition list works from, placed at the node's own point 120
        // above the card's centre.
        panel.conditonItemObj = Resources.Load(ConditionRowPath)!.Instantiate(node);
        panel.redeemBtn = Button(card, "redeemBtn", UiSprites.ButtonPrimary, "REDEEM", Center, new Vector2(0, -300), new Vector2(480, 140), out _);
        return root;
    }

    private static GameObject BuildConditionRow()
    {
        var row = Node("PPTruthConditionRow");
        row.Transform.Place(Center, Vector2.Zero, new Vector2(780, 130));
        AddImage(row, UiSprites.Row);
        var item = row.AddComponent<PPTruthConditionRow>();
        item.titleText = Caption(row, "titleText", "", 38, Palette.TextDark, new Vector2(-120, 26), new Vector2(480, 50), bold: true, align: TextAnchor.MiddleLeft);
        item.progressSlider = Bar(row, "progressSlider", new Vector2(-120, -28), new Vector2(480, 30));
        item.progressText = Outlined(Caption(item.progressSlider.GameObject, "progressText", "", 26, Color.White, Vector2.Zero, new Vector2(480, 36), bold: true));
        // Left switched on here, unlike the mark on a daily task, so the row component has to set
        // it both ways, for met and unmet conditions.
        item.doneMark = Image(row, "doneMark", RewardArt.Check, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(90, 90)).GameObject;
        return row;
    }

    // ----- progress popup -----

    private static GameObject BuildTruthProgress()
    {
        var root = Stretched("PPTruthProgress");
        // Built here because this popup does not use Shell. The image covers the whole root and
        // takes raycasts, so presses beside the card do not reach the screen behind it.
        AddImage(root, UiSprites.White, Dim, raycast: true);
        var view = root.AddComponent<TruthProgress>();
        var card = PopupCard(root, new Vector2(860, 900), 20);
        // The heading is created empty, and its text object is kept because TruthProgress fills it
        // for whichever reward is shown.
        var (_, title) = Header(card, "");
        view.titleText = title;
        title.FontSize = 48;
        // This picture and the small one on its lower right corner are plain white squares until
        // TruthProgress gives them sprites, so they should be set before the popup is seen.
        view.iconImage = Image(card, "iconImage", UiSprites.White, Center, new Vector2(0, 150), new Vector2(200, 200));
        view.pauzzleImage = Image(card, "pauzzleImage", UiSprites.White, Center, new Vector2(110, 70), new Vector2(72, 72));
        view.progressSlider = Bar(card, "progressSlider", new Vector2(0, -40), new Vector2(640, 40));
        view.progressText = Outlined(Caption(view.progressSlider.GameObject, "progressText", "", 32, Color.White, Vector2.Zero, new Vector2(640, 48), bold: true));
        view.descTect = Caption(card, "descTect", "", 36, Palette.TextDark, new Vector2(0, -130), new Vector2(780, 100));
        view.getBtn = Button(card, "getBtn", UiSprites.ButtonPrimary, "OK", Center, new Vector2(0, -300), new Vector2(440, 140), out _);
        return root;
    }
}
