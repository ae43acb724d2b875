/*
 * Runs MaxAdapter against the simulated mediation SDK and checks how adverts load, retry, show and
 * close. Most tests go through StartAdapter, then show an advert, step the world, act as the
 * player through Mediation.ActiveSession and compare the listener calls and queued events. Calls
 * to the game arrive some frames after the SDK callback, so tests step a few frames before reading
 * them. The adapter is a process-wide instance, so the AdsTestWorld must be created before it is
 * fetched.
 */
using Engine;
using Platform.Simulated.AdMediation;
using MoneyTree.Ads;

namespace Game.Tests.Ads;

/// <summary>Records every call the game would receive, with the frame it came in.</summary>
public sealed class RecordingListener : OrvexRewardedVideoListener, OrvexInterstitialAdListener, OrvexBannerAdListener
{
    public readonly List<(string Call, int Frame)> Calls = new();
    /// <summary>
    /// Null until a close is reported, so "not closed" can be told from "closed without reward".
    /// </summary>
    public bool? LastIsReward;

    private void Add(string call) => Calls.Add((call, Time.FrameCount));
    /// <summary>
    /// Evaluated each time it is enumerated, so it reflects the calls recorded up to then.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.Call);

    /// <summary>
    /// With no callback info the part after the last colon is just empty, so the call is still
    /// recorded.
    /// </summary>
    public void onRewardedVideoAdPlayStart(string unitId, CallbackInfo? callbackInfo) => Add("start:" + unitId + ":" + callbackInfo?.GetNetworkFirmId());
    public void onRewardedVideoAdPlayFail(string unitId, string code, string message) => Add($"fail:{unitId}:{code}:{message}");
    public void onRewardedVideoAdPlayClosed(string unitId, bool isReward, CallbackInfo? callbackInfo) { LastIsReward = isReward; Add("closed:" + unitId + ":" + isReward); }
    public void onRewardedVideoAdPlayClicked(string unitId, CallbackInfo? callbackInfo) => Add("clicked:" + unitId);
    /// <summary>
    /// The leading i here, and b for banners, keeps these entries apart from the rewarded ones in
    /// the shared list.
    /// </summary>
    public void onInterstitialAdShow(string unitId, CallbackInfo? callbackInfo) => Add("ishow:" + unitId);
    public void onInterstitialAdClose(string unitId, CallbackInfo? callbackInfo) => Add("iclose:" + unitId);
    public void onInterstitialAdClick(string unitId, CallbackInfo? callbackInfo) => Add("iclick:" + unitId);
    public void onAdImpress(string unitId, CallbackInfo? callbackInfo) => Add("bimpress:" + unitId);
    public void onAdClick(string unitId, CallbackInfo? callbackInfo) => Add("bclick:" + unitId);
}

public class MaxAdapterTests
{
    /// <summary>
    /// Start and first load take 0.1 + 0.5 = 0.6 seconds, which fits in the one second StartAdapter
    /// steps. A displayFail of 1 makes each display fail.
    /// </summary>
    private static AdMediationOptions Fast(int failFirst = 0, float displayFail = 0) => new()
    {
        Seed = 3, InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.5f, FailFirstLoads = failFirst, DisplayFailRate = displayFail,
        RewardedSeconds = 15, InterstitialSkipSeconds = 5, InterstitialSeconds = 8,
    };

    /// <summary>
    /// The defaults switch all three kinds on. Passing an empty id leaves that kind off, and an
    /// empty key keeps the SDK from starting.
    /// </summary>
    private static OrvexConfig Config(string reward = "reward-unit", string inter = "inter-unit", string banner = "banner-unit", string key = "sdk-key") =>
        new() { toponKey = key, rewardPlacementId = reward, interstitialPlacementId = inter, bannePlacementId = banner };

    private static MaxAdapter StartAdapter(AdsTestWorld w, OrvexConfig config, RecordingListener? listener = null)
    {
        var adapter = (MaxAdapter)OrvexAd.instance;
        // Listeners are set before Init, so callbacks from the first loads already have somewhere
        // to go.
        if (listener != null)
        {
            adapter.SetOrvexRewardedVideoListener(listener);
            adapter.SetOrvexInterstitialAdListener(listener);
            adapter.SetOrvexBannerAdListener(listener);
        }
        adapter.Init(config);
        w.Host.StepSeconds(1f);
        return adapter;
    }

    /// <summary>
    /// Decodes the JSON text in the event's "value" field. Values come back as strings, so an error
    /// code is compared as "204".
    /// </summary>
    private static Dictionary<string, string> Params(OrvexLogItem item) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<Dictionary<string, string>>(item.data["value"])!;

    [Theory]
    [InlineData("abc", false)]
    [InlineData("abcd", true)]
    [InlineData("", false)]
    public void A_placement_id_needs_four_characters(string id, bool on)
    {
        using var w = new AdsTestWorld(Fast());
        // Repeats one letter to the length of the tested id, so the three kinds get different ids
        // of equal length: "abc" goes with "iii" and "bbb".
        string inter = new('i', id.Length), banner = new('b', id.Length);
        var adapter = StartAdapter(w, Config(reward: id, inter: inter, banner: banner));
        // Makes three seconds in all against a load time of 0.6, so a kind that is still off was
        // refused and is not merely slow.
        w.Host.StepSeconds(2f);
        Assert.Equal(on, adapter.rewardCon.hasInit);
        Assert.Equal(on, adapter.interCon.hasInit);
        Assert.Equal(on, adapter.bannerCon.hasInit);
        Assert.Equal(on, adapter.HasReward());
        Assert.Equal(on, adapter.HasInterstitial());
        Assert.Equal(on, w.Mediation.GetBanner(banner) != null);
    }

    [Fact]
    public void Without_an_sdk_key_nothing_initialises_and_shows_are_silent()
    {
        using var w = new AdsTestWorld(Fast());
        OrvexBase.debug = true;
        var listener = new RecordingListener();
        var adapter = StartAdapter(w, Config(key: ""), listener);
        Assert.True(w.Logged("fx:skip init max"));
        // Showing with no SDK running must return quietly, with no exception and no failure call
        // to the listener.
        adapter.ShowReward("entry");
        adapter.ShowInterstitial("entry");
        adapter.ShowOrReShowBanner(BannerPos.BOTTOM);
        w.Host.StepSeconds(2f);
        Assert.False(w.Mediation.IsInitialized);
        Assert.Empty(listener.Calls);
        // The banner entry is expected to read SUCCESS although the SDK never started, so unlike
        // the other two it says nothing about a load.
        Assert.Equal(new Dictionary<string, string> { ["reward"] = "FAILED", ["inter"] = "FAILED", ["banner"] = "SUCCESS" }, adapter.GetLoadingStatusSummary());
        Assert.Equal(("max", "v3-max-v20210524"), (adapter.GetMediationType(), adapter.GetMediationVersion()));
    }

    [Fact]
    public void Loads_report_ad_load_and_the_summary_turns_to_success()
    {
        using var w = new AdsTestWorld(Fast());
        var adapter = StartAdapter(w, Config());
        var loads = w.QueuedEvents("ad_load").Select(Params).ToList();
        // Sorted by a fixed rank, because the order in which the loads finish is not part of the
        // rule. Exactly one event per kind is.
        Assert.Equal(new[] { "reward", "interstitial", "banner" }, loads.Select(p => p["adtype"]).OrderBy(t => t == "reward" ? 0 : t == "interstitial" ? 1 : 2));
        Assert.All(loads, p => Assert.Equal("max", p["mediationType"]));
        Assert.Equal(new Dictionary<string, string> { ["reward"] = "SUCCESS", ["inter"] = "SUCCESS", ["banner"] = "SUCCESS" }, adapter.GetLoadingStatusSummary());
    }

    [Fact]
    public void Failed_loads_back_off_2_4_8_16_32_64_64_and_a_success_resets_it()
    {
        // With start and load delays at zero, the time between two loads is the retry wait alone.
        // Seven failures give seven waits, and the eighth load succeeds.
        using var w = new AdsTestWorld(new AdMediationOptions { Seed = 1, InitDelaySeconds = 0, LoadDelaySeconds = 0, FailFirstLoads = 7 });
        var adapter = (MaxAdapter)OrvexAd.instance;
        // Only the rewarded unit is switched on, because SingleOrDefault in Watch throws if there
        // is more than one unit.
        adapter.Init(Config(inter: "", banner: ""));
        var loadTimes = new List<double>();
        int seen = 0;
        void Watch()
        {
            int loads = w.Mediation.GetUnitStatuses().SingleOrDefault()?.Loads ?? 0;
            // Adds one time for each load since the last look, so two loads within one step would
            // both be recorded.
            for (; seen < loads; seen++) loadTimes.Add(World.Current.Clock.GameTime);
        }
        // The waits add up to 190 seconds. The cap of 60 * 240 steps covers 240 seconds at 60
        // steps a second, so a retry that never succeeds ends the loop.
        for (int i = 0; i < 60 * 240 && !adapter.HasReward(); i++) { w.Host.Step(); Watch(); }
        Assert.True(adapter.HasReward());
        // Pairs each load time with the next one, so eight times give seven gaps.
        var gaps = loadTimes.Zip(loadTimes.Skip(1), (a, b) => b - a).ToList();
        // Floor removes the few frames a retry may run late, and the check after it keeps that
        // lateness under 0.1 seconds.
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, gaps.Select(g => Math.Floor(g)));
        Assert.All(gaps, g => Assert.True(g - Math.Floor(g) < 0.1, $"gap {g} is more than a few frames late"));
        Assert.Equal(0, adapter.rewardCon.retryAttempt);
        var fail = Params(w.QueuedEvents("ad_load_fail")[0]);
        Assert.Equal(("204", ""), (fail["code"], fail["message"]));

        // After a success the next failure waits 2 seconds again.
        w.Mediation.FailuresLeft = 1;
        adapter.ShowReward("x");
        w.Host.StepSeconds(0.2f);
        // Closing the advert starts the next load, which is the one made to fail. The wait is then
        // 2 seconds and not the 64 reached before, so the success did reset the count.
        w.Mediation.ActiveSession!.Close();
        w.Host.StepSeconds(0.5f);
        Assert.Equal((1, 2f), (adapter.rewardCon.retryAttempt, adapter.rewardCon.lastRetryDelay));
    }

    [Theory]
    [InlineData(16f, true)]
    [InlineData(5f, false)]
    public void A_rewarded_advert_reports_the_reward_only_when_watched_to_the_end(float watched, bool rewarded)
    {
        using var w = new AdsTestWorld(Fast());
        var listener = new RecordingListener();
        var adapter = StartAdapter(w, Config(), listener);
        adapter.ShowReward("entry");
        // The advert runs for 15 seconds, so 16 earns the reward and 5 does not. Close is accepted
        // in both cases; only the reward flag differs.
        w.Host.StepSeconds(watched);
        Assert.True(w.Mediation.ActiveSession!.Close());
        w.Host.StepFrames(4);
        Assert.Equal(new[] { "start:reward-unit:SimulatedNetwork", $"closed:reward-unit:{rewarded}" }, listener.Names);
        Assert.Equal(rewarded, listener.LastIsReward);
        var show = Params(Assert.Single(w.QueuedEvents("ad_show")));
        Assert.Equal(new[] { "network_firm_id", "adsource_id", "network_placement_id", "mediationType", "unitId", "adtype" }, show.Keys);
        Assert.Equal(("SimulatedNetwork", "reward-unit", "", "reward"), (show["network_firm_id"], show["adsource_id"], show["network_placement_id"], show["adtype"]));
        w.Host.StepSeconds(1f);
        Assert.True(adapter.HasReward()); // reloaded after the close
    }

    [Fact]
    public void Game_calls_arrive_frames_after_the_sdk_callback_to_the_listener_of_that_moment()
    {
        using var w = new AdsTestWorld(Fast());
        var first = new RecordingListener();
        var second = new RecordingListener();
        var adapter = StartAdapter(w, Config(), first);
        // The listener is swapped inside the SDK callback. The start call must go to the second
        // one, which shows that the listener is looked up at delivery and not when the SDK
        // reports.
        int callbackFrame = -1;
        // Runs after the controller's own handler: the window between the SDK callback and the game call.
        w.Mediation.RewardedDisplayed += _ => { callbackFrame = Time.FrameCount; adapter.SetOrvexRewardedVideoListener(second); };
        // Clearing the listener here means the click finds nobody when it is delivered, so second
        // keeps only its start call.
        w.Mediation.RewardedClicked += _ => adapter.SetOrvexRewardedVideoListener(null);
        adapter.ShowReward("entry");
        w.Host.StepFrames(5);
        Assert.Empty(first.Calls);
        var (call, frame) = Assert.Single(second.Calls);
        Assert.StartsWith("start:", call);
        // Equality is not enough: the game call has to come at least one frame after the SDK
        // callback.
        Assert.True(frame >= callbackFrame + 1);

        w.Mediation.ActiveSession!.Click();
        w.Host.StepFrames(5);
        Assert.Single(second.Calls);
        Assert.Single(w.QueuedEvents("ad_click")); // the event is logged even with nobody listening
    }

    [Fact]
    public void A_failed_display_is_reported_with_its_code_and_loads_again_at_once()
    {
        using var w = new AdsTestWorld(Fast(displayFail: 1));
        var listener = new RecordingListener();
        var adapter = StartAdapter(w, Config(), listener);
        // Taken before the show, so the one extra load counted below can only come from the failed
        // display.
        int loadsBefore = w.Mediation.GetUnitStatuses().Single(u => u.UnitId == "reward-unit").Loads;
        adapter.ShowReward("entry");
        // Five frames are far less than the 2 second wait after a failed load, so the new load
        // seen below was started without any back-off.
        w.Host.StepFrames(5);
        Assert.Equal(new[] { "fail:reward-unit:-23:" }, listener.Names);
        Assert.Equal(loadsBefore + 1, w.Mediation.GetUnitStatuses().Single(u => u.UnitId == "reward-unit").Loads);
        Assert.Empty(w.QueuedEvents("ad_show"));
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_skip_time()
    {
        using var w = new AdsTestWorld(Fast());
        var listener = new RecordingListener();
        var adapter = StartAdapter(w, Config(), listener);
        adapter.ShowInterstitial("entry");
        w.Host.StepSeconds(2f);
        // At 2 seconds the 5 second skip time has not passed, so Close returns false and the
        // advert stays open. A further 3.1 seconds makes 5.1, which is past the skip time but
        // before the full 8.
        Assert.False(w.Mediation.ActiveSession!.Close());
        w.Host.StepSeconds(3.1f);
        Assert.True(w.Mediation.ActiveSession!.Close());
        w.Host.StepFrames(4);
        Assert.Equal(new[] { "ishow:inter-unit", "iclose:inter-unit" }, listener.Names);
        Assert.Equal("interstitial", Params(Assert.Single(w.QueuedEvents("ad_show")))["adtype"]);
    }

    [Fact]
    public void The_banner_always_sits_at_the_bottom_and_comes_back_after_remove()
    {
        using var w = new AdsTestWorld(Fast());
        var adapter = StartAdapter(w, Config());
        // TOP is requested on purpose: the adapter ignores the position it is given and places the
        // banner at the bottom centre.
        adapter.ShowOrReShowBanner(BannerPos.TOP);
        var banner = w.Mediation.GetBanner("banner-unit")!;
        Assert.Equal((BannerPosition.BottomCenter, true, Color.White), (banner.Position, banner.Visible, banner.Background));
        adapter.RemoveBanner();
        Assert.False(banner.Visible);
        adapter.ShowOrReShowBanner(BannerPos.BOTTOM);
        // Removing only hides the banner. The same object is shown again, so a reference taken
        // before the removal stays valid.
        Assert.Same(banner, w.Mediation.GetBanner("banner-unit"));
        Assert.True(banner.Visible);
    }
}
