using Engine;
using MoneyTree.Ads;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen.Upgrades;

namespace MoneyTree.TreeScreen;

/// <summary>Something that stops its clock while a reward flow runs (the rain countdown).</summary>
public interface IRewardPausable
{
    void PauseForReward();
    void ResumeAfterReward();
}

/// <summary>
/// The game screen's one bridge to adverts and cash rewards: every feature of the tree screen
/// asks here, and its action runs once its reward flow ends (or at once when nothing is offered).
/// Also shows an interstitial after 30 seconds without a press (see <see cref="IdleAdvertSettings"/>).
/// </summary>
public sealed class GamePPKCtrl : Behaviour, IRdmPPAdsPlayer, IIntersAdsPlayer, IRewardedAdsPlayer, IBannerAdsPlayer, IPPKRequests
{
    public const string ObjectName = "gamePPK";
    public const float IdleSeconds = 30f;

    public Action? curAction;
    public Action? trueReward;
    public Action? falseReward;
    public bool isFirstScene;
    public IRewardPausable? rainCtrl;
    public bool inReward;
    public float waitTime;

    // The services; taken from the hub on first use unless set beforehand.
    private IRdmPPAds? _ppAds;
    private IFxOrvexRewardAds? _rewardAds;
    private IFxOrvexIntersAds? _intersAds;

    public IRdmPPAds PPAds { get => _ppAds ??= PPSDKHub.Instance.PPAds; set => _ppAds = value; }
    public IFxOrvexRewardAds RewardAds { get => _rewardAds ??= PPSDKHub.Instance.rewordAds; set => _rewardAds = value; }
    public IFxOrvexIntersAds IntersAds { get => _intersAds ??= PPSDKHub.Instance.intersAds; set => _intersAds = value; }

    /// <summary>The cash-reward layer is on for this player.</summary>
    public bool IsPPOpen => PPAds.CurStatus == RdmStatus.RDM_OPEN;

    /// <summary>The controller of the current screen, found by its object name.</summary>
    public static GamePPKCtrl? Find() => GameObject.Find(ObjectName)?.GetComponent<GamePPKCtrl>();

    /// <summary>Placements paid in the gift-card currency; every other one pays in the cash currency.</summary>
    public static string CurrencyOf(string placement) =>
        placement == PPFuncName.LightAM || placement == PPFuncName.Clickam || placement == PPFuncName.LevelAM
            ? PPCurrencyCofig.amazon : PPCurrencyCofig.coin;

    public bool IsCashOpen => IsPPOpen;

    void IPPKRequests.OpenNewPPK(string name, Action action, bool needAct) => OpenNewPPK(name, action, needAct);

    public void OpenNewPPK(string name, Action? action, bool needAct)
    {
        if (!needAct)
        {
            curAction = action;
            rainCtrl?.PauseForReward();
            inReward = true;
        }
        if (IsPPOpen)
        {
            var result = PPAds.SendEvent(this, CurrencyOf(name), name);
            // The reward panel ends the flow later through OnCollectAdFinish or OnNoThanks.
            if (result != null && result.canShow) return;
        }
        IsTimeToAction();
    }

    /// <summary>End of a reward flow: the pending action runs once, then the rain goes on.</summary>
    public void IsTimeToAction()
    {
        // Taken before running: this is also reached from interstitials and refused rewards,
        // and an action must not run a second time there.
        var action = curAction;
        curAction = null;
        inReward = false;
        rainCtrl?.ResumeAfterReward();
        action?.Invoke();
    }

    /// <summary>Shows a rewarded advert; false (and the "no ads!" alert) when none is ready.</summary>
    public bool OpenRewarded(Action? success, Action? failure)
    {
        if (!RewardAds.HasReward())
        {
            AlertManager.Instance.Show("no ads!");
            return false;
        }
        inReward = true;
        trueReward = success;
        falseReward = failure;
        RewardAds.ShowReward(this, "customReward");
        return true;
    }

    // ----- reward receiver -----

    public void OnCollectAdFinish(bool bSuc) => IsTimeToAction();

    public void OnNoThanks()
    {
        if (IntersAds.HasInterstitial()) IntersAds.ShowInterstitial(this, "");
        else IsTimeToAction();
    }

    public void ShowNopop(string currency, float value, Action animEndCallback) => animEndCallback?.Invoke();

    // ----- advert callbacks -----

    public void onInterstitialAdClose(string unitId, CallbackInfo? callbackInfo) => IsTimeToAction();
    public void onInterstitialAdShow(string unitId, CallbackInfo? callbackInfo) { }
    public void onInterstitialAdClick(string unitId, CallbackInfo? callbackInfo) { }

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        var act = isReward ? trueReward : falseReward;
        trueReward = falseReward = null;
        inReward = false;
        act?.Invoke();
    }

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        var act = falseReward;
        trueReward = falseReward = null;
        // A failed advert ends the flow: left set, idle adverts would never come back.
        inReward = false;
        act?.Invoke();
    }

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) { }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) { }
    public void onAdImpress(string unitId, CallbackInfo? callbackInfo) { }
    public void onAdClick(string unitId, CallbackInfo? callbackInfo) { }

    // ----- idle interstitial -----

    /// <summary>The collect-power level last told to the cash rules, whose "cp_level" conditions read it.</summary>
    public int reportedLevel = -1;

    private void ReportLevel()
    {
        int level = DataManager.Instance.curClickLevel;
        if (level == reportedLevel) return;
        reportedLevel = level;
        PPAds.SetLevel(level);
    }

    protected override void Update()
    {
        ReportLevel();
        if (isFirstScene) return;
        if (Input.PointerDown) waitTime = 0;
        if (inReward) return;
        waitTime += Time.DeltaTime;
        float idle = IdleAdvertSettings.Seconds;
        if (idle <= 0 || waitTime < idle) return;
        waitTime = 0;
        if (!IntersAds.HasInterstitial()) return;
        inReward = true;
        IntersAds.ShowInterstitial(this, "");
    }
}

/// <summary>
/// How long the tree screen waits without a press before its interstitial; set per run (for
/// measuring a steady screen, 0 never shows it). The world's instance, made on first use.
/// </summary>
public sealed class IdleAdvertSettings : IWorldSystem
{
    public float IdleSeconds { get; set; } = GamePPKCtrl.IdleSeconds;

    public static float Seconds => World.Current.GetSystem<IdleAdvertSettings>().IdleSeconds;
}
