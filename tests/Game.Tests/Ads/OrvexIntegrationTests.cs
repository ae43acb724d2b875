using Platform.Simulated.AdMediation;
using Platform.Simulated.Attribution;
using MoneyTree.Ads;

namespace Game.Tests.Ads;

public class OrvexIntegrationTests
{
    [Fact]
    public async Task The_started_service_delivers_its_events_with_the_device_fields_to_the_local_store()
    {
        await using var store = LocalStore.Start();
        using var w = new AdsTestWorld(
            new AdMediationOptions { Seed = 5, InitDelaySeconds = 0.2f, LoadDelaySeconds = 0.5f, RewardedSeconds = 15 },
            new AttributionOptions { Outcome = AttributionOutcome.Organic, DelaySeconds = 1 },
            AdsTestWorld.Config(),
            store.Settings);
        var orvex = w.StartOrvex();
        AttributionInfo? heard = null;
        Orvex.SetAttributionInfoListener(i => heard = i);

        var player = new RecordingListener();
        OrvexAd.instance.SetOrvexRewardedVideoListener(player);
        Assert.True(w.Host.StepUntil(() => OrvexAd.instance.HasReward(), 180));
        OrvexAd.instance.ShowReward("offline_double");
        // The simulated rewarded ad lasts 15 seconds; half a second more lets it finish, so
        // closing it reports True for the reward.
        w.Host.StepSeconds(15.5f);
        Assert.True(w.Host.Tap("AdClose"));
        // Leaves time for the reload after the close and for the upload wait.
        w.Host.StepSeconds(12f);
        Assert.Equal("closed:reward-unit:True", player.Names.Last());
        Assert.Equal("Organic", heard?.network);

        string[] wanted = { "game_start", "attr_on", "heartbeat", "ad_load", "ad_show" };
        // Two heartbeats and the reload after the close have been sent by now; wait until they are stored.
        Assert.True(w.Host.StepUntilReal(() => w.Queued.Count == 0 && wanted.All(e => store.Services.LogEvents.ForEvent(e).Count > 0)
            && store.Services.LogEvents.ForEvent("heartbeat").Count >= 2
            && store.Services.LogEvents.ForEvent("ad_load").Count(e => e.Parameters["adtype"] == "reward") >= 2, TimeSpan.FromSeconds(15)));

        var info = orvex.staticInfo;
        var all = store.Services.LogEvents.GetAll();
        Assert.All(all, e =>
        {
            Assert.Equal("moneytree", e.Fields["gameName"]);
            Assert.Equal(info.deviceid, e.Fields["deviceId"]);
            Assert.Equal(info.pn, e.Fields["package"]);
            Assert.Equal(info.appVersion, e.Fields["appVersion"]);
            Assert.Equal("android", e.Fields["platform"]);
            Assert.Equal(info.idfa, e.Fields["idfa"]);
            Assert.Equal(info.android_id, e.Fields["androidId"]);
            Assert.Equal(w.Attribution.GetDeviceId(), e.Fields["attrid"]);
            Assert.Equal(info.sessionId, e.Fields["sessionId"]);
            // These two are empty in the device description, and empty fields are left out of the
            // upload rather than sent as blank text.
            Assert.False(e.Fields.ContainsKey("uid") || e.Fields.ContainsKey("idfv"));
        });
        // The indexes must be exactly 0 to count minus 1, which shows that no event was lost or
        // stored twice. They are sorted as numbers, since as text "10" would come before "2".
        Assert.Equal(Enumerable.Range(0, all.Count).Select(i => i.ToString()), all.Select(e => e.Fields["logIndex"]).OrderBy(int.Parse));

        var start = store.Services.LogEvents.ForEvent("game_start").Single().Parameters;
        Assert.Equal(new[] { "model", "version", "debug", "attr_name", "attr_version", "ad_mediation_type", "ad_mediation_version", "channel", "adtag" }, start.Keys);
        Assert.Equal(("v0.3.2", "False", "max", "desktop", ""), (start["version"], start["debug"], start["ad_mediation_type"], start["channel"], start["adtag"]));

        var attr = store.Services.LogEvents.ForEvent("attr_on").Single().Parameters;
        Assert.Equal(("appsflyer", "Organic", ""), (attr["attr_name"], attr["network"], attr["campaign"]));

        // Batches may overtake each other on the way, so the log index gives the order.
        var beats = store.Services.LogEvents.ForEvent("heartbeat").OrderBy(e => int.Parse(e.Fields["logIndex"]))
            .Select(e => int.Parse(e.Parameters["passTime"])).ToList();
        // The first wait between heartbeats is 10 seconds, and both times are whole seconds of the
        // same clock.
        Assert.True(beats.Count >= 2 && beats[1] - beats[0] == 10, string.Join(",", beats));

        var rewardLoads = store.Services.LogEvents.ForEvent("ad_load").Where(e => e.Parameters["adtype"] == "reward").ToList();
        Assert.True(rewardLoads.Count >= 2); // the first fill and the reload after the close
        var show = store.Services.LogEvents.ForEvent("ad_show").Single().Parameters;
        Assert.Equal(("reward", "reward-unit", "SimulatedNetwork"), (show["adtype"], show["unitId"], show["network_firm_id"]));
    }

    [Fact]
    public void Without_configuration_the_service_stays_silent()
    {
        // Valid JSON, but an array and not an object, so parsing yields no configuration.
        using var w = new AdsTestWorld(configJson: "[1]");
        // The template must be registered before it can be instantiated by its path.
        Orvex.RegisterTemplate(w.Host.World.Resources);
        var orvex = Engine.Resources.Instantiate(Orvex.TemplatePath)!.GetComponent<Orvex>()!;
        // 20 seconds would be ample for a start event and a second heartbeat if the service had
        // started.
        w.Host.StepSeconds(20f);
        Assert.False(orvex.hasInit);
        Assert.Null(Orvex.config);
        Assert.Empty(w.Queued);
        Assert.False(w.Mediation.IsInitialized);
    }

    [Fact]
    public void A_second_facade_object_destroys_itself()
    {
        using var w = new AdsTestWorld(configJson: AdsTestWorld.Config());
        var first = w.StartOrvex();
        var second = Engine.Resources.Instantiate(Orvex.TemplatePath)!;
        // The duplicate gets two frames to remove itself before the check. The single game_start
        // shows that it did not start the service again.
        w.Host.StepFrames(2);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Orvex.instance);
        Assert.Single(w.QueuedEvents("game_start"));
    }

    [Fact]
    public void The_chn_flag_sends_to_the_second_endpoint()
    {
        // The extra text is spliced into the JSON object, hence its leading comma. The two hosts
        // differ only in port, so the resulting URL tells which one was chosen.
        using var w = new AdsTestWorld(configJson: AdsTestWorld.Config(extra: ",\"chn\":true"),
            settings: new OrvexSettings { LogStoreHost = "http://127.0.0.1:1", ChnLogStoreHost = "http://127.0.0.1:2" });
        w.StartOrvex();
        Assert.Equal("http://127.0.0.1:2/logstores/sdklog/track", OrvexAnalytics.instance.postUrl);
    }
}
