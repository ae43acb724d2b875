using System.Numerics;
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>
/// The upgrade panel's templates: the branch row "Prefabs/ShowLevelUp" and two sliding panels.
/// "Prefabs/LevelUpPanel" is the tree screen's: a low sheet with the multiplier and the
/// collect-power row, and the branch rows laid over the tree's nodes above it. The list panel
/// is for screens without nodes: the rows listed in a scroll view under the collect-power row.
/// </summary>
public static class UpgradeContent
{
    public const string PanelPath = "Prefabs/LevelUpPanel";
    public const string ListPanelPath = "Prefabs/LevelUpPanelList";
    public const float SheetHeight = 1180;

    /// <summary>
    /// Height of the tree screen's sheet. Its card, which starts 30 below the sheet's top under the
    /// shadow, reaches 125 above the task bar's centre: over the bar's backing (117 above it), so
    /// no task card shows half cut by the edge, and up to where the lower scroll button's tap area
    /// begins, so that stays whole.
    /// </summary>
    public const float TreeSheetHeight = TreeScreenContent.TaskBarY + 125 + 30;

    /// <summary>Margins of the band the rows over the tree keep to; the right one leaves the scroll buttons free.</summary>
    // Clear of the reward entries down the left edge and the scroll buttons at the right.
    public const float RowBandLeft = 180, RowBandRight = 176;
    public static readonly Vector2 RowSize = new(420, 200);

    /// <summary>The per-tap amount's green, dark enough to read on the row's cream.</summary>
    public static readonly Color PerTapGreen = Color.Hex("#1E8A55");

    /// <summary>The locked badge's ink: dark enough to read on its grey.</summary>
    public static readonly Color LockedInk = Color.Hex("#3F474F");

    public static void Register(World world)
    {
        var r = world.Resources;
        UiSprites.Register(r);
        PanelArt.Register(r);
        r.RegisterTemplate(LevelUpCtrl.ShowLevelUp, BuildRow);
        r.RegisterTemplate(PanelPath, () => BuildPanel(overTree: true));
        r.RegisterTemplate(ListPanelPath, () => BuildPanel(overTree: false));
        world.Scenes.Register(PreviewScene, _ => BuildPreview());
    }

    /// <summary>A developer screen: sky, a tree picture and an upgrade button that opens the panel.</summary>
    public const string PreviewScene = "UpgradePreview";

    private static void BuildPreview()
    {
        new GameObject("GameLoader").AddComponent<GameLoader>();
        var canvas = GameScenes.CreateCanvas();
        AddImage(Stretched("Sky", canvas), UiSprites.Sky);
        Image(canvas, "Tree", PanelArt.MockTree, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(760, 900)).PreserveAspect = true;
        var open = Button(canvas, "UpgradeBtn", UiSprites.ButtonPrimary, "Upgrade", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(420, 150), out _);
        var panel = CreatePanel(canvas, ListPanelPath);
        open.OnClick.AddListener(() => panel?.Open());
    }

    /// <summary>Puts a closed upgrade panel on a screen's canvas; the upgrade button calls its <see cref="LevelUpCtrl.Open"/>.</summary>
    public static LevelUpCtrl? CreatePanel(GameObject canvas, string path = PanelPath)
    {
        var panel = Resources.Instantiate(path, canvas);
        if (panel == null) return null;
        panel.SetActive(false);
        return panel.GetComponent<LevelUpCtrl>();
    }

    // ----- the branch row -----

    private static GameObject BuildRow()
    {
        var root = new GameObject("ShowLevelUp");
        root.Transform.Place(Center, Vector2.Zero, RowSize);
        AddImage(root, UiSprites.Row);
        var row = root.AddComponent<ChildFactoryLevelUp>();

        var normal = Stretched("nomalParent", root);
        Image(normal, "Icon", PanelArt.Leaf, Center, new Vector2(-146, 14), new Vector2(96, 96));
        var level = Label(normal, "CurLevelText", "LV 1", 40, Palette.TextDark, bold: true);
        level.Transform.Place(Center, new Vector2(-146, -64), new Vector2(124, 50));
        var buy = PriceButton(normal, "LevelUpBtn", UiSprites.ButtonPrimary, new Vector2(56, 0), new Vector2(276, 130), out _);
        row.nomalParent = normal;
        row.CurLevelText = level;
        row.LevelUpBtn = buy;

        var grow = Stretched("lvParent", root);
        var growBtn = Button(grow, "GrowBtn", PanelArt.ButtonGrow, "GROW", Center, new Vector2(0, 4), new Vector2(384, 150), out var growText, fontSize: 44);
        growBtn.GameObject.AddComponent<DisabledLook>().Init(PanelArt.ButtonGrow);
        growText.BestFit = true;
        growText.Transform.Stretch(left: 20, bottom: 10, right: 20);
        growText.OutlineColor = Color.Hex("#2E7D32");
        growText.OutlineWidth = 3;
        row.lvParent = grow;
        row.GrowBtn = growBtn;
        row.showMoneyText = growText;

        var locked = Stretched("huiParent", root);
        var shade = Stretched("Shade", locked);
        // The badge takes taps, to say what unlocks the branch.
        AddImage(shade, UiSprites.Row, new Color(0.55f, 0.6f, 0.65f, 0.55f), raycast: true);
        row.lockedBadge = shade;
        // "BRANCH" over the branch's number, and that a tap tells what unlocks it: big enough to read
        // at the badge's small size.
        Image(locked, "Lock", PanelArt.Lock, Center, new Vector2(-140, 0), new Vector2(96, 96));
        var caption = Label(locked, "Caption", "BRANCH", 36, LockedInk, bold: true);
        caption.Transform.Place(Center, new Vector2(50, 66), new Vector2(280, 44));
        var count = Label(locked, "treeCount", "2", 72, Color.White, bold: true);
        count.Transform.Place(Center, new Vector2(50, 0), new Vector2(280, 88));
        count.OutlineColor = LockedInk;
        count.OutlineWidth = 3;
        var hint = Label(locked, "Hint", "Tap: how to unlock", 40, LockedInk, bold: true);
        hint.Transform.Place(Center, new Vector2(50, -66), new Vector2(300, 44));
        hint.BestFit = true;
        hint.Wrap = false;
        row.huiParent = locked;
        row.treeCount = count;
        // A branch still to unlock shows as a small badge, not a full card over the crown.
        root.AddComponent<CompactWhenLocked>().locked = locked;
        LayoutAuditIgnore.Mark(root, LayoutAuditKind.Overlap, "a row lies over its own branch node while the sheet is open; the node's card steps aside");

        grow.SetActive(false);
        locked.SetActive(false);
        return root;
    }

    /// <summary>An orange buy button: the price (its first child) in big bold digits beside a coin.</summary>
    private static Button PriceButton(GameObject parent, string name, string sprite, Vector2 position, Vector2 size, out Text price)
    {
        var image = Image(parent, name, sprite, Center, position, size, raycast: true);
        var button = Pressable(image.GameObject);
        image.GameObject.AddComponent<DisabledLook>().Init(sprite);
        price = Label(image.GameObject, "Price", "0", 46, Color.White, bold: true);
        price.Transform.Stretch(left: 92, bottom: 12, right: 18);
        price.BestFit = true;
        // A full dark rim: white alone is too faint on the orange. The grey look drops it.
        price.OutlineColor = Palette.Outline;
        price.OutlineWidth = 3;
        var coin = Image(image.GameObject, "Coin", PanelArt.Coin, new Vector2(0, 0.5f), new Vector2(54, 3), new Vector2(64, 64));
        coin.PreserveAspect = true;
        return button;
    }

    // ----- the panel -----

    private static GameObject BuildPanel(bool overTree)
    {
        float height = overTree ? TreeSheetHeight : SheetHeight;
        var root = Stretched("LevelUpPanel");
        var ctrl = root.AddComponent<LevelUpCtrl>();
        var counter = new GameObject("LevelPPCtrl", root).AddComponent<LevelPPCtrl>();
        ctrl.curLevelPPKCtrl = counter;

        var sheet = Sheet(root, height, -600);

        var title = Label(sheet, "Title", "UPGRADES", 60, Palette.TextDark, bold: true);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(600, 90));

        ctrl.CloseBtn = CloseButton(sheet, new Vector2(-110, -120), 112);

        var mul = Button(sheet, "AddMulBtn", UiSprites.ButtonSecondary, "X 1", new Vector2(0, 1), new Vector2(190, -120), new Vector2(250, 120), out var mulText, fontSize: 52);
        mulText.Transform.Stretch(bottom: 30);
        mulText.OutlineColor = Color.Hex("#0B4F8A");
        mulText.OutlineWidth = 3;
        for (int k = 0; k < LevelUpCtrl.MulTable.Length; k++)
            Image(mul.GameObject, "Dot" + (k + 1), PanelArt.DotOff, new Vector2(0.5f, 0), new Vector2(-45 + 30 * k, 30), new Vector2(24, 24));
        ctrl.AddMulBtn = mul;
        ctrl.onSprite = Resources.LoadSprite(PanelArt.DotOn);
        ctrl.offSprite = Resources.LoadSprite(PanelArt.DotOff);

        ctrl.curHandCtrl = BuildHandRow(sheet, counter);

        if (overTree)
        {
            // Where the hint that branch upgrades sit above once stood: the row says it when all are grown.
            ctrl.nextBranch = BuildNextBranchRow(sheet);

            // Last child of the sheet: the rows ride up with it and are drawn over everything on it.
            // Its width is the band the rows keep to: clear of the scroll buttons at the right edge.
            // The rows clip to the band between the open sheet and the tree screen's top bar, so none
            // is ever drawn over the balance and the wallets.
            var clip = new GameObject("RowClip", sheet);
            AlongEdge(clip, 1, 0, new Vector2(0, CanvasManager.ReferenceResolution.Y - TreeScreenContent.TopBarBackHeight - height));
            clip.AddComponent<RectMask>();
            var over = new GameObject("LevelUpParent", clip);
            AlongEdge(over, 0, 1, new Vector2(-(RowBandLeft + RowBandRight), 0), new Vector2((RowBandLeft - RowBandRight) / 2, 0));
            ctrl.LevelUpParent = over;
            return root;
        }

        var content = ScrollList(sheet, "ScrollView", "LevelUpParent", out var scroll, out _);
        scroll.Transform.Stretch(left: 48, bottom: 160, right: 48, top: 470);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.CellSize = RowSize;
        grid.CellSpacing = new Vector2(24, 24);
        grid.ColumnCount = 2;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        grid.Padding = new LayoutPadding(0, 0, 8, 8);
        var fitter = content.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        ctrl.LevelUpParent = content;
        return root;
    }

    /// <summary>Under the collect-power row: the next branch to grow and what it takes.</summary>
    private static NextBranchRow BuildNextBranchRow(GameObject sheet)
    {
        var row = new GameObject("NextBranch", sheet);
        AlongEdge(row, 1, 1, new Vector2(-96, 140), new Vector2(0, -470));
        AddImage(row, UiSprites.Row);
        var next = row.AddComponent<NextBranchRow>();
        next.lockIcon = Image(row, "Lock", PanelArt.Lock, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(88, 88)).GameObject;
        next.leafIcon = Image(row, "Leaf", PanelArt.Leaf, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(96, 96)).GameObject;
        next.title = Label(row, "Title", "", 40, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        next.title.Transform.Place(new Vector2(0, 0.5f), new Vector2(520, 26), new Vector2(700, 52));
        next.title.BestFit = true;
        next.note = Label(row, "Note", "", 32, Palette.Trunk, bold: true, align: TextAnchor.MiddleLeft);
        next.note.Transform.Place(new Vector2(0, 0.5f), new Vector2(520, -28), new Vector2(700, 44));
        next.note.BestFit = true;
        next.note.Wrap = false;
        return next;
    }

    private static HandLevelUpCtrl BuildHandRow(GameObject sheet, LevelPPCtrl counter)
    {
        var row = new GameObject("HandLevelUp", sheet);
        AlongEdge(row, 1, 1, new Vector2(-96, 220), new Vector2(0, -235));
        AddImage(row, UiSprites.Row);
        var hand = row.AddComponent<HandLevelUpCtrl>();
        hand.levelPPKCtrl = counter;

        Image(row, "Icon", PanelArt.TapIcon, new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(128, 128));
        // The texts keep left of the buy button even on the narrowest canvas.
        var name = Label(row, "Name", "Collect power", 40, Palette.TextDark, bold: true, align: TextAnchor.MiddleLeft);
        name.Transform.Place(new Vector2(0, 0.5f), new Vector2(345, 52), new Vector2(300, 56));
        name.BestFit = true;
        var level = Label(row, "CurLevelText", "LV 1", 36, Palette.Trunk, bold: true, align: TextAnchor.MiddleLeft);
        level.Transform.Place(new Vector2(0, 0.5f), new Vector2(345, 0), new Vector2(300, 48));
        var perTap = Label(row, "ShowCurClickMoney", "0.25", 36, PerTapGreen, bold: true, align: TextAnchor.MiddleLeft);
        perTap.Transform.Place(new Vector2(0, 0.5f), new Vector2(350, -52), new Vector2(140, 48));
        perTap.BestFit = true;
        Image(row, "TapCoin", PanelArt.Coin, new Vector2(0, 0.5f), new Vector2(222, -52), new Vector2(44, 44));
        var each = Label(row, "PerTap", "per tap", 30, Palette.Trunk, align: TextAnchor.MiddleLeft);
        each.Transform.Place(new Vector2(0, 0.5f), new Vector2(510, -52), new Vector2(160, 44));
        // "per tap" stays right after the amount, however long the amount grows.
        var follow = each.GameObject.AddComponent<FollowText>();
        follow.leader = perTap;
        follow.gap = 12;


        var buy = PriceButton(row, "LevelUpBtn", UiSprites.ButtonPrimary, Vector2.Zero, new Vector2(300, 140), out var price);
        buy.Transform.AnchorMin = buy.Transform.AnchorMax = new Vector2(1, 0.5f);
        buy.Transform.AnchoredPosition = new Vector2(-170, 0);
        hand.CurLevelText = level;
        hand.SpendMoneyText = price;
        hand.ShowCurClickMoney = perTap;
        hand.LevelUpBtn = buy;
        return hand;
    }
}

/// <summary>A button that turns to the grey disabled art while it cannot be pressed.</summary>
public sealed class DisabledLook : Behaviour
{
    /// <summary>Text on a disabled button: dark grey without outline, above 4.5:1 on the grey.</summary>
    public static readonly Color DisabledText = Color.Hex("#4A535B");
    /// <summary>Tint of the icons on a disabled button: greyed, not merely pale.</summary>
    public static readonly Color DisabledIcon = new(0.62f, 0.65f, 0.68f, 0.85f);

    private Sprite? _normal;
    private Sprite? _disabled;
    private Button? _button;
    private Image? _image;
    private bool? _shownEnabled;
    private readonly List<(Text Text, Color Color, Color Outline, float Width)> _texts = new();
    private readonly List<(Image Image, Color Color)> _icons = new();

    public void Init(string normalSprite)
    {
        _normal = Resources.LoadSprite(normalSprite);
        _disabled = Resources.LoadSprite(UiSprites.ButtonDisabled);
    }

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _image = GetComponent<Image>();
        // The sprite says it is disabled; no extra tint on top.
        if (_button != null) _button.DisabledColor = Color.White;
    }

    protected override void Start()
    {
        foreach (var t in GameObject.GetComponentsInChildren<Text>(includeInactive: true))
            _texts.Add((t, t.Color, t.OutlineColor, t.OutlineWidth));
        foreach (var i in GameObject.GetComponentsInChildren<Image>(includeInactive: true))
            if (i != _image) _icons.Add((i, i.Color));
    }

    protected override void LateUpdate()
    {
        if (_button == null || _image == null) return;
        bool enabled = _button.IsInteractable();
        var want = enabled ? _normal : _disabled;
        if (want != null && _image.Sprite != want) _image.Sprite = want;
        if (_shownEnabled == enabled) return;
        _shownEnabled = enabled;
        foreach (var (t, color, outline, width) in _texts)
        {
            if (t.IsDestroyed) continue;
            t.Color = enabled ? color : DisabledText;
            t.OutlineColor = outline;
            t.OutlineWidth = enabled ? width : 0;
        }
        foreach (var (i, color) in _icons)
            if (!i.IsDestroyed) i.Color = enabled ? color : DisabledIcon;
    }
}

/// <summary>Shrinks its row while the row shows the locked state.</summary>
public sealed class CompactWhenLocked : Behaviour
{
    public const float LockedScale = 0.8f;
    public GameObject? locked;

    private bool? _shownLocked;

    // Set when the state changes only, so a pop of the bought row plays out.
    protected override void LateUpdate()
    {
        if (locked == null || _shownLocked == locked.ActiveSelf) return;
        _shownLocked = locked.ActiveSelf;
        float s = locked.ActiveSelf ? LockedScale : 1f;
        Transform.LocalScale = new Vector2(s, s);
    }
}

/// <summary>Keeps a left-aligned label just right of the text of another left-aligned label.</summary>
public sealed class FollowText : Behaviour
{
    public Text? leader;
    public float gap = 10;

    protected override void LateUpdate()
    {
        if (leader == null || leader.IsDestroyed) return;
        var lt = leader.Transform;
        // Left edge of the leader in the shared parent's anchor space, plus its text's width.
        float left = lt.AnchoredPosition.X - lt.SizeDelta.X * lt.Pivot.X;
        float width = MathF.Min(leader.PreferredWidth, lt.SizeDelta.X);
        float x = left + width + gap + Transform.SizeDelta.X * Transform.Pivot.X;
        if (MathF.Abs(Transform.AnchoredPosition.X - x) > 0.5f) Transform.AnchoredPosition = new Vector2(x, Transform.AnchoredPosition.Y);
    }
}

/// <summary>The scene class of the upgrade panel's developer screen.</summary>
public sealed class UpgradePreview : UniformScene
{
}
