using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen.Upgrades;

namespace MoneyTree.TreeScreen;

/// <summary>The theme task bar as the tree screen sees it: it counts the money collected by taps.</summary>
public interface ISceneTaskBar
{
    void AddPlayGetMoney(UseString amount);
}

/// <summary>
/// The main screen's controller: builds the tree picture and its branch nodes from the player
/// data, scrolls the tall picture in pages of five branches, marks affordable upgrades, shows
/// the decorations, offers the offline earnings and saves everything when the game is paused.
/// </summary>
public sealed class GameCtrl : BaseBehaviour, ILevelUpTree, IKeyScrollable
{
    public const int BranchesPerPage = 5;
    public const int MaxPage = 5;
    public const float ScrollSeconds = 0.2f;
    public const float PageHeight = 1440;
    public const float TreeBase = 64;

    public List<FactoryBaseClass> curBaseMB = new();
    public readonly List<FactoryBaseMB> childBaseMBList = new();
    public readonly List<GameObject> curGenList = new();
    public ISceneTaskBar? curTaskCtrl;
    public GameObject? TreeParent;
    public int curCount;
    public float dataH = PageHeight;
    public float bgBaseH = 3712;
    public float treeBaseH = TreeBase;
    public float LevelUpParentBaseH;
    public float bgImage2BaseH;
    public int curShowPanelIndex;
    public Button? ToUpBtn, ToUpBtn2, ToDownBtn, ToDownBtn2;
    public GameObject? curTreeImage;
    public GameObject? LevelUpParent, bgImage1, bgImage2;
    public Text? curTreeCount;
    public GameObject?[] secenbgProp = new GameObject?[12];
    public Sprite?[] allPropImage = new Sprite?[30];
    public Button? setBtn;
    public bool isTween;
    public ClickPPCtrl? clickPPFunc;
    public readonly List<bool> bgActiveList = new();
    public GamePPKCtrl? gamePPK;

    private static readonly int[] DecorationPages = [2, 2, 2, 2, 4, 4, 5, 5];

    protected override void Awake()
    {
        AddEvent(typeof(PlayMoneyEvent), UpdateUpImage);
        GetData();
        ToUpBtn?.OnClick.AddListener(TreeToUp);
        ToUpBtn2?.OnClick.AddListener(TreeToUp);
        ToDownBtn?.OnClick.AddListener(TreeToDown);
        ToDownBtn2?.OnClick.AddListener(TreeToDown);
        setBtn?.OnClick.AddListener(ClickSetBtn);
    }

    protected override void Start()
    {
        var data = DataManager.Instance;
        var offline = data.LoadLastSaveTime();
        if (offline > new UseString())
            UIManager.Instance.Create(Resources.Load(ResPath.OffLineMoney), offline, PanelMaskMode.Block, null);
        bgActiveList.Clear();
        foreach (var task in data.ScenePropTaskList) bgActiveList.Add(task.curTaskValue > 0);
        UpdateUpImage(null);
        curShowPanelIndex = GetMaxHIndex();
        PlaceLayers(curShowPanelIndex);
        ShowBg();
        TreeScreenHooks.Of(GameObject.World).ScreenStarted?.Invoke(this);
    }

    public void GetData()
    {
        curBaseMB = DataManager.Instance.GetBaseList();
        GenNewTree();
    }

    /// <summary>Branches on the tree: bought or unlocked.</summary>
    public int BranchCount()
    {
        int n = 0;
        foreach (var b in curBaseMB)
            if (b.factoryLevel > 0 || b.isShow) n++;
        return n;
    }

    public void UpdateUpImage(BaseEvent? _)
    {
        int n = BranchCount();
        bool changed = n != curCount;
        if (changed) GenNewTree();
        var data = DataManager.Instance;
        var balance = data.playerCurMoney;
        for (int i = 0; i < childBaseMBList.Count; i++)
        {
            var price = data.GetIndexLevelUpMoneyText(i, data.levelUpClickMul);
            childBaseMBList[i].ActiveUpImage(UseString.Compare(balance.curValue, price) >= 0);
        }
        if (changed)
        {
            curShowPanelIndex = GetMaxHIndex();
            PlaceLayers(curShowPanelIndex);
            SendEvent(new PlayMoneyEvent());
        }
        CheckUpBtnActive();
    }

    public void GenNewTree()
    {
        int n = BranchCount();
        curCount = n;
        if (curTreeCount != null) curTreeCount.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TreeParent == null) return;
        var picture = Resources.Load(ResPath.TreeCount + n);
        if (picture == null)
        {
            EngineLog.Error($"no tree picture for {n} branches; the tree is not rebuilt");
            return;
        }
        // Every old picture goes, also one made earlier in this frame and not yet destroyed.
        foreach (var child in TreeParent.Children) GameObject.Destroy(child);
        curTreeImage = picture.Instantiate(TreeParent);
        GenNewNode(n);
        SetChildData();
        PlaceLayers(curShowPanelIndex);
    }

    public void GenNewNode(int count)
    {
        curGenList.Clear();
        var template = Resources.Load(ResPath.TreeNode);
        if (template == null || curTreeImage == null) return;
        int max = DataManager.Instance.maxFactoryCount;
        int total = count < max ? count + 1 : count;
        for (int i = 0; i < total; i++)
        {
            var node = template.Instantiate(curTreeImage);
            curGenList.Add(node);
            if (i < count)
            {
                var holder = curTreeImage.FindChild("Node" + (i + 1));
                if (holder == null || holder.ChildCount == 0)
                {
                    EngineLog.Error($"tree picture {curTreeImage.Name} has no anchor Node{i + 1}");
                    continue;
                }
                var anchor = holder.GetChild(0);
                node.SetParent(anchor);
                node.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, node.Transform.SizeDelta);
                var fmb = node.GetComponent<FactoryBaseMB>();
                if (fmb != null) anchor.GetComponent<Button>()?.OnClick.AddListener(fmb.ClickImage);
            }
            else
            {
                var head = curTreeImage.FindChild("head");
                if (head != null)
                {
                    node.SetParent(head);
                    node.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, node.Transform.SizeDelta);
                }
                node.SetActive(false);
            }
        }
    }

    public void SetChildData()
    {
        childBaseMBList.Clear();
        for (int i = 0; i < curGenList.Count && i < curBaseMB.Count; i++)
        {
            var fmb = curGenList[i].GetComponent<FactoryBaseMB>();
            if (fmb == null) continue;
            fmb.Oninit(curBaseMB[i], this, i < allPropImage.Length ? allPropImage[i] : null);
            childBaseMBList.Add(fmb);
        }
    }

    /// <summary>The highest page with branches on it, 0..5.</summary>
    public int GetMaxHIndex()
    {
        int k = childBaseMBList.Count;
        if (k == 0) return 0;
        var last = k - 1 < curBaseMB.Count ? curBaseMB[k - 1] : null;
        int hidden = last != null && (last.isShow || last.factoryLevel > 0) ? 0 : 1;
        return Math.Clamp((k - 1 - hidden) / BranchesPerPage, 0, MaxPage);
    }

    /// <summary>The page the screen opens on with this many branches: the one its highest branch is on.</summary>
    public static int TopPage(int branches) => Math.Clamp((branches - 1) / BranchesPerPage, 0, MaxPage);

    /// <summary>Local height of a moved layer on page h: 0 tree, 1 level-up layer, 2 first background, 3 second background.</summary>
    public float GetCurH(int t, int h) => t switch
    {
        0 => treeBaseH - dataH * h,
        1 => LevelUpParentBaseH - dataH * h,
        2 => bgBaseH - dataH * h,
        3 => bgImage2BaseH - dataH * h,
        _ => 0,
    };

    private GameObject? Layer(int t) => t switch { 0 => curTreeImage, 1 => LevelUpParent, 2 => bgImage1, 3 => bgImage2, _ => null };

    private void PlaceLayers(int h)
    {
        // Placing stops a running scroll, which then never reports its end.
        isTween = false;
        float x = curTreeImage?.Transform.AnchoredPosition.X ?? 0;
        for (int t = 0; t < 4; t++)
        {
            var layer = Layer(t);
            if (layer == null) continue;
            Tweens.Kill(layer.Transform);
            layer.Transform.AnchoredPosition = new Vector2(x, GetCurH(t, h));
        }
    }

    public void TreeToUp()
    {
        if (isTween || curShowPanelIndex >= GetMaxHIndex()) return;
        curShowPanelIndex++;
        MoveLayers();
    }

    public void TreeToDown()
    {
        if (isTween || curShowPanelIndex <= 0) return;
        curShowPanelIndex--;
        MoveLayers();
    }

    // The arrow and page keys and the wheel page the tree as the chevrons do; the screen is the area.
    RectTransform IKeyScrollable.ScrollArea => (GameObject.Parent ?? GameObject).Transform;

    bool IKeyScrollable.ScrollsAlong(bool vertical) => vertical;

    void IKeyScrollable.ScrollByKeys(Vector2 towards, bool page)
    {
        if (towards.Y > 0) TreeToUp();
        else if (towards.Y < 0) TreeToDown();
    }

    private void MoveLayers()
    {
        isTween = true;
        float x = curTreeImage?.Transform.AnchoredPosition.X ?? 0;
        bool waiting = false;
        for (int t = 0; t < 4; t++)
        {
            var layer = Layer(t);
            if (layer == null) continue;
            layer.Transform.LocalMoveXTo(x, ScrollSeconds);
            // Eased at both ends, so the short move reads as a slide and not as a jump.
            var move = layer.Transform.LocalMoveYTo(GetCurH(t, curShowPanelIndex), ScrollSeconds).SetEase(Ease.InOutCubic);
            if (t == 3) { move.OnComplete(EndScroll); waiting = true; }
        }
        if (!waiting) EndScroll();
    }

    private void EndScroll()
    {
        SendEvent(new PlayMoneyEvent());
        isTween = false;
    }

    public void CheckUpBtnActive()
    {
        bool show = GetMaxHIndex() > 0;
        Show(ToUpBtn, show);
        Show(ToUpBtn2, show);
        Show(ToDownBtn, show);
        Show(ToDownBtn2, show);

        // One at a time: an array of the four would be made on every money change.
        static void Show(Component? b, bool show)
        {
            if (b != null && b.GameObject.ActiveSelf != show) b.GameObject.SetActive(show);
        }
    }

    /// <summary>Jumps to the page of decoration d and reveals it.</summary>
    public void GenBGTween(int d)
    {
        curShowPanelIndex = GetBGPanelIndex(d);
        PlaceLayers(curShowPanelIndex);
        ShowBg();
        SendEvent(new PlayMoneyEvent());
    }

    public int GetBGPanelIndex(int d) => d >= 4 && d <= 11 ? DecorationPages[d - 4] : 0;

    public void ShowBg()
    {
        var tasks = DataManager.Instance.ScenePropTaskList;
        for (int d = 0; d < secenbgProp.Length; d++)
        {
            var picture = secenbgProp[d];
            if (picture == null) continue;
            int v = d < tasks.Count ? tasks[d].curTaskValue : 0;
            var reveal = picture.ChildCount > 0 ? picture.GetChild(0) : null;
            var upgraded = picture.ChildCount > 1 ? picture.GetChild(1) : null;
            if (v <= 0)
            {
                picture.SetActive(false);
                continue;
            }
            if (v == 1 && d < bgActiveList.Count && !bgActiveList[d])
            {
                Visrator.Instance.SetVibrator(1);
                bgActiveList[d] = true;
                if (reveal != null)
                {
                    reveal.SetActive(true);
                    Tweens.DelayedCall(3f, () => { if (!reveal.IsDestroyed) reveal.SetActive(false); }).SetLink(reveal);
                }
            }
            else if (v >= 2)
            {
                upgraded?.SetActive(true);
                reveal?.SetActive(false);
            }
            else reveal?.SetActive(false);
            picture.SetActive(true);
        }
    }

    /// <summary>A random node position on the current page, for the rain's lightning.</summary>
    public Vector2 GetRainPos()
    {
        var positions = new List<Vector2>();
        int from = curShowPanelIndex * BranchesPerPage;
        for (int i = from; i < from + BranchesPerPage && i < childBaseMBList.Count - 1; i++)
            positions.Add(childBaseMBList[i].Transform.Position);
        return positions.Count == 0 ? Vector2.Zero : positions[EngineRandom.Range(0, positions.Count)];
    }

    public List<FactoryBaseMB> GetCurFactoryList() => childBaseMBList;

    // ----- what the upgrade panel reads -----

    int ILevelUpTree.curShowPanelIndex => curShowPanelIndex;

    public int NodeCount => childBaseMBList.Count;

    public Vector2? GetNodeWorldPosition(int index) =>
        index >= 0 && index < childBaseMBList.Count ? childBaseMBList[index].Transform.Position : null;

    public void ClickIndexFactoryLevelUp(int index, int count)
    {
        if (index < 0 || index >= curBaseMB.Count) return;
        var branch = curBaseMB[index];
        branch.AddFactoryLevel(count);
        branch.SaveData();
        if (index < childBaseMBList.Count) childBaseMBList[index].UpdateValue(true, true);
    }

    public void GetClickMoneyToTask(UseString amount) => curTaskCtrl?.AddPlayGetMoney(amount);

    public void ClickSetBtn() => UIManager.Instance.Create(Resources.Load(ResPath.SetPanel), null, PanelMaskMode.Block, null);

    // ----- saving -----

    protected override void OnApplicationPause(bool paused)
    {
        EngineLog.Info("OnApplicationPause  " + paused);
        if (paused) SaveAll();
    }

    // On the desktop quitting is not always preceded by a pause.
    protected override void OnApplicationQuit() => SaveAll();

    private float saveRetryIn = DataManager.SaveRetrySeconds;

    // A save that failed (a full disk, a read-only folder) is tried again while the player plays, so
    // progress reaches the disk as soon as it can rather than only at the next pause.
    protected override void Update()
    {
        if (!DataManager.Instance.SaveFailing) return;
        saveRetryIn -= Time.UnscaledDeltaTime;
        if (saveRetryIn > 0) return;
        saveRetryIn = DataManager.SaveRetrySeconds;
        SaveAll();
    }

    private void SaveAll()
    {
        // By index: storing a branch writes its slot of this same list.
        for (int i = 0; i < curBaseMB.Count; i++) curBaseMB[i].SaveData();
        DataManager.Instance.SaveAllJson();
    }
}

/// <summary>
/// Where the features around the tree screen plug in: the bottom bar's panels, the start-of-screen
/// checks (daily sign-in) and the theme task bar. One per world.
/// </summary>
public sealed class TreeScreenHooks : IWorldSystem
{
    public Action<GameCtrl>? OpenUpgrade;
    public Action<GameCtrl>? OpenDecorations;
    public Action<GameCtrl>? OpenRain;
    public Action<GameCtrl>? ScreenStarted;

    /// <summary>
    /// The bottom bar's voucher route (its `ToGetJuan`): set by the rain's bottom bar while the
    /// tree screen lives, called by the redemption panel when the player accepts a voucher offer.
    /// </summary>
    public Action? ToGetJuan;

    public static TreeScreenHooks Of(World world) => world.GetSystem<TreeScreenHooks>();
}
