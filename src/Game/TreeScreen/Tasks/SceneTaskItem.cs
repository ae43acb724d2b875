/*
 * Shows one task of a list held by DataManager and keeps its text, icon and progress bar current.
 * UpdateTaskValue binds the item to a task, GetTextString writes the title and target, and
 * ShowCurTask draws the progress from the task and the player's levels. The task's taskIndex picks
 * the case in each: 0 collects money, 1 raises the click level, 2 raises a branch, 3 opens one.
 * ShowCurTask remembers what it drew last, so it can be called on each money event at little cost.
 */
using System.Globalization;
using Engine;
using MoneyTree.Economy;

namespace MoneyTree.TreeScreen.Tasks;

/// <summary>One theme task on the bar: its two lines of text, an icon and its progress.</summary>
public sealed class SceneTaskItem : Behaviour
{
    public TreeTaskClass? curTask;
    public Text? taskStrLine1;
    public Text? taskStrLine2;
    public Image? taskValueImage;
    public Text? taskValueText;
    public Image? taskIcon;
    public (int List, int Task) curTaskIndexv2;

    /// <summary>The "grow" badge (by default the icon's first child) and the box the icon is fitted into.</summary>
    public GameObject? growBadge;
    /// <summary>
    /// Length the icon's longer side is scaled to; at 0 or less the icon keeps a scale of 1.
    /// </summary>
    public float iconBox;

    public void UpdateTaskValue(int list, int task, Sprite? icon)
    {
        curTaskIndexv2 = (list, task);
        var next = DataManager.Instance.curTaskLists[list][task];
        // The bar rebinds its items at every money event; the texts and icon change only with the task.
        bool same = ReferenceEquals(next, curTask) && taskIcon?.Sprite == icon;
        // Assigned only after the comparison above, which needs the previous task.
        curTask = next;
        if (same)
        {
            // The task object is the same, but its progress may have moved since the last call.
            ShowCurTask();
            return;
        }
        GetTextString();
        if (taskIcon != null)
        {
            taskIcon.Sprite = icon;
            if (icon != null)
            {
                // Resets the size to the sprite's own, so the scale below is computed from the new
                // picture and not from the one before.
                taskIcon.SetNativeSize();
                var size = taskIcon.Transform.SizeDelta;
                // With a box of 68, a 136 by 100 sprite gets 68 / 136 = 0.5. The inner Max keeps
                // an empty size from dividing by zero.
                float s = iconBox > 0 ? iconBox / MathF.Max(1, MathF.Max(size.X, size.Y)) : 1;
                taskIcon.Transform.LocalScale = new System.Numerics.Vector2(s, s);
            }
            var badge = growBadge ?? (taskIcon.GameObject.ChildCount > 0 ? taskIcon.GameObject.GetChild(0) : null);
            badge?.SetActive(curTask.taskIndex == 3);
        }
        ShowCurTask();
    }

    public void GetTextString()
    {
        if (curTask == null) return;
        // Branches count from 0 in the data and from 1 on screen, so treeIndex 0 reads "UPGRADE
        // BRANCH 1".
        var (line1, line2) = curTask.taskIndex switch
        {
            0 => ("COLLECT MONEY", DataManager.Numdispose(curTask.collectMoney)),
            1 => ("UPGRADE COLLECT POWER", curTask.clickLevel.ToString(CultureInfo.InvariantCulture)),
            2 => (string.Format(CultureInfo.InvariantCulture, "UPGRADE BRANCH {0}", curTask.treeIndex + 1), ""),
            3 => ("GROW THE TREE", ""),
            _ => ("", ""),
        };
        if (taskStrLine1 != null) taskStrLine1.Value = line1;
        if (taskStrLine2 != null) taskStrLine2.Value = line2;
    }

    // What the item shows last: redrawn only when the task or its progress changes.
    private TreeTaskClass? _shownTask;
    private string? _shownMoney;
    private int _shownLevel = -1;

    public void ShowCurTask()
    {
        if (curTask == null) return;
        var data = DataManager.Instance;
        // Money tasks leave this at 0; their changes are caught by the money string instead.
        int now = curTask.taskIndex switch
        {
            1 => data.curClickLevel,
            2 => data.BranchLevel(curTask.treeIndex),
            3 => data.BranchLevel(curTask.havdTreeIndex),
            _ => 0,
        };
        string money = curTask.curGetMoney.curValue;
        // Tasks are compared by reference, so a task's targets are expected to stay fixed while it
        // is shown.
        if (ReferenceEquals(_shownTask, curTask) && _shownLevel == now && string.Equals(_shownMoney, money, StringComparison.Ordinal)) return;
        _shownTask = curTask;
        _shownLevel = now;
        _shownMoney = money;
        float fill;
        string text;
        switch (curTask.taskIndex)
        {
            case 0:
            {
                var p = MoneyText.ParseInteger(curTask.curGetMoney.curValue);
                var t = MoneyText.ParseInteger(curTask.collectMoney);
                // Works in whole percents: 250 of 1000 gives 25, then 0.25. A target of zero
                // leaves the bar empty.
                fill = t > 0 ? (float)(p * 100 / t) / 100f : 0;
                text = DataManager.Numdispose(p.ToString(CultureInfo.InvariantCulture)) + "/" + DataManager.Numdispose(curTask.collectMoney);
                break;
            }
            case 1:
                fill = curTask.clickLevel > 0 ? (float)data.curClickLevel / curTask.clickLevel : 0;
                text = Pair(data.curClickLevel, curTask.clickLevel);
                break;
            case 2:
            {
                int level = data.BranchLevel(curTask.treeIndex);
                fill = curTask.treeLevel > 0 ? (float)level / curTask.treeLevel : 0;
                text = Pair(level, curTask.treeLevel);
                break;
            }
            case 3:
                fill = data.BranchLevel(curTask.havdTreeIndex) >= 1 ? 1 : 0;
                text = "0/1";
                break;
            default:
                fill = 0;
                text = "";
                break;
        }
        // A level past its target, such as 7 of 5, gives 1.4 and is drawn as a full bar.
        if (taskValueImage != null) taskValueImage.FillAmount = Math.Clamp(fill, 0, 1);
        if (taskValueText != null) taskValueText.Value = text;
    }

    private static string Pair(int a, int b) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", a, b);

    public void AddCurGetMoney(UseString amount)
    {
        if (curTask == null) return;
        // The sum is kept in the task itself, so it outlives this item's binding. The kind of task
        // is not checked here.
        curTask.curGetMoney.AddValue(amount.curValue);
        ShowCurTask();
    }

    /// <summary>
    /// The pattern also yields false when no task is bound.
    /// </summary>
    public bool GetIsGetMoney() => curTask is { taskIndex: 0 };
}
