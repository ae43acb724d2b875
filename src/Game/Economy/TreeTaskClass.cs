using Newtonsoft.Json;

namespace MoneyTree.Economy;

/// <summary>One theme task of a branch list. Saved field by field, in this order.</summary>
public class TreeTaskClass
{
    public bool hadSuccess;

    /// <summary>0 collect money, 1 collect power, 2 branch level, 3 grow branch.</summary>
    public int taskIndex;

    /// <summary>Money collected by taps while the task was on the bar (kind 0).</summary>
    public UseString curGetMoney = new();

    /// <summary>Target amount as integer digits (kind 0).</summary>
    public string collectMoney = "0";

    public int clickLevel;
    public int treeIndex;
    public int treeLevel;
    public int havdTreeIndex;

    [JsonConstructor]
    public TreeTaskClass()
    {
    }

    public TreeTaskClass(int taskIndex, string? collectMoney, UseString? curGetMoney, int clickLevel, int treeIndex,
        int treeLevel, int havdTreeIndex, bool hadSuccess)
    {
        this.taskIndex = taskIndex;
        this.collectMoney = string.IsNullOrEmpty(collectMoney) ? "0" : collectMoney;
        this.curGetMoney = curGetMoney ?? new UseString();
        this.clickLevel = clickLevel;
        this.treeIndex = treeIndex;
        this.treeLevel = treeLevel;
        this.havdTreeIndex = havdTreeIndex;
        this.hadSuccess = hadSuccess;
    }

    /// <summary>1 when already done; 0 when it becomes done now (with sound and a buzz); −1 when not done.</summary>
    public int CheckIsSuccess()
    {
        if (hadSuccess)
            return 1;
        if (!IsReached(DataManager.Instance))
            return -1;
        hadSuccess = true;
        EconomyFrame.TaskDone();
        return 0;
    }

    internal bool IsReached(DataManager data)
    {
        switch (taskIndex)
        {
            case 0:
                return MoneyText.ParseInteger(curGetMoney.curValue) >= MoneyText.ParseInteger(collectMoney);
            case 1:
                return data.curClickLevel >= clickLevel;
            case 2:
                return data.BranchLevel(treeIndex) >= treeLevel;
            case 3:
                return data.BranchLevel(havdTreeIndex) >= 1;
            default:
                return false;
        }
    }
}

/// <summary>A decoration: built, then upgraded twice, with props of three branch kinds and money.</summary>
public class PorpTask
{
    public int curTaskIndex;

    /// <summary>0 not built, 1 built, 2 and 3 upgraded.</summary>
    public int curTaskValue;

    public List<int> propIndexList = new();

    /// <summary>Per step (0→1, 1→2, 2→3) the count of each of the three prop kinds.</summary>
    public List<List<int>> needCountList = new();

    /// <summary>Per step the price as integer digits.</summary>
    public List<string> needSpendMoney = new();

    public const int MaxLevel = 3;
}

/// <summary>One long-term goal of the achievements panel.</summary>
public class PPAchievementTaskData
{
    public int id;
    public int iPhoneClipCount;
    public string title = "";
    public int curProgress;
    public int totalProgress;
    public bool isGet;
}
