using Engine.Window;

namespace Engine.Tests.Graphics;

public sealed class UploadPacingTests
{
    [Theory]
    [InlineData(1.5, 60, 0.5, 7.833)]   // a loading screen's light frame fills half its interval
    [InlineData(1.5, 60, 6.0, 2.333)]
    [InlineData(1.5, 60, 7.5, 1.5)]     // at or past half the interval: the minimum share
    [InlineData(1.5, 60, 40.0, 1.5)]
    [InlineData(1.5, 30, 0.0, 16.667)]  // a slower target rate leaves more time
    [InlineData(1.5, 120, 0.0, 4.167)]
    [InlineData(1.5, 0, 0.0, 8.333)]    // no target rate: taken as 60
    [InlineData(1.5, -5, 0.0, 8.333)]
    [InlineData(0.0, 60, 9.0, 0.0)]     // no minimum: a busy frame uploads nothing beyond the one a call
    [InlineData(-2.0, 60, 9.0, 0.0)]
    [InlineData(1.5, 60, -3.0, 8.333)]  // a clock that stepped back counts as no work
    public void Budget_fills_a_light_frame_and_keeps_the_minimum_on_a_busy_one(double minimum, int rate, double work, double expected) =>
        Assert.Equal(expected, UploadPacing.BudgetMilliseconds(minimum, rate, work), 3);
}
