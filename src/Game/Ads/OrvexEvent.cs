/*
 * Holds the event names and assembles the log items for advert loads, load failures, shows and
 * clicks. The builders only create an item; the caller still has to pass it to Orvex.Log. Show and
 * click events start from the details in the callback, and WithAd then adds the fields that load
 * events set directly.
 */
namespace MoneyTree.Ads;

/// <summary>Event names and the builders of the advert events.</summary>
public static class OrvexEvent
{
    public const string GAME_START = "game_start";
    public const string ATTR_ON = "attr_on";
    public const string HEARTBEAT = "heartbeat";
    public const string AD_LOAD = "ad_load";
    public const string AD_LOAD_FAIL = "ad_load_fail";
    public const string AD_SHOW = "ad_show";
    public const string AD_SHOW_FAIL = "ad_show_fail";
    public const string AD_CLICK = "ad_click";
    public const string AD_TYPE_REWARD = "reward";
    public const string AD_TYPE_INTERSTITIAL = "interstitial";
    public const string AD_TYPE_BANNER = "banner";

    /// <summary>
    /// Asked of OrvexAd for each event rather than kept, so it reflects the adapter in use when the
    /// item is built.
    /// </summary>
    private static string MediationType => OrvexAd.instance.GetMediationType();

    public static OrvexLogItem BuildAdLoad(OrvexAdType adtype, string unitId) =>
        new(AD_LOAD, new Dictionary<string, string?>
        {
            ["mediationType"] = MediationType,
            ["unitId"] = unitId,
            ["adtype"] = adtype.ToString(),
        });

    public static OrvexLogItem BuildAdLoadFail(OrvexAdType adtype, string unitId, string code, string message) =>
        new(AD_LOAD_FAIL, new Dictionary<string, string?>
        {
            ["mediationType"] = MediationType,
            ["unitId"] = unitId,
            ["adtype"] = adtype.ToString(),
            ["code"] = code,
            ["message"] = message,
        });

    public static OrvexLogItem BuildAdShow(OrvexAdType adtype, string unitId, CallbackInfo? callbackInfo) =>
        new(AD_SHOW, WithAd(BuildParamWithCallbackInfo(callbackInfo), adtype, unitId));

    public static OrvexLogItem BuildAdClick(OrvexAdType adtype, string unitId, CallbackInfo? callbackInfo) =>
        new(AD_CLICK, WithAd(BuildParamWithCallbackInfo(callbackInfo), adtype, unitId));

    public static Dictionary<string, string?> BuildParamWithCallbackInfo(CallbackInfo? callbackInfo)
    {
        // Without callback details the event still goes ahead, carrying just the three fields from
        // WithAd.
        if (callbackInfo == null) return new Dictionary<string, string?>();
        var map = new Dictionary<string, string?>();
        // Copied first so that the named ids below win if the additional info uses the same keys.
        // Null additional info counts as empty.
        foreach (var (k, v) in callbackInfo.GetAdditionInfo() ?? new Dictionary<string, string>()) map[k] = v;
        map["network_firm_id"] = callbackInfo.GetNetworkFirmId();
        map["adsource_id"] = callbackInfo.GetAdSourceId();
        map["network_placement_id"] = callbackInfo.GetNetworkPlacement();
        return map;
    }

    /// <summary>
    /// Changes the given map in place and returns it, overwriting equal keys; the callers pass a
    /// map freshly made for that event.
    /// </summary>
    private static Dictionary<string, string?> WithAd(Dictionary<string, string?> map, OrvexAdType adtype, string unitId)
    {
        map["mediationType"] = MediationType;
        map["unitId"] = unitId;
        map["adtype"] = adtype.ToString();
        return map;
    }
}
