namespace Engine.Tests.Core;

public sealed class FramePacingTests
{
    [Theory]
    [InlineData(WindowVisibility.InView, 60, true, true, 60)]
    [InlineData(WindowVisibility.InView, -1, true, true, 60)]     // no target rate: 60
    [InlineData(WindowVisibility.Unfocused, 60, true, true, 30)]
    [InlineData(WindowVisibility.Unfocused, 24, true, true, 24)]  // never faster than the game asks
    [InlineData(WindowVisibility.Hidden, 60, true, false, 10)]
    [InlineData(WindowVisibility.Unfocused, 60, false, true, 60)] // the player turned it off: as in view
    [InlineData(WindowVisibility.Hidden, 60, false, true, 60)]
    public void Out_of_view_the_window_draws_less_or_not_at_all(WindowVisibility visibility, int target, bool throttle, bool draw, int perSecond) =>
        Assert.Equal(new FramePlan(draw, perSecond), FramePacing.Plan(visibility, target, throttle));

    [Fact]
    public void Hidden_passes_that_wake_late_make_up_all_the_time_in_steps_no_longer_than_a_frame()
    {
        var pacing = new FramePacing(maxFrameTime: 0.1f);
        var hidden = FramePacing.Plan(WindowVisibility.Hidden, 60, throttle: true);
        Assert.Equal(1, pacing.Advance(0, hidden).Count);
        double now = 0, stepped = 0;
        // Sleeps that overshoot, and one pass that comes a quarter of a second late.
        foreach (double late in new[] { 0.0, 0.003, 0.012, 0.25, 0.001 })
        {
            Assert.False(pacing.StepDue(now + 0.05, hidden));
            now += pacing.UntilNextStep(now, hidden) + late;
            Assert.True(pacing.StepDue(now, hidden));
            var steps = pacing.Advance(now, hidden);
            Assert.InRange(steps.Seconds, 0.01f, 0.1f);
            stepped += steps.Total;
        }
        Assert.Equal(now, stepped, 5);
        Assert.Equal(0, pacing.UntilNextStep(now + 0.2, hidden));
    }

    [Fact]
    public void A_stall_is_dropped_past_the_catch_up_and_a_drawn_frame_steps_once_as_it_always_has()
    {
        var pacing = new FramePacing(maxFrameTime: 0.1f);
        var hidden = FramePacing.Plan(WindowVisibility.Hidden, 60, throttle: true);
        var drawn = FramePacing.Plan(WindowVisibility.InView, 60, throttle: true);
        pacing.Advance(0, hidden);
        // A machine that slept for a minute does not play the minute in one pass.
        Assert.Equal(new WorldSteps(FramePacing.MaxCatchUpSteps, 0.1f), pacing.Advance(60, hidden));
        var frame = pacing.Advance(60 + 1 / 60.0, drawn);
        Assert.Equal(1, frame.Count);
        Assert.Equal(1 / 60.0, frame.Seconds, 6);
        Assert.Equal(new WorldSteps(1, 0.1f), pacing.Advance(61, drawn));
        // A clock read twice in the same tick, or stepping back, gives no time.
        Assert.Equal(new WorldSteps(1, 0f), pacing.Advance(60.5, drawn));
    }
}
