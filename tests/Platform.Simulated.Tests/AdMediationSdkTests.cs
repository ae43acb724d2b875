/*
 * Tests the simulated advert SDK and the reading of its options. Fixture puts the SDK into a
 * headless world, logs its callbacks as text in order, and initialises it, so a test starts with
 * "init" already logged. Tests then load, step simulated time past the configured delay, show, and
 * step again before reading the log or the active session. The option tests need no world: they
 * pass arguments and a temporary settings file to Read and compare the resulting values.
 */
using Engine;
using Platform.Simulated.AdMediation;
using Platform.Simulated.Attribution;

namespace Platform.Simulated.Tests;

public class AdMediationSdkTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly AdMediationSdk Sdk;
        /// <summary>
        /// Callbacks in arrival order, each with its unit id and any code or reward, so one
        /// comparison checks both content and order.
        /// </summary>
        public readonly List<string> Events = new();

        public Fixture(AdMediationOptions options)
        {
            Sdk = new AdMediationSdk(options);
            // The SDK moves forward only as the world steps, so it has to be added before time is
            // stepped.
            Host.World.AddSystem(Sdk);
            Sdk.RewardedLoaded += u => Events.Add("loaded:" + u);
            Sdk.RewardedLoadFailed += (u, c) => Events.Add($"loadfail:{u}:{c}");
            Sdk.RewardedDisplayed += u => Events.Add("displayed:" + u);
            Sdk.RewardedDisplayFailed += (u, c) => Events.Add($"displayfail:{u}:{c}");
            Sdk.RewardedReceivedReward += (u, l, a) => Events.Add($"reward:{u}:{l}:{a}");
            Sdk.RewardedHidden += u => Events.Add("hidden:" + u);
            Sdk.RewardedClicked += u => Events.Add("clicked:" + u);
            Sdk.InterstitialLoaded += u => Events.Add("iloaded:" + u);
            Sdk.InterstitialHidden += u => Events.Add("ihidden:" + u);
            // Subscribed before InitializeSdk, so the log holds the initialisation as its first
            // entry.
            Sdk.Initialized += () => Events.Add("init");
            Sdk.SetSdkKey("key");
            Sdk.InitializeSdk();
            // The extra 0.05 s carries the clock past the delay, whatever delay the test
            // configured.
            Host.StepSeconds(options.InitDelaySeconds + 0.05f);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Without_a_key_the_sdk_never_initialises()
    {
        // Everything is done as in the fixture except setting the key; even after 5 s neither the
        // event nor the flag may appear.
        using var host = new HeadlessHost();
        var sdk = new AdMediationSdk();
        host.World.AddSystem(sdk);
        bool init = false;
        sdk.Initialized += () => init = true;
        sdk.InitializeSdk();
        host.StepSeconds(5);
        Assert.False(init || sdk.IsInitialized);
    }

    [Fact]
    public void A_load_reports_after_its_delay_and_never_inside_the_call()
    {
        using var f = new Fixture(new AdMediationOptions { LoadDelaySeconds = 1f, Seed = 1 });
        Assert.Equal(new[] { "init" }, f.Events);
        f.Sdk.LoadRewardedAd("u1");
        // Straight after the call the unit is only Loading. With a delay of 1 s it is still not
        // ready at 0.9 s and is ready at 1.1 s.
        Assert.Equal(AdUnitState.Loading, f.Sdk.GetUnitState("u1"));
        f.Host.StepSeconds(0.9f);
        Assert.False(f.Sdk.IsRewardedAdReady("u1"));
        f.Host.StepSeconds(0.2f);
        Assert.True(f.Sdk.IsRewardedAdReady("u1"));
        Assert.Equal(new[] { "init", "loaded:u1" }, f.Events);
        var info = f.Sdk.GetAdInfo("u1")!;
        Assert.Equal(("u1", "SimulatedNetwork", ""), (info.AdUnitId, info.NetworkName, info.Placement));
    }

    /// <summary>
    /// A fill rate of 0 refuses the load with code 204. A forced failure wins even over a fill rate
    /// of 1, and with neither in the way the advert loads.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, "loadfail:u1:204")]
    [InlineData(1f, 1, "loadfail:u1:204")]
    [InlineData(1f, 0, "loaded:u1")]
    public void Fill_rate_and_forced_failures_decide_the_load(float fill, int failFirst, string expected)
    {
        using var f = new Fixture(new AdMediationOptions { LoadDelaySeconds = 0.1f, FillRate = fill, FailFirstLoads = failFirst, Seed = 2 });
        f.Sdk.LoadRewardedAd("u1");
        f.Host.StepSeconds(0.3f);
        Assert.Equal(expected, f.Events.Last());
    }

    [Fact]
    public void A_rewarded_advert_pays_only_at_its_end_and_can_be_closed_early()
    {
        using var f = new Fixture(new AdMediationOptions { LoadDelaySeconds = 0.1f, RewardedSeconds = 10, Seed = 1 });
        f.Sdk.LoadRewardedAd("u1");
        f.Host.StepSeconds(0.3f);
        f.Sdk.ShowRewardedAd("u1");
        f.Host.Step();
        var s = f.Sdk.ActiveSession!;
        // Closing is allowed from the first frame; leaving early simply means no reward has been
        // paid yet.
        Assert.True(s.CanClose);
        f.Host.StepSeconds(9.5f);
        Assert.DoesNotContain(f.Events, e => e.StartsWith("reward:"));
        // About 9.5 of the 10 seconds have run, so roughly half a second remains; the next 0.6 s
        // crosses the end and pays.
        Assert.InRange(s.Remaining, 0.01f, 1f);
        f.Host.StepSeconds(0.6f);
        Assert.Contains("reward:u1:reward:1", f.Events);
        Assert.True(s.Close());
        f.Host.Step();
        // Skip(2) drops "init" and "loaded:u1", leaving the show itself: displayed, then rewarded,
        // then hidden.
        Assert.Equal(new[] { "displayed:u1", "reward:u1:reward:1", "hidden:u1" }, f.Events.Skip(2));
        Assert.Null(f.Sdk.ActiveSession);
        Assert.False(f.Sdk.IsRewardedAdReady("u1")); // an advert plays once
    }

    [Fact]
    public void Showing_what_is_not_ready_fails_with_the_not_ready_code()
    {
        using var f = new Fixture(new AdMediationOptions { NotReadyCode = -24 });
        // This unit was never loaded, so the show must fail with the code taken from the options
        // and open no session.
        f.Sdk.ShowRewardedAd("nothing");
        f.Host.Step();
        Assert.Equal("displayfail:nothing:-24", f.Events.Last());
        Assert.Null(f.Sdk.ActiveSession);
    }

    [Fact]
    public void An_interstitial_refuses_to_close_before_its_skip_time()
    {
        using var f = new Fixture(new AdMediationOptions { LoadDelaySeconds = 0.1f, InterstitialSkipSeconds = 3, Seed = 1 });
        f.Sdk.LoadInterstitial("i1");
        f.Host.StepSeconds(0.3f);
        f.Sdk.ShowInterstitial("i1");
        f.Host.StepSeconds(2.5f);
        // Close answers whether it was accepted: refused at 2.5 s of the 3 s skip time, accepted
        // at 3.1 s.
        Assert.False(f.Sdk.ActiveSession!.Close());
        f.Host.StepSeconds(0.6f);
        Assert.True(f.Sdk.ActiveSession!.Close());
        f.Host.Step();
        Assert.Equal("ihidden:i1", f.Events.Last());
    }

    [Fact]
    public void A_shown_banner_refreshes_and_the_debugger_lists_every_unit()
    {
        using var f = new Fixture(new AdMediationOptions { LoadDelaySeconds = 0.1f, BannerRefreshSeconds = 5, Seed = 1 });
        int loads = 0;
        f.Sdk.BannerLoaded += _ => loads++;
        f.Sdk.CreateBanner("b1", BannerPosition.BottomCenter);
        f.Sdk.LoadRewardedAd("u1");
        f.Host.StepSeconds(0.3f);
        f.Sdk.ShowBanner("b1");
        f.Host.StepSeconds(10.5f);
        // One load follows CreateBanner, and two refreshes fall within the 10.5 s at an interval
        // of 5 s. The creative number advances with each load, so it is also 3.
        Assert.Equal(3, loads);
        Assert.Equal(3, f.Sdk.GetBanner("b1")!.Creative);
        // Sorted by unit id so the check does not depend on the listing's own order; states[1] is
        // therefore u1.
        var states = f.Sdk.GetUnitStatuses().OrderBy(s => s.UnitId).ToList();
        Assert.Equal(new[] { ("b1", AdFormat.Banner), ("u1", AdFormat.Rewarded) }, states.Select(s => (s.UnitId, s.Format)));
        Assert.Equal(AdUnitState.Ready, states[1].State);
    }
}

public class SdkOptionsTests
{
    [Fact]
    public void Command_line_and_settings_file_fill_the_ad_options()
    {
        string file = Path.Combine(Path.GetTempPath(), "sdk-opts-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{\"ads-fill-rate\":0.25,\"ads-load-delay\":4,\"ads-seed\":9,\"other\":1}");
        try
        {
            // Arguments win over the file: the load delay is 2.5, not 4, while the fill rate and
            // seed still come from the file. Both "--name value" and "--name=value" are accepted,
            // and unknown names in either source are passed over.
            var o = AdMediationOptions.Read(new[] { "--ads-load-delay", "2.5", "--ads-display-fail-rate=1", "--ads-fail-first-loads", "3", "--unrelated", "x" }, file);
            Assert.Equal((0.25f, 2.5f, 1f, 3, 9), (o.FillRate, o.LoadDelaySeconds, o.DisplayFailRate, o.FailFirstLoads, o.Seed));
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Covers a rate above 1, text that is no number, a negative delay, NaN and a negative count.
    /// Each must be dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData("--ads-fill-rate", "1.5")]
    [InlineData("--ads-fill-rate", "abc")]
    [InlineData("--ads-load-delay", "-1")]
    [InlineData("--ads-load-delay", "NaN")]
    [InlineData("--ads-fail-first-loads", "-2")]
    public void Unusable_values_keep_the_default(string name, string value)
    {
        var o = AdMediationOptions.Read(new[] { name, value });
        // Compared with a fresh options object rather than literals, so changing a default does
        // not break the test.
        var d = new AdMediationOptions();
        Assert.Equal((d.FillRate, d.LoadDelaySeconds, d.FailFirstLoads), (o.FillRate, o.LoadDelaySeconds, o.FailFirstLoads));
    }

    [Fact]
    public void A_damaged_settings_file_keeps_every_default()
    {
        string file = Path.Combine(Path.GetTempPath(), "sdk-opts-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ not json");
        try
        {
            // Malformed JSON must not throw: the reader falls back to Organic and the default
            // delay.
            var o = AttributionOptions.Read(Array.Empty<string>(), file);
            Assert.Equal((AttributionOutcome.Organic, AttributionOptions.DefaultDelaySeconds), (o.Outcome, o.DelaySeconds));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Attribution_options_read_the_outcome_and_an_empty_campaign_leaves_it_out()
    {
        // An argument with nothing after its equals sign sets the campaign to null rather than to
        // an empty text.
        var o = AttributionOptions.Read(new[] { "--attr-outcome", "non-organic", "--attr-campaign=", "--attr-delay", "0.5", "--attr-media-source", "net" });
        Assert.Equal((AttributionOutcome.NonOrganic, null, 0.5f, "net"), (o.Outcome, o.Campaign, o.DelaySeconds, o.MediaSource));
    }
}
