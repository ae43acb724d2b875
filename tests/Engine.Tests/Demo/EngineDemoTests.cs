/*
 * Plays the demo scene without a window, through taps and stepped frames, and checks its click,
 * sound, bounce and bar. The constructor registers the scene before loading it by name, then steps
 * one frame before a test looks anything up. `Controller` searches the loaded scene at each use.
 */
using Engine;
using MoneyTree.DevScenes;

namespace Engine.Tests.Demo;

public sealed class EngineDemoTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public EngineDemoTests()
    {
        EngineDemo.Register(_host.World);
        _host.World.Scenes.LoadNow(EngineDemo.SceneName);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private static EngineDemoController Controller => GameObject.Find("Panel")!.GetComponent<EngineDemoController>()!;

    [Fact]
    public void Tapping_the_button_plays_the_click_and_the_bounce_ends_on_its_frame()
    {
        Assert.True(_host.Tap("DemoButton"));
        int clickFrame = Time.FrameCount - 1; // the release frame delivered the click
        var demo = Controller;
        Assert.Equal(1, demo.Clicks);
        Assert.Contains("demo-click", _host.Audio.PlayedClipNames);

        // 0.25 s at 60 frames a second: the 15th tween tick, counting the click's own frame.
        _host.StepFrames(13);
        // The click's own frame was tick 1, so 13 more make 14, one short of the end.
        Assert.False(demo.BounceFinished);
        _host.Step();
        Assert.True(demo.BounceFinished);
        Assert.Equal(clickFrame + 14, demo.BounceFinishedFrame);
        // The bounce must leave the button at its normal size, or repeated taps would add up.
        Assert.Equal(1f, GameObject.Find("DemoButton")!.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void The_bar_fills_and_empties_on_its_own()
    {
        var bar = Controller.Bar!;
        _host.StepSeconds(EngineDemo.BarSeconds);
        Assert.Equal(1f, bar.FillAmount, 2);
        _host.StepSeconds(EngineDemo.BarSeconds);
        Assert.Equal(0f, bar.FillAmount, 2);
    }

    [Fact]
    public void A_tap_beside_the_button_does_nothing()
    {
        var rect = GameObject.Find("DemoButton")!.Transform.WorldRect;
        // 40 past the right edge at mid-height, so the tap misses sideways only.
        _host.TapAt(new System.Numerics.Vector2(rect.XMax + 40, rect.Center.Y));
        Assert.Equal(0, Controller.Clicks);
    }
}
