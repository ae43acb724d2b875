using Engine;
using Tharnel;
using MoneyTree.Ads;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.UiKit;

namespace MoneyTree.Rewards;

/// <summary>
/// The lucky spin: eight prize slots in a ring; the first spin of each server day is free,
/// later ones cost a rewarded video. PayPal slots (odd) are drawn six times in ten, clip
/// slots (even) four in ten; a highlight runs round the ring before the chosen slot lights.
/// </summary>
public sealed class LuckySpin : UIPanelBase, IRdmPPAdsPlayer, IRewardedAdsPlayer
{
    public const string AdEntry = "default";
    public const string NoAdsText = "no ads";
    public const float Step = 0.1f;

    public Button? spinBtn;
    public Button? closeBtn;
    public GameObject? freeLabel, adLabel;
    public LuckySpinItem[] spinItem = [];
    public string severDateTime = "";
    public bool todayIsSpin;
    public int index;
    public int aniCount = ClipFlight.DefaultCount;
    public GameObject? flyobj;
    public GameObject? flyTarget;
    public Action? callback;
    public string eventType = "";
    public string eventStr = "";
    public readonly ClipFlight doMoveTrans = new();

    /// <summary>The draw: laps in [4, 7), kind in [1, 11), position in [0, 4); the engine's random source unless set.</summary>
    public Func<int, int, int> range = EngineRandom.Range;

    /// <summary>True from the press until the chosen slot lights.</summary>
    public bool spinning;

    protected override void Awake()
    {
        flyobj?.SetActive(false);
        spinBtn?.OnClick.AddListener(SpinBtnClick);
        if (spinBtn != null) RefusalHint.On(spinBtn.GameObject, () => ClaimRefusals.Wheel(spinning));
        closeBtn?.OnClick.AddListener(Close);
        CheckIsSpin();
    }

    protected override void Start()
    {
        RefreshButton();
        ShowAmounts();
    }

    /// <summary>Each slot's amount as the rules would pay it now; a slot whose amount is drawn at spin time keeps only its kind.</summary>
    public void ShowAmounts()
    {
        for (int k = 0; k < spinItem.Length && k < PPWidgetConfig.SpinEvent.Length; k++)
        {
            if (spinItem[k]?.amountText is not { } text) continue;
            bool cash = k % 2 == 1;
            var pay = RewardPreview.Of(cash ? PPCurrencyCofig.coin : PPCurrencyCofig.iPhone12, PPWidgetConfig.SpinEvent[k]);
            text.Value = RewardPreview.Amount(pay, cash ? "$" : "") ?? "";
        }
    }

    public void CheckIsSpin() => RewardDay.Instance.Request(CheckFree, this);

    public void CheckFree(string time)
    {
        severDateTime = RewardDay.Compact(time);
        string stored = PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey, "");
        // A free spin taken before this answer came stays taken, even if its date is not stored yet.
        todayIsSpin |= stored.Length != 0 && RewardDay.IsUsed(stored, severDateTime);
        RefreshButton();
    }

    public void SaveSeverTime(string time) => PlayerPrefs.SetString(PPWidgetConfig.luckySpinDateKey, RewardDay.Compact(time));

    /// <summary>The free spin of today has not been used (by the stored date and today's).</summary>
    public static bool FreeSpinToday(string today)
    {
        string stored = PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey, "");
        return stored.Length == 0 || !RewardDay.IsUsed(stored, today);
    }

    public void SpinBtnClick()
    {
        if (spinning) return;
        if (todayIsSpin)
        {
            RewardGateway.ShowReward(this, AdEntry, NoAdsText);
            return;
        }
        StartRotate();
        todayIsSpin = true;
        RefreshButton();
        RewardDay.Instance.Request(SaveSeverTime, this);
    }

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        if (isReward && !IsDestroyed) StartRotate();
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) { }

    /// <summary>Draws one slot and schedules the highlight run; returns the seconds until the chosen slot lights.</summary>
    public float StartRotate()
    {
        spinning = true;
        if (spinBtn != null) spinBtn.Interactable = false;
        ClearSpinItemImg();
        eventType = "";
        eventStr = "";
        (int r, index, eventType) = Draw(range);
        eventStr = PPWidgetConfig.SpinEvent[index];
        int slots = spinItem.Length;
        float t = Step;
        for (int i = 0; i < r; i++)
            for (int j = 0; j < slots; j++)
            {
                if (i == r - 1 && j == index) break;
                t += Step;
                var item = spinItem[j];
                StartOnceTimer(item.ShowCheckImgDelay, t);
            }
        StartOnceTimer(_ => Land(), t + Step);
        return t + Step;
    }

    private void Land()
    {
        if (index < spinItem.Length) spinItem[index].ShowCheckImg();
        spinning = false;
        RefreshButton();
        RewardGateway.Send(this, eventType, eventStr);
    }

    /// <summary>One draw: the laps of the highlight, the slot and its currency (PayPal on odd slots six times in ten).</summary>
    public static (int Laps, int Index, string Currency) Draw(Func<int, int, int> range)
    {
        int r = range(4, 7);
        int a = range(1, 11);
        int b = range(0, 4);
        return a <= 6 ? (r, 2 * b + 1, PPCurrencyCofig.coin) : (r, 2 * b, PPCurrencyCofig.iPhone12);
    }

    public void ClearSpinItemImg()
    {
        foreach (var item in spinItem) item.HideCheckImg(null);
    }

    private void RefreshButton()
    {
        if (spinBtn != null) spinBtn.Interactable = !spinning;
        freeLabel?.SetActive(!todayIsSpin);
        adLabel?.SetActive(todayIsSpin);
    }

    public void OnCollectAdFinish(bool bSuc) { }
    public void OnNoThanks() { }

    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        callback = animEndCallback;
        if (eventType == PPCurrencyCofig.iPhone12) ShowClipAnim();
        else Credit();
    }

    public void ShowClipAnim()
    {
        var from = index < spinItem.Length ? spinItem[index] : null;
        doMoveTrans.Start(this, flyobj, flyTarget, () => from != null && !from.IsDestroyed ? from.Transform.Position : Transform.Position, Credit, aniCount);
    }

    private void Credit()
    {
        var cb = callback;
        callback = null;
        cb?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Clips already won are credited even when the panel closes before they land.
        doMoveTrans.Clear();
        Credit();
        base.OnDestroy();
    }
}

/// <summary>One slot of the lucky spin.</summary>
public sealed class LuckySpinItem : BaseBehaviour
{
    public GameObject? checkImg;
    public float delay = 0.1f;
    /// <summary>What the slot pays by the cash rules now, when they say it without a draw.</summary>
    public Text? amountText;

    public void ShowCheckImgDelay(ITimer? itimer)
    {
        ShowCheckImg();
        StartOnceTimer(HideCheckImg, delay);
    }

    public void ShowCheckImg() => checkImg?.SetActive(true);

    public void HideCheckImg(ITimer? itimer) => checkImg?.SetActive(false);
}
