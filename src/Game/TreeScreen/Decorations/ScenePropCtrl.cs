using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen.Decorations;

/// <summary>
/// The decoration panel: the twelve decorations of the three themes, the current theme's four on
/// top, each built and upgraded twice with props and money. A finished theme opens the next.
/// </summary>
public sealed class ScenePropCtrl : BaseBehaviour
{
    public static readonly string[] ThemeNames = ["ANTARCTIC POLAR PARK", "SKY CASTLE", "SPACE STATION"];

    public BottomCtrl? curBotCtrl;
    public Button? CloseBtn;
    public Sprite?[] sceneProps = new Sprite?[12];
    public Sprite?[] treeProps = new Sprite?[30];
    public ShowPropItem?[] curPropItems = new ShowPropItem?[12];
    public PropThemeItem?[] curthemeItems = new PropThemeItem?[3];
    public PropProgress? curPropProgress;
    public RectMask? RectMask2d;
    public RectTransform? content;
    public int maxProgress = 4;
    public Sprite?[] themeSprite = new Sprite?[3];
    public Sprite?[] showThemeSprite = new Sprite?[3];
    public string[] themeStr = ThemeNames;
    public int curShow = -1;
    public GameCtrl? curGameCtrl;
    public int bgIndex;

    /// <summary>Shown under the list while it holds only the first theme's four.</summary>
    public GameObject? shortListHint;

    protected override void Awake()
    {
        CloseBtn?.OnClick.AddListener(HideTween);
        AddEvent(typeof(PlayMoneyEvent), UpdatePropStatus);
        for (int t = 0; t < curthemeItems.Length; t++)
            if (curthemeItems[t] is { } item)
            {
                item.showSprite = t < showThemeSprite.Length ? showThemeSprite[t] : null;
                if (item.themeImage != null && t < themeSprite.Length) item.themeImage.Sprite = themeSprite[t];
            }
        UpdatePropStatus(null);
    }

    private GameCtrl? Game => curGameCtrl ??= GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>();

    private SlidingSheet? _sheet;
    private SlidingSheet Sheet => _sheet ??= GetComponent<SlidingSheet>() ?? AddComponent<SlidingSheet>();

    public void UpTween()
    {
        UpdatePropStatus(null);
        Sheet.SlideUp();
    }

    public void HideTween() => Sheet.SlideDown();

    /// <summary>Theme of the first decoration not yet built; 3 when all are.</summary>
    public int GetCurScenePropIndex()
    {
        var list = DataManager.Instance.ScenePropTaskList;
        for (int d = 0; d < list.Count; d++)
            if (list[d].curTaskValue == 0) return d / 4;
        return 3;
    }

    public int GetCurProgress(int start)
    {
        var list = DataManager.Instance.ScenePropTaskList;
        int n = 0;
        for (int d = start; d < start + 4 && d < list.Count; d++)
            if (list[d].curTaskValue >= 1) n++;
        return n;
    }

    public void UpdatePropStatus(BaseEvent? _)
    {
        int t = GetCurScenePropIndex();
        bool changed = t != curShow;
        curShow = t;
        // Decorations per block of four slots, the current theme's first, and whether the block shows.
        // With the last theme under way every block shows: the two finished themes stay in the list
        // whether the panel was opened before or only after the second theme was finished.
        (int first, bool show)[] blocks = t switch
        {
            0 => [(0, true), (4, false), (8, false)],
            1 => [(4, true), (0, true), (8, false)],
            2 => [(8, true), (4, true), (0, true)],
            _ => [(0, true), (4, true), (8, true)],
        };
        for (int b = 0; b < 3; b++)
            for (int k = 0; k < 4; k++)
            {
                var slot = curPropItems[b * 4 + k];
                if (slot == null) continue;
                slot.UpdateDate(blocks[b].first + k, this, sceneProps, treeProps);
                if (slot.GameObject.ActiveSelf != blocks[b].show) slot.GameObject.SetActive(blocks[b].show);
            }
        for (int i = 0; i < curthemeItems.Length; i++)
        {
            var item = curthemeItems[i];
            if (item == null) continue;
            item.built = i < 3 ? GetCurProgress(4 * i) : 0;
            if (t < 3 && i == t) item.SetState(PropThemeItem.State.Current);
            else if (i < t) item.SetState(PropThemeItem.State.Unlocked);
            else item.SetState(PropThemeItem.State.Hidden);
        }
        if (curPropProgress != null)
        {
            curPropProgress.GameObject.SetActive(t < 3);
            if (t < 3) curPropProgress.UpdateValue(GetCurProgress(4 * t), maxProgress, themeStr[t]);
        }
        shortListHint?.SetActive(t == 0);
        // A new theme brings its decorations to the top of the list: show them.
        if (changed && content != null)
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, 0);
    }

    /// <summary>After a build: jump to the decoration and reveal it, or first celebrate a finished theme.</summary>
    public void GenBGAct(int d)
    {
        bgIndex = d;
        int t = GetCurScenePropIndex();
        // The build's own money event has already redrawn the panel, so the theme is compared
        // with the one of the moment the build began.
        int before = _themeAtBuild ?? curShow;
        _themeAtBuild = null;
        if (t == before)
        {
            GenBGTween(null);
            return;
        }
        // The panel redraws for the new theme; the reveal waits for the celebration to close.
        UpdatePropStatus(null);
        var picture = t - 1 >= 0 && t - 1 < showThemeSprite.Length ? showThemeSprite[t - 1] : null;
        UIManager.Instance.Create(Resources.Load(ResPath.FirstShowThemePanel), picture, PanelMaskMode.Block, GenBGTween);
    }

    private int? _themeAtBuild;

    /// <summary>Called by a slot just before it builds: remembers the theme of that moment.</summary>
    public void BeginBuild() => _themeAtBuild = GetCurScenePropIndex();

    public void GenBGTween(object? _)
    {
        Game?.GenBGTween(bgIndex);
        HideTween();
    }
}
