/*
 * Plays adverts through AdMediationSdk with EngineAdOverlay as the display, and checks what is on
 * screen and which SDK events the taps raise. Ready builds a headless host with a rewarded advert
 * and an interstitial already loaded, and returns the list that the event handlers fill. The tests
 * then show an advert, step time by hand and find the overlay's objects by name, so renaming an
 * object such as AdClose breaks them. The caller owns the returned host and disposes it.
 */
using Engine;
using Engine.Sdk;

namespace Engine.Tests.Sdk;

public class EngineAdOverlayTests
{
    private static (HeadlessHost Host, AdMediationSdk Sdk, List<string> Events) Ready(AdMediationOptions options)
    {
        var host = new HeadlessHost();
        var sdk = new AdMediationSdk(options, new EngineAdOverlay(new AdCreative("Title", "Tag", Color.Green, Color.Black)));
        host.World.AddSystem(sdk);
        var events = new List<string>();
        // Handlers are attached before initialisation. Only these five events are recorded, so the
        // exact comparisons below say nothing about others.
        sdk.RewardedReceivedReward += (u, _, _) => events.Add("reward");
        sdk.RewardedHidden += u => events.Add("hidden");
        sdk.RewardedClicked += u => events.Add("clicked");
        sdk.InterstitialHidden += u => events.Add("ihidden");
        sdk.BannerClicked += u => events.Add("bclicked");
        sdk.SetSdkKey("k");
        sdk.InitializeSdk();
        // 0.2 s outlasts the 0.1 s initialisation delay, as the 0.3 s below outlasts the load
        // delay; shorter steps would return adverts that are not ready.
        host.StepSeconds(0.2f);
        sdk.LoadRewardedAd("r1");
        sdk.LoadInterstitial("i1");
        host.StepSeconds(0.3f);
        return (host, sdk, events);
    }

    /// <summary>
    /// Each read makes a new options object, so tests share none. The countdown figures below
    /// follow from the 6 and 3 seconds set here.
    /// </summary>
    private static AdMediationOptions Options => new() { InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.1f, RewardedSeconds = 6, InterstitialSkipSeconds = 3, Seed = 1 };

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
            // About 2 of the 6 seconds have passed, which leaves 4 on the label.
            Assert.Equal("Reward in 4 s", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.Value);
            Assert.Equal("Skip", GameObject.Find("AdCloseLabel")!.GetComponent<Text>()!.Value);
            // A tap on the body counts as a click and leaves the advert open, so the close button
            // can still be tapped.
            Assert.True(host.Tap("AdTitle"));
            Assert.True(host.Tap("AdClose"));
            host.Step();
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
            // Just past the 6 seconds: the reward is earned, but the advert stays up until it is
            // closed.
            host.StepSeconds(6.2f);
            Assert.Equal("Reward earned - close the advert", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.Value);
            Assert.Equal(1f, GameObject.Find("AdProgress")!.GetComponent<Image>()!.FillAmount);
            Assert.True(host.Tap("AdClose"));
            host.Step();
            // The reward must come before the hiding, and the close button must not count as a
            // click on the advert.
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
            // 3 - 1.1 leaves 1.9 s, shown as 2.
            host.StepSeconds(1.1f);
            Assert.Equal("2", GameObject.Find("AdCloseLabel")!.GetComponent<Text>()!.Value);
            host.Tap("AdClose");
            host.Step();
            Assert.DoesNotContain("ihidden", events);
            // Brings the total past 3 s, so the same tap now closes it.
            host.StepSeconds(2f);
            host.Tap("AdClose");
            host.Step();
            Assert.Contains("ihidden", events);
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
            // Gives the banner time to load before it is shown.
            host.StepSeconds(0.3f);
            sdk.ShowBanner("b1");
            host.Step();
            var strip = GameObject.Find("AdBanner")!.Transform.WorldRect;
            Assert.Equal((0f, 1080f), (strip.X, strip.Width));
            Assert.True(strip.Height > 0 && strip.Height < 300);
            Assert.True(host.Tap("AdBanner"));
            host.Step();
            Assert.Contains("bclicked", events);

            sdk.ShowMediationDebugger();
            host.Step();
            string listing = GameObject.Find("AdDebuggerText")!.GetComponent<Text>()!.Value;
            Assert.Contains("r1  Rewarded  Ready", listing);
            Assert.Contains("b1  Banner  Ready", listing);
            Assert.True(host.Tap("AdDebuggerClose"));
            // No extra step is made here, so the listing must be gone by the time Tap returns.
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
            // A working button, so a count of zero can only come from the advert above it; the
            // last tap proves that it responds.
            buttonObj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
            host.Step();
            var centre = buttonObj.Transform.WorldRect.Center;

            sdk.ShowRewardedAd("r1");
            host.Step();
            // Tapped by position, since the advert now covers the button.
            host.TapAt(centre);
            host.Step();
            Assert.Equal(0, clicks);
            // The covered tap lands on the advert's body and counts as its click.
            Assert.Equal(new[] { "clicked" }, events);

            host.Tap("AdClose");
            host.Step();
            host.TapAt(centre);
            Assert.Equal(1, clicks);
        }
    }
}
