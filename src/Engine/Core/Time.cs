namespace Engine;

/// <summary>The frame clock of a world.</summary>
public sealed class Clock
{
    private readonly Func<double>? _realtime;
    private double _unscaledTotal;

    internal Clock(Func<double>? realtime) => _realtime = realtime;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public double GameTime { get; private set; }
    public double UnscaledTime => _unscaledTotal;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Seconds since start-up from the host's real clock (the simulated clock when headless).</summary>
    public double RealtimeSinceStartup => _realtime?.Invoke() ?? _unscaledTotal;

    internal void BeginFrame(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        InFrame = true;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        _unscaledTotal += dt;
        GameTime += DeltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}

/// <summary>Static access to the current world's clock.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Seconds of this frame (scaled); the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime * C.TimeScale : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = Math.Max(0, value); }
    /// <summary>Scaled seconds since start-up.</summary>
    public static float GameTime => (float)C.GameTime;
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static int FrameCount => C.FrameCount;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
}
