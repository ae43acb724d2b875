/*
 * Keeps the task bar in step with the branch lists. UpdatePropStatus is the full redraw: it takes
 * a snapshot from GetTaskIndexList and sets the unlock buttons, progress bar, flags, marks and
 * task items from it. It runs in Awake, on the first frame and on every PlayMoneyEvent.
 * activeShowIndex carries the branch to unlock from the redraw to the button click; the click
 * marks that branch as shown, saves it and sends a PlayMoneyEvent, whose redraw moves the bar on
 * to the next list.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Upgrades;

namespace MoneyTree.TreeScreen.Tasks;

/// <summary>What the task bar shows: up to three tasks as (list, task) pairs, the list progress and the unlock button.</summary>
public readonly record struct TaskBarState(IReadOnlyList<(int List, int Task)> Tasks, int Done, int Total, bool ShowUnlock, int UnlockIndex);

/// <summary>
/// The theme task bar under the tree: up to three unfinished tasks of the current branch list,
/// a progress bar over that list and, once the list is done, the buttons that unlock the next
/// branch. Branches 10 and 20 also need the previous theme's four decorations.
/// </summary>
public sealed class SceneTaskCtrl : BaseBehaviour, ISceneTaskBar
{
    public const string GateText = "Collect all the decorations of the previous theme to unlock {0}/{1}";
    public const string UnlockPlacement = "BranchePP";

    /// <summary>
    /// Item x positions for three, two and one visible tasks, about 339 px apart.
    /// </summary>
    private static readonly float[] Three = [-360, -21, 318];
    private static readonly float[] Two = [-184, 154];
    private static readonly float[] One = [0];

    public GameObject? taskParents;
    public Image? taskValue;
    public GameObject? valueParent;
    public GameObject? flagParent;
    public float valueXPX = 709;
    public Sprite? task0Icon;
    public Sprite? task1Icon;
    public Sprite?[] alltask2Icon = new Sprite?[30];
    public Button? AddNewTreeBtn;
    public Button? AddNewTreeBtn2;
    public int activeShowIndex;
    public IPPKRequests? curPPK;

    private bool _firstFrame = true;

    // Money events come several times a second; the bar's list is reused rather than made anew.
    private readonly List<(int, int)> _pairs = new(3);

    private IPPKRequests Requests => curPPK ??= UpgradeLinks.FindRequests();

    protected override void Awake()
    {
        AddEvent(typeof(PlayMoneyEvent), UpdatePropStatus);
        AddNewTreeBtn?.OnClick.AddListener(ClickAddNewTreeBtn);
        AddNewTreeBtn2?.OnClick.AddListener(ClickAddNewTreeBtn);
        UpdatePropStatus(null);
    }

    protected override void Update()
    {
        // Picks up whatever changed between Awake and the first frame; after that, events alone
        // bring redraws.
        if (!_firstFrame) return;
        _firstFrame = false;
        UpdatePropStatus(null);
    }

    public void UpdatePropStatus(BaseEvent? _)
    {
        var state = GetTaskIndexList();
        // When no branch waits for its unlock the snapshot hands back the present value, so this
        // changes only when there is something to unlock.
        activeShowIndex = state.UnlockIndex;
        AddNewTreeBtn?.GameObject.SetActive(state.ShowUnlock);
        AddNewTreeBtn2?.GameObject.SetActive(state.ShowUnlock);
        ShowValueImage(state.Done, state.Total);
        ChangeChildPos(state.Tasks.Count);
        if (taskParents == null) return;
        for (int k = 0; k < taskParents.ChildCount; k++)
        {
            var child = taskParents.GetChild(k);
            bool show = k < state.Tasks.Count;
            if (child.ActiveSelf != show) child.SetActive(show);
            if (!show) continue;
            var (i, j) = state.Tasks[k];
            child.GetComponent<SceneTaskItem>()?.UpdateTaskValue(i, j, GetIcon(i, j));
        }
    }

    /// <summary>Walks the branch lists to the first one that is unfinished or waits for its unlock.</summary>
    public TaskBarState GetTaskIndexList()
    {
        // With list 0 done and branch 1 open, the walk goes on to list 1 and returns its first
        // three unfinished tasks as (1, j). With branch 1 still closed it stops at list 0, reports
        // a full bar and sets UnlockIndex to 1.
        var data = DataManager.Instance;
        var lists = data.curTaskLists;
        for (int i = 0; ; i++)
        {
            // Reached only when there are no lists at all, since the last list returns from one of
            // the branches below.
            if (i >= lists.Count) return new TaskBarState([], 0, 0, false, activeShowIndex);
            int n = lists[i].Count;
            if (!CheckIndexList(i))
            {
                // The returned state holds this same list, not a copy, so it is valid only until
                // the next call.
                _pairs.Clear();
                for (int j = 0; j < n && _pairs.Count < 3; j++)
                    if (!lists[i][j].hadSuccess) _pairs.Add((i, j));
                var (done, total) = data.GetCurTaskValue(i);
                return new TaskBarState(_pairs, done, total, false, activeShowIndex);
            }
            if (i == lists.Count - 1) return new TaskBarState([], n, n, false, activeShowIndex);
            if (CheckTreeIsShow(i + 1)) continue;
            return new TaskBarState([], n, n, true, i + 1);
        }
    }

    /// <summary>Checks every task of a list; true when all are done.</summary>
    public bool CheckIndexList(int list)
    {
        var tasks = DataManager.Instance.curTaskLists[list];
        bool all = true;
        // Does not stop at the first unfinished task, so CheckIsSuccess runs for the whole list. A
        // negative result means unfinished, and an empty list counts as done.
        foreach (var task in tasks)
        {
            if (task.CheckIsSuccess() < 0)
            {
                all = false;
                continue;
            }
            DataManager.Instance.IsTimeToGetApprice();
        }
        return all;
    }

    /// <summary>
    /// A branch with a level counts as open even if isShow is not set; an index out of range counts
    /// as closed.
    /// </summary>
    public bool CheckTreeIsShow(int branch)
    {
        var branches = DataManager.Instance.curFactoryList;
        return branch >= 0 && branch < branches.Count && (branches[branch].isShow || branches[branch].factoryLevel > 0);
    }

    public void ShowValueImage(int done, int total)
    {
        float w = valueXPX;
        if (taskValue != null) taskValue.FillAmount = total > 0 ? (float)done / total : 0;
        if (flagParent != null && flagParent.ChildCount >= 3)
        {
            SetFlag(flagParent.GetChild(0), done > 0);
            // Compares with a true half: of 5 tasks the middle flag needs 3, because 2 is below
            // 2.5.
            SetFlag(flagParent.GetChild(1), total > 0 && done >= total / 2f);
            SetFlag(flagParent.GetChild(2), total > 0 && done == total);
            if (total > 0)
            {
                // Only along the bar: the flags keep the height the bar's layout gave them.
                var first = flagParent.GetChild(0).Transform;
                var last = flagParent.GetChild(2).Transform;
                // Puts the first and last flags at the middle of the first and last segments, plus
                // 12.5 px. With a width of 709 and 4 tasks that is -253.375 and 278.375; with a
                // single task both land on 12.5.
                first.AnchoredPosition = new Vector2((w / total - w) / 2 + 12.5f, first.AnchoredPosition.Y);
                last.AnchoredPosition = new Vector2(w * (total - 1) / total / 2 + 12.5f, last.AnchoredPosition.Y);
            }
        }
        if (valueParent == null) return;
        for (int k = 0; k < valueParent.ChildCount; k++)
        {
            var mark = valueParent.GetChild(k);
            // Marks stand only between segments, so 5 tasks show 4 marks.
            bool show = k + 1 < total;
            if (mark.ActiveSelf != show) mark.SetActive(show);
            if (show) mark.Transform.AnchoredPosition = new Vector2(GetChildX(k, total), 0);
        }
    }

    private static void SetFlag(GameObject flag, bool reached)
    {
        if (flag.ChildCount < 2) return;
        flag.GetChild(0).SetActive(!reached);
        flag.GetChild(1).SetActive(reached);
    }

    /// <summary>
    /// Right end of segment index, measured from the bar's centre: with 5 tasks index 0 gives 141.8
    /// - 354.5 = -212.7. The count must not be zero, which the caller ensures by asking only for
    /// visible marks.
    /// </summary>
    public float GetChildX(int index, int count) => valueXPX / count * (index + 1) - valueXPX / 2;

    /// <summary>Places the visible items side by side; their heights stay.</summary>
    public void ChangeChildPos(int count)
    {
        if (taskParents == null) return;
        // A count of 0 also takes the single position; the redraw then hides that item.
        var xs = count >= 3 ? Three : count == 2 ? Two : One;
        for (int k = 0; k < xs.Length && k < taskParents.ChildCount; k++)
        {
            var t = taskParents.GetChild(k).Transform;
            t.AnchoredPosition = new Vector2(xs[k], t.AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// Holds only until the next redraw, which sets both buttons from the snapshot again.
    /// </summary>
    public void ActiveFacShow(bool show)
    {
        AddNewTreeBtn?.GameObject.SetActive(show);
        AddNewTreeBtn2?.GameObject.SetActive(show);
    }

    /// <summary>
    /// The pair must be a valid one from the snapshot, as neither index is checked here; only the
    /// branch number behind an icon is.
    /// </summary>
    public Sprite? GetIcon(int list, int task)
    {
        var t = DataManager.Instance.curTaskLists[list][task];
        return t.taskIndex switch
        {
            0 => task0Icon,
            1 => task1Icon,
            2 => BranchIcon(t.treeIndex),
            3 => BranchIcon(t.havdTreeIndex),
            _ => null,
        };
    }

    private Sprite? BranchIcon(int branch) => branch >= 0 && branch < alltask2Icon.Length ? alltask2Icon[branch] : null;

    /// <summary>Money collected by a tap counts toward the collect tasks on the bar, and only those.</summary>
    public void AddPlayGetMoney(UseString amount)
    {
        if (taskParents == null) return;
        for (int k = 0; k < taskParents.ChildCount; k++)
        {
            var child = taskParents.GetChild(k);
            // A hidden item was not updated by the last redraw and may still hold an old task.
            if (!child.ActiveSelf) continue;
            var item = child.GetComponent<SceneTaskItem>();
            if (item != null && item.GetIsGetMoney()) item.AddCurGetMoney(amount);
        }
    }

    public void ClickAddNewTreeBtn()
    {
        int b = activeShowIndex;
        var data = DataManager.Instance;
        // Branch 10 depends on theme 0 and branch 20 on theme 1; -1 means no such condition.
        int theme = b == 10 ? 0 : b == 20 ? 1 : -1;
        if (theme >= 0 && !data.GetNewTheme(theme))
        {
            AlertManager.Instance.Show(string.Format(CultureInfo.InvariantCulture, GateText, GetCurScenePropValue(theme), 4));
            return;
        }
        // Branch 0 cannot be unlocked here, so a click while activeShowIndex still has its
        // starting 0 does nothing.
        if (b <= 0 || b >= data.curFactoryList.Count) return;
        TreeAudio.PlayOneShot(AudioConfig.Sound_6);
        data.curFactoryList[b].isShow = true;
        data.curFactoryList[b].SaveData();
        // Sent after isShow is set, because the redraw reads it to step past the finished list and
        // hide the buttons.
        SendEvent(new PlayMoneyEvent());
        // The branch is already open and saved by now, and the callback is empty, so the unlock
        // does not depend on how this request ends.
        Requests.OpenNewPPK(UnlockPlacement, () => { }, false);
    }

    /// <summary>How many of a theme's four decorations are built.</summary>
    public int GetCurScenePropValue(int theme)
    {
        var list = DataManager.Instance.ScenePropTaskList;
        int n = 0;
        // Decorations lie in blocks of four, so theme 1 covers entries 4 to 7; a shorter list just
        // gives a lower count.
        for (int d = 4 * theme; d < 4 * theme + 4 && d < list.Count; d++)
            if (list[d].curTaskValue >= 1) n++;
        return n;
    }
}
