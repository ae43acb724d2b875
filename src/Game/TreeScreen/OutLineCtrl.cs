using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;

namespace MoneyTree.TreeScreen;

/// <summary>
/// The offline-earnings panel: shows what the tree made while the player was away; the money
/// is credited only after a completed rewarded advert.
/// </summary>
public sealed class OutLineCtrl : UIPanelBase
{
    /// <summary>Under the amount: the close button gives the money up, so the panel says so first.</summary>
    public const string CollectRule = "Watch a short video to collect it.\nClosing this panel gives it up.";
    public const string AdButtonLabel = "WATCH & COLLECT";

    public Button? closeBtn;
    public Button? adBtn;
    public Text? showMoenyText;
    public GamePPKCtrl? curPPK;
    public UseString? money;
    /// <summary>How long the player was away, and that only the first half hour counts.</summary>
    public Text? awayText;
    /// <summary>That only the video collects the money and closing loses it.</summary>
    public Text? collectRule;

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Close);
        adBtn?.OnClick.AddListener(ClickAd);
        curPPK = GamePPKCtrl.Find();
    }

    public override void Init(object? _param)
    {
        if (_param is not UseString amount)
        {
            EngineLog.Warning("offline panel opened without an amount; nothing to credit");
            return;
        }
        money = amount;
        if (showMoenyText != null) showMoenyText.Value = amount.GetShowStr();
        var saved = DataManager.Instance.LastSaveTime;
        if (awayText != null && saved != default) awayText.Value = AwayText(DateTime.UtcNow - saved.ToUniversalTime());
    }

    /// <summary>"You were away for 10 h 5 min" and the cap, as the panel shows them.</summary>
    public static string AwayText(TimeSpan away)
    {
        if (away < TimeSpan.Zero) away = TimeSpan.Zero;
        string span = away.TotalDays >= 1 ? $"{(int)away.TotalDays} d {away.Hours} h"
            : away.TotalHours >= 1 ? $"{(int)away.TotalHours} h {away.Minutes} min"
            : away.TotalMinutes >= 1 ? $"{(int)away.TotalMinutes} min"
            : "less than a minute";
        int capMinutes = DataManager.MaxOfflineSeconds / 60;
        string note = away.TotalSeconds > DataManager.MaxOfflineSeconds ? $"Earnings are capped at {capMinutes} minutes." : $"Up to {capMinutes} minutes are paid.";
        return $"You were away for {span}.\n{note}";
    }

    public void ClickAd()
    {
        curPPK ??= GamePPKCtrl.Find();
        if (curPPK == null)
        {
            EngineLog.Warning("no advert controller on this screen; offline money not offered");
            return;
        }
        curPPK.OpenRewarded(() =>
        {
            if (money != null) DataManager.Instance.AddPlayerMoney(money);
            money = null;
            Close();
        }, Close);
    }
}
