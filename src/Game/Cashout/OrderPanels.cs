using System.Globalization;
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;

namespace MoneyTree.Cashout;

/// <summary>
/// The order list of one wallet: a row per redeem item, submitted with a voucher, activated by
/// watched videos within 72 hours, listed for 15 days once complete.
/// </summary>
public class PPConversionPanel : UIPanelBase, IJuanRequester
{
    public const string NotEnoughText = "Not enough money";
    public const string ToGetJuanPath = "Panel/ToGetJuan";
    public const float RowHeight = 360f;

    public Button? rebindBtn;
    public Button? closeBtn;
    public Template? itemObj;
    public GameObject? itemParent;
    public WalletType walletType;
    public RdmItem? curRdmItem;
    public List<PPConversionItem> pPConversionItems = new();
    public float delay;
    public Text? curDui;
    public GameObject? PanelBottom;

    private Routine? m_time;

    public string Currency => CashoutCommon.Currency(walletType);

    protected override void Awake()
    {
        ShowAndHideRebindBtn();
        closeBtn?.OnClick.AddListener(OnCloseBtnClick);
        rebindBtn?.OnClick.AddListener(RebineBtnClick);
        PanelBottom = GameObject.Find("PanelBottom");
        // A withdrawal sent from the other page of this screen shows on its order row at once.
        AddEvent(typeof(PPDLREvent.RefreshCashProgress), _ => { RefreshDui(); InitItems(); });
    }

    protected override void Start()
    {
        RefreshDui();
        CreateItems(CashoutCommon.DeviceNow);
        InitItems();
    }

    private void RefreshDui()
    {
        if (curDui != null) curDui.Value = string.Format(CultureInfo.InvariantCulture, "x{0}", DataManager.Instance.playJuan);
    }

    /// <summary>Rebuilds the rows on the server's time (the device's until it answers).</summary>
    public void InitItems()
    {
        if (IsDestroyed) return;
        if (m_time != null) GameObject.World.Routines.Stop(m_time);
        m_time = CashoutCommon.GetServerTime(this, now =>
        {
            m_time = null;
            if (!IsDestroyed) CreateItems(now);
        });
    }

    public void CreateItems(DateTime time)
    {
        foreach (var row in pPConversionItems) if (!row.IsDestroyed) GameObject.Destroy(row.GameObject);
        pPConversionItems.Clear();
        var items = RdmApi.GetAllItems(Currency) ?? [];
        foreach (var item in items)
        {
            string review = PlayerPrefs.GetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPReviewDateKey, item), "");
            if (review.Length > 0)
            {
                if (!CashoutCommon.TryReadDate(review, out var start)) continue;
                int days = CashoutCommon.DaysBetween(start, time);
                EngineLog.Info("++++++++days:" + days);
                if (days >= PPWidgetConfig.RedeemDay) continue;
            }
            if (itemObj == null || itemParent == null) continue;
            var row = itemObj.Instantiate(itemParent).GetComponent<PPConversionItem>();
            if (row == null) continue;
            row.nowTime = time;
            row.SetData(item);
            row.SetRedeemCallback(OnRedeemCallBack);
            row.SetRefreshCallback(OnRefreshCallback);
            pPConversionItems.Add(row);
        }
        if (itemParent != null) PPUtility.SetHeight(itemParent, RowHeight * pPConversionItems.Count);
    }

    public void OnCloseBtnClick() => Close();

    public void RebineBtnClick() =>
        CashoutCommon.Open(CashoutCommon.BindTemplate(Currency), new Dictionary<string, object?> { ["currency"] = Currency }, BindAndRefresh);

    private void BindAndRefresh(object? _) { if (!IsDestroyed) ShowAndHideRebindBtn(); }

    public void OnRedeemCallBack(RdmItem _item)
    {
        curRdmItem = _item;
        if (RdmApi.GetCash(_item.currency) < _item.value)
        {
            AlertManager.Instance.Show(NotEnoughText);
            return;
        }
        if (DataManager.Instance.playJuan <= 0)
        {
            CashoutCommon.Open(ToGetJuanPath, GameObject);
            return;
        }
        // The server refuses an order whose conditions are not met, and a refused order keeps
        // its voucher: show what is missing instead of spending one.
        if (!_item.CanBuy())
        {
            CashoutCommon.Open(PPWidgetConfig.PPCashConditon, _item);
            return;
        }
        string address = CashoutCommon.GetMail(_item.currency);
        if (address.Length > 0)
        {
            // A closed cash layer would drop the request and keep the voucher: nothing is spent then.
            // Nor while another request is on its way, whose answer this one would take over.
            if (!PPWithdrawal.BeginSend()) return;
            DataManager.Instance.AddPlayJuan(-1);
            RefreshDui();
            // The answer belongs to this item, whatever row is pressed in the meantime.
            RdmApi.SendReviewByItem(address, address, _item, (id, ts) => SubmitSuccessFor(_item), GiveBackAndFail);
            return;
        }
        CashoutCommon.Open(CashoutCommon.BindTemplate(_item.currency), new Dictionary<string, object?> { ["currency"] = _item.currency }, BindMailCallBack);
    }

    public void OnRefreshCallback() => InitItems();

    public void SubmitSuccess(string reviewId, int timestamp)
    {
        if (curRdmItem != null) SubmitSuccessFor(curRdmItem);
    }

    private void SubmitSuccessFor(RdmItem item)
    {
        PPWithdrawal.EndSend();
        CashoutHooks.SendRefresh(PPCurrencyCofig.coin);
        // The order exists on the server now: its window starts even if the list is closed before
        // the time arrives, so the time is asked on the cash layer's own object, which stays.
        Component host = RdmSdk.instance is { IsDestroyed: false } sdk ? sdk : this;
        CashoutCommon.GetServerTime(host, now =>
        {
            PlayerPrefs.SetString(CashoutCommon.OrderKey(PPWidgetConfig.startPPThreeDayDateKey, item), CashoutCommon.DateText(now));
            if (!IsDestroyed) CreateItems(now);
        });
    }

    // A failed or refused submission is no order: the server holds nothing for the voucher, so the
    // player gets it back (the balance is only debited on an accepted answer).
    private void GiveBackAndFail(long code, string errorMsg)
    {
        DataManager.Instance.AddPlayJuan(1);
        if (!IsDestroyed) RefreshDui();
        SubmitFail(code, errorMsg);
    }

    public void SubmitFail(long code, string errorMsg)
    {
        PPWithdrawal.SubmitFail(code, errorMsg);
        if (!IsDestroyed) InitItems();
    }

    public void BindMailCallBack(object? obj)
    {
        if (IsDestroyed) return;
        if (obj != null && curRdmItem != null && bool.TryParse(obj.ToString(), out bool ok) && ok) OnRedeemCallBack(curRdmItem);
        ShowAndHideRebindBtn();
    }

    public void ShowAndHideRebindBtn() => rebindBtn?.GameObject.SetActive(CashoutCommon.GetMail(Currency).Length > 0);

    /// <summary>The voucher offer sends the player to earn one: the bottom bar's route, then this list closes.</summary>
    public void CloseAndToGet()
    {
        var route = TreeScreenHooks.Of(GameObject.World).ToGetJuan;
        if (route != null) route();
        else EngineLog.Warning("no voucher route on this screen");
        Close();
    }
}

/// <summary>One order: the submit view, the activation view with its countdown, or the complete view.</summary>
public class PPConversionItem : BaseBehaviour
{
    public const string DescFormat = "You Must watch <color=red>{0}</color> videos activate order";
    public const string TimeFormat = "Order Delivery Time : <color=red>{0:D2}:{1:D2}:{2:D2}</color>";
    public const string DeliveredText = "Order complete: being delivered";
    public const string WithdrawnText = "Withdrawal sent: under review";

    public enum ShowType
    {
        Nor = 0,
        Progress = 1,
        Complate = 2,
    }

    public GameObject? norNode;
    public Text? moneyText;
    public Button? redeemBtn;
    public GameObject? progressNode;
    public Text? timeText;
    public Text? progressText;
    public Text? descText;
    public Text? progressMoneyText;
    public Image? progress;
    public GameObject? complateNode;
    public Text? complateMoneyText;

    /// <summary>What the finished row says: a delivered order, or this amount's withdrawal under review.</summary>
    public Text? complateText;
    public RdmItem? rdmItem;
    public Action<RdmItem>? redeemCallback;
    public Action? refreshCallback;
    public int leaveTime;
    public ITimer? progressTimer;
    public string nowTimeStr = "";
    public float progressValue;
    public Routine? timeCor;

    /// <summary>The list's time of building, used until this row's own time request answers.</summary>
    public DateTime nowTime = CashoutCommon.DeviceNow;

    public ShowType Shown { get; private set; }

    protected override void Awake() => redeemBtn?.OnClick.AddListener(OnRedeemBtnClick);

    private string Key(string name) => CashoutCommon.OrderKey(name, rdmItem!);

    public void SetData(RdmItem _rdmItem)
    {
        rdmItem = _rdmItem;
        string money = "$" + CashoutCommon.General(_rdmItem.value);
        if (PlayerPrefs.GetString(Key(PPWidgetConfig.startPPReviewDateKey), "").Length > 0)
        {
            UpdateComplateData();
            return;
        }
        string submitted = PlayerPrefs.GetString(Key(PPWidgetConfig.startPPThreeDayDateKey), "");
        if (submitted.Length == 0 && PlayerPrefs.GetString(PPWithdrawal.DoneKey(_rdmItem), "").Length > 0)
        {
            // Withdrawn from the amounts page: no order to place for it, the request is under review.
            UpdateComplateData(WithdrawnText);
            return;
        }
        if (submitted.Length == 0)
        {
            ShowNode(ShowType.Nor);
            if (moneyText != null) moneyText.Value = money;
            return;
        }
        ShowNode(ShowType.Progress);
        if (progressMoneyText != null) progressMoneyText.Value = money;
        UpdateProgressData(submitted);
    }

    public void SetRedeemCallback(Action<RdmItem> _redeemCallback) => redeemCallback = _redeemCallback;

    public void SetRefreshCallback(Action _refreshCallback) => refreshCallback = _refreshCallback;

    public void OnRedeemBtnClick()
    {
        if (redeemCallback == null || rdmItem == null)
        {
            EngineLog.Warning("redeemCallback or rdmItem is null");
            return;
        }
        if (RdmApi.GetCash(rdmItem.currency) >= rdmItem.value && redeemBtn != null) redeemBtn.Interactable = false;
        redeemCallback(rdmItem);
    }

    public void UpdateProgressData(string startStr)
    {
        if (rdmItem == null) return;
        int needed = rdmItem.conditions.FirstOrDefault(c => c.name == RdmAchievementManager.SHOW_AD_NUMBER)?.value ?? 0;
        int watched = PlayerPrefs.GetInt(Key(PPWidgetConfig.ppAdCountKey), 0);
        progressValue = needed > 0 ? (float)watched / needed : (watched > 0 ? float.PositiveInfinity : 0f);
        if (progressValue >= 1)
        {
            if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", needed, needed);
            if (progress != null) progress.FillAmount = 1;
            CheckReview();
            return;
        }
        if (progressText != null) progressText.Value = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", watched, needed);
        if (progress != null) progress.FillAmount = progressValue;
        if (descText != null) descText.Value = string.Format(CultureInfo.InvariantCulture, DescFormat, needed);
        if (!CashoutCommon.TryReadDate(startStr, out var start)) start = nowTime;
        // Shown at once from the list's time, then corrected by this row's own time request.
        StartCountdown(start, nowTime);
        timeCor = CashoutCommon.GetServerTime(this, now =>
        {
            timeCor = null;
            if (!IsDestroyed && Shown == ShowType.Progress) StartCountdown(start, now);
        });
    }

    private void StartCountdown(DateTime start, DateTime now)
    {
        nowTime = now;
        nowTimeStr = CashoutCommon.DateText(now);
        leaveTime = PPWidgetConfig.RedeemTime - CashoutCommon.SecondsSince(start, now);
        progressTimer?.Kill();
        progressTimer = null;
        if (leaveTime <= 0)
        {
            CheckReview();
            return;
        }
        UpdateTimeText();
        progressTimer = StartTimer(EverySoundCall, 1f);
    }

    public void EverySoundCall(ITimer timer)
    {
        leaveTime -= 1;
        nowTime = nowTime.AddSeconds(1);
        if (leaveTime < 0)
        {
            timer.Kill();
            progressTimer = null;
            CheckReview();
        }
        UpdateTimeText();
    }

    public void UpdateTimeText()
    {
        if (timeText != null) timeText.Value = CashoutCommon.Countdown(leaveTime, TimeFormat);
    }

    public void CheckReview()
    {
        if (rdmItem == null) return;
        if (progressValue >= 1)
        {
            EngineLog.Info("+++nowTimeStr:" + CashoutCommon.DateText(nowTime));
            if (PlayerPrefs.GetString(Key(PPWidgetConfig.startPPReviewDateKey), "").Length == 0)
                PlayerPrefs.SetString(Key(PPWidgetConfig.startPPReviewDateKey), CashoutCommon.DateText(nowTime));
            UpdateComplateData();
            return;
        }
        PlayerPrefs.SetString(Key(PPWidgetConfig.startPPThreeDayDateKey), "");
        PlayerPrefs.SetInt(Key(PPWidgetConfig.ppAdCountKey), 0);
        // Shown as an order to submit at once, even when no list is there to rebuild it.
        progressTimer?.Kill();
        progressTimer = null;
        ShowNode(ShowType.Nor);
        if (moneyText != null) moneyText.Value = "$" + CashoutCommon.General(rdmItem.value);
        refreshCallback?.Invoke();
    }

    public void UpdateComplateData() => UpdateComplateData(DeliveredText);

    private void UpdateComplateData(string state)
    {
        progressTimer?.Kill();
        progressTimer = null;
        ShowNode(ShowType.Complate);
        if (complateText != null) complateText.Value = state;
        if (complateMoneyText != null && rdmItem != null) complateMoneyText.Value = "$" + CashoutCommon.General(rdmItem.value);
    }

    public void ShowNode(ShowType type)
    {
        Shown = type;
        norNode?.SetActive(type == ShowType.Nor);
        progressNode?.SetActive(type == ShowType.Progress);
        complateNode?.SetActive(type == ShowType.Complate);
    }

    protected override void OnDestroy()
    {
        progressTimer?.Kill();
        if (timeCor != null) GameObject.World.Routines.Stop(timeCor);
        base.OnDestroy();
    }
}

/// <summary>The 72-hour review of the pending withdrawal, counted down once a second.</summary>
public class PPReviewProgress : UIPanelBase
{
    public const string DoneText = "review completed";
    public const string WithinFormat = "review completed within {0:D2}:{1:D2}:{2:D2}";
    public const string CheckingText = "Checking your review...";
    public const string NotStartedText = "Your request waits for its review to start.";

    public Button? closeBtn;
    public GameObject? progressNode;
    public Image? progressImage;
    public Text? progressText;
    public Text? moneyText;

    /// <summary>The bar's track, shown once the review's time is known, so no empty bar stands there before.</summary>
    public GameObject? progressTrack;

    /// <summary>What the review is doing while there is no countdown to show.</summary>
    public Text? stateText;

    public int leaveTimeReview = -1;
    public int curTime;
    public float timer = 1;

    protected override void Awake() => closeBtn?.OnClick.AddListener(OnCloseBtnClick);

    protected override void Start()
    {
        progressNode?.SetActive(false);
        if (progressImage != null) progressImage.FillAmount = 0;
        if (moneyText != null) moneyText.Value = "$" + PPWithdrawal.CashOutMoney;
        string start = PlayerPrefs.GetString(PPWidgetConfig.startPPReviewDateKey, "");
        if (start.Length == 0 || !CashoutCommon.TryReadDate(start, out var started))
        {
            EngineLog.Info("+++++++++startReiew:");
            ShowState(NotStartedText);
            return;
        }
        ShowState(CheckingText);
        CashoutCommon.GetServerTime(this, now =>
        {
            if (IsDestroyed) return;
            ShowState(null);
            curTime = CashoutCommon.SecondsSince(started, now);
            leaveTimeReview = PPWidgetConfig.TotalReviewTime - curTime;
            timer = 1;
            UpdateProgress();
        });
    }

    protected override void Update()
    {
        if (leaveTimeReview < 0) return;
        timer -= GameObject.World.Clock.DeltaTime;
        if (timer > 0) return;
        leaveTimeReview -= 1;
        curTime += 1;
        if (leaveTimeReview >= 0) UpdateProgress();
        timer = 1;
    }

    public void UpdateProgress()
    {
        if (leaveTimeReview <= 0)
        {
            if (progressText != null) progressText.Value = DoneText;
            progressNode?.SetActive(true);
            if (progressImage != null) progressImage.FillAmount = 1;
            return;
        }
        if (progressImage != null) progressImage.FillAmount = Math.Clamp((float)curTime / PPWidgetConfig.TotalReviewTime, 0f, 1f);
        if (progressText != null) progressText.Value = CashoutCommon.Countdown(leaveTimeReview, WithinFormat);
    }

    public void OnCloseBtnClick() => Close();

    // A state line in place of the bar and its countdown, or (null) the bar.
    private void ShowState(string? state)
    {
        progressTrack?.SetActive(state == null);
        if (stateText == null) return;
        stateText.Value = state ?? "";
        stateText.GameObject.SetActive(state != null);
    }
}

/// <summary>
/// Kept across scenes: shows the bind-account tip once with a 24-hour countdown and the
/// cash-out panel once in the life of the installation.
/// </summary>
public class PPCutDownTime : BaseBehaviour
{
    private static PPCutDownTime? s_instance;

    /// <summary>The countdown of the running world, if one was created.</summary>
    public static PPCutDownTime? Instance =>
        s_instance != null && !s_instance.IsDestroyed && World.HasCurrent && s_instance.GameObject.World == World.Current ? s_instance : null;

    public int leaveTime;
    public bool canCut;
    public float tempTime;

    protected override void Awake()
    {
        if (Instance != null) return;
        s_instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        CheckDialog();
    }

    public void CheckDialog()
    {
        if (RdmApi.GetRdmStatus() != RdmStatus.RDM_OPEN) return;
        string stored = PlayerPrefs.GetString(PPWidgetConfig.startWalletDateKey, "");
        CashoutCommon.GetServerTime(this, now =>
        {
            if (IsDestroyed) return;
            if (stored.Length == 0 || !CashoutCommon.TryReadDate(stored, out var start))
            {
                leaveTime = PPWidgetConfig.TotalTipBindTime;
                canCut = true;
                PlayerPrefs.SetString(PPWidgetConfig.startWalletDateKey, CashoutCommon.DateText(now));
                CashoutCommon.Open(PPWidgetConfig.PPTipCash);
                return;
            }
            leaveTime = PPWidgetConfig.TotalTipBindTime - CashoutCommon.SecondsSince(start, now);
            if (leaveTime > 0)
            {
                canCut = true;
                var first = RdmApi.GetRdmItemByIndex(PPCurrencyCofig.coin, 0);
                if (first != null && RdmApi.GetCash(PPCurrencyCofig.coin) >= first.value && !PPWithdrawal.Pending) OnReviewLogic();
            }
            else
            {
                OnReviewLogic();
            }
        });
    }

    public void OnReviewLogic()
    {
        if (PlayerPrefs.GetInt(PPWidgetConfig.HadShowCashOutKey, 0) != 0) return;
        CashoutCommon.Open(PPWidgetConfig.PPCashOut);
        PlayerPrefs.SetInt(PPWidgetConfig.HadShowCashOutKey, 1);
    }

    public int GetLeftTime() => leaveTime;

    public bool GetCanCut() => canCut;

    protected override void Update()
    {
        if (!canCut) return;
        tempTime += GameObject.World.Clock.DeltaTime;
        if (tempTime >= 1) TimeCutDown();
    }

    /// <summary>One second of the tip countdown (the remainder of the frame is dropped).</summary>
    public void TimeCutDown()
    {
        leaveTime -= 1;
        if (leaveTime < 0) canCut = false;
        tempTime = 0;
    }

    public void RefreshProgress() { }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
        base.OnDestroy();
    }
}

/// <summary>Hides its object unless the cash layer was open when it was created.</summary>
public class PPCheckOpen : BaseBehaviour
{
    protected override void Awake()
    {
        GameObject.SetActive(false);
        if (RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN) GameObject.SetActive(true);
    }
}

/// <summary>The other side of <see cref="PPCheckOpen"/>: shown only when the cash layer was not open at creation.</summary>
public class PPCheckClosed : BaseBehaviour
{
    protected override void Awake() => GameObject.SetActive(RdmApi.GetRdmStatus() != RdmStatus.RDM_OPEN);
}
