/*
 * Tests the advert overlay drawn by the engine on top of the simulated advert SDK. Ready builds a
 * headless world with both, subscribes to the callbacks, initialises the SDK and loads one
 * rewarded advert and one interstitial, so tests can show either at once. They then step simulated
 * time, find the overlay's objects by name, tap them or press back, and compare labels, callbacks
 * and the active session. The timings in the tests rest on the shared Options, unless a test
 * brings its own. Every test that calls Ready owns the returned host and disposes it.
 */
using Engine;
using Platform.Simulated.AdMediation;

namespace Platform.Simulated.Tests;

public class EngineAdOverlayTests
{
    /// <summary>
    /// Returns with "r1" and "i1" loaded. This relies on the options: the initial delay must fit in
    /// 0.2 s and the load delay in 0.3 s, as 0.1 s for both does.
    /// </summary>
    private static (HeadlessHost Host, AdMediationSdk Sdk, List<string> Events) Ready(AdMediationOptions options, AdCreative? creative = null)
    {
        var host = new HeadlessHost();
        var sdk = new AdMediationSdk(options, new EngineAdOverlay(creative ?? new AdCreative("Title", "Tag", Color.Green, Color.Black)));
        host.World.AddSystem(sdk);
        var events = new List<string>();
        // Unit ids are left out, so the prefixes "i" and "b" are what separates interstitial and
        // banner callbacks from rewarded ones.
        sdk.RewardedReceivedReward += (u, _, _) => events.Add("reward");
        sdk.RewardedHidden += u => events.Add("hidden");
        sdk.RewardedClicked += u => events.Add("clicked");
        sdk.InterstitialHidden += u => events.Add("ihidden");
        sdk.InterstitialClicked += u => events.Add("iclicked");
        sdk.BannerClicked += u => events.Add("bclicked");
        sdk.SetSdkKey("k");
        sdk.InitializeSdk();
        host.StepSeconds(0.2f);
        // Loads are requested only after the SDK has had time to initialise.
        sdk.LoadRewardedAd("r1");
        sdk.LoadInterstitial("i1");
        host.StepSeconds(0.3f);
        return (host, sdk, events);
    }

    /// <summary>
    /// Builds a new object on each use, so tests share no options. Countdown texts and waits below
    /// are worked out from the 6 s reward time and the 3 s skip time.
    /// </summary>
    private static AdMediationOptions Options => new() { InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.1f, RewardedSeconds = 6, InterstitialSkipSeconds = 3, Seed = 1 };

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void The_overlay_paints_its_pictures_on_workers_when_the_sdk_starts_so_the_first_advert_paints_none(string kind)
    {
        // heroThread starts as the main thread's id, so the later inequality fails both when the
        // picture is painted on the main thread and when it is never painted.
        int heroRuns = 0, mainThread = Environment.CurrentManagedThreadId, heroThread = mainThread;
        var creative = new AdCreative("Warm", "Tag", Color.Hex("#123457"), Color.Hex("#0A1B2D"))
        {
            Hero = () =>
            {
                // Interlocked because the painter is expected to run on a worker thread while the
                // test runs on the main one.
                Interlocked.Increment(ref heroRuns);
                heroThread = Environment.CurrentManagedThreadId;
                return new Painter(8, 8, "hero").ToSprite("hero");
            },
        };
        var (host, sdk, _) = Ready(Options, creative);
        using (host)
        {
            var store = host.World.Resources;
            // Workers take real time, not simulated time, so this waits on the pending count with
            // a limit of 20 s instead of stepping a fixed span.
            Assert.True(host.StepUntilReal(() => store.PendingWarmups == 0, TimeSpan.FromSeconds(20)));
            foreach (var (name, _) in AdOverlayArt.ForCreative(creative))
                Assert.True(store.IsSpritePainted(AdOverlayArt.ResourcePrefix + name), name);
            Assert.Equal(1, heroRuns);
            Assert.NotEqual(mainThread, heroThread);

            // Taken after the warm-up and before the show; an unchanged count three frames later
            // proves that showing the advert painted nothing.
            int painted = store.SpritePaintCount;
            if (kind == "interstitial") sdk.ShowInterstitial("i1");
            else sdk.ShowRewardedAd("r1");
            host.StepFrames(3);
            Assert.NotNull(sdk.ActiveSession);
            Assert.Equal(painted, store.SpritePaintCount);
            Assert.Equal(1, heroRuns);
        }
    }

    [Fact]
    public void Tapping_skip_closes_the_rewarded_advert_without_reward_and_the_body_is_a_click()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            sdk.ShowRewardedAd("r1");
            host.Step();
            Assert.NotNull(GameObject.Find("AdFullScreen"));
            host.StepSeconds(2f);
            // 2 of the 6 seconds have run, so 4 are left.
            Assert.Equal("Reward in 4 s", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.Value);
            Assert.Equal("Skip", GameObject.Find("AdCloseLabel")!.GetComponent<Text>()!.Value);
            Assert.True(host.Tap("AdTitle"));
            Assert.True(host.Tap("AdClose"));
            host.Step();
            // The title belongs to the advert's body, so its tap counts as a click and leaves the
            // advert open for the close tap. No reward appears, because the advert was left before
            // its end.
            Assert.Equal(new[] { "clicked", "hidden" }, events);
            Assert.Null(GameObject.Find("AdFullScreen"));
        }
    }

    [Fact]
    public void Watched_to_the_end_the_close_button_finishes_with_the_reward()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            sdk.ShowRewardedAd("r1");
            // 6.2 s passes the 6 s reward time. The advert then waits, with a full progress bar,
            // until the player closes it.
            host.StepSeconds(6.2f);
            Assert.Equal("Reward earned - close the advert", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.Value);
            Assert.Equal(1f, GameObject.Find("AdProgress")!.GetComponent<Image>()!.FillAmount);
            Assert.True(host.Tap("AdClose"));
            host.Step();
            // The reward is reported before the advert is hidden.
            Assert.Equal(new[] { "reward", "hidden" }, events);
        }
    }

    [Fact]
    public void The_interstitial_close_button_counts_down_and_ignores_early_taps()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            sdk.ShowInterstitial("i1");
            host.StepSeconds(1.1f);
            // 1.1 of the 3 seconds have run; the 1.9 left is shown rounded up as 2.
            Assert.Equal("2", GameObject.Find("AdCloseLabel")!.GetComponent<Text>()!.Value);
            // The tap's result is not checked: what counts is that no hidden callback follows. Two
            // more seconds bring the total to 3.1, and the same tap then closes.
            host.Tap("AdClose");
            host.Step();
            Assert.DoesNotContain("ihidden", events);
            host.StepSeconds(2f);
            host.Tap("AdClose");
            host.Step();
            Assert.Contains("ihidden", events);
        }
    }

    /// <summary>
    /// closeAfter is the wait before the cross appears. It is 0 for the rewarded advert, which can
    /// be closed from the start, so the countdown branch runs only for the interstitial.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Interstitial, 3f, "ihidden")]
    [InlineData(AdFormat.Rewarded, 0f, "hidden")]
    public void Escape_is_the_close_button_once_it_shows_and_never_reaches_the_game_below(AdFormat format, float closeAfter, string hidden)
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            int gameBacks = 0;
            host.World.Ui.BackPressed += () => gameBacks++;
            if (format == AdFormat.Rewarded) sdk.ShowRewardedAd("r1");
            else sdk.ShowInterstitial("i1");
            host.Step();
            // Reached through its parent because GameObject.Find does not return the cross while
            // it is hidden.
            var cross = GameObject.Find("AdClose")!.Children.Single(c => c.Name == "AdCloseCross");
            if (closeAfter > 0)
            {
                // The countdown is up: the key does nothing yet, to the advert or to the game.
                Assert.False(cross.ActiveInHierarchy);
                host.PressBack();
                Assert.DoesNotContain(hidden, events);
                Assert.NotNull(sdk.ActiveSession);
                host.StepSeconds(closeAfter);
            }
            Assert.True(cross.ActiveInHierarchy);
            host.PressBack();
            host.Step();
            Assert.Contains(hidden, events);
            Assert.Null(sdk.ActiveSession);
            // Leaving by the back key early must not pay a reward.
            Assert.DoesNotContain("reward", events);
            // Covers both presses so far, the one ignored during the countdown and the one that
            // closed the advert: the overlay consumes each of them.
            Assert.Equal(0, gameBacks);

            // With the advert gone the key is the game's again.
            host.PressBack();
            Assert.Equal(1, gameBacks);
        }
    }

    [Fact]
    public void Escape_closes_the_mediation_debugger()
    {
        var (host, sdk, _) = Ready(Options);
        using (host)
        {
            int gameBacks = 0;
            host.World.Ui.BackPressed += () => gameBacks++;
            sdk.ShowMediationDebugger();
            host.Step();
            Assert.NotNull(GameObject.Find("AdDebugger"));
            host.PressBack();
            // Checked without a step in between, so the debugger has to be gone as soon as the key
            // press has been handled.
            Assert.Null(GameObject.Find("AdDebugger"));
            Assert.Equal(0, gameBacks);
        }
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_and_the_debugger_lists_units()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            sdk.CreateBanner("b1", BannerPosition.BottomCenter);
            sdk.SetBannerBackgroundColor("b1", Color.White);
            host.StepSeconds(0.3f);
            sdk.ShowBanner("b1");
            host.Step();
            var strip = GameObject.Find("AdBanner")!.Transform.WorldRect;
            // The strip starts at the left edge and spans the full width of 1080. Its height is
            // only bounded, so the layout may change within that range.
            Assert.Equal((0f, 1080f), (strip.X, strip.Width));
            Assert.True(strip.Height > 0 && strip.Height < 300);
            Assert.True(host.Tap("AdBanner"));
            host.Step();
            Assert.Contains("bclicked", events);

            sdk.ShowMediationDebugger();
            host.Step();
            string listing = GameObject.Find("AdDebuggerText")!.GetComponent<Text>()!.Value;
            // Each unit is listed as id, format and state with two spaces between them. "r1" is
            // ready because Ready loaded it.
            Assert.Contains("r1  Rewarded  Ready", listing);
            Assert.Contains("b1  Banner  Ready", listing);
            Assert.True(host.Tap("AdDebuggerClose"));
            Assert.Null(GameObject.Find("AdDebugger"));
        }
    }

    [Fact]
    public void An_open_advert_takes_the_taps_meant_for_the_screen_below()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            var screen = new GameObject("Screen");
            screen.AddComponent<Canvas>();
            screen.AddComponent<GraphicRaycaster>();
            var buttonObj = new GameObject("Below", screen);
            buttonObj.Transform.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 300));
            buttonObj.AddComponent<Image>();
            int clicks = 0;
            buttonObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            host.Step();
            // The same point is tapped twice, with the advert open and after it has closed, so the
            // advert is the only difference between the two results.
            var centre = buttonObj.Transform.WorldRect.Center;

            sdk.ShowRewardedAd("r1");
            host.Step();
            host.TapAt(centre);
            host.Step();
            Assert.Equal(0, clicks);
            // The tap is not lost: it lands on the advert's body and counts as a click there.
            Assert.Equal(new[] { "clicked" }, events);

            host.Tap("AdClose");
            host.Step();
            host.TapAt(centre);
            // With the advert gone the button receives the tap, which shows it was working and
            // merely covered before.
            Assert.Equal(1, clicks);
        }
    }

    /// <summary>
    /// Throws if the object or its component is missing, so it also checks presence; for absence
    /// the tests use GameObject.Find with Assert.Null.
    /// </summary>
    private static T Get<T>(string name) where T : Component => GameObject.Find(name)!.GetComponent<T>()!;

    private static void Show(AdMediationSdk sdk, AdFormat format)
    {
        // Every format other than Rewarded shows the interstitial, so Show is meant for these two
        // formats only.
        if (format == AdFormat.Rewarded) sdk.ShowRewardedAd("r1");
        else sdk.ShowInterstitial("i1");
    }

    [Theory]
    [InlineData(AdFormat.Rewarded, "clicked")]
    [InlineData(AdFormat.Interstitial, "iclicked")]
    public void The_call_to_action_counts_a_click_and_leaves_the_advert_playing(AdFormat format, string callback)
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            Show(sdk, format);
            host.Step();
            var session = sdk.ActiveSession!;
            Assert.Equal("Install", Get<Text>("AdCallToActionLabel").Value);
            Assert.True(host.Tap("AdCallToAction"));
            Assert.True(host.Tap("AdCallToAction"));
            host.Step();
            // Each tap counts by itself, in the session and as a callback, and neither ends the
            // advert.
            Assert.Equal(2, session.Clicks);
            Assert.Equal(new[] { callback, callback }, events);
            Assert.True(session.IsOpen);
            Assert.NotNull(GameObject.Find("AdFullScreen"));
        }
    }

    [Fact]
    public void Tapping_the_skip_words_beside_the_round_button_skips_too()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            sdk.ShowRewardedAd("r1");
            host.StepSeconds(1f);
            var label = GameObject.Find("AdCloseLabel")!.Transform.WorldRect;
            var button = GameObject.Find("AdClose")!.Transform.WorldRect;
            // The label's right edge may overlap the button by no more than 1 unit. This makes the
            // next tap, at the label's centre, a test of the words and not of the button.
            Assert.True(label.XMax <= button.X + 1, "the words sit to the left of the button");
            host.TapAt(label.Center);
            host.Step();
            // Only "hidden" is expected; a "clicked" here would mean the words let the tap through
            // to the advert's body.
            Assert.Equal(new[] { "hidden" }, events);
        }
    }

    [Fact]
    public void The_interstitial_shows_a_shrinking_ring_until_the_cross_can_be_used()
    {
        var (host, sdk, _) = Ready(Options);
        using (host)
        {
            sdk.ShowInterstitial("i1");
            host.StepSeconds(1.5f);
            var ring = Get<Image>("AdCloseRing");
            Assert.True(ring.Enabled);
            // 1.5 of the 3 seconds have run, so the ring is about half full; the range leaves room
            // for frame steps.
            Assert.InRange(ring.FillAmount, 0.4f, 0.6f);
            // The cross exists but is inactive, and Find passes over inactive objects. At 3.5 s in
            // total it has replaced the ring, and the countdown text is empty.
            Assert.Null(GameObject.Find("AdCloseCross"));
            host.StepSeconds(2f);
            Assert.False(ring.Enabled);
            Assert.NotNull(GameObject.Find("AdCloseCross"));
            Assert.Equal("", Get<Text>("AdCloseLabel").Value);
        }
    }

    [Fact]
    public void The_creative_pictures_are_painted_once_and_shown_on_the_advert_and_the_banner()
    {
        int heroPaints = 0, iconPaints = 0;
        var hero = new Sprite(new Texture(8, 8, "hero"));
        var icon = new Sprite(new Texture(4, 4, "icon"));
        var creative = new AdCreative("Title", "Tag", Color.Green, Color.Black)
        {
            Hero = () => { heroPaints++; return hero; },
            Icon = () => { iconPaints++; return icon; },
            CallToAction = "Get it",
        };
        // Two separate worlds show the same creative. The counters must still be 1 after the
        // second, so painted pictures have to outlive a single host.
        for (int run = 0; run < 2; run++)
        {
            var (host, sdk, _) = Ready(Options, creative);
            using (host)
            {
                sdk.CreateBanner("b1", BannerPosition.BottomCenter);
                host.StepSeconds(0.3f);
                sdk.ShowBanner("b1");
                sdk.ShowRewardedAd("r1");
                host.Step();
                // Same instance, not merely an equal picture: the hero goes to the full-screen
                // advert and the icon to the banner.
                Assert.Same(hero, Get<Image>("AdArt").Sprite);
                Assert.Same(icon, Get<Image>("AdBannerIcon").Sprite);
                Assert.Equal("Get it", Get<Text>("AdCallToActionLabel").Value);
            }
        }
        Assert.Equal((1, 1), (heroPaints, iconPaints));
    }

    [Fact]
    public void A_picture_that_fails_to_paint_gives_the_placeholder_and_one_log_line()
    {
        var creative = new AdCreative("Title", "Tag", Color.Green, Color.Black) { Hero = () => throw new InvalidOperationException("no paint") };
        // Capturing starts before Ready because painting begins when the SDK starts, so the
        // message may come before the advert is shown.
        using var log = new LogCapture();
        var (host, sdk, _) = Ready(Options, creative);
        using (host)
        {
            sdk.ShowRewardedAd("r1");
            host.Step();
            // Assert.Same requires the placeholder for a colour to be one shared sprite, returned
            // again on each request.
            Assert.Same(AdOverlayArt.PlaceholderPicture(Color.Green), Get<Image>("AdArt").Sprite);
            // The failure may be logged once only, although the advert needs the picture again
            // when it is shown.
            Assert.Single(log.Lines, l => l.Contains("advert picture could not be painted"));
        }
    }

    [Fact]
    public void The_banner_card_names_the_game_changes_its_line_on_refresh_and_its_play_button_clicks()
    {
        var creative = new AdCreative("Title", "Tag", Color.Green, Color.Black) { BannerLines = ["first", "second"] };
        // A refresh interval of 1 s keeps the line change within reach of a short wait.
        var options = new AdMediationOptions { InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.1f, BannerRefreshSeconds = 1, Seed = 1 };
        var (host, sdk, events) = Ready(options, creative);
        using (host)
        {
            sdk.CreateBanner("b1", BannerPosition.BottomCenter);
            sdk.ShowBanner("b1");
            host.Step();
            // The banner is shown before its 0.1 s load has finished, so it has the loading text
            // and no play button yet.
            Assert.Equal("Loading advertisement...", Get<Text>("AdBannerText").Value);
            Assert.Null(GameObject.Find("AdBannerPlay"));
            host.StepSeconds(0.3f);
            Assert.Equal(("Title", "first"), (Get<Text>("AdBannerText").Value, Get<Text>("AdBannerLine").Value));
            // Long enough for one refresh and its load, but too short for a second, so the text
            // has moved exactly one line, from "first" to "second".
            host.StepSeconds(1.2f);
            Assert.Equal("second", Get<Text>("AdBannerLine").Value);

            Assert.True(host.Tap("AdBannerPlay"));
            host.Step();
            Assert.Equal(new[] { "bclicked" }, events);
            // The banner keeps its own click count, which must agree with the single callback.
            Assert.Equal(1, sdk.GetBanner("b1")!.Clicks);
        }
    }

    [Fact]
    public void A_full_screen_advert_covers_the_banner()
    {
        var (host, sdk, events) = Ready(Options);
        using (host)
        {
            sdk.CreateBanner("b1", BannerPosition.BottomCenter);
            host.StepSeconds(0.3f);
            sdk.ShowBanner("b1");
            sdk.ShowRewardedAd("r1");
            host.Step();
            // Taps the place where the banner lies. The full-screen advert is above it and takes
            // the tap, so "clicked" is logged and "bclicked" is not.
            Assert.True(host.Tap("AdBanner"));
            host.Step();
            Assert.Equal(new[] { "clicked" }, events);
        }
    }
}
