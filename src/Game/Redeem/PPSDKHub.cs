/*
 * Starts the ads SDK and the redeem SDK and puts a small facade before each kind of advert. The
 * first read of PPSDKHub.Instance runs Load, which instantiates both SDK templates, and then Init,
 * where each facade registers its listener with OrvexAd. A screen that shows an advert passes
 * itself as the player; the facade remembers it and the listener forwards the SDK's callbacks to
 * it. On the way the rewarded and interstitial listeners switch the background music, and the
 * rewarded one counts watched adverts. Each facade remembers one player, so events go to whoever
 * asked last.
 */
using Engine;
using MoneyTree.Ads;
using MoneyTree.Frame;
using MoneyTree.Rewards;

namespace MoneyTree.Redeem;

/// <summary>A game object that shows rewarded adverts.</summary>
public interface IRewardedAdsPlayer : OrvexRewardedVideoListener
{
}

public interface IIntersAdsPlayer : OrvexInterstitialAdListener
{
}

public interface IBannerAdsPlayer : OrvexBannerAdListener
{
}

public interface IFxOrvexRewardAds
{
    bool HasReward();
    void ShowReward(IRewardedAdsPlayer player, string adEntry);
    string GetAdEntry();
}

public interface IFxOrvexIntersAds
{
    bool HasInterstitial();
    void ShowInterstitial(IIntersAdsPlayer player, string adEntry);
}

public interface IFxOrvexBannerAds
{
    void ShowBanner(IBannerAdsPlayer player, BannerPos pos);
    void HideBanner();
    void RemoveBanner();
}

/// <summary>
/// The one place the game starts both SDK layers from: the ads service, then the redeem SDK
/// (which fetches its configuration once attribution is known), then the advert facades.
/// </summary>
public sealed class PPSDKHub
{
    private static PPSDKHub? s_instance;

    public string version = "";
    public IFxOrvexRewardAds rewordAds = null!;
    public IFxOrvexIntersAds intersAds = null!;
    public IFxOrvexBannerAds bannerAds = null!;
    public IRdmPPAds PPAds = null!;

    /// <summary>Set by game screens; nothing in this layer raises it.</summary>
    public Action<string>? ShowPPFailed;

    /// <summary>The redeem SDK opened the cash-out layer ("completed").</summary>
    public Action? InitPPComplated;

    /// <summary>The redeem SDK kept the cash-out layer closed ("failed").</summary>
    public Action? InitFailed;

    /// <summary>Pauses (true) and restarts (false) the background music around adverts; set by the audio service.</summary>
    public static Action<bool>? backgroundMusic;

    /// <summary>
    /// The world this hub was started in. Destroy uses it instead of World.Current, so the scene
    /// handler is removed from the same world it was added to.
    /// </summary>
    private World? _world;
    /// <summary>
    /// Kept in a field because removing an event handler needs the same delegate that was added; a
    /// second, equal-looking lambda wouldn't match.
    /// </summary>
    private Action<Scene>? _sceneLoaded;

    private PPSDKHub() { }

    /// <summary>The hub, created (and both SDK objects started) on first use.</summary>
    public static PPSDKHub Instance
    {
        get
        {
            var world = World.Current;
            // One hub per process; a new world is a new process (tests).
            if (s_instance == null || s_instance._world != world)
            {
                // The SDKs read their server addresses as they start.
                SdkAddressGate.OpenCurrent();
                // The field is assigned before Start runs, so code that reads Instance during the
                // start gets this hub and doesn't begin a second one. Start needs _world, so it is
                // set in the initializer.
                s_instance = new PPSDKHub { _world = world };
                s_instance.Start();
            }
            return s_instance;
        }
    }

    /// <summary>
    /// Tells whether a hub exists for the current world without creating one, which reading
    /// Instance would do.
    /// </summary>
    internal static bool HasInstance => s_instance != null && World.HasCurrent && s_instance._world == World.Current;

    private void Start()
    {
        version = "max3.0_2021.03.23";
        // Load has to come first: the facades made in Init register with the ads service as they
        // are constructed.
        Load();
        Init();
        _sceneLoaded = _ => { };
        _world!.Scenes.SceneLoaded += _sceneLoaded;
    }

    private void Load()
    {
        var resources = _world!.Resources;
        // An ads template already registered under this path is kept; the redeem template is
        // registered here on each start.
        if (!resources.HasTemplate(Orvex.TemplatePath)) Orvex.RegisterTemplate(resources);
        RdmSdk.RegisterTemplate(resources);
        // The message says that no prefab was found for the path. A missing template is only
        // logged and the start goes on.
        if (resources.Instantiate(Orvex.TemplatePath) == null) EngineLog.Error("没找到对应的预制体 _path:" + Orvex.TemplatePath);
        if (resources.Instantiate(RdmSdk.TemplatePath) == null) EngineLog.Error("没找到对应的预制体 _path:" + RdmSdk.TemplatePath);
    }

    private void Init()
    {
        rewordAds = new FxOrvexRewardAds(this);
        intersAds = new FxOrvexIntersAds(this);
        bannerAds = new FxOrvexBannerAds(this);
        var ads = new RdmPPAds(this);
        // PPAds is set before Init is called, so anything that Init triggers can already reach it
        // through the hub.
        PPAds = ads;
        ads.Init();
    }

    public void Destroy()
    {
        OrvexAd.instance.SetOrvexRewardedVideoListener(null);
        OrvexAd.instance.SetOrvexInterstitialAdListener(null);
        OrvexAd.instance.SetOrvexBannerAdListener(null);
        if (_sceneLoaded != null && _world != null) _world.Scenes.SceneLoaded -= _sceneLoaded;
        _sceneLoaded = null;
        // Cleared only when this hub is still the current one, so destroying an old hub doesn't
        // drop a newer one. The next read of Instance then builds a fresh hub.
        if (s_instance == this) s_instance = null;
    }
}

public sealed class FxOrvexRewardAds : IFxOrvexRewardAds
{
    public PPSDKHub hub;
    public IRewardedAdsPlayer? curAdsPlayer;
    public FxOrvexRewardedAdListener rewordedAdsListener;
    /// <summary>
    /// The entry name of the last rewarded advert asked for; it also stands in for a unit id that
    /// the SDK leaves empty.
    /// </summary>
    public string curAdEntry = "";

    public FxOrvexRewardAds(PPSDKHub hub)
    {
        this.hub = hub;
        rewordedAdsListener = new FxOrvexRewardedAdListener(this);
        OrvexAd.instance.SetOrvexRewardedVideoListener(rewordedAdsListener);
    }

    public bool HasReward() => OrvexAd.instance.HasReward();

    public void ShowReward(IRewardedAdsPlayer player, string adEntry)
    {
        // Entry and player are stored before the SDK is called, so a callback raised during the
        // call already reaches the new player under the right name.
        curAdEntry = adEntry ?? "";
        curAdsPlayer = player;
        OrvexAd.instance.ShowReward(curAdEntry);
    }

    public string GetAdEntry() => curAdEntry;
}

public sealed class FxOrvexIntersAds : IFxOrvexIntersAds
{
    public PPSDKHub hub;
    public IIntersAdsPlayer? curAdsPlayer;
    public FxOrvexIntersAdListener intersAdsListener;

    public FxOrvexIntersAds(PPSDKHub hub)
    {
        this.hub = hub;
        intersAdsListener = new FxOrvexIntersAdListener(this);
        OrvexAd.instance.SetOrvexInterstitialAdListener(intersAdsListener);
    }

    public bool HasInterstitial() => OrvexAd.instance.HasInterstitial();

    public void ShowInterstitial(IIntersAdsPlayer player, string adEntry)
    {
        // Set before the call for the same reason as in the rewarded facade: events may arrive
        // while ShowInterstitial is still running.
        curAdsPlayer = player;
        OrvexAd.instance.ShowInterstitial(adEntry ?? "");
    }
}

public sealed class FxOrvexBannerAds : IFxOrvexBannerAds
{
    public PPSDKHub hub;
    public IBannerAdsPlayer? curAdsPlayer;
    public FxOrvexBannerAdListener adsListener;

    public FxOrvexBannerAds(PPSDKHub hub)
    {
        this.hub = hub;
        adsListener = new FxOrvexBannerAdListener(this);
        OrvexAd.instance.SetOrvexBannerAdListener(adsListener);
    }

    public void ShowBanner(IBannerAdsPlayer player, BannerPos pos)
    {
        curAdsPlayer = player;
        OrvexAd.instance.ShowOrReShowBanner(pos);
    }

    public void HideBanner() => OrvexAd.instance.HideBanner();

    public void RemoveBanner() => OrvexAd.instance.RemoveBanner();
}

public sealed class FxOrvexRewardedAdListener(FxOrvexRewardAds ads) : OrvexRewardedVideoListener
{
    public FxOrvexRewardAds ads = ads;

    /// <summary>
    /// Players thus receive a usable name even when the SDK sends none: an empty id after
    /// ShowReward with "Wheel" is passed on as "Wheel".
    /// </summary>
    private string Unit(string unitId) => string.IsNullOrEmpty(unitId) ? ads.curAdEntry : unitId;

    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo)
    {
        PPSDKHub.backgroundMusic?.Invoke(true);
        ads.curAdsPlayer?.onRewardedVideoAdPlayStart(Unit(unitId), callbackInfo);
    }

    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) =>
        ads.curAdsPlayer?.onRewardedVideoAdPlayFail(Unit(unitId), code, message);

    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo)
    {
        PPSDKHub.backgroundMusic?.Invoke(false);
        // Counting comes before the player is told, so its handler reads the updated counters. The
        // cash-out counters move only while the redeem status is open, whereas the progress event
        // is sent for each rewarded advert. An advert closed without a reward does neither.
        if (isReward && RdmApi.GetRdmStatus() == RdmStatus.RDM_OPEN) CountWatchedAd();
        if (isReward) PlayProgressEvent.Send(PlayProgress.AdvertWatched);
        ads.curAdsPlayer?.onRewardedVideoAdPlayClosed(Unit(unitId), isReward, callbackInfo);
    }

    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) =>
        ads.curAdsPlayer?.onRewardedVideoAdPlayClicked(Unit(unitId), callbackInfo);

    /// <summary>A watched advert counts for every cash-out whose three-day wait has started.</summary>
    internal static void CountWatchedAd()
    {
        foreach (string currency in new[] { PPCurrencyCofig.coin, PPCurrencyCofig.amazon })
        {
            // A null item list, as for a currency the configuration lacks, is treated as empty.
            foreach (var item in RdmApi.GetAllItems(currency) ?? [])
            {
                // For currency "Amazon" and item "g2" the suffix is "_Amazon_g2", so the counter
                // key becomes "ppAdCountKey_Amazon_g2". Code that starts a wait or reads a counter
                // must build the key the same way.
                string suffix = "_" + currency + "_" + item.name;
                if (PlayerPrefs.GetString(PPWidgetConfig.startPPThreeDayDateKey + suffix, "") == "") continue;
                string counter = PPWidgetConfig.ppAdCountKey + suffix;
                // A counter that was never written starts from 0, so the first advert after the
                // wait began stores 1.
                PlayerPrefs.SetInt(counter, PlayerPrefs.GetInt(counter, 0) + 1);
            }
        }
        // Outside the loops on purpose of the total: one advert adds one here, however many items
        // it counted for.
        RdmApi.IncShowAdNumber();
    }
}

public sealed class FxOrvexIntersAdListener(FxOrvexIntersAds ads) : OrvexInterstitialAdListener
{
    public FxOrvexIntersAds ads = ads;

    public void onInterstitialAdShow(string unitId, CallbackInfo? callbackInfo)
    {
        // The music is paused before the player hears of the advert and restarted before it hears
        // of the close. Until the audio service has set the delegate, nothing is called.
        PPSDKHub.backgroundMusic?.Invoke(true);
        ads.curAdsPlayer?.onInterstitialAdShow(unitId, callbackInfo);
    }

    public void onInterstitialAdClose(string unitId, CallbackInfo? callbackInfo)
    {
        PPSDKHub.backgroundMusic?.Invoke(false);
        ads.curAdsPlayer?.onInterstitialAdClose(unitId, callbackInfo);
    }

    public void onInterstitialAdClick(string unitId, CallbackInfo? callbackInfo) =>
        ads.curAdsPlayer?.onInterstitialAdClick(unitId, callbackInfo);
}

/// <summary>
/// Passes banner events straight to the player; banners don't interrupt play, so the music is left
/// alone.
/// </summary>
public sealed class FxOrvexBannerAdListener(FxOrvexBannerAds ads) : OrvexBannerAdListener
{
    public FxOrvexBannerAds ads = ads;

    public void onAdImpress(string unitId, CallbackInfo? callbackInfo) => ads.curAdsPlayer?.onAdImpress(unitId, callbackInfo);

    public void onAdClick(string unitId, CallbackInfo? callbackInfo) => ads.curAdsPlayer?.onAdClick(unitId, callbackInfo);
}
