/*
 * Builds the tree screen's progression features in code, from the rain and decorations to the
 * voucher, theme and rating panels. Register hands a builder to the resource store for each path,
 * for panels and effects that are instantiated on demand. BuildScene instead constructs the
 * standing parts straight away, and ends by wiring them into one BottomCtrl. Register has to run
 * first, because BuildScene loads the lightning template by its path. The class keeps no changing
 * state of its own: the references live in the fields of the controllers it creates.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Presentation.Audio;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Tasks;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>
/// Content of the tree screen's progression: the task bar, the rain (button states, rainbow and
/// drops, timer, boost panel, boxes), the voucher panels, the decoration panel and the theme panels.
/// </summary>
internal static class ProgressContent
{
    /// <summary>
    /// Shared key: Register stores the lightning template under it and BuildRainTimer loads it
    /// back, so both must use this constant.
    /// </summary>
    public const string LightningPath = "Effects/Lightning";
    /// <summary>
    /// Register stores the prize picture group under this path, and BuildBoxPanel instantiates it
    /// from there.
    /// </summary>
    public const string RainFlyPath = "Effects/RainFly";
    /// <summary>
    /// The sheet's text and marks hang from its top edge while its two buttons stand on its bottom
    /// edge. Lowering this value therefore pushes the buttons up towards the multiplier text, which
    /// sits 470 below the top.
    /// </summary>
    public const float RainSheetHeight = 764;
    /// <summary>
    /// The slot list takes what its insets leave: 1230 less 290 at the top and 40 at the bottom
    /// gives 900 units of visible list.
    /// </summary>
    public const float PropSheetHeight = 1230;
    /// <summary>
    /// Multiplier steps in rising order. The timer's labels and the rain panel's marks are both
    /// generated from this array and named by the bare number, and its length also sets the spacing
    /// of the marks.
    /// </summary>
    public static readonly int[] RainSteps = [2, 4, 8, 16];

    /// <summary>
    /// Call this before BuildScene and before any of these paths is loaded. The builders are passed
    /// as delegates, and a panel's own class supplies its path where it has one, which keeps the
    /// registration and the lookup on the same key.
    /// </summary>
    public static void Register(World world)
    {
        var r = world.Resources;
        PanelArt.Register(r);
        ProgressArt.Register(r);
        TaskBarContent.Register(r);
        r.RegisterTemplate(RainPropUseTimeCtrl.BoxPanelPath, BuildBoxPanel);
        r.RegisterTemplate(ToGetJuanCtrl.PanelPath, BuildToGetJuan);
        r.RegisterTemplate(GetJuanPanel.PanelPath, BuildGetJuan);
        // One builder serves both theme paths; the flag picks the texts, the glow strength and the
        // panel class.
        r.RegisterTemplate(ResPath.ShowThemePanel, () => BuildThemePanel(false));
        r.RegisterTemplate(ResPath.FirstShowThemePanel, () => BuildThemePanel(true));
        r.RegisterTemplate(ResPath.Appraise, BuildAppraise);
        r.RegisterTemplate(LightningPath, () => Picture("Lightning", ProgressArt.Lightning, new Vector2(160, 320)));
        r.RegisterTemplate(RainFlyPath, BuildFly);
        // Walks the same array that FirstThemePanel.Fire picks from at random, so each path it can
        // draw has a template. Fire skips a launch when the load returns null, so a path left out
        // here would show up only as missing fireworks.
        for (int f = 0; f < FirstThemePanel.Fireworks.Length; f++)
        {
            // A C# for loop shares one variable between its passes. Without this copy, a builder
            // run after the loop would see f at its final value, 4, instead of its own number.
            int k = f;
            r.RegisterTemplate(FirstThemePanel.Fireworks[k], () => BuildFirework(k));
        }
    }

    /// <summary>
    /// Makes a parentless object with the image on the root itself, not on a child. BuildFirework
    /// depends on that when it fetches the Image from the root to fade it.
    /// </summary>
    private static GameObject Picture(string name, string sprite, Vector2 size)
    {
        var root = new GameObject(name);
        root.Transform.Place(Center, Vector2.Zero, size);
        AddImage(root, sprite);
        return root;
    }

    /// <summary>
    /// Adds a title centred 100 below the top edge to the shared sheet and returns the sheet, so
    /// that callers can anchor their content to its edges.
    /// </summary>
    private static GameObject Sheet(GameObject root, float height, string title)
    {
        // The class name is required: this class's own Sheet method hides the statically imported
        // one, so an unqualified call would not reach UiBuild.
        var sheet = UiBuild.Sheet(root, height, -height);
        var titleText = Label(sheet, "Title", title, 60, Palette.TextDark, bold: true);
        titleText.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(760, 90));
        return sheet;
    }

    /// <summary>
    /// Call this before creating the sheet, as both callers do. Later siblings lie in front of
    /// earlier ones, so a dim layer added afterwards would cover the sheet and take its taps.
    /// </summary>
    private static void Dim(GameObject root)
    {
        // Blocks taps on the screen under the sheet.
        var dim = Stretched("Dim", root);
        // The raycast flag makes the layer catch taps; the 45% black alone would only darken the
        // view.
        AddImage(dim, UiSprites.White, new Color(0, 0, 0, 0.45f), raycast: true);
    }

    // ----- the screen -----

    /// <summary>Adds the progression features to a built tree screen.</summary>
    public static void BuildScene(GameObject root, GameObject canvas, GameObject bottomBar, GameCtrl game)
    {
        // The bar's buttons are found by child name, and a missing one gives null instead of an
        // exception. Renaming a child in the bar therefore silently leaves the matching controller
        // field empty.
        var propBtn = bottomBar.FindChild("PropBtn")?.GetComponent<Button>();
        var levelBtn = bottomBar.FindChild("ShowLevelUpBtn")?.GetComponent<Button>();
        var houseBtn = bottomBar.FindChild("ShowHouseBtn")?.GetComponent<Button>();

        // The rainbow and the falling drops over the tree, under the bars.
        var rainbow = new GameObject("caiHongIamge", root);
        rainbow.Transform.Stretch();
        // Slots the rainbow in directly above the tree and below whatever followed it: with
        // TreeArea at index 2 the rainbow takes 3. If there is no TreeArea, the index falls back
        // to 1.
        rainbow.SetSiblingIndex(Math.Max(0, (root.FindChild("TreeArea")?.GetSiblingIndex() ?? 0) + 1));
        Image(rainbow, "Rainbow", ProgressArt.Rainbow, new Vector2(0.5f, 1), new Vector2(0, -860), new Vector2(1200, 624), new Color(1, 1, 1, 0.8f));
        var clouds = new GameObject("Clouds", rainbow);
        clouds.Transform.Stretch();
        // Clouds stand at x -360, 0 and 360, with the middle one 40 lower (-510 against -470) so
        // that they don't form a straight row.
        for (int i = 0; i < 3; i++)
            Image(clouds, "Cloud" + i, ProgressArt.RainCloud, new Vector2(0.5f, 1), new Vector2(-360 + i * 360, -470 - (i % 2) * 40), new Vector2(420, 210), new Color(1, 1, 1, 0.85f));
        var drops = new GameObject("Drops", rainbow);
        drops.Transform.Stretch();
        var fall = drops.AddComponent<RainFall>();
        // The count comes from RainFall itself, so its list gets exactly DropCount transforms.
        // They all start at the same bottom-centre point; spreading them out is not done here.
        for (int i = 0; i < RainFall.DropCount; i++)
            fall.drops.Add(Image(drops, "Drop" + i, ProgressArt.Drop, new Vector2(0.5f, 0), Vector2.Zero, new Vector2(18, 42)).Transform);

        // The timer and both panels are built before the controller because it takes references to
        // them. The timer hangs on the screen root, the panels on the canvas.
        var timer = BuildRainTimer(root, game);
        var rainPanel = BuildRainPanel(canvas);
        var propPanel = BuildPropPanel(canvas, game);

        // Without a rain button there is nothing to decorate, so the charge indicator is null and
        // the controller receives that null.
        var charge = propBtn != null ? BuildRainButton(bottomBar, propBtn) : null;
        var ctrlObj = new GameObject("BottomCtrl", bottomBar);
        // Kept inactive while the fields are filled, so that the controller does not wake with
        // half of them unset. The activation at the end of the method is what starts it.
        ctrlObj.SetActive(false);
        var ctrl = ctrlObj.AddComponent<BottomCtrl>();
        ctrl.PropBtn = propBtn;
        ctrl.ShowLevelUpBtn = levelBtn;
        ctrl.ShowHouseBtn = houseBtn;
        ctrl.levelUpLabel = bottomBar.FindChild("ShowLevelUpBtnLabel")?.Transform;
        ctrl.houseLabel = bottomBar.FindChild("ShowHouseBtnLabel")?.Transform;
        ctrl.caiHongIamge = rainbow;
        ctrl.timeValueImage = charge;
        ctrl.rainTimeCtrl = timer;
        ctrl.rainPanel = rainPanel;
        ctrl.ScenePropCtrl = propPanel;
        // Read once at this moment, so the game controller must already have its gamePPK when the
        // scene is built. BuildRainTimer copies the same field under the same condition.
        ctrl.curPPKCtrl = game.gamePPK;
        // Must stay the last step: any field assigned after this would be missing when the
        // controller wakes.
        ctrlObj.SetActive(true);
    }

    /// <summary>The rain button's state pictures (children 1 and 2), its turning ring and the charge indicator beside it.</summary>
    private static GameObject BuildRainButton(GameObject bar, Button propBtn)
    {
        var btn = propBtn.GameObject;
        // The button's anchor, position and size are reused for the ring and the charge indicator.
        // They are its siblings in the bar, so they line up with it only if the button has its
        // final layout before this method runs.
        var pos = btn.Transform.AnchoredPosition;
        var size = btn.Transform.SizeDelta;
        // The ring is a sibling of the button, not a child, so turning it leaves the button still.
        // Being 36 larger, it shows 18 units beyond the button on each side.
        var ring = Image(bar, "di", ProgressArt.Ring, btn.Transform.AnchorMin, pos, size + new Vector2(36, 36), new Color(1, 1, 1, 0.9f));
        // Taking the button's index moves the button one place forward, which puts the ring behind
        // it: with the button at 3, the ring becomes 3 and the button 4.
        ring.GameObject.SetSiblingIndex(btn.GetSiblingIndex());
        var ringDots = ring.GameObject;
        for (int i = 0; i < 6; i++)
        {
            // Six sparks, 60 degrees apart, on a circle 12 units outside half the button's width.
            // For a button 200 wide the radius is 112, and spark 1 lands at about (56, 97). As
            // children of the ring they turn with it.
            float a = MathF.Tau * i / 6;
            Image(ringDots, "Spark" + i, TreeArt.Star, Center, new Vector2(MathF.Cos(a), MathF.Sin(a)) * (size.X / 2 + 12), new Vector2(26, 26), Palette.GoldShine);
        }
        var icon = btn.FindChild("Icon");
        if (icon != null) icon.Transform.SizeDelta = new Vector2(88, 88);
        var motion = btn.AddComponent<RainBtnTween>();
        // Hands over the two moving parts; the icon may be null here, since the lookup above
        // allows for a button without one.
        motion.di = ring.GameObject;
        motion.yun = icon;

        // Ready is created before Raining, and both go after the button's existing children. The
        // child numbers in the summary rest on that order, so a new child added earlier would
        // shift them.
        var ready = new GameObject("Ready", btn);
        ready.Transform.Place(Center, Vector2.Zero, size);
        var readyGlow = Image(ready, "Glow", ProgressArt.ReadyBadge, Center, Vector2.Zero, size * 1.1f);
        readyGlow.Color = new Color(1, 1, 1, 0.55f);
        var readyBadge = Image(ready, "Badge", ProgressArt.Badge, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(150, 46));
        var readyText = Label(readyBadge.GameObject, "Text", "READY!", 30, Color.White, bold: true);
        readyText.OutlineColor = Palette.Outline;
        readyText.OutlineWidth = 2;
        // Both state pictures start hidden while the charge indicator below stays active, so the
        // button as built reads CHARGING.
        ready.SetActive(false);

        var raining = new GameObject("Raining", btn);
        raining.Transform.Place(Center, Vector2.Zero, size);
        var rainingBadge = Image(raining, "Badge", UiSprites.ButtonSecondary, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(170, 46));
        var rainingText = Label(rainingBadge.GameObject, "Text", "RAINING", 28, Color.White, bold: true);
        rainingText.OutlineColor = Palette.Outline;
        rainingText.OutlineWidth = 2;
        raining.SetActive(false);

        // The charge: a dark veil over the button that a radial fill clears as the 30 s pass.
        var charge = new GameObject("timeValueImage", bar);
        // Lives in the bar with the button's own placement and is added last, so it lies over the
        // button and the ring.
        charge.Transform.Place(btn.Transform.AnchorMin, pos, size);
        var fill = Image(charge, "Fill", ProgressArt.Ring, Center, Vector2.Zero, size + new Vector2(36, 36), Palette.Gold);
        // A radial fill draws only a share of the picture: nothing at 0, half the circle at 0.5,
        // the whole ring at 1. It has the same size as the turning ring, so the gold covers that
        // ring as the amount grows.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0;
        var wait = Image(charge, "Wait", ProgressArt.Badge, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(170, 46), new Color(0.55f, 0.6f, 0.66f, 1));
        var waitText = Label(wait.GameObject, "Text", "CHARGING", 26, Color.White, bold: true);
        waitText.OutlineColor = Palette.Outline;
        waitText.OutlineWidth = 2;
        return charge;
    }

    private static RainPropUseTimeCtrl BuildRainTimer(GameObject root, GameCtrl game)
    {
        var obj = new GameObject("RainPropUseTime", root);
        obj.Transform.Place(new Vector2(0.5f, 1), new Vector2(30, -430), new Vector2(560, 96));
        // Switched off before the controller is added and still off on return, so its fields are
        // set by the time something activates it.
        obj.SetActive(false);
        var ctrl = obj.AddComponent<RainPropUseTimeCtrl>();
        Image(obj, "Back", TreeArt.Pill, Center, Vector2.Zero, new Vector2(560, 96));
        Image(obj, "Icon", TreeArt.IconRain, new Vector2(0, 0.5f), new Vector2(56, 4), new Vector2(88, 88));
        ctrl.valueImage = TreeScreenContent.Bar(obj, "valueImage", new Vector2(10, 0), new Vector2(300, 30), TreeArt.BarGreen);
        var mul = new GameObject("mulParent", obj);
        mul.Transform.Place(new Vector2(1, 0.5f), new Vector2(-70, 2), new Vector2(120, 80));
        // The labels are not placed one by one, so they share the parent's spot, and this method
        // leaves them all active. Each is named by its bare number, such as 4, and reads x4.
        foreach (var m in RainSteps)
        {
            // The invariant culture keeps the child's name the same under any system language.
            var t = Label(mul, m.ToString(CultureInfo.InvariantCulture), "x" + m.ToString(CultureInfo.InvariantCulture), 54, Palette.Gold, bold: true);
            t.OutlineColor = Palette.Outline;
            t.OutlineWidth = 3;
        }
        ctrl.mulParent = mul;
        // Finds the template only if Register has already run.
        ctrl.shanDianFpx = Resources.Load(LightningPath);
        ctrl.curGemeCtrl = game;
        ctrl.curPPK = game.gamePPK;
        return ctrl;
    }

    private static RainPanelCtrl BuildRainPanel(GameObject canvas)
    {
        var root = Stretched("RainPanel", canvas);
        // Inactive before the controller is added, so the panel stays hidden and its fields are
        // filled before it first wakes.
        root.SetActive(false);
        Dim(root);
        var sheet = Sheet(root, RainSheetHeight, "RAIN BOOST");
        var ctrl = root.AddComponent<RainPanelCtrl>();
        ctrl.closeBtn = CloseButton(sheet, new Vector2(-100, -100));

        var say = Label(sheet, "Say", "Rain makes your tree grow faster\nand multiplies every tap!", 36, Palette.TextDark);
        say.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -205), new Vector2(900, 100));

        Image(sheet, "Cloud", ProgressArt.RainCloud, new Vector2(0.5f, 1), new Vector2(-300, -330), new Vector2(280, 140));
        // Five drops 40 apart, from x -380 to -220, alternating between 420 and 438 below the top
        // so that they look scattered under the cloud.
        for (int i = 0; i < 5; i++)
            Image(sheet, "Drop" + i, ProgressArt.Drop, new Vector2(0.5f, 1), new Vector2(-380 + i * 40, -420 - (i % 2) * 18), new Vector2(18, 42));
        var mulText = Label(sheet, "Mul", "x2", 110, Palette.Gold, bold: true);
        mulText.Transform.Place(new Vector2(0.5f, 1), new Vector2(-300, -470), new Vector2(300, 130));
        mulText.OutlineColor = Palette.Outline;
        mulText.OutlineWidth = 4;
        ctrl.mulText = mulText;

        // The four steps along a bar that fills with the multiplier.
        ctrl.rainImageValue = TreeScreenContent.Bar(sheet, "rainImageValue", Vector2.Zero, new Vector2(520, 30), TreeArt.BarGold);
        // Bar returns the fill image, so the whole bar has to be moved through the fill's parent.
        // Moving the fill itself would pull it out of its frame. The null-forgiving mark relies on
        // Bar giving the fill a parent.
        ctrl.rainImageValue.GameObject.Parent!.Transform.Place(new Vector2(0.5f, 1), new Vector2(160, -400), new Vector2(520, 30));
        var steps = new GameObject("mulPaner", sheet);
        // Has the same anchor, position and width as the bar, so the marks can be placed in the
        // bar's own coordinates. It is created after the bar and so lies over it.
        steps.Transform.Place(new Vector2(0.5f, 1), new Vector2(160, -400), new Vector2(520, 120));
        for (int k = 0; k < RainSteps.Length; k++)
        {
            var name = RainSteps[k].ToString(CultureInfo.InvariantCulture);
            var step = new GameObject(name, steps);
            // Each mark sits 30 left of the end of its quarter of the 520-wide bar. For k = 0 that
            // is -260 + 130 - 30 = -160, and the others follow at -30, 100 and 230. The 520 must
            // match the width of the bar.
            step.Transform.Place(Center, new Vector2(-260 + 520f * (k + 1) / RainSteps.Length - 30, 0), new Vector2(100, 100));
            // Both pictures occupy the same spot and Reached is created second, so it hides Below
            // while it is active. As built, each mark therefore looks reached.
            foreach (var (child, sprite) in new[] { ("Below", ProgressArt.MarkOff), ("Reached", ProgressArt.MarkOn) })
            {
                var img = Image(step, child, sprite, Center, Vector2.Zero, new Vector2(92, 92));
                var t = Label(img.GameObject, "Text", "x" + name, 30, Color.White, bold: true);
                t.Transform.Place(Center, new Vector2(0, -64), new Vector2(100, 40));
                t.Color = Palette.TextDark;
            }
        }

        ctrl.mulPaner = steps;
        var ad = Button(sheet, "playADBtn", UiSprites.ButtonSecondary, "x2", new Vector2(0.5f, 0), new Vector2(-230, 130), new Vector2(400, 140), out var adLabel);
        LeftIcon(ad, adLabel, "Video", TreeArt.IconVideo, new Vector2(90, 4), new Vector2(86, 66), labelLeft: 110);
        ctrl.playADBtn = ad;
        ctrl.adImage = ad.GetComponent<Image>();
        ctrl.adLabel = adLabel;
        // Both button pictures are loaded up front so that the controller can swap them on adImage
        // without a lookup.
        ctrl.adOn = Resources.LoadSprite(UiSprites.ButtonSecondary);
        ctrl.adOff = Resources.LoadSprite(UiSprites.ButtonDisabled);
        ctrl.getBtn = Button(sheet, "getBtn", UiSprites.ButtonPrimary, "USE RAIN", new Vector2(0.5f, 0), new Vector2(230, 130), new Vector2(400, 140), out _);
        return ctrl;
    }

    // ----- the decoration panel -----

    public static readonly Vector2 SlotSize = new(480, 330);

    private static ScenePropCtrl BuildPropPanel(GameObject canvas, GameCtrl game)
    {
        var root = Stretched("ScenePropPanel", canvas);
        // Hidden first for the same reason as the rain panel: the long wiring below has to be
        // complete before the controller wakes.
        root.SetActive(false);
        Dim(root);
        var sheet = Sheet(root, PropSheetHeight, "DECORATIONS");
        var ctrl = root.AddComponent<ScenePropCtrl>();
        ctrl.CloseBtn = CloseButton(sheet, new Vector2(-100, -100));
        ctrl.curGameCtrl = game;

        // The current theme: its name, "built/4" and a fill.
        var prog = new GameObject("PropProgress", sheet);
        prog.Transform.Place(new Vector2(0.5f, 1), new Vector2(-230, -205), new Vector2(520, 110));
        var progress = prog.AddComponent<PropProgress>();
        progress.themeText = Label(prog, "themeText", "", 36, Palette.GoldRim, bold: true, align: TextAnchor.MiddleLeft);
        progress.themeText.Transform.Place(Center, new Vector2(0, 26), new Vector2(520, 48));
        progress.themeText.BestFit = true;
        progress.valueImage = TreeScreenContent.Bar(prog, "valueImage", new Vector2(-40, -26), new Vector2(440, 34), TreeArt.BarGreen);
        progress.valueText = Label(prog, "valueText", "0/4", 30, Color.White, bold: true);
        // Same position and size as the bar and created after it, so the count is drawn centred
        // over the fill.
        progress.valueText.Transform.Place(Center, new Vector2(-40, -26), new Vector2(440, 34));
        progress.valueText.OutlineColor = Palette.Outline;
        progress.valueText.OutlineWidth = 2;
        ctrl.curPropProgress = progress;

        // Theme buttons at the right of the progress.
        for (int t = 0; t < 3; t++)
        {
            // The buttons stand at x 150, 300 and 450. The raycast flag is needed because the
            // picture itself is the touch target that Pressable turns into a button.
            var item = Image(sheet, "Theme" + t, ProgressArt.ThemeSmall(t), new Vector2(0.5f, 1), new Vector2(150 + t * 150, -205), new Vector2(138, 100), raycast: true);
            var theme = item.GameObject.AddComponent<PropThemeItem>();
            theme.themeImage = item;
            theme.button = Pressable(item.GameObject);
            theme.suoImage = Image(item.GameObject, "suoImage", ProgressArt.Lock, Center, Vector2.Zero, new Vector2(48, 56)).GameObject;
            // The item and its two pictures go in under the same theme number. The three arrays
            // must stay aligned and need room for three entries.
            ctrl.curthemeItems[t] = theme;
            ctrl.themeSprite[t] = Resources.LoadSprite(ProgressArt.ThemeSmall(t));
            ctrl.showThemeSprite[t] = Resources.LoadSprite(ProgressArt.ThemeLarge(t));
        }

        // Under the list, seen while it is short: where the props come from.
        var hintRoot = new GameObject("ShortListHint", sheet);
        // Text and pictures share one parent so that the controller can show or hide the hint as a
        // whole.
        hintRoot.Transform.Stretch();
        var hint = Label(hintRoot, "Hint", "Tap your branches to collect props,\nthen build and upgrade the decorations!", 34, Palette.TextDark.WithAlpha(0.6f));
        hint.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(900, 100));
        // Shows a sample of the props, numbers 0, 3, 6, 9 and 12, spread evenly from x -200 to
        // 200.
        for (int i = 0; i < 5; i++)
            Image(hintRoot, "HintProp" + i, TreeArt.Prop(i * 3), new Vector2(0.5f, 0), new Vector2(-200 + 100 * i, 250), new Vector2(64, 64)).PreserveAspect = true;
        ctrl.shortListHint = hintRoot;

        var content = ScrollList(sheet, "RectMask2d", "Content", out var scroll, out var mask);
        scroll.Transform.Stretch(left: 30, bottom: 40, right: 30, top: 290);
        ctrl.RectMask2d = mask;
        var grid = content.AddComponent<GridLayoutGroup>();
        // Two slots of 480 and a gap of 24 make rows 984 wide. The grid reads SlotSize as
        // BuildSlot does, so a change to the constant reaches both, though the offsets inside a
        // slot are fixed numbers.
        grid.CellSize = SlotSize;
        grid.CellSpacing = new Vector2(24, 20);
        grid.ColumnCount = 2;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new LayoutPadding(0, 0, 8, 8);
        // Lets the content grow with its rows so that the list can scroll. Twelve shown slots make
        // six rows, 6 * 330 + 5 * 20 = 2080 plus padding, against 900 visible.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ctrl.content = content.Transform;

        var ppIcon = Resources.LoadSprite(TreeArt.WalletCash);
        // The slots are made once and handed to the controller by index. The loop counts must fit
        // the controller's arrays, and the array index equals the art number in the two sprite
        // tables.
        for (int s = 0; s < 12; s++) ctrl.curPropItems[s] = BuildSlot(content, s, ppIcon);
        for (int d = 0; d < 12; d++) ctrl.sceneProps[d] = Resources.LoadSprite(TreeArt.Decoration(d, false));
        for (int p = 0; p < 30; p++) ctrl.treeProps[p] = Resources.LoadSprite(TreeArt.Prop(p));
        return ctrl;
    }

    /// <summary>
    /// Makes one hidden slot with placeholder content: first decoration, first prop, empty name and
    /// zero counts. Real values have to be written through the returned item before the slot is
    /// shown. The icon is passed in so that the twelve slots share one lookup.
    /// </summary>
    private static ShowPropItem BuildSlot(GameObject parent, int index, Sprite? ppIcon)
    {
        var root = new GameObject("Slot" + index, parent);
        root.Transform.Place(Center, Vector2.Zero, SlotSize);
        root.SetActive(false);
        AddImage(root, UiSprites.Row);
        var item = root.AddComponent<ShowPropItem>();
        item.PPIcon = ppIcon;

        var holder = new GameObject("Picture", root);
        holder.Transform.Place(new Vector2(0, 1), new Vector2(112, -118), new Vector2(200, 170));
        // The picture keeps its full decoration size and the holder shrinks it to 62%, so the
        // image inside can be laid out in the same units as on the tree screen.
        holder.Transform.LocalScale = new Vector2(0.62f, 0.62f);
        item.scenePropImage = Image(holder, "scenePropImage", TreeArt.Decoration(0, false), Center, Vector2.Zero, new Vector2(DecorationArt.Width, DecorationArt.Height));

        item.curPorpName = Label(root, "curPorpName", "", 32, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        item.curPorpName.Transform.Place(new Vector2(0, 1), new Vector2(345, -46), new Vector2(240, 44));
        item.curPorpName.BestFit = true;
        // With best fit on and wrapping off, a long name shrinks on its single line instead of
        // breaking into the marks below.
        item.curPorpName.Wrap = false;

        var marks = new GameObject("lockValue", root);
        marks.Transform.Place(new Vector2(0, 1), new Vector2(318, -98), new Vector2(190, 50));
        // Three marks at x -62, 0 and 62. Achieved is slightly larger than Locked (52 against 50)
        // and lies over it, so switching Achieved on is enough to cover the locked picture.
        for (int k = 0; k < 3; k++)
        {
            var mark = new GameObject("Mark" + k, marks);
            mark.Transform.Place(Center, new Vector2(-62 + 62 * k, 0), new Vector2(52, 52));
            Image(mark, "Locked", ProgressArt.MarkOff, Center, Vector2.Zero, new Vector2(50, 50));
            Image(mark, "Achieved", ProgressArt.MarkOn, Center, Vector2.Zero, new Vector2(52, 52)).GameObject.SetActive(false);
        }
        item.lockValue = marks;
        item.propValueImage = TreeScreenContent.Bar(root, "propValueImage", new Vector2(78, 20), new Vector2(250, 14), TreeArt.BarGold);

        // Up to three required props, at x 62, 138 and 214 from the slot's left edge, stored in
        // needProps in the same left-to-right order.
        for (int k = 0; k < 3; k++)
        {
            var need = new GameObject("Need" + k, root);
            need.Transform.Place(new Vector2(0, 0), new Vector2(62 + 76 * k, 100), new Vector2(72, 100));
            var small = need.AddComponent<ScenePropSmallItem>();
            var pic = Image(need, "showImage", TreeArt.Prop(0), Center, new Vector2(0, 14), new Vector2(56, 56));
            pic.PreserveAspect = true;
            small.showImage = pic;
            small.valueText = Label(need, "valueText", "0/0", 22, Palette.TextDark, bold: true);
            small.valueText.Transform.Place(Center, new Vector2(0, -30), new Vector2(90, 28));
            small.valueText.Wrap = false;
            item.needProps[k] = small;
        }

        // The index in the name tells the twelve buttons apart when one is searched for by name.
        var btn = Button(root, "getButton" + index, UiSprites.ButtonPrimary, "0", new Vector2(1, 0), new Vector2(-118, 86), new Vector2(210, 104), out var label, fontSize: 36);
        label.BestFit = true;
        label.Wrap = false;
        label.Transform.Stretch(left: 48, right: 12, bottom: 8);
        // The label must be the button's first child.
        label.GameObject.SetSiblingIndex(0);
        // Added after the label has been moved to the front of the child list, so it goes behind
        // the label in order and leaves it first.
        var coin = Image(btn.GameObject, "Coin", TreeArt.Coin, new Vector2(0, 0.5f), new Vector2(34, 4), new Vector2(48, 48));
        _ = coin;
        item.getButton = btn;
        item.buttonImage = btn.GetComponent<Image>();
        // Both looks of the button are stored so that the item can switch between them through
        // buttonImage.
        item.onSprite = Resources.LoadSprite(UiSprites.ButtonPrimary);
        item.offSprite = Resources.LoadSprite(UiSprites.ButtonDisabled);
        return item;
    }

    /// <summary>
    /// The voucher button with its "x{0}" count and the hint above it, for a panel that spends
    /// vouchers; returns the label, whose <see cref="ShowDui.Refresh"/> the panel calls when it redraws.
    /// </summary>
    public static ShowDui BuildVoucherLabel(GameObject parent, Vector2 position)
    {
        // The raycast flag lets the voucher picture itself receive the tap for the Button added to
        // it below.
        var btn = Image(parent, "ShowGiftAlert", ProgressArt.Voucher, Center, position, new Vector2(150, 100), raycast: true);
        // Woken once its parts are in place.
        btn.GameObject.SetActive(false);
        btn.GameObject.AddComponent<ClickBtnMusic>();
        var gift = btn.GameObject.AddComponent<ShowGiftAlert>();
        gift.button = btn.GameObject.AddComponent<Button>();

        var hintObj = new GameObject("DuiTween", btn.GameObject);
        // Starts at DuiTween's own starting point, so the hint is already in place when its motion
        // begins.
        hintObj.Transform.Place(Center, DuiTween.From, new Vector2(460, 90));
        var hint = hintObj.AddComponent<DuiTween>();
        hint.picture = AddImage(hintObj, UiSprites.Toast);
        hint.label = Label(hintObj, "Text", "Vouchers come from the boxes of a full x16 rain", 26, Color.White, bold: true);
        hint.label.Transform.Stretch(left: 16, right: 16);
        // Switched off separately, so that waking the voucher button at the end does not bring up
        // the hint as well.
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
        // Links the count back to its button, so whoever holds the returned label can reach both.
        dui.parentBtn = gift;
        // Wakes the button's components together, now that the hint, text and button references
        // are set.
        btn.GameObject.SetActive(true);
        return dui;
    }

    // ----- panels -----

    private static GameObject BuildThemePanel(bool first)
    {
        var root = Stretched(first ? "FirstShowThemePanel" : "ShowThemePanel");
        var content = Stretched("Content", root);
        var glow = Image(content, "Glow", TreeArt.Glow, Center, new Vector2(0, 40), new Vector2(900, 900), new Color(1, 0.95f, 0.6f, first ? 0.9f : 0.5f));
        var shine = new GameObject("Guang3", content);
        shine.Transform.Place(Center, new Vector2(0, 40), Vector2.Zero);
        shine.AddComponent<Guang3>();
        _ = glow;
        var picHolder = new GameObject("Picture", content);
        picHolder.Transform.Place(Center, new Vector2(0, 40), new Vector2(640, 460));
        // The first theme's picture is a default. FirstThemePanel.Init replaces it and takes the
        // sprite's native size when it is given a sprite, so the 640 by 460 of the holder holds
        // only until then.
        var picture = picHolder.AddComponent<Image>();
        picture.Sprite = Resources.LoadSprite(ProgressArt.ThemeLarge(0));
        var fire = new GameObject("Fireworks", content);
        fire.Transform.Place(Center, new Vector2(0, -400), Vector2.Zero);
        // Moved to the front of the child list so that the fireworks burst behind the glow,
        // picture and title. The parent sits 400 below the centre, and Fire adds 500 to 1000,
        // which puts bursts about 100 to 600 above the centre.
        fire.SetSiblingIndex(0);
        content.AddComponent<PanelEntrance>();
        var title = Label(content, "Title", first ? "NEW THEME UNLOCKED!" : "THEME", 64, Color.White, bold: true);
        title.Transform.Place(Center, new Vector2(0, 380), new Vector2(1000, 100));
        title.OutlineColor = Palette.Outline;
        title.OutlineWidth = 4;
        var btn = Button(content, "CloseBtn", UiSprites.ButtonPrimary, first ? "GREAT!" : "CLOSE", Center, new Vector2(0, -330), new Vector2(420, 140), out _);
        // The two panels share the layout above but not a class: only the first-time panel gets
        // the fireworks parent, and in the other variant that object stays empty.
        if (first)
        {
            var panel = root.AddComponent<FirstThemePanel>();
            panel.picture = picture;
            panel.closeBtn = btn;
            panel.fireParent = fire;
        }
        else
        {
            var panel = root.AddComponent<PicturePanel>();
            panel.picture = picture;
            panel.closeBtn = btn;
        }
        return root;
    }

    /// <summary>
    /// The animation starts in the builder itself, so a firework needs no further call after it is
    /// created. Size and final scale are tied to FirstThemePanel.FireworkReach: 320 * 1.2 / 2 =
    /// 192, plus a margin of 12, keeps a burst inside the panel. Change them together.
    /// </summary>
    private static GameObject BuildFirework(int kind)
    {
        var root = Picture("FIRE" + kind, ProgressArt.Firework(kind), new Vector2(320, 320));
        root.Transform.LocalScale = new Vector2(0.3f, 0.3f);
        // Grows from 0.3 to 1.2 in 0.8 seconds. The link ties the tween to the object, so
        // destroying it early does not leave a tween working on a dead target.
        root.Transform.ScaleTo(1.2f, 0.8f).SetEase(Ease.OutQuad).SetLink(root);
        // Fading starts at 0.6 seconds, just before the growth ends, and is over at 2.2, well
        // inside the 5 seconds after which FirstThemePanel destroys the object.
        root.GetComponent<Image>()!.FadeTo(0, 1.6f).SetDelay(0.6f).SetLink(root);
        return root;
    }

    /// <summary>
    /// The three prize pictures lie on one spot and are all active as built, so the user of this
    /// group must pick the one to show. Their names match the prizes in BuildBoxPanel.
    /// </summary>
    private static GameObject BuildFly()
    {
        var root = new GameObject("RainFly");
        root.Transform.Place(Center, Vector2.Zero, new Vector2(110, 80));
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
        // Holds the closed box and the possible prizes on one spot. Only the box is visible at
        // first; revealing a prize means switching children.
        var show = new GameObject("showImage", content);
        show.Transform.Place(Center, new Vector2(0, 80), new Vector2(420, 392));
        // The box is itself a button as well as the labelled one below, hence the raycast flag.
        var box = Image(show, "Box", ProgressArt.Box, Center, Vector2.Zero, new Vector2(420, 392), raycast: true);
        panel.ImageBtn = box.GameObject.AddComponent<Button>();
        foreach (var (name, sprite, caption, h) in new[]
        {
            ("Cash", ProgressArt.CashPrize, "CASH REWARD!", 308f), ("Card", ProgressArt.CardPrize, "GIFT CARD REWARD!", 308f), ("Voucher", ProgressArt.Voucher, "VOUCHER x1", 280f),
        })
        {
            var prize = Image(show, name, sprite, Center, Vector2.Zero, new Vector2(420, h));
            var text = Label(prize.GameObject, "Caption", caption, 52, Palette.GoldShine, bold: true);
            // The caption hangs 20 below the prize's lower edge, whatever its height: -174 for a
            // height of 308 and -160 for 280.
            text.Transform.Place(Center, new Vector2(0, -h / 2 - 20), new Vector2(700, 70));
            text.OutlineColor = Palette.Outline;
            text.OutlineWidth = 3;
            prize.GameObject.SetActive(false);
        }
        panel.showImage = show;
        // Comes through the registered path, so the result can be null; the panel then simply gets
        // a null curflyImage. It starts hidden at the centre of the box.
        var fly = Resources.Instantiate(RainFlyPath, content);
        if (fly != null)
        {
            fly.Transform.AnchoredPosition = new Vector2(0, 80);
            fly.SetActive(false);
        }
        panel.curflyImage = fly;
        // The label is kept in btnText so that the caption can change after the box is opened.
        panel.GetBtn = Button(content, "GetBtn", UiSprites.ButtonPrimary, "Open", Center, new Vector2(0, -300), new Vector2(440, 150), out var label);
        panel.btnText = label;
        return root;
    }

    /// <summary>
    /// Offers two ways out, a close button and a GET button, and leaves what each does to
    /// ToGetJuanCtrl.
    /// </summary>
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
        // The OK button fills the closeBtn role, so this purely informative panel has no separate
        // close cross.
        panel.closeBtn = Button(card, "OkBtn", UiSprites.ButtonPrimary, "OK", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(400, 130), out _);
        return root;
    }

    private static GameObject BuildAppraise()
    {
        var root = Stretched("Appraise");
        var panel = root.AddComponent<Appraise64>();
        var card = PopupCard(root, new Vector2(880, 640));
        Header(card, "RATE US");
        // The achieved and locked marks double as the lit and unlit stars. Each star is created
        // with the unlit picture, which agrees with the panel's initial score of 0.
        panel.litSprite = Resources.LoadSprite(ProgressArt.MarkOn);
        panel.unlitSprite = Resources.LoadSprite(ProgressArt.MarkOff);
        for (int i = 0; i < 5; i++)
        {
            var img = Image(card, "Star" + (i + 1), ProgressArt.MarkOff, Center, new Vector2(-280 + i * 140, 40), new Vector2(120, 120), raycast: true);
            var star = img.GameObject.AddComponent<AppraiseStar>();
            // Stars count from 1 because ClickStar lights those with index <= n and stores n as
            // the score: tapping the third gives 3 and lights three.
            star.index = i + 1;
            star.image = img;
            star.button = img.GameObject.AddComponent<Button>();
            // Membership in this list is what gives a star its click handler in Awake and its
            // repainting in ClickStar.
            panel.stars.Add(star);
        }
        panel.rateBtn = Button(card, "RateBtn", UiSprites.ButtonPrimary, "RATE", new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(420, 130), out _);
        // Closing runs the same Finish as RATE, so the panel's result is the current score either
        // way: 0 if no star was tapped, 4 if the fourth was.
        panel.closeBtn = CloseButton(card);
        return root;
    }
}
