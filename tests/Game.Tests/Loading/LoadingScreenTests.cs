/*
 * Runs the loading scene in a PanelsWorld and checks how its bar moves and when it gives way to
 * the next scene. Start must come first, as it loads the scene and finds its panel; the tests then
 * play the hub's part by invoking the InitPPComplated or InitFailed callback of PPSDKHub
 * themselves. Simulated time is stepped between these calls, so the checks can catch the screen
 * both before and after it leaves.
 */
using Engine;
using Platform.Simulated.Attribution;
using Game.Tests.Upgrades;
using MoneyTree.Frame;
using MoneyTree.Loading;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Loading;

public sealed class LoadingScreenTests
{
    private static PPLoadingPanel Start(PanelsWorld w)
    {
        w.Load(nameof(PPLoading));
        return UpgradeLinks.FindInScene<PPLoadingPanel>()!;
    }

    [Theory]
    [InlineData(false, nameof(FirstScene))]
    [InlineData(true, nameof(GameScene))]
    public void The_first_start_enters_the_guide_and_later_starts_the_game(bool hadHelp, string expected)
    {
        // The preference is written while the world is being set up, before the loading scene can
        // read it.
        using var w = new PanelsWorld(prefs => { if (hadHelp) prefs.SetInt("hadHelp", 1); });
        Start(w);
        w.Host.StepSeconds(1);
        PPSDKHub.Instance.InitPPComplated!();
        w.Host.StepSeconds(0.3f);

        Assert.Equal(expected, w.SceneName);
        // Holds for both rows: a first start must store the flag itself, so that the next one goes
        // to the game.
        Assert.Equal(1, PlayerPrefs.GetInt("hadHelp"));
    }

    [Fact]
    public void The_bar_fills_with_the_wait_but_only_the_hubs_report_leaves_the_screen()
    {
        using var w = new PanelsWorld();
        // Without attribution the hub never reports on its own; the wait limit is put out of reach here.
        w.World.AddSystem(new AttributionSdk(new AttributionOptions { Outcome = AttributionOutcome.Fail }));
        var panel = Start(w);
        panel.maxWaitSeconds = panel.startBudgetSeconds = 60;
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("BGM4", StringComparison.Ordinal));
        var fills = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            w.Host.StepSeconds(1);
            fills.Add(panel.sliderImage!.FillAmount);
        }
        Assert.Equal(nameof(PPLoading), w.SceneName);
        // The services known, the pictures (painted on workers) and the wait (both on the real clock) partly:
        // past the services' share, never back and never full before the report.
        Assert.InRange(panel.curProgress, PPLoadingPanel.ServicesShare, 0.99f);
        // The list equals its own sorted copy only if no sample is lower than the one before it.
        Assert.Equal(fills.Order(), fills);
        Assert.InRange(fills[0], 0.05f, fills[^1]);
        Assert.InRange(fills[^1], PPLoadingPanel.ServicesShare - 0.01f, 0.99f);
        Assert.False(PlayerPrefs.HasKey("hadHelp"));

        // A failed start of the hub also ends the wait. No hadHelp is stored, so the guide scene
        // follows.
        PPSDKHub.Instance.InitFailed!();
        PPSDKHub.Instance.InitPPComplated!(); // a late second report changes nothing
        w.Host.StepFrames(3);
        Assert.True(panel.sliderImage!.FillAmount > fills[^1]);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(nameof(FirstScene), w.SceneName);
    }

    [Fact]
    public void A_step_done_adds_its_share_and_the_bar_never_passes_full_or_goes_back()
    {
        using var w = new PanelsWorld();
        var panel = Start(w);
        float before = panel.curProgress;
        panel.DealyCallProgress(0.25f);
        Assert.Equal(before + 0.25f, panel.curProgress, 4);
        // A negative step and a value that is not a number are both ignored, so progress stays at
        // before + 0.25.
        panel.DealyCallProgress(-0.5f);
        panel.DealyCallProgress("not a step");
        Assert.Equal(before + 0.25f, panel.curProgress, 4);
        // A step of 5 would overshoot by far; progress stops at exactly 1.
        panel.DealyCallProgress(5f);
        Assert.Equal(1f, panel.curProgress);
    }

    [Fact]
    public void A_report_mid_way_stops_the_steps_and_fills_in_a_tenth_of_a_second()
    {
        using var w = new PanelsWorld();
        var panel = Start(w);
        w.Host.StepSeconds(0.7f);
        float reached = panel.curProgress;
        Assert.InRange(reached, 0.1f, 0.999f);
        PPSDKHub.Instance.InitPPComplated!();
        // Three frames are too few to finish the fill, so the loading scene must still be up;
        // another 0.1 seconds and two frames complete it.
        w.Host.StepFrames(3);
        Assert.Equal(nameof(PPLoading), w.SceneName);
        w.Host.StepSeconds(0.1f);
        // curProgress stays where the report found it, because the closing fill moves the bar's
        // image and not this value.
        Assert.Equal(reached, panel.curProgress);
        w.Host.StepFrames(2);
        Assert.Equal(nameof(FirstScene), w.SceneName);
    }
}
