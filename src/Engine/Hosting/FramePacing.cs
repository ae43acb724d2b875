namespace Engine;

/// <summary>What the player can see of the window.</summary>
public enum WindowVisibility
{
    /// <summary>Shown and focused (or never focused: a display without a window manager gives no focus).</summary>
    InView,

    /// <summary>Shown, but another window has the focus.</summary>
    Unfocused,

    /// <summary>Minimised or hidden: nothing drawn can be seen.</summary>
    Hidden,
}

/// <summary>One pass of the host's loop: whether it draws, and how often such passes come.</summary>
public readonly record struct FramePlan(bool Draw, int PerSecond)
{
    public double Interval => 1.0 / PerSecond;
}

/// <summary>The world steps of one pass: <see cref="Count"/> steps of <see cref="Seconds"/> each.</summary>
public readonly record struct WorldSteps(int Count, float Seconds)
{
    public double Total => Count * (double)Seconds;
}

/// <summary>
/// How the window host paces its loop. In view it draws at the game's frame rate; unfocused it
/// draws at most <see cref="UnfocusedFrameRate"/> frames a second; hidden it draws nothing and
/// steps the world <see cref="HiddenStepRate"/> times a second. Out of view the game plays on as
/// in view: each step is given the real time since the last one, cut into steps no longer than a
/// frame may be, so a late wake-up loses nothing. Kept apart from the window so a headless world
/// can be driven through the same decisions.
/// </summary>
public sealed class FramePacing
{
    public const int DefaultFrameRate = 60;
    public const int UnfocusedFrameRate = 30;
    public const int HiddenStepRate = 10;

    /// <summary>Most steps one hidden pass makes up; past that a stall is dropped as a drawn frame drops it.</summary>
    public const int MaxCatchUpSteps = 10;

    private readonly float _maxFrameTime;
    private double _lastStep = double.NaN;

    /// <param name="maxFrameTime">The longest step the world is given (the window's stall guard).</param>
    public FramePacing(float maxFrameTime)
    {
        if (!(maxFrameTime > 0)) throw new ArgumentOutOfRangeException(nameof(maxFrameTime));
        _maxFrameTime = maxFrameTime;
    }

    /// <summary>The pass for this visibility; <paramref name="throttle"/> false keeps the in-view pace everywhere.</summary>
    public static FramePlan Plan(WindowVisibility visibility, int targetFrameRate, bool throttle)
    {
        int rate = targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate;
        if (!throttle) return new FramePlan(true, rate);
        return visibility switch
        {
            WindowVisibility.Hidden => new FramePlan(false, HiddenStepRate),
            WindowVisibility.Unfocused => new FramePlan(true, Math.Min(rate, UnfocusedFrameRate)),
            _ => new FramePlan(true, rate),
        };
    }

    /// <summary>
    /// The steps for a pass at <paramref name="now"/> (seconds on the host's clock). A drawn pass
    /// steps once, up to the longest step, as the window always has; a hidden pass makes up all
    /// the time since the last step.
    /// </summary>
    public WorldSteps Advance(double now, FramePlan plan)
    {
        double elapsed = double.IsNaN(_lastStep) ? 0 : Math.Max(0, now - _lastStep);
        _lastStep = now;
        if (plan.Draw || elapsed <= _maxFrameTime) return new WorldSteps(1, (float)Math.Min(elapsed, _maxFrameTime));
        int count = (int)Math.Ceiling(elapsed / _maxFrameTime - 1e-9);
        if (count > MaxCatchUpSteps) return new WorldSteps(MaxCatchUpSteps, _maxFrameTime);
        return new WorldSteps(count, (float)(elapsed / count));
    }

    /// <summary>True when a hidden pass is due at <paramref name="now"/>; a drawn pass is paced by the window.</summary>
    public bool StepDue(double now, FramePlan plan) =>
        plan.Draw || double.IsNaN(_lastStep) || now - _lastStep >= plan.Interval - 1e-4;

    /// <summary>Seconds until the next hidden pass is due (0 when it is).</summary>
    public double UntilNextStep(double now, FramePlan plan) =>
        double.IsNaN(_lastStep) ? 0 : Math.Max(0, _lastStep + plan.Interval - now);
}
