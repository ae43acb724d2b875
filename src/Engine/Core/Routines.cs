using System.Collections;

namespace Engine;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>
/// Waits a number of seconds on one of the world's clocks. The wait starts when a routine
/// first asks, and again each time it is yielded, so one object can be yielded repeatedly.
/// </summary>
public abstract class TimedWait : IYieldInstruction
{
    private readonly float _seconds;
    private double _until = double.NaN;

    protected TimedWait(float seconds) => _seconds = seconds;

    protected abstract double Now(Clock clock);

    public bool KeepWaiting
    {
        get
        {
            double now = Now(World.Current.Clock);
            if (double.IsNaN(_until)) _until = now + _seconds;
            return now < _until - 1e-6;
        }
    }

    internal void Restart() => _until = double.NaN;
}

/// <summary>Waits a number of scaled seconds.</summary>
public sealed class WaitForSeconds(float seconds) : TimedWait(seconds)
{
    protected override double Now(Clock clock) => clock.GameTime;
}

/// <summary>Waits a number of real (unscaled) seconds.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : TimedWait(seconds)
{
    protected override double Now(Clock clock) => clock.UnscaledTime;
}

public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A running routine: an iterator resumed once per frame after the components' Update.
/// It yields null (next frame), an <see cref="IYieldInstruction"/>, another iterator (run
/// nested to its end) or another <see cref="Routine"/> (waited for).
/// </summary>
public sealed class Routine : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waitingOn;

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        Body = body;
        _stack.Push(body);
    }

    public Component Host { get; }
    public IEnumerator Body { get; }
    internal int StartFrame;
    public bool IsDone { get; private set; }
    public bool KeepWaiting => !IsDone;

    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has finished.</summary>
    internal bool Advance(World world)
    {
        if (IsDone) return false;
        if (_waitingOn != null && StillWaiting(_waitingOn)) return true;
        _waitingOn = null;
        while (_stack.Count > 0 && !IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                world.Report(e);
                Stop();
                return false;
            }
            if (IsDone) return false;
            if (!moved) { _stack.Pop(); continue; }
            var current = top.Current;
            switch (current)
            {
                case null:
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case IYieldInstruction wait:
                    // A wait object may be yielded again later; its clock starts now.
                    if (wait is TimedWait timed) timed.Restart();
                    if (!StillWaiting(wait)) continue;
                    _waitingOn = wait;
                    return true;
                default:
                    return true; // any other value waits one frame
            }
        }
        IsDone = true;
        return false;
    }

    private static bool StillWaiting(object wait) => wait is IYieldInstruction y && y.KeepWaiting;
}

/// <summary>Resumes every live routine once per frame; a routine stops with its host.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();
    private bool _ticking;

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count(r => !r.IsDone) + _added.Count(r => !r.IsDone);

    /// <summary>Starts a routine; it runs at once up to its first wait, as callers expect.</summary>
    public Routine Start(Component host, IEnumerator body)
    {
        var routine = new Routine(host, body) { StartFrame = _world.Clock.InFrame ? _world.Clock.FrameCount : -1 };
        if (host.IsDestroyed || !host.GameObject.ActiveInHierarchy)
        {
            EngineLog.Warning($"routine not started: {host} is inactive or destroyed");
            routine.Stop();
            return routine;
        }
        if (routine.Advance(_world))
        {
            if (_ticking) _added.Add(routine);
            else _routines.Add(routine);
        }
        return routine;
    }

    public void Stop(Routine? routine) => routine?.Stop();

    public void Stop(Component host, IEnumerator? body)
    {
        if (body == null) return;
        foreach (var r in _routines) if (r.Host == host && r.Body == body) r.Stop();
        foreach (var r in _added) if (r.Host == host && r.Body == body) r.Stop();
    }

    public void StopAll(Component host)
    {
        for (int i = 0; i < _routines.Count; i++) if (_routines[i].Host == host) _routines[i].Stop();
        for (int i = 0; i < _added.Count; i++) if (_added[i].Host == host) _added[i].Stop();
    }

    internal void Tick()
    {
        _ticking = true;
        try
        {
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsDone) continue;
                if (r.Host.IsDestroyed) { r.Stop(); continue; }
                // A routine started during this frame already ran to its first wait.
                if (r.StartFrame == _world.Clock.FrameCount) continue;
                r.Advance(_world);
            }
        }
        finally { _ticking = false; }
        _routines.RemoveAll(r => r.IsDone);
        if (_added.Count > 0)
        {
            _routines.AddRange(_added.Where(r => !r.IsDone));
            _added.Clear();
        }
    }
}
