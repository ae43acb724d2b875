using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>
/// The upgrade panel: slides up over the tree screen with one row per branch node and the
/// collect-power row; a multiplier button chooses how many levels one press buys.
/// </summary>
public sealed class LevelUpCtrl : BaseBehaviour
{
    public const string ShowLevelUp = "Prefabs/ShowLevelUp";

    /// <summary>Levels per press for each multiplier index.</summary>
    public static readonly int[] MulTable = [1, 5, 10, 25];

    public Button? CloseBtn;
    public Button? AddMulBtn;
    public ILevelUpTree? curGameCtrl;
    public HandLevelUpCtrl? curHandCtrl;
    public Component? curBotCtrl;
    public GameObject? LevelUpParent;
    public int mulIndex;
    public Sprite? onSprite;
    public Sprite? offSprite;
    public LevelPPCtrl? curLevelPPKCtrl;
    /// <summary>The sheet's row naming the next branch to grow, on the tree screen's sheet.</summary>
    public NextBranchRow? nextBranch;
    public readonly List<ChildFactoryLevelUp> curChildList = new();

    private bool _missingRowReported;
    private SlidingSheet? _sheet;

    private ILevelUpTree Tree => curGameCtrl ??= UpgradeLinks.FindTree();
    private SlidingSheet Sheet => _sheet ??= GetComponent<SlidingSheet>() ?? AddComponent<SlidingSheet>();

    /// <summary>The sliding part of the panel, its open and away heights, and whether it is moving.</summary>
    public GameObject? UpTweenNode => Sheet.Sheet?.GameObject;
    public float showH => Sheet.ShownY;
    public float hideH => Sheet.HiddenY;
    public bool isTween => Sheet.IsSliding;

    protected override void Awake()
    {
        CloseBtn?.OnClick.AddListener(HideTween);
        AddMulBtn?.OnClick.AddListener(AddMul);
        AddEvent(typeof(PlayMoneyEvent), UpdateChildLevelStatus);
        // A screen opened again keeps the multiplier the player chose last.
        int i = Array.IndexOf(MulTable, DataManager.Instance.levelUpClickMul);
        mulIndex = i < 0 ? 0 : i;
        if (i < 0) DataManager.Instance.levelUpClickMul = MulTable[0];
        ShowMul();
    }

    protected override void Start() => UpdateChildLevelStatus(null);

    /// <summary>What the upgrade button calls: shows the panel and slides it up.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        UpTween();
    }

    public void UpTween()
    {
        UpdateChildLevelStatus(null);
        Sheet.SlideUp();
    }

    public void HideTween() => Sheet.SlideDown();

    public void AddMul()
    {
        if (isTween) return;
        mulIndex = (mulIndex + 1) % MulTable.Length;
        DataManager.Instance.levelUpClickMul = MulTable[mulIndex];
        ShowMul();
        SendEvent(new PlayMoneyEvent());
    }

    private void ShowMul()
    {
        if (AddMulBtn == null) return;
        var button = AddMulBtn.GameObject;
        for (int k = 1; k < button.ChildCount; k++)
        {
            var image = button.GetChild(k).GetComponent<Image>();
            if (image != null) image.Sprite = k == mulIndex + 1 ? onSprite : offSprite;
        }
        var text = button.ChildCount > 0 ? button.GetChild(0).GetComponent<Text>() : null;
        if (text != null) text.Value = "X " + MulTable[mulIndex];
    }

    public void UpdateChildLevelStatus(BaseEvent? _)
    {
        if (IsDestroyed) return;
        var data = DataManager.Instance;
        GenClickUpBtn();
        int mul = data.levelUpClickMul;
        for (int i = 0; i < curChildList.Count; i++)
            curChildList[i].SetData(i, mul, GetChildSpendMoney(i), data.GetIndexBase(i).factoryLevel);

        int a = Tree.curShowPanelIndex * 5;
        for (int j = 0; j < curChildList.Count; j++)
        {
            bool shown = (a <= j && j < a + 5) || (j == a + 6 && !data.GetIndexBase(j).isShow);
            curChildList[j].GameObject.SetActive(shown);
        }
        curHandCtrl?.UpdateDate(mul);
        nextBranch?.Refresh(Math.Min(Tree.NodeCount, data.maxFactoryCount));
    }

    /// <summary>Makes a row for every node the tree has and lays each over its node.</summary>
    public void GenClickUpBtn()
    {
        if (LevelUpParent == null) return;
        var tree = Tree;
        int nodes = Math.Min(tree.NodeCount, DataManager.Instance.maxFactoryCount);
        while (LevelUpParent.ChildCount < nodes)
        {
            var row = Resources.Instantiate(ShowLevelUp, LevelUpParent)?.GetComponent<ChildFactoryLevelUp>();
            if (row == null)
            {
                // Without the row template the panel shows no branch rows rather than spinning here.
                if (!_missingRowReported) EngineLog.Error("upgrade rows cannot be made: no row template at " + ShowLevelUp);
                _missingRowReported = true;
                break;
            }
            row.curGameCtrl = tree;
            row.curLevelPPKCtrl = curLevelPPKCtrl;
            curChildList.Add(row);
            // Numbered like the branches, so a row can be named from outside ("Row3/LevelUpBtn").
            row.GameObject.Name = "Row" + curChildList.Count;
        }
        PlaceRows(tree, nodes);
    }

    // Rows follow their nodes through page scrolls and tree rebuilds, not only at money changes.
    protected override void LateUpdate()
    {
        if (LevelUpParent == null || curChildList.Count == 0) return;
        var tree = Tree;
        PlaceRows(tree, Math.Min(tree.NodeCount, DataManager.Instance.maxFactoryCount));
    }

    /// <summary>
    /// Lays row i over node i as it will be once the panel is open: rows that ride the sliding
    /// part keep its distance from the open height, so they arrive on their nodes with it.
    /// </summary>
    private void PlaceRows(ILevelUpTree tree, int nodes)
    {
        if (LevelUpParent == null) return;
        var offset = SlideOffset();
        var band = LevelUpParent.Transform.WorldRect;
        for (int i = 0; i < curChildList.Count && i < nodes; i++)
        {
            if (tree.GetNodeWorldPosition(i) is not { } at) continue;
            var row = curChildList[i].GameObject;
            if (row.GetComponent<LayoutElement>() == null) row.AddComponent<LayoutElement>();
            row.Transform.Position = at + offset;
            // A parent with a width is the band the rows keep to, clear of the screen's side buttons.
            if (band.Width > 0) KeepInBand(row.Transform, band);
        }
    }

    /// <summary>Gap kept between the open sheet's top edge and a row lifted clear of it, in canvas units.</summary>
    public const float RowLift = 12;

    // Sideways into the band; up off the sheet when a node sits so low its row would dip under it.
    private void KeepInBand(RectTransform row, Rect band)
    {
        var r = row.WorldRect;
        float dx = r.Width >= band.Width ? band.Center.X - r.Center.X
            : r.X < band.X ? band.X - r.X
            : r.XMax > band.XMax ? band.XMax - r.XMax
            : 0;
        float floor = band.Y + RowLift * LevelUpParent!.Transform.LossyScale.Y;
        float dy = r.Y < floor ? floor - r.Y : 0;
        if (dx != 0 || dy != 0) row.Position += new Vector2(dx, dy);
    }

    /// <summary>World distance of the sliding part from its open height, when the rows ride on it.</summary>
    private Vector2 SlideOffset()
    {
        var sheet = UpTweenNode?.Transform;
        if (sheet == null || LevelUpParent == null || !IsUnder(LevelUpParent.Transform, sheet)) return Vector2.Zero;
        var local = new Vector2(0, sheet.AnchoredPosition.Y - showH);
        return sheet.Parent == null ? local : Vector2.TransformNormal(local, sheet.Parent.LocalToWorld);
    }

    private static bool IsUnder(RectTransform t, RectTransform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    public UseString GetChildSpendMoney(int index) =>
        DataManager.Instance.GetIndexLevelUpMoney(index, DataManager.Instance.levelUpClickMul);
}
