/*
 * Connects the game's advert calls to the mediation SDK through three controllers, for rewarded,
 * interstitial and banner adverts. The constructor builds the controllers, but they get their ad
 * units only after Init has started the SDK and its Initialized event has led to SetUpAd. Until
 * then the reward and interstitial queries return false and show calls do nothing. OrvexAd creates
 * the adapter on first use and keeps it for later callers.
 */
using Platform.Simulated.AdMediation;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>The ad adapter over the mediation SDK: one controller per kind of advert.</summary>
public sealed class MaxAdapter : AdapterInterface
{
    public readonly MaxRewardController rewardCon;
    public readonly MaxInterController interCon;
    public readonly MaxBannerController bannerCon;

    private readonly AdMediationSdk _sdk;
    private OrvexConfig? _config;

    public MaxAdapter() : this(AdMediationSdk.Current) { }

    public MaxAdapter(AdMediationSdk sdk)
    {
        _sdk = sdk;
        rewardCon = new MaxRewardController(sdk);
        interCon = new MaxInterController(sdk);
        bannerCon = new MaxBannerController(sdk);
    }

    public string GetMediationType() => OrvexMediation.TYPE;
    public string GetMediationVersion() => OrvexMediation.VERSION;

    public void Init(OrvexConfig config)
    {
        // Without a key the SDK is not started and SetUpAd is not reached from here, so the
        // controllers stay without ad units.
        if (string.IsNullOrEmpty(config.toponKey))
        {
            OrvexBase.Log("skip init max");
            return;
        }
        // Stored before subscribing, and both before InitializeSdk, so the handler finds its
        // config even if the event is raised during that call.
        _config = config;
        _sdk.Initialized += OnSdkInitialized;
        _sdk.SetSdkKey(config.toponKey);
        _sdk.SetVerboseLogging(config.debug);
        _sdk.InitializeSdk();
    }

    private void OnSdkInitialized()
    {
        // Unsubscribes first, so a repeated event does not create the ad units again.
        _sdk.Initialized -= OnSdkInitialized;
        var config = _config!;
        OrvexBase.Log("init the MAX sdk success");
        if (config.debug) _sdk.ShowMediationDebugger();
        SetUpAd(config.rewardPlacementId, config.interstitialPlacementId, config.bannePlacementId);
        OrvexBase.Log("init the max sdk and setup finish");
    }

    /// <summary>
    /// Each controller ignores an id shorter than four characters, so one kind of advert can be
    /// left out while the others work.
    /// </summary>
    public void SetUpAd(string reward, string interstitial, string banner)
    {
        rewardCon.Init(reward);
        interCon.Init(interstitial);
        bannerCon.Init(banner);
    }

    public void Update() { }

    public void SetOrvexRewardedVideoListener(OrvexRewardedVideoListener? listener) => rewardCon.listener.SetListener(listener);
    public void SetOrvexInterstitialAdListener(OrvexInterstitialAdListener? listener) => interCon.listener.SetListener(listener);
    public void SetOrvexBannerAdListener(OrvexBannerAdListener? listener) => bannerCon.listener.SetListener(listener);

    public bool HasReward() => rewardCon.HasReward();
    public void ShowReward(string adEntry) => rewardCon.ShowReward(adEntry);
    public bool HasInterstitial() => interCon.HasInterstitial();
    public void ShowInterstitial(string adEntry) => interCon.ShowInterstitial(adEntry);
    public void ShowOrReShowBanner(BannerPos pos) => bannerCon.ShowOrReShowBanner(pos);
    public void HideBanner() => bannerCon.HideBanner();
    public void RemoveBanner() => bannerCon.RemoveBanner();

    /// <summary>
    /// Reward and inter depend on whether an advert is ready now; banner reads SUCCESS regardless.
    /// </summary>
    public Dictionary<string, string> GetLoadingStatusSummary() => new()
    {
        ["reward"] = rewardCon.GetLoadingStatus().ToString(),
        ["inter"] = interCon.GetLoadingStatus().ToString(),
        ["banner"] = bannerCon.GetLoadingStatus().ToString(),
    };
}

public static class AdapterFactory
{
    public static AdapterInterface GetAdapter() => new MaxAdapter();
}

/// <summary>Holds the one ad adapter of the process.</summary>
public static class OrvexAd
{
    private static AdapterInterface? s_instance;

    public static AdapterInterface instance => s_instance ??= AdapterFactory.GetAdapter();

    /// <summary>
    /// Returns a separate adapter that instance does not keep; its controllers subscribe to the
    /// SDK's events as well.
    /// </summary>
    public static AdapterInterface BuildAdapterInterface() => AdapterFactory.GetAdapter();

    /// <summary>A fresh adapter (a new process, for tests).</summary>
    internal static void Reset() => s_instance = null;
}
