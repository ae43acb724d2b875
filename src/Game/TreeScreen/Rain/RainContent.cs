/*
 * Builds the rain's objects in code and hands their parts to the controllers that run them.
 * Register ties resource paths to builders for the pieces instantiated by path, while the internal
 * builders add the rainbow, button, timer and boost panel straight to a given parent. BoxPanelCtrl
 * and RainPanelCtrl find children by position or by a number used as a name, so creation order and
 * names matter as much as the fields. Register has to come before BuildRainTimer, which loads the
 * lightning template. HiddenWhileShown works every frame, trading the button's label for its state
 * badges.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Presentation.Audio;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// The rain's templates and its part of the tree screen: the button's states, the rainbow and the
/// drops, the timer, the boost panel, the rain box, and the voucher button and panels.
/// </summary>
internal static class RainContent
{
    public const string LightningPath = "Effects/Lightning";
    public const string RainFlyPath = "Effects/RainFly";
    public const float RainSheetHeight = 764;
    /// <summary>
    /// Must stay ascending with the largest step last, as StepX divides by the last entry. That
    /// entry also has to equal RainPanelCtrl.maxValue, or the stars and the fill would use
    /// different scales.
    /// </summary>
    public static readonly int[] RainSteps = [2, 4, 8, 16];

    public static void Register(ResourceStore r)
    {
        r.RegisterTemplate(RainPropUseTimeCtrl.BoxPanelPath, BuildBoxPanel);
        r.RegisterTemplate(ToGetJuanCtrl.PanelPath, BuildToGetJuan);
        r.RegisterTemplate(GetJuanPanel.PanelPath, BuildGetJuan);
        r.RegisterTemplate(LightningPath, () => Picture("Lightning", ProgressArt.Lightning, new Vector2(160, 320)));
        // BuildBoxPanel instantiates this template, so it has to be registered by the time a box
        // panel is built; if the instantiation gives null, a voucher closes the panel without
        // flying.
        r.RegisterTemplate(RainFlyPath, BuildFly);
    }

    /// <summary>The rainbow and the falling drops over the tree, under the bars.</summary>
    internal static GameObject BuildRainbow(GameObject root)
    {
        var rainbow = new GameObject("caiHongIamge", root);
        rainbow.Transform.Stretch();
        // Takes the place right after TreeArea among the root's children; with no TreeArea the
        // index is 1.
        rainbow.SetSiblingIndex(Math.Max(0, (root.FindChild("TreeArea")?.GetSiblingIndex() ?? 0) + 1));
        Image(rainbow, "Rainbow", ProgressArt.Rainbow, new Vector2(0.5f, 1), new Vector2(0, -860), new Vector2(1200, 624), new Color(1, 1, 1, 0.8f));
        var clouds = new GameObject("Clouds", rainbow);
        clouds.Transform.Stretch();
        for (int i = 0; i < 3; i++)
            Image(clouds, "Cloud" + i, ProgressArt.RainCloud, new Vector2(0.5f, 1), new Vector2(-360 + i * 360, -470 - (i % 2) * 40), new Vector2(420, 210), new Color(1, 1, 1, 0.85f));
        var drops = new GameObject("Drops", rainbow);
        drops.Transform.Stretch();
        var fall = drops.AddComponent<RainFall>();
        // Both lists are filled in the same order because RainFall uses one index for a drop's
        // position and its colour. It sizes its speeds from drops.Count in OnEnable, so the list
        // has to be complete when that runs.
        for (int i = 0; i < RainFall.DropCount; i++)
        {
            var drop = Image(drops, "Drop" + i, ProgressArt.Drop, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(18, 42));
            fall.drops.Add(drop.Transform);
            fall.dropImages.Add(drop);
        }
        return rainbow;
    }

    /// <summary>The rain button's state pictures (children 1 and 2), its turning ring and the charge indicator beside it.</summary>
    internal static GameObject BuildRainButton(GameObject bar, Button propBtn)
    {
        var btn = propBtn.GameObject;
        var pos = btn.Transform.AnchoredPosition;
        var size = btn.Transform.SizeDelta;
        var ring = Image(bar, "di", ProgressArt.Ring, btn.Transform.AnchorMin, pos, size + new Vector2(36, 36), new Color(1, 1, 1, 0.9f));
        // Taking the button's own index puts the ring before the button among the bar's children,
        // so it lies behind it.
        ring.GameObject.SetSiblingIndex(btn.GetSiblingIndex());
        var ringDots = ring.GameObject;
        for (int i = 0; i < 6; i++)
        {
            // Six sparks stand 60 degrees apart. Their centres lie at half the button's width plus
            // 12, which is 6 units inside the ring's edge, since the ring is 36 wider than the
            // button.
            float a = MathF.Tau * i / 6;
            Image(ringDots, "Spark" + i, TreeArt.Star, Center, new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size.X / 2 + 12), new Vector2(26, 26), Palette.GoldShine);
        }
        var icon = btn.FindChild("Icon");
        if (icon != null) icon.Transform.SizeDelta = new Vector2(88, 88);
        var motion = btn.AddComponent<RainBtnTween>();
        motion.di = ring.GameObject;
        motion.yun = icon;

        // Ready is created before Raining, and both are told apart by their place under the
        // button, so a new child must not be put ahead of them.
        var ready = new GameObject("Ready", btn);
        ready.Transform.Place(Center, Vector2.Zero, size);
        var readyGlow = Image(ready, "Glow", ProgressArt.ReadyBadge, Center, Vector2.Zero, size * 1.1f);
        readyGlow.Color = new Color(1, 1, 1, 0.55f);
        // Each state's badge stands in the place of the button's label, which steps aside meanwhile.
        var label = bar.FindChild(btn.Name + "Label")?.GetComponent<Text>();
        // The label is a child of the bar but the badges are centred on the button, so the
        // button's height is subtracted: a label at -150 with the button at -40 gives -110.
        // Without a label the badge goes 50 below the button's lower edge.
        var labelAt = new Vector2(0, label != null ? label.Transform.AnchoredPosition.Y - pos.Y : -size.Y / 2 - 50);
        var readyBadge = Image(ready, "Badge", ProgressArt.Badge, Center, labelAt, new Vector2(170, 50));
        var readyText = Label(readyBadge.GameObject, "Text", "READY!", 30, Color.White, bold: true);
        readyText.OutlineColor = Palette.Outline;
        readyText.OutlineWidth = 2;
        ready.SetActive(false);

        var raining = new GameObject("Raining", btn);
        raining.Transform.Place(Center, Vector2.Zero, size);
        var rainingBadge = Image(raining, "Badge", UiSprites.ButtonSecondary, Center, labelAt, new Vector2(190, 50));
        var rainingText = Label(rainingBadge.GameObject, "Text", "RAINING", 28, Color.White, bold: true);
        rainingText.OutlineColor = Palette.Outline;
        rainingText.OutlineWidth = 2;
        raining.SetActive(false);

        // The charge: a dark veil over the button that a radial fill clears as the 30 s pass.
        var charge = new GameObject("timeValueImage", bar);
        // This object hangs on the bar, not on the button, but copies the button's anchor,
        // position and size, so labelAt is valid inside it too.
        charge.Transform.Place(btn.Transform.AnchorMin, pos, size);
        var fill = Image(charge, "Fill", ProgressArt.Ring, Center, Vector2.Zero, size + new Vector2(36, 36), Palette.Gold);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        // The ring starts empty; whoever runs the charge raises this from 0 to 1.
        fill.FillAmount = 0;
        var wait = Image(charge, "Wait", ProgressArt.Badge, Center, labelAt, new Vector2(190, 50), new Color(0.55f, 0.6f, 0.66f, 1));
        var waitText = Label(wait.GameObject, "Text", "CHARGING", 28, Color.White, bold: true);
        waitText.OutlineColor = Palette.Outline;
        waitText.OutlineWidth = 2;
        if (label != null)
        {
            var swap = label.GameObject.AddComponent<HiddenWhileShown>();
            swap.label = label;
            // The charge object is returned active, unlike the other two, so the label stays
            // hidden until charge is switched off.
            swap.others.AddRange([ready, raining, charge]);
        }
        return charge;
    }

    internal static RainPropUseTimeCtrl BuildRainTimer(GameObject root, GameCtrl game)
    {
        var obj = new GameObject("RainPropUseTime", root);
        obj.Transform.Place(new Vector2(0.5f, 1), new Vector2(30, -430), new Vector2(560, 96));
        // Made inactive before the controller is added, so that the controller is woken only after
        // the fields below are filled. The timer is returned hidden, and showing it is up to the
        // caller.
        obj.SetActive(false);
        var ctrl = obj.AddComponent<RainPropUseTimeCtrl>();
        Image(obj, "Back", TreeArt.Pill, Center, Vector2.Zero, new Vector2(560, 96));
        Image(obj, "Icon", TreeArt.IconRain, new Vector2(0, 0.5f), new Vector2(56, 4), new Vector2(88, 88));
        ctrl.valueImage = TreeScreenContent.Bar(obj, "valueImage", new Vector2(10, 0), new Vector2(300, 30), TreeArt.BarGreen);
        var mul = new GameObject("mulParent", obj);
        mul.Transform.Place(new Vector2(1, 0.5f), new Vector2(-70, 2), new Vector2(120, 80));
        foreach (var m in RainSteps)
        {
            // The object's name is the bare number, such as 16, and only the caption carries the
            // x. The invariant culture keeps the names the same on every device.
            var t = Label(mul, m.ToString(CultureInfo.InvariantCulture), "x" + m.ToString(CultureInfo.InvariantCulture), 54, Palette.Gold, bold: true);
            t.OutlineColor = Palette.Outline;
            t.OutlineWidth = 3;
        }
        ctrl.mulParent = mul;
        ctrl.shanDianFpx = Resources.Load(LightningPath);
        ctrl.curGemeCtrl = game;
        // Read once at build time, so game.gamePPK has to be set before this method is called.
        ctrl.curPPK = game.gamePPK;
        return ctrl;
    }

    public const string AdCaption = "Video: double the rain";
    // The track of the steps, on the sheet: it fills with the multiplier over the largest one,
    // so each star stands where the fill reaches at its multiplier.
    private const float TrackLeft = -160, TrackWidth = 550, StarSize = 64;

    /// <summary>Centre of the star of step <paramref name="k"/>, from the track's left end.</summary>
    private static float StepX(int k) => TrackWidth * RainSteps[k] / RainSteps[^1];

    internal static RainPanelCtrl BuildRainPanel(GameObject canvas)
    {
        var root = Stretched("RainPanel", canvas);
        // Has to precede AddComponent: RainPanelCtrl.Awake attaches its listeners through
        // null-conditional calls, so if it ran before the buttons are assigned they would silently
        // do nothing.
        root.SetActive(false);
        Dim(root);
        var sheet = TitledSheet(root, RainSheetHeight, "RAIN BOOST");
        var ctrl = root.AddComponent<RainPanelCtrl>();
        ctrl.closeBtn = CloseButton(sheet, new Vector2(-100, -100));

        var say = Label(sheet, "Say", "Rain makes your tree grow faster\nand multiplies every tap!", 36, Palette.TextDark);
        say.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -205), new Vector2(900, 100));

        Image(sheet, "Cloud", ProgressArt.RainCloud, new Vector2(0.5f, 1), new Vector2(-300, -330), new Vector2(280, 140));
        for (int i = 0; i < 5; i++)
            Image(sheet, "Drop" + i, ProgressArt.Drop, new Vector2(0.5f, 1), new Vector2(-380 + i * 40, -420 - (i % 2) * 18), new Vector2(18, 42));
        // The x2 is only a starting text; UpdateValue replaces it with the stored multiplier each
        // time UpTween opens the panel.
        var mulText = Label(sheet, "Mul", "x2", 110, Palette.Gold, bold: true);
        mulText.Transform.Place(new Vector2(0.5f, 1), new Vector2(-300, -460), new Vector2(300, 130));
        mulText.OutlineColor = Palette.Outline;
        mulText.OutlineWidth = 4;
        ctrl.mulText = mulText;

        // The four steps along a bar that fills with the multiplier.
        var track = new Vector2(TrackWidth, 30);
        ctrl.rainImageValue = TreeScreenContent.Bar(sheet, "rainImageValue", Vector2.Zero, track, TreeArt.BarGold);
        // Bar returns the inner image whose FillAmount is driven, so the frame around it is moved
        // through its parent. The centre lands at -160 + 275 = 115.
        ctrl.rainImageValue.GameObject.Parent!.Transform.Place(new Vector2(0.5f, 1), new Vector2(TrackLeft + TrackWidth / 2, -400), track);
        var steps = new GameObject("mulPaner", sheet);
        // Same centre and width as the track, so a star's offset from the left end matches the
        // fill: at x4 the fill is 4/16, or 137.5 of 550, just where that star stands.
        steps.Transform.Place(new Vector2(0.5f, 1), new Vector2(TrackLeft + TrackWidth / 2, -400), new Vector2(TrackWidth, 120));
        for (int k = 0; k < RainSteps.Length; k++)
        {
            // UpdateValue parses this name back into the step's number and skips a child whose
            // name is not an integer.
            var name = RainSteps[k].ToString(CultureInfo.InvariantCulture);
            var step = new GameObject(name, steps);
            step.Transform.Place(new Vector2(0, 0.5f), new Vector2(StepX(k), 0), new Vector2(StarSize, StarSize));
            // The order is fixed by UpdateValue, which shows child 0 below the step and child 1
            // once it is reached. At x4, steps 2 and 4 show Reached while 8 and 16 show Below.
            // Each picture has its own caption, which therefore appears and vanishes with it.
            foreach (var (child, sprite) in new[] { ("Below", ProgressArt.MarkOff), ("Reached", ProgressArt.MarkOn) })
            {
                var img = Image(step, child, sprite, Center, Vector2.Zero, new Vector2(StarSize, StarSize));
                var t = Label(img.GameObject, "Text", "x" + name, 28, Color.White, bold: true);
                t.Transform.Place(Center, new Vector2(0, -54), new Vector2(StarSize, 36));
                t.Color = Palette.TextDark;
            }
        }

        ctrl.mulPaner = steps;
        var ad = Button(sheet, "playADBtn", UiSprites.ButtonSecondary, "x2", new Vector2(0.5f, 0), new Vector2(-230, 130), new Vector2(400, 140), out var adLabel);
        LeftIcon(ad, adLabel, "Video", TreeArt.IconVideo, new Vector2(90, 4), new Vector2(86, 66), labelLeft: 110);
        ctrl.playADBtn = ad;
        // The video button's own label is only its multiplier; this says what the video gives.
        var adCaption = Label(sheet, "playADCaption", AdCaption, 30, Color.Hex("#0B4F8A"), bold: true);
        adCaption.Transform.Place(new Vector2(0.5f, 0), new Vector2(-230, 219), new Vector2(420, 36));
        // Lets the text shrink to stay on one line in its 36-unit strip, whose lower edge at 201
        // clears the top of the button at 200.
        adCaption.BestFit = true;
        adCaption.Wrap = false;
        ctrl.adCaption = adCaption.GameObject;
        ctrl.adImage = ad.GetComponent<Image>();
        ctrl.adLabel = adLabel;
        // UpdateValue swaps the picture only when adImage and both sprites are present; if one is
        // null the button keeps its look, though it still stops responding at the maximum.
        ctrl.adOn = Resources.LoadSprite(UiSprites.ButtonSecondary);
        ctrl.adOff = Resources.LoadSprite(UiSprites.ButtonDisabled);
        ctrl.getBtn = Button(sheet, "getBtn", UiSprites.ButtonPrimary, "USE RAIN", new Vector2(0.5f, 0), new Vector2(230, 130), new Vector2(400, 140), out _);
        // curBottomCtrl is not assigned here. HideTween calls it only if it is set, so without it
        // the panel slides away and no rain starts. ppkCtrl needs no wiring, as the controller
        // looks it up on first use.
        return ctrl;
    }

    /// <summary>
    /// The voucher button with its "x{0}" count and the hint above it, for a panel that spends
    /// vouchers; returns the label, whose <see cref="ShowDui.Refresh"/> the panel calls when it redraws.
    /// </summary>
    public static ShowDui BuildVoucherLabel(GameObject parent, Vector2 position)
    {
        var btn = Image(parent, "ShowGiftAlert", ProgressArt.Voucher, Center, position, new Vector2(150, 100), raycast: true);
        // Woken once its parts are in place.
        btn.GameObject.SetActive(false);
        btn.GameObject.AddComponent<ClickBtnMusic>();
        var gift = btn.GameObject.AddComponent<ShowGiftAlert>();
        gift.button = btn.GameObject.AddComponent<Button>();

        var hintObj = new GameObject("DuiTween", btn.GameObject);
        // The hint starts at the position DuiTween defines as its start, so the two can't drift
        // apart.
        hintObj.Transform.Place(Center, DuiTween.From, new Vector2(460, 90));
        var hint = hintObj.AddComponent<DuiTween>();
        hint.picture = AddImage(hintObj, UiSprites.Toast);
        hint.label = Label(hintObj, "Text", "Vouchers come from the boxes of a full x16 rain", 26, Color.White, bold: true);
        hint.label.Transform.Stretch(left: 16, right: 16);
        hintObj.SetActive(false);
        gift.hint = hint;

        var labelObj = new GameObject("ShowDui", btn.GameObject);
        labelObj.Transform.Place(new Vector2(1, 0), new Vector2(-10, 14), new Vector2(90, 44));
        var text = labelObj.AddComponent<Text>();
        text.FontSize = 34;
        text.Bold = true;
        text.Color = Color.White;
        text.OutlineColor = Palette.Outline;
        text.OutlineWidth = 2;
        var dui = labelObj.AddComponent<ShowDui>();
        dui.text = text;
        dui.parentBtn = gift;
        // Comes last so that the components wake with button, hint, text and parentBtn already
        // set. The hint stays hidden, having been switched off on its own.
        btn.GameObject.SetActive(true);
        return dui;
    }

    private static GameObject BuildFly()
    {
        var root = new GameObject("RainFly");
        root.Transform.Place(Center, Vector2.Zero, new Vector2(110, 80));
        // The order Cash, Card, Voucher must match prize indexes 0, 1 and 2, because
        // BoxPanelCtrl.Fly keeps only the child whose position equals showIndex.
        Image(root, "Cash", ProgressArt.CashPrize, Center, Vector2.Zero, new Vector2(110, 80));
        Image(root, "Card", ProgressArt.CardPrize, Center, Vector2.Zero, new Vector2(110, 80));
        Image(root, "Voucher", ProgressArt.Voucher, Center, Vector2.Zero, new Vector2(110, 74));
        return root;
    }

    private static GameObject BuildBoxPanel()
    {
        var root = Stretched("BoxPanel");
        var panel = root.AddComponent<BoxPanelCtrl>();
        var content = Stretched("Content", root);
        content.AddComponent<PanelEntrance>();
        var title = Label(content, "Title", "RAIN BOX!", 72, Color.White, bold: true);
        title.Transform.Place(Center, new Vector2(0, 420), new Vector2(900, 110));
        title.OutlineColor = Palette.Outline;
        title.OutlineWidth = 4;
        Image(content, "Glow", TreeArt.Glow, Center, new Vector2(0, 80), new Vector2(720, 720), new Color(1, 0.95f, 0.6f, 0.9f));
        var shine = new GameObject("Guang3", content);
        shine.Transform.Place(Center, new Vector2(0, 80), Vector2.Zero);
        shine.AddComponent<Guang3>();
        var show = new GameObject("showImage", content);
        show.Transform.Place(Center, new Vector2(0, 80), new Vector2(420, 392));
        var box = Image(show, "Box", ProgressArt.Box, Center, Vector2.Zero, new Vector2(420, 392), raycast: true);
        // The button sits on the closed box, so it disappears with it when the flip swaps in the
        // prize; from then on only GetBtn can take the prize.
        panel.ImageBtn = box.GameObject.AddComponent<Button>();
        // Added after the box and in index order, which makes them children 1 to 3, as
        // BoxPanelCtrl.Open expects.
        foreach (var (name, sprite, caption, h) in new[]
        {
            ("Cash", ProgressArt.CashPrize, "CASH REWARD!", 308f), ("Card", ProgressArt.CardPrize, "GIFT CARD REWARD!", 308f), ("Voucher", ProgressArt.Voucher, "VOUCHER x1", 280f),
        })
        {
            var prize = Image(show, name, sprite, Center, Vector2.Zero, new Vector2(420, h));
            var text = Label(prize.GameObject, "Caption", caption, 52, Palette.GoldShine, bold: true);
            // Puts the caption's centre 20 below the picture's lower edge: -174 for a height of
            // 308 and -160 for the voucher's 280.
            text.Transform.Place(Center, new Vector2(0, -h / 2 - 20), new Vector2(700, 70));
            text.OutlineColor = Palette.Outline;
            text.OutlineWidth = 3;
            prize.GameObject.SetActive(false);
        }
        panel.showImage = show;
        var fly = Resources.Instantiate(RainFlyPath, content);
        if (fly != null)
        {
            // Same centre as showImage, so the copies, which start from this object's position,
            // leave from over the prize. The object itself stays hidden and serves only as the
            // source of the copies.
            fly.Transform.AnchoredPosition = new Vector2(0, 80);
            fly.SetActive(false);
        }
        panel.curflyImage = fly;
        panel.GetBtn = Button(content, "GetBtn", UiSprites.ButtonPrimary, "Open", Center, new Vector2(0, -300), new Vector2(440, 150), out var label);
        // Handed over so that Open can change the caption to Get after the first press.
        panel.btnText = label;
        return root;
    }

    private static GameObject BuildToGetJuan()
    {
        var root = Stretched("ToGetJuan");
        var panel = root.AddComponent<ToGetJuanCtrl>();
        var card = PopupCard(root, new Vector2(880, 860));
        Header(card, "NEED A VOUCHER");
        panel.closeBtn = CloseButton(card);
        Image(card, "Voucher", ProgressArt.Voucher, Center, new Vector2(0, 110), new Vector2(330, 220));
        var say = Label(card, "Say", "Use a full x16 rain to find vouchers\nin the rain boxes!", 38, Palette.TextDark);
        say.Transform.Place(Center, new Vector2(0, -100), new Vector2(800, 120));
        panel.getBtn = Button(card, "getBtn", UiSprites.ButtonPrimary, "GET", new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(460, 140), out _);
        return root;
    }

    private static GameObject BuildGetJuan()
    {
        var root = Stretched("GetJuanPanel");
        var panel = root.AddComponent<GetJuanPanel>();
        var card = PopupCard(root, new Vector2(860, 760));
        Header(card, "VOUCHERS");
        Image(card, "Voucher", ProgressArt.Voucher, Center, new Vector2(0, 80), new Vector2(330, 220));
        var say = Label(card, "Say", "Vouchers come from the boxes\nof a full x16 rain.", 38, Palette.TextDark);
        say.Transform.Place(Center, new Vector2(0, -120), new Vector2(800, 120));
        // This card has no corner cross, so the OK button is assigned as closeBtn.
        panel.closeBtn = Button(card, "OkBtn", UiSprites.ButtonPrimary, "OK", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, 130), out _);
        return root;
    }
}

/// <summary>Hides a label while one of the objects that stand in its place is shown.</summary>
public sealed class HiddenWhileShown : Behaviour
{
    public Text? label;
    public readonly List<GameObject> others = new();

    /// <summary>
    /// Runs after the frame's Update calls, so a badge switched there changes the label in the same
    /// frame. It toggles the Text and not its object, since this component sits on that object and
    /// would stop running with it.
    /// </summary>
    protected override void LateUpdate()
    {
        if (label == null) return;
        // The label shows unless a live, visible object is found; an empty list leaves it shown,
        // and destroyed objects are skipped so they can't keep it hidden.
        bool show = true;
        foreach (var o in others)
            if (!o.IsDestroyed && o.ActiveInHierarchy) show = false;
        if (label.Enabled != show) label.Enabled = show;
    }
}
