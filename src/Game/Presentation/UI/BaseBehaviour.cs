using System.Collections;
using Engine;
using Tharnel;
using MoneyTree.Frame;

namespace MoneyTree.Presentation.UI;

/// <summary>An event class and the handler registered for it, kept so it can be removed again.</summary>
public readonly record struct EventNode(Type type, Action<BaseEvent> evt);

public interface IBaseBehaviour
{
    BaseBehaviour Self { get; }
    void SetTweenAutoDestory(Tween tween);
    void AddEvent(Type type, Action<BaseEvent> del);
    void RemoveEvent(Type type, Action<BaseEvent> del);
    void SendEvent(BaseEvent ev);
    void PostEvent(BaseEvent ev);
    ITimer CreateTimer(Action<ITimer>? _callback, float _duration, object? _custom = null);
    ITimer StartTimer(Action<ITimer>? _callback, float _duration, object? _custom = null);
    ITimer StartOnceTimer(Action<ITimer>? _callback, float _duration, object? _custom = null);
    Routine? StartRoutine(IEnumerator routine);
    void StopRoutine(IEnumerator routine);
    void StopRoutine(Routine routine);
    void StopAllRoutines();
}

/// <summary>
/// Base of the game's scene behaviours: the event handlers, timers, routines and tweens it
/// starts through these methods are released when its object is destroyed.
/// </summary>
public class BaseBehaviour : Behaviour, IBaseBehaviour
{
    protected readonly List<Routine> routines = new();
    protected readonly List<EventNode> eventNodes = new();
    protected readonly List<ITimer> timers = new();
    protected readonly List<Tween> tweens = new();

    public virtual BaseBehaviour Self => this;

    public virtual void SetTweenAutoDestory(Tween tween) => tweens.Add(tween);

    public virtual void AddEvent(Type type, Action<BaseEvent> del)
    {
        var events = GI.EventCtrl;
        if (events == null)
        {
            EngineLog.Warning($"{GetType().Name}: no scene to register {type.Name} with");
            return;
        }
        events.AddEvent(type, del);
        eventNodes.Add(new EventNode(type, del));
    }

    // The remembered pair stays: removing it once more at destruction changes nothing.
    public virtual void RemoveEvent(Type type, Action<BaseEvent> del) => GI.EventCtrl?.RemoveEvent(type, del);

    public virtual void SendEvent(BaseEvent ev) => GI.EventCtrl?.SendEvent(ev);
    public virtual void PostEvent(BaseEvent ev) => GI.EventCtrl?.PostEvent(ev);

    public virtual ITimer CreateTimer(Action<ITimer>? _callback, float _duration, object? _custom = null) =>
        Remember(GI.TimerMgr.CreateTimer(_callback, _duration, _custom));

    public virtual ITimer StartTimer(Action<ITimer>? _callback, float _duration, object? _custom = null) =>
        Remember(GI.TimerMgr.StartTimer(_callback, _duration, _custom));

    public virtual ITimer StartOnceTimer(Action<ITimer>? _callback, float _duration, object? _custom = null) =>
        Remember(GI.TimerMgr.StartOnceTimer(_callback, _duration, _custom));

    private ITimer Remember(ITimer timer)
    {
        timers.Add(timer);
        return timer;
    }

    /// <summary>Starts the routine on the current scene's routine host and remembers it.</summary>
    public new virtual Routine? StartRoutine(IEnumerator routine)
    {
        var handle = GI.RoutineMgr?.StartRoutine(routine);
        if (handle != null) routines.Add(handle);
        return handle;
    }

    public new virtual void StopRoutine(IEnumerator routine) => GI.RoutineMgr?.StopRoutine(routine);

    public new virtual void StopRoutine(Routine routine) => GI.RoutineMgr?.StopRoutine(routine);

    /// <summary>Stops every routine of the current scene's routine host, not only this behaviour's.</summary>
    public new virtual void StopAllRoutines() => GI.RoutineMgr?.StopAllRoutines();

    /// <summary>Releases what this behaviour started; an override must call it.</summary>
    protected override void OnDestroy()
    {
        var routineMgr = GI.RoutineMgr;
        foreach (var r in routines) routineMgr?.StopRoutine(r);
        routines.Clear();

        var events = GI.EventCtrl;
        foreach (var node in eventNodes) events?.RemoveEvent(node.type, node.evt);
        eventNodes.Clear();

        foreach (var timer in timers) timer.Kill();
        timers.Clear();

        foreach (var tween in tweens) tween.Kill(complete: false);
        tweens.Clear();
    }
}
