using System.Globalization;
using Engine;
using Tharnel;
using MoneyTree.Ads;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>The signed days of the sign-in panel, in signing order, as "yyyyMMdd" texts.</summary>
public static class SignRecord
{
    public const int MaxDays = 7;

    public static List<string> Load(string key)
    {
        string text = PlayerPrefs.GetString(key, "");
        if (text.Length == 0) return new List<string>();
        var list = Utility.Serialization.Deserialize_Json<List<string>>(text);
        if (list != null) return list;
        // A damaged list is kept aside rather than silently replaced by the next sign-in.
        EngineLog.Warning($"sign-in list under {key} unreadable; kept as {key}.bad and started afresh");
        PlayerPrefs.SetString(key + ".bad", text);
        PlayerPrefs.DeleteKey(key);
        return new List<string>();
    }

    public static void Save(string key, List<string> list) => PlayerPrefs.SetString(key, Utility.Serialization.Serialize_Json(list));

    /// <summary>A sign-in is due: fewer than seven days signed and the last one before today.</summary>
    public static bool IsDue(List<string> list, string today) =>
        list.Count < MaxDays && (list.Count == 0 || !RewardDay.IsUsed(list[^1], today));
}

/// <summary>
/// The start-up check of the tree screen: opens the sign-in panel once a day while the cash
/// layer is open. It reads the panel's own list, so a player who signed today (by the time
/// server's date) is not asked again at the next start.
/// </summary>
public sealed class SignController
{
    public const string PanelPath = "CW_SignPanel";
    public const string ClosedWarning = "PP卡关闭";

    /// <summary>The day ("yyyyMMdd") the check last opened the panel by itself: once a day, signed or not.</summary>
    public const string ShownDayKey = "PIMSignShownDay";

    public List<string> signList = new();
    public string signDate = RewardDay.DeviceDay();
    public string SignDataKey = "ARDOSignDataKey";
    public string Dateurl = "";

    private bool m_checking;

    /// <summary>True while a check waits for the date.</summary>
    public bool Checking => m_checking;

    public static SignController Instance => WorldLocal.Of(() => new SignController());

    /// <summary>Opens the sign-in panel when a sign-in is due; called when the tree screen starts.</summary>
    public void SignIn()
    {
        var ads = RewardGateway.PPAds;
        if (ads == null || ads.CurStatus != RdmStatus.RDM_OPEN)
        {
            EngineLog.Warning(ClosedWarning);
            return;
        }
        if (m_checking) return;
        m_checking = true;
        RewardDay.Instance.Request(today =>
        {
            m_checking = false;
            signDate = today;
            signList = SignRecord.Load(PPWidgetConfig.SignDataKey);
            if (!SignRecord.IsDue(signList, signDate)) return;
            if (RewardDay.IsUsed(PlayerPrefs.GetString(ShownDayKey, ""), signDate)) return;
            // The screen may have gone while the date was on its way.
            if (GamePPKCtrl.Find() == null) return;
            if (UIManager.Instance.GetAllPanel().Any(p => p is SignPanelUI && !p.IsDestroyed)) return;
            var panel = UIManager.Instance.Create(Resources.Load(PanelPath), null, PanelMaskMode.Block, null);
            if (panel == null) return;
            PlayerPrefs.SetString(ShownDayKey, signDate);
            panel.WaitClose();
        });
    }
}

/// <summary>Where the reward panels reach the advert gateway and the reward facade of the current screen.</summary>
public static class RewardGateway
{
    /// <summary>The tree screen's gateway when there is one, else the hub's facade.</summary>
    public static IRdmPPAds? PPAds => GamePPKCtrl.Find()?.PPAds ?? (PPSDKHub.HasInstance ? PPSDKHub.Instance.PPAds : null);

    public static IFxOrvexRewardAds? RewardAds => GamePPKCtrl.Find()?.RewardAds ?? (PPSDKHub.HasInstance ? PPSDKHub.Instance.rewordAds : null);

    public static IFxOrvexIntersAds? IntersAds => GamePPKCtrl.Find()?.IntersAds ?? (PPSDKHub.HasInstance ? PPSDKHub.Instance.intersAds : null);

    /// <summary>The cash layer is on.</summary>
    public static bool IsOpen => PPAds?.CurStatus == RdmStatus.RDM_OPEN;

    /// <summary>Sends a reward event; refused (with a warning) when there is no facade.</summary>
    public static CanShowResult Send(IRdmPPAdsPlayer player, string currency, string eventName)
    {
        var ads = PPAds;
        if (ads != null) return ads.SendEvent(player, currency, eventName);
        EngineLog.Warning("no reward facade for " + eventName);
        return new CanShowResult { currency = currency, canShow = false, reason = "no facade" };
    }

    /// <summary>Shows a rewarded video for <paramref name="player"/>; false and the alert when none is ready.</summary>
    public static bool ShowReward(IRewardedAdsPlayer player, string entry, string noAdsText = "no ads")
    {
        var ads = RewardAds;
        if (ads == null || !ads.HasReward())
        {
            AlertManager.Instance.Show(noAdsText);
            return false;
        }
        ads.ShowReward(player, entry);
        return true;
    }

    public static float Cash(string currency) => PPAds?.GetCash(currency) ?? 0f;

    public static float Target(string currency) => PPAds?.GetTargetValue(currency) ?? 0f;
}

/// <summary>
/// The sign-in panel: seven days of phone clips; the player signs for today after a rewarded
/// video, and the clips fly to the phone target before they are credited.
/// </summary>
public sealed class SignPanelUI : UIPanelBase, IRdmPPAdsPlayer, IIntersAdsPlayer
{
    public const string NoThanksEntry = "PPNoThanks";
    public const string SignText = "SIGN IN";
    public const string SignedText = "SEE YOU TOMORROW";
    public const string DoneText = "ALL 7 DAYS DONE";

    public int[] iPhoneClipCount = [2, 3, 5, 6, 8, 10, 15];
    public Button? receiveBtn;
    public Button? closeBtn;
    public GameObject? group;
    public readonly List<SignItemUI> items = new();
    public List<string> signList = new();
    public string signDate = "";
    public string lastSignDate = "";
    public GameObject? flyobj;
    public GameObject? flyTarget;
    public readonly ClipFlight doMoveTrans = new();
    public int aniCount = ClipFlight.DefaultCount;
    public int animationStartIndex = 1;
    public Action? callback;
    public GamePPKCtrl? gamePPK;
    public Text? receiveText;
    public GameObject? videoIcon;

    /// <summary>True once the server's (or the fallback) date has arrived.</summary>
    public bool dateKnown;

    protected override void Awake()
    {
        gamePPK = GamePPKCtrl.Find();
        signDate = RewardDay.DeviceDay();
        signList = SignRecord.Load(PPWidgetConfig.SignDataKey);
        lastSignDate = signList.Count > 0 ? signList[^1] : "";
        animationStartIndex = signList.Count;
        flyobj?.SetActive(false);
        RewardDay.Instance.Request(date =>
        {
            signDate = date;
            dateKnown = true;
            UpdateSignPanel();
        }, this);
    }

    protected override void Start()
    {
        receiveBtn?.OnClick.AddListener(OnClickReceiveBtn);
        if (receiveBtn != null) RefusalHint.On(receiveBtn.GameObject, () => dateKnown ? ClaimRefusals.SignIn(CanSign(), signList.Count) : null);
        closeBtn?.OnClick.AddListener(Close);
        items.Clear();
        if (group != null)
            foreach (var child in group.Children)
                if (child.GetComponent<SignItemUI>() is { } item) items.Add(item);
        for (int i = 0; i < items.Count; i++)
        {
            items[i].InitItem(i, this);
            items[i].RefreshItem();
        }
        if (dateKnown) UpdateSignPanel();
    }

    public void OnClickReceiveBtn() => Sign();

    public void Sign()
    {
        if (!CanSign()) return;
        if (gamePPK == null)
        {
            EngineLog.Warning("sign-in panel: no reward gateway on this screen");
            AlertManager.Instance.Show("no ads!");
            return;
        }
        gamePPK.OpenRewarded(OnSignEarned, null);
    }

    private bool CanSign() => signList.Count == 0 || (signList.Count < SignRecord.MaxDays && !CheckIsSign());

    private void OnSignEarned()
    {
        // The list may have been signed meanwhile (a second press while the video played).
        if (IsDestroyed || !CanSign()) return;
        int n = signList.Count;
        RewardGateway.Send(this, PPCurrencyCofig.iPhone12, PPWidgetConfig.SignInEvent[n]);
        signList.Add(signDate);
        SignRecord.Save(PPWidgetConfig.SignDataKey, signList);
        lastSignDate = signDate;
        PlayProgressEvent.Send(PlayProgress.SignIn);
        UpdateSignPanel();
    }

    public bool CheckIsSign() => lastSignDate.Length != 0 && RewardDay.IsUsed(lastSignDate, signDate);

    public void UpdateSignPanel()
    {
        bool on = CanSign();
        RewardLook.SetButton(receiveBtn, on);
        RewardLook.ShowVideoIcon(videoIcon, receiveText, on);
        if (receiveText != null) receiveText.Value = on ? SignText : signList.Count >= SignRecord.MaxDays ? DoneText : SignedText;
        foreach (var item in items) item.RefreshItem();
    }

    public void ShowClipAnim()
    {
        var from = animationStartIndex >= 0 && animationStartIndex < items.Count ? items[animationStartIndex].iconImage : null;
        doMoveTrans.Start(this, flyobj, flyTarget,
            () => from != null && !from.IsDestroyed ? from.Transform.Position : Transform.Position,
            () => { var cb = callback; callback = null; cb?.Invoke(); }, aniCount);
    }

    public void OnCollectAdFinish(bool bSuc) { }

    public void OnNoThanks()
    {
        var inters = RewardGateway.IntersAds;
        if (inters != null && inters.HasInterstitial()) inters.ShowInterstitial(this, NoThanksEntry);
    }

    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        callback = animEndCallback;
        ShowClipAnim();
    }

    public void onInterstitialAdShow(string unitId, CallbackInfo? callbackInfo) { }
    public void onInterstitialAdClose(string unitId, CallbackInfo? callbackInfo) { }
    public void onInterstitialAdClick(string unitId, CallbackInfo? callbackInfo) { }

    protected override void OnDestroy()
    {
        // A flight cut short still credits: the clips were granted when the day was signed.
        var cb = callback;
        callback = null;
        doMoveTrans.Clear();
        cb?.Invoke();
        base.OnDestroy();
    }
}

/// <summary>One day of the sign-in panel.</summary>
public sealed class SignItemUI : Behaviour
{
    public static readonly Color NextDay = Color.Hex("#FFE156");

    public Image? bg;
    public GameObject? hook;
    public GameObject? glow;
    public GameObject? iconImage;
    public Text? dayText;
    public Text? getIPhoneClicpCount;
    public int index;
    public SignPanelUI? signPanelUI;

    public void InitItem(int index, SignPanelUI signPanelUI)
    {
        this.index = index;
        this.signPanelUI = signPanelUI;
    }

    public void RefreshItem()
    {
        if (signPanelUI == null) return;
        int n = signPanelUI.signList.Count;
        IsCheck(false);
        var counts = signPanelUI.iPhoneClipCount;
        if (getIPhoneClicpCount != null && index < counts.Length)
            getIPhoneClicpCount.Value = "×" + counts[index].ToString(CultureInfo.InvariantCulture);
        if (dayText != null) dayText.Color = Color.White;
        if (n > 0)
        {
            if (index < n) IsCheck(true);
            else if (index == n && dayText != null) dayText.Color = NextDay;
        }
        else if (index == 0 && dayText != null) dayText.Color = NextDay;
        // Today's day glows while it can still be signed.
        glow?.SetActive(index == n && index < SignRecord.MaxDays && !signPanelUI.CheckIsSign());
    }

    public void IsCheck(bool check) => hook?.SetActive(check);
}
