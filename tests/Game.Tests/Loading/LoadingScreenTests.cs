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
        using var w = new PanelsWorld(prefs => { if (hadHelp) prefs.SetInt("hadHelp", 1); });
        Start(w);
        w.Host.StepSeconds(1);
        PPSDKHub.Instance.InitPPComplated!();
        w.Host.StepSeconds(0.3f);

        Assert.Equal(expected, w.SceneName);
        Assert.Equal(1, PlayerPrefs.GetInt("hadHelp"));
    }

    [Fact]
    public void The_bar_may_fill_but_only_the_hubs_report_leaves_the_screen()
    {
        using var w = new PanelsWorld();
        // Without attribution the hub never reports on its own; the wait limit is put out of reach here.
        w.World.AddSystem(new AttributionSdk(new AttributionOptions { Outcome = AttributionOutcome.Fail }));
        var panel = Start(w);
        panel.maxWaitSeconds = panel.startBudgetSeconds = 60;
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("BGM4", StringComparison.Ordinal));
        w.Host.StepSeconds(30);
        Assert.Equal(nameof(PPLoading), w.SceneName);
        Assert.Equal(1f, panel.curProgress);
        Assert.Equal(1f, panel.sliderImage!.FillAmount);
        Assert.False(PlayerPrefs.HasKey("hadHelp"));

        PPSDKHub.Instance.InitFailed!();
        PPSDKHub.Instance.InitPPComplated!(); // a late second report changes nothing
        w.Host.StepSeconds(0.3f);
        Assert.Equal(nameof(FirstScene), w.SceneName);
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
        w.Host.StepFrames(3);
        Assert.Equal(nameof(PPLoading), w.SceneName);
        w.Host.StepSeconds(0.1f);
        Assert.Equal(reached, panel.curProgress);
        w.Host.StepFrames(2);
        Assert.Equal(nameof(FirstScene), w.SceneName);
    }
}
