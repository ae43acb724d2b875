using System.Globalization;
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>The PayPal withdrawal of the whole balance, shared by the conditions panel and the amount buttons.</summary>
public static class PPWithdrawal
{
    public const string SubmitFailText = "Submit Fail ";
    public const string LaterText = "later please";
    public const string ConditionsText = "Withdraw cash after meeting {0} conditions";

    public static string CashOutMoney
    {
        get => PlayerPrefs.GetString(PPWidgetConfig.CashOutMoneyKey, "");
        set => PlayerPrefs.SetString(PPWidgetConfig.CashOutMoneyKey, value);
    }

    public static bool Pending => CashOutMoney.Length > 0;

    public static float Balance => RdmApi.GetCash(PPCurrencyCofig.coin);

    public static string BalanceText => Balance.ToString("f2", CultureInfo.InvariantCulture);

    public static string DoneKey(RdmItem item) => "paypal_" + item.name + "_key";

    public const string ClosedText = "cash out is not available right now";

    /// <summary>
    /// True when a request can be sent. While the cash layer is closed a request would be
    /// dropped without an answer and the withdrawal left pending for good, so it is refused
    /// here instead, with nothing changed.
    /// </summary>
    public static bool CanSend()
    {
        if (RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN) return true;
        EngineLog.Warning("cash out asked while the cash layer is not open");
        AlertManager.Instance.Show(SubmitFailText + ClosedText);
        return false;
    }

    // The redeem layer carries one review at a time and hands every answer to the latest
    // request's callbacks: a second request sent before the first is answered would take the
    // first one's answer (and its debit) for its own. Tied to the layer's object, so a layer
    // that went away with its request in flight does not block the next one.
    private static RdmSdk? s_sendingOn;

    /// <summary>A review request of any wallet panel is on its way.</summary>
    public static bool Sending => s_sendingOn != null && ReferenceEquals(s_sendingOn, RdmSdk.instance) && !s_sendingOn.IsDestroyed;

    /// <summary>
    /// True when a request can be sent now (see <see cref="CanSend"/>) and none is on its way;
    /// the caller then sends one and calls <see cref="EndSend"/> from both of its answers.
    /// </summary>
    public static bool BeginSend()
    {
        if (Sending)
        {
            EngineLog.Info("a cash-out request is already on its way; this press waits for its answer");
            return false;
        }
        if (!CanSend()) return false;
        s_sendingOn = RdmSdk.instance;
        return true;
    }

    public static void EndSend() => s_sendingOn = null;

    /// <summary>
    /// Sends the whole PayPal balance for review for <paramref name="item"/>; without a bound
    /// address the binding panel opens instead. Success marks the amount as done.
    /// </summary>
    public static void CashOutReview(RdmItem item, Action? succeeded = null)
    {
        string address = CashoutCommon.GetMail(PPCurrencyCofig.coin);
        if (address.Length == 0)
        {
            CashoutCommon.Open(PPWidgetConfig.PPBindMail);
            return;
        }
        if (!BeginSend()) return;
        CashOutMoney = BalanceText;
        RdmApi.SendReviewWithAllAmount(address, address, PPCurrencyCofig.coin,
            (reviewId, timestamp) =>
            {
                EndSend();
                PlayerPrefs.SetString(DoneKey(item), CashoutCommon.General(item.value));
                CashoutHooks.SendRefresh(PPCurrencyCofig.coin);
                succeeded?.Invoke();
                CashoutCommon.Open(PPWidgetConfig.PPCashOutSuccess);
            },
            SubmitFail);
    }

    public static void SubmitFail(long code, string errorMsg)
    {
        EndSend();
        CashOutMoney = "";
        AlertManager.Instance.Show(SubmitFailText + errorMsg);
    }
}

/// <summary>The conditions of one amount, one row each, and the way on to the withdrawal.</summary>
public class PPCashConditon : UIPanelBase
{
    public Button? goToRedeemBtn;
    public Button? closeBtn;
    public GameObject? conditonNode;
    public Template? conditonItemObj;
    public Text? withdrawTipText;
    public Text? tipText;
    public Text? moneyUnitText;
    public RdmItem? item;

    protected override void Awake()
    {
        goToRedeemBtn?.OnClick.AddListener(OnGoToRedeemBtnClick);
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
    }

    public override void Init(object? _param)
    {
        item = _param as RdmItem;
        if (item == null)
        {
            EngineLog.Warning("conditions panel opened without an amount");
            return;
        }
        if (conditonNode != null && conditonItemObj != null)
        {
            for (int i = 0; i < item.conditions.Count; i++)
                conditonItemObj.Instantiate(conditonNode).GetComponent<PPConditonItem>()?.SetData(i, item.conditions[i]);
        }
        string tip = string.Format(CultureInfo.InvariantCulture, PPWithdrawal.ConditionsText, item.conditions.Count);
        if (withdrawTipText != null) withdrawTipText.Value = tip;
        if (tipText != null) tipText.Value = tip;
        if (moneyUnitText != null) moneyUnitText.Value = "$" + CashoutCommon.General(item.value);
    }

    public void OnGoToRedeemBtnClick()
    {
        if (item == null) return;
        if (item.CanBuy()) CashOutReview();
        else AlertManager.Instance.Show(string.Format(CultureInfo.InvariantCulture, PPWithdrawal.ConditionsText, item.conditions.Count));
    }

    public void CashOutReview()
    {
        if (item != null) PPWithdrawal.CashOutReview(item);
    }

    public void SubmitSuccess(string reviewId, int timestamp) { }

    public void SubmitFail(long code, string errorMsg) => PPWithdrawal.SubmitFail(code, errorMsg);

    public void OnCloseBtnClick() => Close();
}

/// <summary>One condition: its text, the count toward the target (never above it) and a bar.</summary>
public class PPConditonItem : BaseBehaviour
{
    public Slider? progressSlider;
    public Text? contentText;
    public Text? progressText;
    public string[] conditonStr = ["Continuous login {0} days", "Pass {0} levels", "Receive {0} video rewards"];

    public void SetData(int index, RdmItemCondition condition)
    {
        int now = condition.GetNowValue();
        int target = condition.value;
        bool below = now < target;
        float fill = below ? (target > 0 ? (float)now / target : 0f) : 1f;
        if (progressSlider != null) progressSlider.Value = fill;
        if (progressText != null)
            progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", below ? now : target, target);
        if (index >= conditonStr.Length || contentText == null) return;
        string? text = condition.name switch
        {
            RdmAchievementManager.CP_LEVEL => conditonStr[1],
            RdmAchievementManager.ACTIVE_DAY => conditonStr[0],
            RdmAchievementManager.SHOW_AD_NUMBER => conditonStr[2],
            _ => null,
        };
        if (text != null) contentText.Value = string.Format(CultureInfo.InvariantCulture, text, target);
    }
}

/// <summary>Confirms the withdrawal of the whole PayPal balance to the bound address.</summary>
public class PPCashOut : UIPanelBase
{
    public const string TipFormat = "You have collect <color=#FBE448>${0}</color> please confirm your paypal account";

    public Button? closeBtn;
    public Button? cashoutBtn;
    public Button? reBindBtn;
    public Text? moneyText;
    public Text? TipText;
    public Text? mailText;

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
        cashoutBtn?.OnClick.AddListener(OnCashOutBtnClick);
        reBindBtn?.OnClick.AddListener(OnRebindBtnClick);
        AddEvent(typeof(PPDLREvent.RefreshCashProgress), _ => Refresh());
    }

    protected override void Start() => Refresh();

    private void Refresh()
    {
        string balance = PPWithdrawal.BalanceText;
        if (TipText != null) TipText.Value = string.Format(CultureInfo.InvariantCulture, TipFormat, balance);
        if (moneyText != null) moneyText.Value = "$" + balance;
        if (mailText != null) mailText.Value = CashoutCommon.GetMail(PPCurrencyCofig.coin);
    }

    public void OnCloseBtnClick() => Close();

    public void OnCashOutBtnClick()
    {
        if (PPWithdrawal.Pending)
        {
            CashoutCommon.Open(PPWidgetConfig.PPReviewProgress);
            return;
        }
        string mail = mailText?.Value ?? CashoutCommon.GetMail(PPCurrencyCofig.coin);
        if (mail.Length == 0)
        {
            CashoutCommon.Open(PPWidgetConfig.PPBindMail, null, BindMailCallBack);
            return;
        }
        // One request at a time: a second press while it is on its way would send the balance twice.
        if (!PPWithdrawal.BeginSend()) return;
        PPWithdrawal.CashOutMoney = PPWithdrawal.BalanceText;
        RdmApi.SendReviewWithAllAmount(mail, mail, PPCurrencyCofig.coin, SubmitSuccess, SubmitFail);
    }

    public void SubmitSuccess(string reviewId, int timestamp)
    {
        PPWithdrawal.EndSend();
        CashoutHooks.SendRefresh(PPCurrencyCofig.coin);
        // The time may come after the panel was closed; the state is stored all the same, so the
        // time is asked on the cash layer's own object, which outlives the panel.
        Component host = RdmSdk.instance is { IsDestroyed: false } sdk ? sdk : this;
        CashoutCommon.GetServerTime(host, now =>
        {
            PlayerPrefs.SetString(PPWidgetConfig.startPPReviewDateKey, CashoutCommon.DateText(now));
            CashoutCommon.Open(PPWidgetConfig.PPReviewProgress);
            if (!IsDestroyed) Close();
        });
    }

    public void SubmitFail(long code, string errorMsg) => PPWithdrawal.SubmitFail(code, errorMsg);

    public void OnRebindBtnClick() => CashoutCommon.Open(PPWidgetConfig.PPBindMail, null, BindMailCallBack);

    public void BindMailCallBack(object? obj)
    {
        if (mailText != null && !mailText.IsDestroyed) mailText.Value = CashoutCommon.GetMail(PPCurrencyCofig.coin);
    }
}

/// <summary>Tells the player the request is on its way; both buttons close it.</summary>
public class PPCashOutSuccess : UIPanelBase
{
    public Button? closeBtn;
    public Button? okBtn;

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(Close);
        okBtn?.OnClick.AddListener(Close);
    }
}

/// <summary>The cash-out page's main button: the withdrawal, or its review once one is pending.</summary>
public class PayPalPage : BaseBehaviour
{
    public Button? activityBtn;

    protected override void Awake() => activityBtn?.OnClick.AddListener(OnActivityBtnClick);

    public void OnActivityBtnClick() =>
        CashoutCommon.Open(PPWithdrawal.Pending ? PPWidgetConfig.PPReviewProgress : PPWidgetConfig.PPCashOut);
}

/// <summary>A PayPal amount button: withdraws when the amount's conditions are met, else shows them.</summary>
public class PayPalItem : BaseBehaviour
{
    public const string MissingText = "设置的金额不存在";

    public Button? redeemBtn;
    public Text? moneyUnitText;
    public GameObject? completeImage;
    public MoneyCountType moneyCountType;
    public RdmItem? item;
    public string overStr = "";

    protected override void Awake()
    {
        completeImage?.SetActive(false);
        redeemBtn?.OnClick.AddListener(OnRedeenBtnClick);
    }

    protected override void Start() => Refresh();

    /// <summary>Finds the amount and shows whether it was withdrawn (the configuration may come after creation).</summary>
    public void Refresh()
    {
        item = PPSDKHub.HasInstance ? PPSDKHub.Instance.PPAds.GetRdmItemByName(PPCurrencyCofig.coin, moneyCountType) : null;
        if (item == null)
        {
            EngineLog.Warning(MissingText);
            return;
        }
        overStr = PlayerPrefs.GetString(PPWithdrawal.DoneKey(item), "");
        if (overStr.Length > 0)
        {
            completeImage?.SetActive(true);
            redeemBtn?.GameObject.SetActive(false);
        }
        if (moneyUnitText != null) moneyUnitText.Value = "$" + CashoutCommon.General(item.value);
    }

    public void OnRedeenBtnClick()
    {
        if (item == null) return;
        if (!PPWithdrawal.Pending && PPCutDownTime.Instance is { canCut: true })
        {
            AlertManager.Instance.Show(PPWithdrawal.LaterText);
            return;
        }
        if (item.CanBuy()) CashOutReview();
        else CashoutCommon.Open(PPWidgetConfig.PPCashConditon, item);
    }

    public void CashOutReview()
    {
        if (item != null) PPWithdrawal.CashOutReview(item, () => { if (!IsDestroyed) Refresh(); });
    }

    public void SubmitSuccess(string reviewId, int timestamp) { if (!IsDestroyed) Refresh(); }

    public void SubmitFail(long code, string errorMsg) => PPWithdrawal.SubmitFail(code, errorMsg);
}

/// <summary>An Amazon amount button: shows the amount and opens the gift-card screen.</summary>
public class AmazonItem : BaseBehaviour
{
    public Button? redeemBtn;
    public Text? moneyUnitText;
    public Text? descText;
    public MoneyCountType moneyCountType;
    public RdmItem? item;

    protected override void Awake() => redeemBtn?.OnClick.AddListener(OnRedeemBtnClick);

    protected override void Start()
    {
        item = PPSDKHub.HasInstance ? PPSDKHub.Instance.PPAds.GetRdmItemByName(PPCurrencyCofig.amazon, moneyCountType) : null;
        if (item == null)
        {
            EngineLog.Warning(PayPalItem.MissingText);
            return;
        }
        if (moneyUnitText != null) moneyUnitText.Value = "$ " + CashoutCommon.General(item.value);
    }

    public void OnRedeemBtnClick()
    {
        if (item != null) CashoutCommon.Open(PPWidgetConfig.AMConversionPanel);
    }
}

/// <summary>Marks the gift-card page of a wallet screen.</summary>
public class AmazonPage : BaseBehaviour
{
}

/// <summary>The gift-card screen; it only closes.</summary>
public class AMConversionPanel : UIPanelBase
{
    public Button? closeBtn;

    protected override void Awake() => closeBtn?.OnClick.AddListener(Close);
}

/// <summary>The bind-account tip with the remaining time of its countdown.</summary>
public class PPTipCash : UIPanelBase
{
    public const string TipFormat = "when you collect ${0} it can be redeem immediately";
    public const string TimeFormat = "Time left:{0:D2}:{1:D2}:{2:D2}";

    public Text? cutTimeText;
    public Text? tipText;
    /// <summary>The address bound so far, so a finished bind shows where the money goes.</summary>
    public Text? mailText;
    public Button? accountBtn;
    public Button? closeBtn;
    public int index;

    protected override void Awake()
    {
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
        accountBtn?.OnClick.AddListener(OnAccountBtnClick);
        var item = RdmApi.GetRdmItemByIndex(PPCurrencyCofig.coin, index);
        if (item != null && tipText != null) tipText.Value = string.Format(CultureInfo.InvariantCulture, TipFormat, CashoutCommon.General(item.value));
    }

    protected override void Start()
    {
        UpdateBtnText();
        UpdateCutTimeText();
    }

    public override void Init(object? _param) { }

    protected override void Update() => UpdateCutTimeText();

    public void UpdateBtnText()
    {
        string mail = CashoutCommon.GetMail(PPCurrencyCofig.coin);
        if (mailText != null) mailText.Value = mail.Length == 0 ? "" : PPBindMail.BoundText(mail);
        if (accountBtn == null || accountBtn.GameObject.Children.Count == 0) return;
        var label = accountBtn.GameObject.Children[0].GetComponent<Text>();
        if (label != null) label.Value = mail.Length == 0 ? "Bind" : "Rebind";
    }

    public void UpdateCutTimeText()
    {
        var countdown = PPCutDownTime.Instance;
        if (countdown == null || !countdown.canCut || countdown.leaveTime < 0 || cutTimeText == null) return;
        cutTimeText.Value = CashoutCommon.Countdown(countdown.leaveTime, TimeFormat);
    }

    public void OnAccountBtnClick() => CashoutCommon.Open(PPWidgetConfig.PPBindMail, null, BindMailCallBack);

    public void BindMailCallBack(object? obj) { if (!IsDestroyed) UpdateBtnText(); }

    public void OnCloseBtnClick() => Close();
}
