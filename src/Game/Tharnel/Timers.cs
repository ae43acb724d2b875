/*
 * Adds up frame time and invokes a callback when an interval has passed. A Timer registers with
 * the current scene through its base constructor, so creating one throws when no scene is
 * attached; the scene's update pass then drives it. It stays idle until a start method sets the
 * running flag that Update tests first. TimerManager wraps construction and can start the timer
 * too.
 */
using Engine;

namespace Tharnel;

public interface ITimer
{
    void Start();
    void StartOnce(bool _destroySelf);
    void Pause();
    void Continue();
    void Restart();
    void Kill();
    bool IsRunning { get; }
    float DurationTime { get; }
    float CurTime { get; }
    float AllTime { get; }
    int TriggerCount { get; }
    object? custom { get; set; }
}

/// <summary>
/// A scene-object timer advanced by its scene's update pass with the frame time. At most one
/// trigger per frame; the surplus of a trigger carries over to the next interval.
/// </summary>
public sealed class Timer : SceneObject, ITimer
{
    private bool running;
    private float curTime;
    private float allTime;
    private int triggerCount;
    private readonly float duration;
    private bool once;
    private bool destroySelf;
    private readonly Action<ITimer>? callback;

    public Timer(Action<ITimer>? _callback, float _duration, object? _custom = null)
    {
        callback = _callback;
        duration = _duration;
        custom = _custom;
    }

    public object? custom { get; set; }
    public bool IsRunning => running;
    public float DurationTime => duration;
    public float CurTime => curTime;
    public float AllTime => allTime;
    public int TriggerCount => triggerCount;
    public bool IsOnce => once;

    /// <summary>Repeats every interval; accumulated times and count are kept.</summary>
    public new void Start()
    {
        once = false;
        running = true;
    }

    /// <summary>
    /// Elapsed time is kept: a timer paused at 0.8 of 1 second triggers after another 0.2.
    /// </summary>
    public void StartOnce(bool _destroySelf)
    {
        once = true;
        destroySelf = _destroySelf;
        running = true;
    }

    public void Pause() => running = false;
    public void Continue() => running = true;

    /// <summary>
    /// Leaves the repeat or one-shot mode as it was.
    /// </summary>
    public void Restart()
    {
        curTime = 0;
        allTime = 0;
        triggerCount = 0;
        running = true;
    }

    public void Kill() => Destroy();

    protected internal override void Update()
    {
        if (!running) return;
        float dt = Time.DeltaTime;
        curTime += dt;
        allTime += dt;
        if (curTime < duration) return;
        // Subtracting keeps the surplus: with duration 1 and frames of 0.4, the third frame
        // reaches 1.2, triggers and leaves 0.2. After a 2.5 frame, 1.5 remains and the next frame
        // triggers again.
        curTime -= duration;
        triggerCount++;
        callback?.Invoke(this);
        // Read after the callback, so a callback that calls Start turns a one-shot into a
        // repeating timer.
        if (!once) return;
        running = false;
        if (destroySelf) Destroy();
    }
}

public interface ITimerManager
{
    ITimer CreateTimer(Action<ITimer>? _callback, float _duration, object? _custom = null);
    ITimer StartTimer(Action<ITimer>? _callback, float _duration, object? _custom = null);
    ITimer StartOnceTimer(Action<ITimer>? _callback, float _duration, object? _custom = null);
}

/// <summary>Makes timers in the current scene; holds no state of its own.</summary>
public sealed class TimerManager : ITimerManager
{
    public static TimerManager Instance { get; } = new();

    private TimerManager() { }

    public ITimer CreateTimer(Action<ITimer>? _callback, float _duration, object? _custom = null) =>
        new Timer(_callback, _duration, _custom);

    public ITimer StartTimer(Action<ITimer>? _callback, float _duration, object? _custom = null)
    {
        var timer = new Timer(_callback, _duration, _custom);
        timer.Start();
        return timer;
    }

    public ITimer StartOnceTimer(Action<ITimer>? _callback, float _duration, object? _custom = null)
    {
        var timer = new Timer(_callback, _duration, _custom);
        // Destroys itself after its trigger, so no Kill is needed; for a reusable one-shot,
        // combine CreateTimer with StartOnce(false).
        timer.StartOnce(true);
        return timer;
    }
}
