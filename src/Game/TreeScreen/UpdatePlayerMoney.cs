/*
 * Reads the balance from DataManager when the object wakes and on each PlayMoneyEvent, so a
 * changed balance stays unseen until that event or a direct Refresh call.
 */
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;

namespace MoneyTree.TreeScreen;

/// <summary>The balance label: the suffixed balance, refreshed on every money change.</summary>
public sealed class UpdatePlayerMoney : BaseBehaviour
{
    public Text? text;

    protected override void Awake()
    {
        // A label assigned beforehand is kept; with none found either, Refresh quietly writes
        // nothing.
        text ??= GetComponent<Text>();
        AddEvent(typeof(PlayMoneyEvent), OnMoney);
        Refresh();
    }

    private void OnMoney(BaseEvent _) => Refresh();

    public void Refresh()
    {
        if (text != null) text.Value = DataManager.Instance.playerCurMoney.GetShowStr();
    }
}
