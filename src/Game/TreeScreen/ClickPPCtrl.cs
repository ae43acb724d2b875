using Engine;
using MoneyTree.Cashout;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The tap counter on the cash wallet icon: every arriving cash picture asks for the "FixPP"
/// reward, and every tenth one for "ClickPP" (80 %) or "Clickam" (20 %).
/// </summary>
public sealed class ClickPPCtrl : Behaviour
{
    public Image? valueImage;
    public GamePPKCtrl? curPPK;
    public int curClickCount;
    public int maxCount = 10;

    /// <summary>Draws 0..99 for the tenth-count choice; replaceable for repeatable runs.</summary>
    public Func<int> draw = () => EngineRandom.Range(0, 100);

    public void ClickTreeNode()
    {
        curPPK ??= GamePPKCtrl.Find();
        if (curPPK == null || !curPPK.IsPPOpen) return;
        curClickCount++;
        if (valueImage != null) valueImage.FillAmount = (float)curClickCount / maxCount;
        curPPK.OpenNewPPK(PPFuncName.FixPP, () => { }, true);
        if (curClickCount < maxCount) return;
        curClickCount = 0;
        if (valueImage != null) valueImage.FillAmount = 0;
        int r = draw();
        curPPK.OpenNewPPK(r < 80 ? PPFuncName.ClickPP : PPFuncName.Clickam, () => { }, false);
    }
}
