using System.Numerics;
using Engine;
using MoneyTree.Economy;
using MoneyTree.Redeem;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>What the upgrade panel needs from the tree screen: its page, its nodes and the level-up of one node.</summary>
public interface ILevelUpTree
{
    /// <summary>The page shown, 0 = bottom; five branches per page.</summary>
    int curShowPanelIndex { get; }

    /// <summary>Node objects on the tree (the bought and shown branches, plus the next one below 30).</summary>
    int NodeCount { get; }

    /// <summary>World position of node i, or null when the screen does not lay rows over its nodes.</summary>
    Vector2? GetNodeWorldPosition(int index);

    /// <summary>Adds levels to a node's branch, stores it and refreshes the node.</summary>
    void ClickIndexFactoryLevelUp(int index, int levels);
}

/// <summary>The screen's bridge to the cash rewards: whether the layer is open and the reward requests.</summary>
public interface IPPKRequests
{
    bool IsCashOpen { get; }

    /// <summary>Asks for a cash reward; <paramref name="action"/> runs when its flow ends, or at once when none is offered.</summary>
    void OpenNewPPK(string name, Action action, bool needAct);
}

/// <summary>
/// A tree straight from the player data, for a screen without tree nodes (and for tests): the
/// nodes are the branches that are bought or shown, plus the next one while below 30.
/// </summary>
public sealed class DataLevelUpTree : ILevelUpTree
{
    public int curShowPanelIndex { get; set; }

    public int NodeCount
    {
        get
        {
            var data = DataManager.Instance;
            int n = 0;
            foreach (var b in data.GetBaseList())
                if (b.factoryLevel > 0 || b.isShow) n++;
            return n < data.maxFactoryCount ? n + 1 : n;
        }
    }

    public Vector2? GetNodeWorldPosition(int index) => null;

    public void ClickIndexFactoryLevelUp(int index, int levels)
    {
        var branch = DataManager.Instance.GetIndexBase(index);
        branch.AddFactoryLevel(levels);
        // A bought branch is on the tree from now on, as the screen's rebuild would show it.
        if (!branch.isShow) branch.isShow = true;
        branch.SaveData();
    }
}

/// <summary>
/// Reward requests for a screen without its reward controller: nothing can be offered, so the
/// action runs at once, exactly as the controller does while the cash layer is closed.
/// </summary>
public sealed class DirectPPKRequests : IPPKRequests
{
    private bool _told;

    public bool IsCashOpen => PPSDKHub.HasInstance && PPSDKHub.Instance.PPAds?.CurStatus == RdmStatus.RDM_OPEN;

    public void OpenNewPPK(string name, Action action, bool needAct)
    {
        if (IsCashOpen && !_told)
        {
            _told = true;
            EngineLog.Warning("no reward controller on this screen; \"" + name + "\" and later requests are skipped");
        }
        action?.Invoke();
    }
}

/// <summary>Finds the tree and reward links of the current screen.</summary>
public static class UpgradeLinks
{
    /// <summary>Set by the screen that owns the tree; null means the player data alone.</summary>
    public static Func<ILevelUpTree?>? TreeFinder { get; set; }

    /// <summary>Set by the screen that owns the reward controller; null means direct actions.</summary>
    public static Func<IPPKRequests?>? RequestsFinder { get; set; }

    public static ILevelUpTree FindTree() => FindInScene<ILevelUpTree>() ?? TreeFinder?.Invoke() ?? new DataLevelUpTree();

    public static IPPKRequests FindRequests() => FindInScene<IPPKRequests>() ?? RequestsFinder?.Invoke() ?? new DirectPPKRequests();

    /// <summary>The first component of the active scene implementing T.</summary>
    public static T? FindInScene<T>() where T : class
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            var found = root.GetComponentInChildren<T>(includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }
}
