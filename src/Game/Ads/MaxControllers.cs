/*
 * Keeps adverts loaded and ready by reacting to the mediation SDK's events. Each controller
 * subscribes in its constructor, and Init stores the ad unit and starts the first load or creates
 * the banner. For rewarded and interstitial adverts the cycle then runs itself: a failed load is
 * retried after a growing wait from LoadBackoff, and a close or a failed display starts the next
 * load at once. Events are also passed to the matching listener object, which handles analytics
 * and the game's callbacks. The banner controller has no reload of its own.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Platform.Simulated.AdMediation;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Wait before the next load after <paramref name="retryAttempt"/> failures in a row: 2, 4 ... 64 seconds.</summary>
internal static class LoadBackoff
{
    /// <summary>
    /// The exponent is capped at 6: attempt 1 gives 2, attempt 3 gives 8, and attempts 6 and 7 both
    /// give 64.
    /// </summary>
    public static float Seconds(int retryAttempt) => (float)Math.Pow(2, Math.Min(6, retryAttempt));

    /// <summary>
    /// Waits in a coroutine on the main-thread dispatcher, so the caller is not held up.
    /// </summary>
    public static void Schedule(float seconds, Action load) =>
        OrvexMainThreadDispatcher.Instance.Enqueue(Wait(seconds, load));

    private static IEnumerator Wait(float seconds, Action load)
    {
        yield return new WaitForSeconds(seconds);
        load();
    }

    public static string Code(int code) => code.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Loads, retries and shows rewarded adverts of one ad unit.</summary>
public sealed class MaxRewardController
{
    public bool hasInit;
    public string placementId = "";
    public readonly BaseRewardListener listener = new();
    public int retryAttempt;
    /// <summary>
    /// True from the reward event until the next display; OnHidden reports it.
    /// </summary>
    public bool isReward;

    private readonly AdMediationSdk _sdk;

    public MaxRewardController(AdMediationSdk sdk)
    {
        _sdk = sdk;
        sdk.RewardedLoaded += OnLoaded;
        sdk.RewardedLoadFailed += OnLoadFailed;
        sdk.RewardedDisplayFailed += OnDisplayFailed;
        sdk.RewardedDisplayed += OnDisplayed;
        sdk.RewardedClicked += OnClicked;
        sdk.RewardedHidden += OnHidden;
        sdk.RewardedReceivedReward += OnReceivedReward;
    }

    /// <summary>Seconds the last load failure waits before loading again (for the debugger and tests).</summary>
    public float lastRetryDelay { get; private set; }

    public void Init(string id)
    {
        // Ids under four characters are ignored and leave hasInit as it was: "abc" is refused,
        // "abcd" accepted.
        if (string.IsNullOrEmpty(id) || id.Length < 4) return;
        hasInit = true;
        placementId = id;
        LoadReward();
    }

    public void LoadReward()
    {
        OrvexBase.Log("[reward]try to load reward " + placementId);
        _sdk.LoadRewardedAd(placementId);
    }

    /// <summary>
    /// Checks hasInit first, so the SDK is not asked about an empty placement id.
    /// </summary>
    public bool HasReward() => hasInit && _sdk.IsRewardedAdReady(placementId);

    public LoadingStatus GetLoadingStatus() => HasReward() ? LoadingStatus.SUCCESS : LoadingStatus.FAILED;

    public void ShowReward(string adEntry)
    {
        if (hasInit) _sdk.ShowRewardedAd(placementId);
    }

    private void OnLoaded(string unitId)
    {
        listener.onRewardedVideoAdLoaded(unitId);
        // Ends the run of failures, so the next failure waits 2 seconds again.
        retryAttempt = 0;
    }

    private void OnLoadFailed(string unitId, int errorCode)
    {
        listener.onRewardedVideoAdLoadFail(unitId, LoadBackoff.Code(errorCode), "");
        // Raised before the delay is worked out, so the first failure gives 2 seconds and not 1.
        retryAttempt += 1;
        lastRetryDelay = LoadBackoff.Seconds(retryAttempt);
        // LoadReward reads placementId when the wait ends, so an id set meanwhile is the one
        // loaded.
        LoadBackoff.Schedule(lastRetryDelay, LoadReward);
    }

    private void OnDisplayFailed(string unitId, int errorCode)
    {
        listener.onRewardedVideoAdPlayFail(unitId, LoadBackoff.Code(errorCode), "");
        // No backoff here: the failure was in showing, so a new advert is asked for at once and
        // retryAttempt is unchanged.
        LoadReward();
    }

    private void OnDisplayed(string unitId)
    {
        listener.onRewardedVideoAdPlayStart(unitId, MaxCallback.For(unitId));
        // Clears the previous advert's result, so closing this one early is not reported as
        // rewarded.
        isReward = false;
    }

    private void OnClicked(string unitId) => listener.onRewardedVideoAdPlayClicked(unitId, MaxCallback.For(unitId));

    private void OnReceivedReward(string unitId, string label, int amount) => isReward = true;

    private void OnHidden(string unitId)
    {
        // The flag and advert information are read before LoadReward starts the next advert. The
        // reward event must have come by now for the close to count as rewarded.
        listener.onRewardedVideoAdPlayClosed(unitId, isReward, MaxCallback.For(unitId));
        LoadReward();
    }
}

/// <summary>Loads, retries and shows interstitial adverts of one ad unit.</summary>
public sealed class MaxInterController
{
    public bool hasInit;
    public string placementId = "";
    public readonly BaseIntersitialListener listener = new();
    public int retryAttempt;

    private readonly AdMediationSdk _sdk;

    public MaxInterController(AdMediationSdk sdk)
    {
        _sdk = sdk;
        sdk.InterstitialLoaded += OnLoaded;
        sdk.InterstitialLoadFailed += OnLoadFailed;
        sdk.InterstitialDisplayed += OnDisplayed;
        sdk.InterstitialDisplayFailed += OnDisplayFailed;
        sdk.InterstitialHidden += OnHidden;
    }

    public float lastRetryDelay { get; private set; }

    public void Init(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length < 4) return;
        hasInit = true;
        placementId = id;
        LoadInter();
    }

    public void LoadInter()
    {
        OrvexBase.Log("[inter]try to load inter " + placementId);
        _sdk.LoadInterstitial(placementId);
    }

    public bool HasInterstitial() => hasInit && _sdk.IsInterstitialReady(placementId);

    public LoadingStatus GetLoadingStatus() => HasInterstitial() ? LoadingStatus.SUCCESS : LoadingStatus.FAILED;

    public void ShowInterstitial(string adEntry)
    {
        if (hasInit) _sdk.ShowInterstitial(placementId);
    }

    private void OnLoaded(string unitId)
    {
        listener.onInterstitialAdLoad(unitId);
        retryAttempt = 0;
    }

    private void OnLoadFailed(string unitId, int errorCode)
    {
        listener.onInterstitialAdLoadFail(unitId, LoadBackoff.Code(errorCode), "");
        // Counts failures separately from rewarded adverts, so each kind has its own wait: a third
        // failure in a row here waits 8 seconds.
        retryAttempt += 1;
        lastRetryDelay = LoadBackoff.Seconds(retryAttempt);
        LoadBackoff.Schedule(lastRetryDelay, LoadInter);
    }

    private void OnDisplayed(string unitId) => listener.onInterstitialAdShow(unitId, MaxCallback.For(unitId));

    private void OnDisplayFailed(string unitId, int errorCode)
    {
        listener.onInterstitialAdFailedToShow(unitId);
        LoadInter();
    }

    private void OnHidden(string unitId)
    {
        // Reported first, so the advert information is taken before the next load is requested.
        listener.onInterstitialAdClose(unitId, MaxCallback.For(unitId));
        LoadInter();
    }
}

/// <summary>The banner of one ad unit, always at the bottom centre.</summary>
public sealed class MaxBannerController
{
    public string placementId = "";
    public readonly BaseBannerListener listener = new();
    public bool hasInit;

    private readonly AdMediationSdk _sdk;

    public MaxBannerController(AdMediationSdk sdk)
    {
        _sdk = sdk;
        sdk.BannerLoaded += unitId => listener.onAdLoad(unitId);
        sdk.BannerLoadFailed += (unitId, code) => listener.onAdLoadFail(unitId, LoadBackoff.Code(code), "");
    }

    public void Init(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length < 4) return;
        hasInit = true;
        placementId = id;
        // Must come before the other banner calls, which refer to the banner by this id.
        _sdk.CreateBanner(placementId, BannerPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor(placementId, Color.White);
    }

    public void ShowOrReShowBanner(BannerPos pos)
    {
        if (hasInit) _sdk.ShowBanner(placementId);
    }

    public void HideBanner()
    {
        if (hasInit) _sdk.HideBanner(placementId);
    }

    // The banner is only ever hidden, so showing it again brings back the same one.
    public void RemoveBanner() => HideBanner();

    /// <summary>
    /// A constant, not a reading from the SDK: it is SUCCESS even before Init.
    /// </summary>
    public LoadingStatus GetLoadingStatus() => LoadingStatus.SUCCESS;
}
