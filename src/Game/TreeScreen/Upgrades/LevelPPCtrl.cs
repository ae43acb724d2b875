using Engine;
using MoneyTree.Presentation.Settings;
using MoneyTree.Rewards;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>
/// Counts purchases toward cash-reward requests: every five branch levels ask for "LevelPP",
/// every three collect-power presses for "LevelAM". The counts live with the screen only.
/// </summary>
public sealed class LevelPPCtrl : Behaviour
{
    public int curHandIndex;
    public int curTreeIndex;
    public int maxLevel = 5;
    public IPPKRequests? curPPK;

    private const int HandPresses = 3;

    private IPPKRequests Requests => curPPK ??= UpgradeLinks.FindRequests();

    public void ClickLevelUp(int levels, bool isTree)
    {
        Visrator.Instance.SetVibrator(1);
        PlayProgressEvent.Send(PlayProgress.Upgrade, isTree ? levels : 1);
        var requests = Requests;
        if (!requests.IsCashOpen) return;
        if (isTree)
        {
            curTreeIndex += levels;
            if (curTreeIndex < maxLevel) return;
            // A big purchase asks once; the levels beyond the threshold are not carried over.
            curTreeIndex = 0;
            requests.OpenNewPPK("LevelPP", () => { }, false);
        }
        else
        {
            curHandIndex += 1;
            if (curHandIndex < HandPresses) return;
            curHandIndex = 0;
            requests.OpenNewPPK("LevelAM", () => { }, false);
        }
    }
}
