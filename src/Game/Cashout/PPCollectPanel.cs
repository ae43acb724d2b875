using System.Collections;
using System.Numerics;
using Engine;
using Tharnel;
using MoneyTree.Ads;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace MoneyTree.Cashout;

/// <summary>
/// The panel every cash reward is credited through: it shows the granted amount, lets the
/// player take it (directly or after a rewarded video) or refuse it, flies coins to the wallet
/// icon and credits the balance when the last coin lands.
/// </summary>
public class PPCollectPanel : UIPanelBase, IRewardedAdsPlayer
{
    public const string AdEntry = "PPReward";
    public const string CoinSound = "sound_pp2.mp3";
    public const string NoAdsText = "no ads";
    public const float NoThanksDelay = 3f;
    public const float CoinInterval = 0.1f;
    public const float CoinFlightSeconds = 0.4f;
    public const float CardFadeSeconds = 0.2f;

    public Button? collectBtn;
    public Button? noTanksBtn;
    public Text? moneyText;
    public GameObject? adImage;
    public GameObject? flyObj;
    public WalletType walletType;
    public Action? closeCallback;
    public CanShowResult? result;
    public int count = 6;
    public bool isClose;
    public GameObject? rainImage;
    public GameObject? winImage;
    /// <summary>The card with its shadow; it fades away as the coins leave it, so they fly over the dimmed screen rather than across the card.</summary>
    public GameObject? cardObj;

    // Set while a video we asked for is on screen, so a late or foreign failure is not ours.
    private bool m_waitingVideo;
    private bool m_flying;

    protected override void Awake()
    {
        flyObj?.SetActive(false);
        collectBtn?.OnClick.AddListener(OnCollectBtnClick);
        noTanksBtn?.OnClick.AddListener(OnNoTanksBtnClick);
        RunRoutine(NoThanksDelayRoutine());

        var data = DataManager.Instance;
        if (data.isRain)
        {
            rainImage?.SetActive(true);
            winImage?.SetActive(false);
            data.isRain = false;
        }
        else
        {
            rainImage?.SetActive(false);
        }
    }

    protected override void Start() => RefreshMoney();

    public override void Init(object? _param)
    {
        result = _param as CanShowResult;
        if (_param != null && result == null) EngineLog.Warning("collect panel opened without a reward: " + _param.GetType().Name);
        if (result != null) adImage?.SetActive(result.pickCondition != PickCondition.direct);
        RefreshMoney();
    }

    public void SetCloseCallback(Action? _callback) => closeCallback = _callback;

    private void RefreshMoney()
    {
        if (moneyText != null && result != null) moneyText.Value = CashoutHooks.Dollars(result.value);
    }

    // On the scene's routine runner; a panel opened outside a scene runs it itself rather than
    // keeping the refuse button hidden for good.
    private void RunRoutine(IEnumerator routine)
    {
        if (StartRoutine(routine) == null) ((Component)this).StartRoutine(routine);
    }

    private IEnumerator NoThanksDelayRoutine()
    {
        noTanksBtn?.GameObject.SetActive(false);
        yield return new WaitForSeconds(NoThanksDelay);
        if (!isClose) noTanksBtn?.GameObject.SetActive(true);
    }

    public void OnCollectBtnClick()
    {
        if (result == null || isClose || m_flying || m_waitingVideo) return;
        SetButtons(false);
        if (result.pickCondition == PickCondition.direct)
        {
            ShowPPAnim();
            return;
        }
        var ads = PPSDKHub.HasInstance ? PPSDKHub.Instance.rewordAds : null;
        if (ads != null && ads.HasReward())
        {
            m_waitingVideo = true;
            ads.ShowReward(this, AdEntry);
            return;
        }
        AlertManager.Instance.Show(NoAdsText);
        CashoutHooks.CurPlayer?.OnNoThanks();
        isClose = true;
        Close();
    }

    public void OnNoTanksBtnClick()
    {
        if (isClose || m_flying || m_waitingVideo) return;
        CashoutHooks.CurPlayer?.OnNoThanks();
        isClose = true;
        Close();
    }

    /// <summary>The back key refuses like the refuse button, and only when that button could be pressed.</summary>
    public override void OnBack()
    {
        if (noTanksBtn is { Interactable: true } && noTanksBtn.GameObject.ActiveInHierarchy) OnNoTanksBtnClick();
    }

    private void SetButtons(bool interactable)
    {
        if (collectBtn != null) collectBtn.Interactable = interactable;
        if (noTanksBtn != null) noTanksBtn.Interactable = interactable;
    }

    public void ShowPPAnim()
    {
        if (m_flying) return;
        m_flying = true;
        FadeCard();
        int coins = Math.Max(1, count);
        for (int i = 0; i < coins; i++) StartOnceTimer(FlyCoin, i * ReducedMotion.Flight(CoinInterval), i);
    }

    private void FadeCard()
    {
        if (cardObj == null) return;
        var group = cardObj.GetComponent<CanvasGroup>() ?? cardObj.AddComponent<CanvasGroup>();
        float seconds = ReducedMotion.Flight(CardFadeSeconds);
        group.FadeTo(0, seconds).SetLink(cardObj);
        cardObj.Transform.ScaleTo(0.9f, seconds).SetEase(Ease.OutQuad).SetLink(cardObj);
    }

    private void FlyCoin(ITimer timer)
    {
        int index = timer.custom is int i ? i : 0;
        var coin = flyObj != null ? GameObject.Instantiate(flyObj, flyObj.Parent) : null;
        if (coin == null)
        {
            // No picture to fly: the reward is still the player's.
            if (index + 1 == Math.Max(1, count)) CollectAndClose(true);
            return;
        }
        coin.SetActive(true);
        var target = TargetPosition();
        var start = coin.Transform.Position;
        // A bend towards the side the wallet is on makes the coins arc rather than slide.
        var mid = (start + target) / 2 + new Vector2((target.X - start.X) * 0.25f + (index % 2 == 0 ? -60 : 60), 160);
        Vector2[] path = [start, mid, target];
        float seconds = ReducedMotion.Flight(CoinFlightSeconds);
        coin.Transform.PathTo(path, seconds).SetEase(Ease.Linear).SetLink(coin)
            .OnComplete(() => CoinLanded(coin, index));
        coin.Transform.ScaleTo(1.15f, seconds).SetEase(Ease.Linear).SetLink(coin);
    }

    private Vector2 TargetPosition()
    {
        string? name = walletType switch
        {
            WalletType.PayPal => PPPaypalIcon.ObjectName,
            WalletType.Amazon => PPAmazonIcon.ObjectName,
            _ => null,
        };
        var icon = name != null ? GameObject.Find(name) : null;
        return icon != null ? icon.Transform.WorldRect.Center : Vector2.Zero;
    }

    private void CoinLanded(GameObject coin, int index)
    {
        GI.AudioMgr?.PlayOneShot(CoinSound);
        GameObject.Destroy(coin);
        if (index + 1 == Math.Max(1, count)) CollectAndClose(true);
    }

    public void CollectAndClose(bool isReward)
    {
        if (isClose) return;
        CashoutHooks.CurPlayer?.OnCollectAdFinish(isReward);
        closeCallback?.Invoke();
        isClose = true;
        Close();
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        if (!m_waitingVideo || isClose) return;
        m_waitingVideo = false;
        if (isReward)
        {
            ShowPPAnim();
            return;
        }
        CashoutHooks.CurPlayer?.OnCollectAdFinish(false);
        isClose = true;
        Close();
    }

    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }

    /// <summary>The video could not play: the reward is still on offer, so both buttons work again.</summary>
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        if (!m_waitingVideo || isClose) return;
        m_waitingVideo = false;
        EngineLog.Warning($"collect video failed to play: {code} {message}");
        AlertManager.Instance.Show(NoAdsText);
        SetButtons(true);
    }
}
