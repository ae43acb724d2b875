using System.Globalization;
using Engine;

namespace Game.Tests.TreeScreen;

/// <summary>
/// Minimised, the window steps the world a few times a second without drawing; the tree must
/// grow as it does in view. Driven through the window's own pacing, on a clock the test moves.
/// </summary>
public sealed class BackgroundPlayTests
{
    private const int Branches = 6;
    private const double Hour = 3600;
    // The window's longest step (its options' default).
    private const float MaxFrameTime = 0.1f;

    private sealed record Outcome(decimal[] BranchMoney, decimal[] CycleMoney, decimal Balance, double Clock);

    [Fact]
    public void An_hour_minimised_earns_what_an_hour_in_view_earns()
    {
        var inView = Play(w => w.Host.StepSeconds((float)Hour));
        var minimised = Play(PlayMinimised);

        Assert.Equal(inView.Clock, minimised.Clock, 2);
        Assert.Equal(inView.Balance, minimised.Balance);
        for (int i = 0; i < Branches; i++)
        {
            // Each branch made hundreds of cycles; the two may part by the one at the hour's edge.
            Assert.True(inView.BranchMoney[i] > 100 * inView.CycleMoney[i], $"branch {i} made only {inView.BranchMoney[i]}");
            Assert.InRange(minimised.BranchMoney[i], inView.BranchMoney[i] - inView.CycleMoney[i], inView.BranchMoney[i] + inView.CycleMoney[i]);
        }
    }

    private static void PlayMinimised(ScreenWorld w)
    {
        var plan = FramePacing.Plan(WindowVisibility.Hidden, Application.TargetFrameRate, throttle: true);
        Assert.False(plan.Draw);
        var pacing = new FramePacing(MaxFrameTime);
        var random = new Random(7);
        w.World.SetPaused(true);
        double now = 0;
        w.Host.Step(pacing.Advance(now, plan).Seconds);
        while (now < Hour)
        {
            // Sleeps overshoot by a few milliseconds, and now and then a busy machine wakes the loop late.
            double late = random.NextDouble() * 0.008 + (random.Next(100) == 0 ? 0.35 : 0);
            now = Math.Min(Hour, now + pacing.UntilNextStep(now, plan) + late);
            if (!pacing.StepDue(now, plan) && now < Hour) continue;
            var steps = pacing.Advance(now, plan);
            for (int i = 0; i < steps.Count; i++) w.Host.Step(steps.Seconds);
        }
        w.World.SetPaused(false);
    }

    private static Outcome Play(Action<ScreenWorld> play)
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, Branches));
        w.Host.Step();
        double start = w.World.Clock.UnscaledTime;
        play(w);
        var branches = Enumerable.Range(0, Branches).Select(i => w.Data.GetIndexBase(i)).ToArray();
        return new Outcome(
            branches.Select(b => Money(b.curMoney.curValue)).ToArray(),
            branches.Select(b => Money(b.GetGiveMoney().curValue)).ToArray(),
            Money(w.Data.playerCurMoney.curValue),
            w.World.Clock.UnscaledTime - start);
    }

    private static decimal Money(string text) => decimal.Parse(text, CultureInfo.InvariantCulture);
}
