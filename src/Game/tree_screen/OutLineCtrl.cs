using Engine;

/// <summary>
/// The offline-earnings panel: shows what the tree made while the player was away; the money
/// is credited only after a completed rewarded advert.
/// </summary>
public sealed class OutLineCtrl : UIPanelBase
{
    public Button? closeBtn;
    public Button? adBtn;
    public Text? showMoenyText;
    public GamePPKCtrl? curPPK;
    public UseString? money;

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
