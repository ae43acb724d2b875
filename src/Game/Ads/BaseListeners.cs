/*
 * Passes advert events from the SDK side on to the log, to analytics and to the game's own
 * listener. Load results, shows and clicks produce an analytics event; closes and failures to show
 * are logged without one. Rewarded and interstitial events reach the game through
 * ListenerCalls.Deferred, which queues a coroutine and looks the listener up when it runs, while
 * banner events call the listener directly. Load results are not passed to the game's listener.
 */
using System.Collections;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Helpers shared by the SDK-side listeners.</summary>
internal static class ListenerCalls
{
    /// <summary>Calls the game's listener of that moment one frame later, on the main thread.</summary>
    public static void Deferred<T>(Func<T?> current, Action<T> call) where T : class =>
        OrvexMainThreadDispatcher.Instance.Enqueue(Later(current, call));

    /// <summary>
    /// Takes a getter instead of the listener itself, so that a listener replaced or removed during
    /// the wait is respected: if it is set to null before the next frame, the call is dropped.
    /// </summary>
    private static IEnumerator Later<T>(Func<T?> current, Action<T> call) where T : class
    {
        // Gives up one frame, so the game's code does not run inside the SDK's callback.
        yield return null;
        var listener = current();
        if (listener != null) call(listener);
    }
}

/// <summary>Turns rewarded-advert callbacks into analytics events and calls on the game's listener.</summary>
public sealed class BaseRewardListener
{
    /// <summary>
    /// Null until the game registers one; events still go to the log and analytics meanwhile.
    /// </summary>
    private OrvexRewardedVideoListener? listener;

    public void SetListener(OrvexRewardedVideoListener? l) => listener = l;
    public OrvexRewardedVideoListener? GetListener() => listener;

    /// <summary>
    /// The game's listener is not told of loads; readiness can be asked for through HasReward on
    /// the controller.
    /// </summary>
    public void onRewardedVideoAdLoaded(string unitId)
    {
        OrvexBase.Log("[BaseRewardListener]Reward had load " + unitId);
        Orvex.Log(OrvexEvent.BuildAdLoad(OrvexAdType.reward, unitId));
    }

    public void onRewardedVideoAdLoadFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[BaseRewardListener]onRewardedVideoAdLoadFail " + unitId + " " + code + " " + message);
        Orvex.Log(OrvexEvent.BuildAdLoadFail(OrvexAdType.reward, unitId, code, message));
    }

    /// <summary>
    /// Analytics is written at once and the game's listener follows a frame later, so the event is
    /// recorded even if no listener is set by then.
    /// </summary>
    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseRewardListener]Reward play start!" + unitId);
        Orvex.Log(OrvexEvent.BuildAdShow(OrvexAdType.reward, unitId, info));
        ListenerCalls.Deferred(() => listener, l => l.onRewardedVideoAdPlayStart(unitId, info));
    }

    /// <summary>
    /// Sends no analytics event; code and message reach only the game's listener, as the log line
    /// carries just the unit id.
    /// </summary>
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[BaseRewardListener]Reward play fail!" + unitId);
        ListenerCalls.Deferred(() => listener, l => l.onRewardedVideoAdPlayFail(unitId, code, message));
    }

    /// <summary>
    /// isReward is a parameter, so the queued call keeps the value from the moment of closing even
    /// if the controller resets its own flag before the next frame.
    /// </summary>
    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseRewardListener]Reward play close!" + unitId + " " + (isReward ? "True" : "False"));
        ListenerCalls.Deferred(() => listener, l => l.onRewardedVideoAdPlayClosed(unitId, isReward, info));
    }

    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseRewardListener]Reward play click!" + unitId);
        Orvex.Log(OrvexEvent.BuildAdClick(OrvexAdType.reward, unitId, info));
        ListenerCalls.Deferred(() => listener, l => l.onRewardedVideoAdPlayClicked(unitId, info));
    }
}

/// <summary>Turns interstitial callbacks into analytics events and calls on the game's listener.</summary>
public sealed class BaseIntersitialListener
{
    private OrvexInterstitialAdListener? listener;

    public void SetListener(OrvexInterstitialAdListener? l) => listener = l;
    public OrvexInterstitialAdListener? GetListener() => listener;

    public void onInterstitialAdLoad(string unitId)
    {
        OrvexBase.Log("[BaseIntersitialListener]Interstitial ad load!" + unitId);
        Orvex.Log(OrvexEvent.BuildAdLoad(OrvexAdType.interstitial, unitId));
    }

    public void onInterstitialAdLoadFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[BaseIntersitialListener]onInterstitialAdLoadFail " + unitId + " " + code + " " + message);
        Orvex.Log(OrvexEvent.BuildAdLoadFail(OrvexAdType.interstitial, unitId, code, message));
    }

    public void onInterstitialAdShow(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseIntersitialListener]Interstitial ad show!" + unitId);
        Orvex.Log(OrvexEvent.BuildAdShow(OrvexAdType.interstitial, unitId, info));
        ListenerCalls.Deferred(() => listener, l => l.onInterstitialAdShow(unitId, info));
    }

    /// <summary>
    /// Writes to the log alone; the controller does the reload.
    /// </summary>
    public void onInterstitialAdFailedToShow(string unitId)
    {
        OrvexBase.Log("[BaseIntersitialListener]Interstitial ad show fail!" + unitId);
    }

    public void onInterstitialAdClose(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseIntersitialListener]Interstitial ad close!");
        ListenerCalls.Deferred(() => listener, l => l.onInterstitialAdClose(unitId, info));
    }

    public void onInterstitialAdClick(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseIntersitialListener]Interstitial ad click!");
        Orvex.Log(OrvexEvent.BuildAdClick(OrvexAdType.interstitial, unitId, info));
        ListenerCalls.Deferred(() => listener, l => l.onInterstitialAdClick(unitId, info));
    }
}

/// <summary>Turns banner callbacks into analytics events and calls on the game's listener.</summary>
public sealed class BaseBannerListener
{
    /// <summary>
    /// Read at the moment of the event, since banner calls are not queued.
    /// </summary>
    private OrvexBannerAdListener? listener;

    public void SetListener(OrvexBannerAdListener? l) => listener = l;
    public OrvexBannerAdListener? GetListener() => listener;

    public void onAdLoad(string unitId)
    {
        OrvexBase.Log("[BaseBannerListener]banner ad load!");
        Orvex.Log(OrvexEvent.BuildAdLoad(OrvexAdType.banner, unitId));
    }

    public void onAdLoadFail(string unitId, string code, string message)
    {
        OrvexBase.Log("[BaseBannerListener]banner ad load!" + code + " " + message);
        Orvex.Log(OrvexEvent.BuildAdLoadFail(OrvexAdType.banner, unitId, code, message));
    }

    /// <summary>
    /// Calls the listener inside the SDK's own call, without the frame's wait, so it runs on
    /// whatever thread raised the event and an exception in it goes back to the caller.
    /// </summary>
    public void onAdImpress(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseBannerListener]banner ad impress!");
        Orvex.Log(OrvexEvent.BuildAdShow(OrvexAdType.banner, unitId, info));
        listener?.onAdImpress(unitId, info);
    }

    public void onAdClick(string unitId, CallbackInfo? info)
    {
        OrvexBase.Log("[BaseBannerListener]banner ad click!");
        Orvex.Log(OrvexEvent.BuildAdClick(OrvexAdType.banner, unitId, info));
        listener?.onAdClick(unitId, info);
    }
}
