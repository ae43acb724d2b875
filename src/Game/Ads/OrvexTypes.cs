/*
 * These are the shared terms between the advert service and its ad adapter: ad kinds, start-up
 * ids, listener callbacks and the adapter's contract. The adapter's show methods return nothing,
 * so what became of an advert is reported through the listeners handed to its setters. Those
 * setters accept null as well as a listener.
 */
namespace MoneyTree.Ads;

/// <summary>
/// The numbers run parallel to OrvexAdType, so REWARD, INTER and BANNER stand for the same kinds as
/// reward, interstitial and banner; keep both in step.
/// </summary>
public enum Adtype { REWARD = 0, INTER = 1, BANNER = 2 }

public enum BannerPos { TOP = 0, BOTTOM = 1 }

/// <summary>
/// A field of this type that was never assigned reads as LOADING, because that is 0, and not as
/// UNKNOW.
/// </summary>
public enum LoadingStatus { LOADING = 0, SUCCESS = 1, FAILED = 2, UNKNOW = 3 }

/// <summary>The value names are the "adtype" texts of the advert events.</summary>
public enum OrvexAdType { reward = 0, interstitial = 1, banner = 2 }

public enum EditorChannel { Editor = 0, Organic = 1 }

public static class OrvexMediation
{
    public const string TYPE = "max";
    public const string VERSION = "v3-max-v20210524";
}

public sealed class InitParams
{
    public string appid = "";
    public string key = "";
    public string rewardId = "";
    public string interstitialId = "";
    public string bannerId = "";

    /// <summary>
    /// An empty id still leaves its separator, so positions hold: with nothing set the text is four
    /// blanks.
    /// </summary>
    public override string ToString() => string.Join(" ", appid, key, rewardId, interstitialId, bannerId);
}

/// <summary>Describes the advert that was shown or clicked.</summary>
public interface CallbackInfo
{
    string GetNetworkFirmId();
    string GetNetworkPlacement();
    string GetAdSourceId();
    Dictionary<string, string> GetAdditionInfo();
}

public interface OrvexRewardedVideoListener
{
    void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo);
    /// <summary>
    /// A failed play carries a code and message in place of the CallbackInfo, which describes a
    /// shown or clicked advert.
    /// </summary>
    void onRewardedVideoAdPlayFail(string unitId, string code, string message);
    /// <summary>
    /// Closing alone does not mean the reward was earned; isReward tells that. The callbackInfo may
    /// be null, so check it before use.
    /// </summary>
    void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo);
    void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo);
}

public interface OrvexInterstitialAdListener
{
    void onInterstitialAdShow(string unitId, CallbackInfo? callbackInfo);
    void onInterstitialAdClose(string unitId, CallbackInfo? callbackInfo);
    void onInterstitialAdClick(string unitId, CallbackInfo? callbackInfo);
}

public interface OrvexBannerAdListener
{
    void onAdImpress(string unitId, CallbackInfo? callbackInfo);
    void onAdClick(string unitId, CallbackInfo? callbackInfo);
}

/// <summary>The one ad adapter the service drives.</summary>
public interface AdapterInterface
{
    string GetMediationType();
    string GetMediationVersion();
    void Init(OrvexConfig config);
    void Update();
    void SetOrvexRewardedVideoListener(OrvexRewardedVideoListener? listener);
    void SetOrvexInterstitialAdListener(OrvexInterstitialAdListener? listener);
    void SetOrvexBannerAdListener(OrvexBannerAdListener? listener);
    bool HasReward();
    void ShowReward(string adEntry);
    bool HasInterstitial();
    void ShowInterstitial(string adEntry);
    void ShowOrReShowBanner(BannerPos pos);
    void HideBanner();
    void RemoveBanner();
    Dictionary<string, string> GetLoadingStatusSummary();
}
