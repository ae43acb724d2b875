/*
 * Builds the decoration screens in code and wires their parts into the controllers that run them.
 * Register hands the store factories for the two theme panels and the fireworks, while
 * BuildPropPanel is called directly with the canvas and the game. It fills the controller's fields
 * and arrays as it goes, so the returned ScenePropCtrl should be used after the method ends.
 * BuildSlot makes the twelve cards, with FitSize choosing one title size for them and Caption
 * adding the small notes. Many positions are plain numbers that line up with one another, so parts
 * often have to move together.
 */
using System.Numerics;
using Engine;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>The decoration panel with its prop slots, and the theme panels with their fireworks.</summary>
internal static class DecorationContent
{
    /// <summary>
    /// The sheet height, the slot size and the list constants also feed ShortListBottom, which
    /// places the hint under the first theme's cards; a change here moves the hint along with the
    /// list.
    /// </summary>
    public const float PropSheetHeight = 1230;
    public static readonly Vector2 SlotSize = new(480, 330);
    public const float ListTop = 290, SlotGap = 20, ListPadding = 8;

    /// <summary>The theme name's gold, deep enough to read on the sheet's cream.</summary>
    public static readonly Color ThemeGold = Color.Hex("#A86A00");

    /// <summary>Height over the sheet's bottom edge where the first theme's two rows of slots end.</summary>
    public static float ShortListBottom => PropSheetHeight - ListTop - 2 * ListPadding - 2 * SlotSize.Y - SlotGap;

    /// <summary>
    /// Both theme panels come from one builder and differ by its flag. The templates are registered
    /// as factories, so building is left to the store.
    /// </summary>
    public static void Register(ResourceStore r)
    {
        r.RegisterTemplate(ResPath.ShowThemePanel, () => BuildThemePanel(false));
        r.RegisterTemplate(ResPath.FirstShowThemePanel, () => BuildThemePanel(true));
        for (int f = 0; f < FirstThemePanel.Fireworks.Length; f++)
        {
            // The factory needs its own copy of the index: it would otherwise read f after the
            // loop, when it equals the length of Fireworks and names no firework.
            int k = f;
            r.RegisterTemplate(FirstThemePanel.Fireworks[k], () => BuildFirework(k));
        }
    }

    /// <summary>
    /// Returns the controller with its root switched off, so the panel stays hidden until other
    /// code activates it. The array indexes are shared meanings: t is the theme, s the card, d the
    /// decoration and p the prop, and each loop has to fill its arrays in that order.
    /// </summary>
    internal static ScenePropCtrl BuildPropPanel(GameObject canvas, GameCtrl game)
    {
        var root = Stretched("ScenePropPanel", canvas);
        root.SetActive(false);
        Dim(root);
        var sheet = TitledSheet(root, PropSheetHeight, "DECORATIONS");
        var ctrl = root.AddComponent<ScenePropCtrl>();
        ctrl.CloseBtn = CloseButton(sheet, new Vector2(-100, -100));
        ctrl.curGameCtrl = game;

        // The current theme: its name, "built/4" and a fill.
        var prog = new GameObject("PropProgress", sheet);
        prog.Transform.Place(new Vector2(0.5f, 1), new Vector2(-230, -205), new Vector2(520, 110));
        var progress = prog.AddComponent<PropProgress>();
        progress.themeText = Label(prog, "themeText", "", 36, ThemeGold, bold: true, align: TextAnchor.MiddleLeft);
        progress.themeText.Transform.Place(Center, new Vector2(0, 26), new Vector2(520, 48));
        progress.themeText.BestFit = true;
        progress.valueImage = TreeScreenContent.Bar(prog, "valueImage", new Vector2(-40, -26), new Vector2(440, 34), TreeArt.BarGreen);
        progress.valueText = Label(prog, "valueText", "0/4", 30, Color.White, bold: true);
        // Repeats the bar's position and size so that the count sits centred over the fill; move
        // the two together.
        progress.valueText.Transform.Place(Center, new Vector2(-40, -26), new Vector2(440, 34));
        progress.valueText.OutlineColor = Palette.Outline;
        progress.valueText.OutlineWidth = 2;
        ctrl.curPropProgress = progress;

        // Theme buttons at the right of the progress.
        for (int t = 0; t < 3; t++)
        {
            // The centres are 150, 300 and 450 right of the middle, and the width of 138 leaves
            // gaps of 12. The progress block ends at -230 + 260 = 30, clear of the first button's
            // left edge at 81.
            var item = Image(sheet, "Theme" + t, ProgressArt.ThemeSmall(t), new Vector2(0.5f, 1), new Vector2(150 + t * 150, -205), new Vector2(138, 100), raycast: true);
            var theme = item.GameObject.AddComponent<PropThemeItem>();
            theme.themeImage = item;
            theme.button = Pressable(item.GameObject);
            // Keeps the lock's game object, not its Image, so that the lock can be switched on and
            // off as a whole.
            theme.suoImage = Image(item.GameObject, "suoImage", ProgressArt.Lock, Center, Vector2.Zero, new Vector2(48, 56)).GameObject;
            ctrl.curthemeItems[t] = theme;
            ctrl.themeSprite[t] = Resources.LoadSprite(ProgressArt.ThemeSmall(t));
            ctrl.showThemeSprite[t] = Resources.LoadSprite(ProgressArt.ThemeLarge(t));
        }

        // Under the list, seen while it is short: where the props come from. It starts below the
        // two rows of the first theme's slots, so none of it lies under a card.
        var hintRoot = new GameObject("ShortListHint", sheet);
        hintRoot.Transform.Stretch();
        // With the present constants the two rows end at 1230 - 290 - 16 - 660 - 20 = 244 over the
        // sheet's bottom edge, so the hint starts 30 lower, at 214.
        float below = ShortListBottom - 30;
        for (int i = 0; i < 5; i++)
            Image(hintRoot, "HintProp" + i, TreeArt.Prop(i * 3), new Vector2(0.5f, 0), new Vector2(-200 + 100 * i, below - 32), new Vector2(64, 64)).PreserveAspect = true;
        // Two lines of text under the pictures. These span 150 to 214, and the text box, 100 high
        // and centred at 214 - 64 - 16 - 50 = 84, spans 34 to 134, which leaves the 16 between
        // them.
        var hint = Label(hintRoot, "Hint", "Tap your branches to collect props like these,\nthen build and upgrade the decorations!", 34, Palette.TextDark.WithAlpha(0.6f));
        hint.Transform.Place(new Vector2(0.5f, 0), new Vector2(0, below - 64 - 16 - 50), new Vector2(900, 100));
        ctrl.shortListHint = hintRoot;

        // The top inset has to be ListTop, since ShortListBottom counts from the same value. The
        // list's window is then 1230 - 290 - 40 = 900 high.
        var content = ScrollList(sheet, "RectMask2d", "Content", out var scroll, out var mask);
        scroll.Transform.Stretch(left: 30, bottom: 40, right: 30, top: ListTop);
        ctrl.RectMask2d = mask;
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = SlotSize;
        grid.CellSpacing = new Vector2(24, SlotGap);
        // ShortListBottom takes it that four cards make two rows, so another column count would
        // put the hint in the wrong place.
        grid.ColumnCount = 2;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new LayoutPadding(0, 0, ListPadding, ListPadding);
        // The content's height follows the grid: two rows need 16 + 660 + 20 = 696 and fit in the
        // window of 900, while six rows need 16 + 1980 + 100 = 2096 and have to scroll.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ctrl.content = content.Transform;

        var ppIcon = Resources.LoadSprite(TreeArt.WalletCash);
        for (int s = 0; s < 12; s++) ctrl.curPropItems[s] = BuildSlot(content, s, ppIcon);
        // These are the pictures of the built look, loaded under the names DecorationArt
        // registers; the upgraded ones are not put into this array.
        for (int d = 0; d < 12; d++) ctrl.sceneProps[d] = Resources.LoadSprite(TreeArt.Decoration(d, false));
        for (int p = 0; p < 30; p++) ctrl.treeProps[p] = Resources.LoadSprite(TreeArt.Prop(p));
        return ctrl;
    }

    /// <summary>
    /// Builds one empty card and wires it into a ShowPropItem. The texts, the pictures and the "0"
    /// on the button are starting values, and the card is switched off, so it has to be filled and
    /// activated before it is seen. The index goes into the names of the card and its button, which
    /// keeps them distinct.
    /// </summary>
    private static ShowPropItem BuildSlot(GameObject parent, int index, Sprite? ppIcon)
    {
        var root = new GameObject("Slot" + index, parent);
        root.Transform.Place(Center, Vector2.Zero, SlotSize);
        root.SetActive(false);
        // The card takes taps, to say what its decoration still needs.
        AddImage(root, UiSprites.Row, raycast: true);
        var item = root.AddComponent<ShowPropItem>();
        item.PPIcon = ppIcon;

        var holder = new GameObject("Picture", root);
        holder.Transform.Place(new Vector2(0, 1), new Vector2(112, -118), new Vector2(200, 170));
        // The picture inside keeps the size it was painted at, and the holder shrinks it: 260 x
        // 220 becomes about 161 x 136 on the card.
        holder.Transform.LocalScale = new Vector2(0.62f, 0.62f);
        item.scenePropImage = Image(holder, "scenePropImage", TreeArt.Decoration(0, false), Center, Vector2.Zero, new Vector2(DecorationArt.Width, DecorationArt.Height));

        // One size for every card's title: the size at which the longest of them fits.
        item.curPorpName = Label(root, "curPorpName", "", TitleSize, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        // Centred at 345 with a width of 240, the title spans 225 to 465 of the card's 480.
        // Widening TitleWidth without moving the centre would push it over the edge.
        item.curPorpName.Transform.Place(new Vector2(0, 1), new Vector2(345, -46), new Vector2(TitleWidth, 44));
        item.curPorpName.Wrap = false;

        var marks = new GameObject("lockValue", root);
        marks.Transform.Place(new Vector2(0, 1), new Vector2(318, -98), new Vector2(190, 50));
        for (int k = 0; k < 3; k++)
        {
            var mark = new GameObject("Mark" + k, marks);
            mark.Transform.Place(Center, new Vector2(-62 + 62 * k, 0), new Vector2(52, 52));
            Image(mark, "Locked", ProgressArt.MarkOff, Center, Vector2.Zero, new Vector2(50, 50));
            // Lies over the "Locked" picture and starts switched off, so a mark begins as not
            // reached. The card receives just the parent object in lockValue, so keep the
            // children's names and order when changing the marks.
            Image(mark, "Achieved", ProgressArt.MarkOn, Center, Vector2.Zero, new Vector2(52, 52)).GameObject.SetActive(false);
        }
        item.lockValue = marks;
        // An offset of 78 from the card's middle gives 240 + 78 = 318 from its left edge, the same
        // x as the marks above and the caption below.
        item.propValueImage = TreeScreenContent.Bar(root, "propValueImage", new Vector2(78, 20), new Vector2(250, 14), TreeArt.BarGold);
        // What the marks and the bar under them count: the decoration's three levels.
        Caption(root, "LevelCaption", "Decoration level", new Vector2(318, -178), 190);

        for (int k = 0; k < 3; k++)
        {
            var need = new GameObject("Need" + k, root);
            // The three cells are centred at x 62, 138 and 214; the "Props needed" caption uses
            // the middle one's 138 to sit centred under the row.
            need.Transform.Place(new Vector2(0, 0), new Vector2(62 + 76 * k, 100), new Vector2(72, 100));
            var small = need.AddComponent<ScenePropSmallItem>();
            var pic = Image(need, "showImage", TreeArt.Prop(0), Center, new Vector2(0, 14), new Vector2(56, 56));
            pic.PreserveAspect = true;
            small.showImage = pic;
            small.valueText = Label(need, "valueText", "0/0", 28, Palette.TextDark, bold: true);
            small.valueText.Transform.Place(Center, new Vector2(0, -30), new Vector2(96, 32));
            small.valueText.BestFit = true;
            small.valueText.Wrap = false;
            item.needProps[k] = small;
        }

        Caption(root, "NeedCaption", "Props needed", new Vector2(138, -300), 230);

        var btn = Button(root, "getButton" + index, UiSprites.ButtonPrimary, "0", new Vector2(1, 0), new Vector2(-118, 86), new Vector2(210, 104), out var label, fontSize: 36);
        label.BestFit = true;
        label.Wrap = false;
        label.Transform.Stretch(left: 48, right: 12, bottom: 8);
        // The label must be the button's first child.
        label.GameObject.SetSiblingIndex(0);
        var coin = Image(btn.GameObject, "Coin", TreeArt.Coin, new Vector2(0, 0.5f), new Vector2(34, 4), new Vector2(48, 48));
        _ = coin;
        // Greyed with dark text while it cannot be pressed, as the upgrade buttons are.
        btn.GameObject.AddComponent<MoneyTree.TreeScreen.Upgrades.DisabledLook>().Init(UiSprites.ButtonPrimary);
        item.getButton = btn;
        return item;
    }

    public const float TitleWidth = 240, TitleMaxSize = 32, CaptionSize = 24;

    /// <summary>The card titles' shared size: the largest at which the widest title fits its line.</summary>
    public static float TitleSize => FitSize(ShowPropItem.Titles, TitleMaxSize, TitleWidth);

    /// <summary>
    /// Returns the largest whole size at which the widest text fits, or maxSize if that already
    /// fits. Width is taken to grow in step with size: with maxSize 32 and width 240, 232 is
    /// usable, and a text measuring 290 gives 32 * 232 / 290 = 25.6, rounded down to 25.
    /// </summary>
    public static float FitSize(IEnumerable<string> texts, float maxSize, float width)
    {
        // With no text measurer in the current world nothing can be compared, so the size stays at
        // its maximum.
        if (World.Current.TextMeasurer is not { } measurer) return maxSize;
        // A margin for the outline and the rounding of the drawn glyphs.
        width -= 8;
        // DefaultIfEmpty makes an empty list count as width 0, where Max alone would throw; the
        // result is then maxSize, and the division below is not reached.
        float widest = texts.Select(t => measurer.Measure(t, maxSize, true).X).DefaultIfEmpty(0).Max();
        return widest <= width ? maxSize : MathF.Floor(maxSize * width / widest);
    }

    /// <summary>A small note naming what a part of the card shows, centred at a point from its top-left.</summary>
    private static void Caption(GameObject card, string name, string text, Vector2 at, float width)
    {
        var caption = Label(card, name, text, CaptionSize, Palette.Trunk, bold: true);
        caption.Transform.Place(new Vector2(0, 1), at, new Vector2(width, 30));
        caption.Wrap = false;
        caption.BestFit = true;
        // Lets a tap on the note reach the card behind it, which is the part that answers taps.
        caption.RaycastTarget = false;
    }

    /// <summary>
    /// The flag picks the texts, the strength of the glow and the component that runs the panel:
    /// FirstThemePanel, which also receives the parent for its fireworks, or the plain
    /// PicturePanel. The rest of the layout is shared, so a change to it shows in both.
    /// </summary>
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
        var picture = picHolder.AddComponent<Image>();
        // Theme 0 is the starting picture; both components receive the Image, through which
        // another theme's can be set.
        picture.Sprite = Resources.LoadSprite(ProgressArt.ThemeLarge(0));
        var fire = new GameObject("Fireworks", content);
        fire.Transform.Place(Center, new Vector2(0, -400), Vector2.Zero);
        // Moves the fireworks to the front of the child list, ahead of the glow and the picture,
        // so that they are drawn behind them.
        fire.SetSiblingIndex(0);
        content.AddComponent<PanelEntrance>();
        var title = Label(content, "Title", first ? "NEW THEME UNLOCKED!" : "THEME", 64, Color.White, bold: true);
        title.Transform.Place(Center, new Vector2(0, 380), new Vector2(1000, 100));
        title.OutlineColor = Palette.Outline;
        title.OutlineWidth = 4;
        var btn = Button(content, "CloseBtn", UiSprites.ButtonPrimary, first ? "GREAT!" : "CLOSE", Center, new Vector2(0, -330), new Vector2(420, 140), out var btnText);
        // White alone is too faint on the orange: a dark rim makes it read.
        btnText.OutlineColor = Palette.Outline;
        btnText.OutlineWidth = 3;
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
    /// Builds one burst that animates itself as soon as it is made. The kind selects the picture
    /// and is the same index that Register uses for the template's name.
    /// </summary>
    private static GameObject BuildFirework(int kind)
    {
        var root = Picture("FIRE" + kind, ProgressArt.Firework(kind), new Vector2(320, 320));
        root.Transform.LocalScale = new Vector2(0.3f, 0.3f);
        // Grows the burst from 0.3 to 1.2 of its 320 size, about 96 to 384, within 0.8 seconds.
        root.Transform.ScaleTo(1.2f, 0.8f).SetEase(Ease.OutQuad).SetLink(root);
        // The fade begins at 0.6 seconds, while the burst still grows, and ends at 2.2. Keep the
        // object alive that long, or the burst is cut off. The Image is expected on the root
        // itself.
        root.GetComponent<Image>()!.FadeTo(0, 1.6f).SetDelay(0.6f).SetLink(root);
        return root;
    }
}
