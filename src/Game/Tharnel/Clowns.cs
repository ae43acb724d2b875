/*
 * Runs timed animation steps, singly or laid out on a timeline. Run queues a step or timeline on
 * the current scene's ClownController, which calls InnerRun at its next update; from then on the
 * object advances its own clock in its own Update. A timeline starts its steps itself as they fall
 * due, so those steps do not enter the controller's list. IsRunning and IsCompleted carry the
 * state between them: both are set once and not reset, so an instance plays a single time. After
 * completion or Kill the controller drops the entry and destroys it, and a timeline destroys its
 * steps with it.
 */
using Engine;

namespace Tharnel;

public interface IClown
{
    bool IsRunning { get; }
    bool IsCompleted { get; }
    /// <summary>
    /// Set by ClownSequence when the step is placed, in seconds from the start of that timeline. A
    /// step handed straight to the controller does not need it.
    /// </summary>
    float SequenceStartTime { get; set; }
    float SequenceEndTime { get; set; }
    float BlockTime { get; }
    void Run();
    IClown OnComplete(Action? _completedCallback);
    void Kill();
}

/// <summary>What the controller and timelines do with a step; game code does not call these.</summary>
public interface IInnerClown
{
    /// <summary>
    /// Controller and timeline cast to this interface to start and destroy entries, which is why
    /// both reject an IClown that does not implement it.
    /// </summary>
    void Destroy();
    void InnerRun();
}

/// <summary>
/// A timed step: it starts something (usually a tween) and counts as busy for its block time.
/// Advanced by the scene's update pass once started.
/// </summary>
public abstract class Clown : SceneObject, IClown, IInnerClown
{
    protected float m_time;
    protected Action? onComplete;

    public bool IsRunning { get; private set; }
    public bool IsCompleted { get; private set; }
    public float SequenceStartTime { get; set; }
    public float SequenceEndTime { get; set; }
    public abstract float BlockTime { get; }

    /// <summary>Seconds since the step started.</summary>
    public float ElapsedTime => m_time;

    public void Run() => ClownController.RunOnCurrent(this);

    /// <summary>
    /// Holds a single callback: a second call replaces the first, and null clears it.
    /// </summary>
    public IClown OnComplete(Action? _completedCallback)
    {
        onComplete = _completedCallback;
        return this;
    }

    /// <summary>
    /// Ends the step early through OnKill, without OnCompleted or the completion callback. A step
    /// killed before it started is marked completed too, so neither the controller nor a timeline
    /// will start it.
    /// </summary>
    public void Kill()
    {
        if (IsCompleted) return;
        OnKill();
        IsCompleted = true;
    }

    /// <summary>
    /// The call inside reaches the inherited Destroy, not this explicit member, so it does not
    /// recurse.
    /// </summary>
    void IInnerClown.Destroy() => Destroy();

    public void InnerRun()
    {
        IsRunning = true;
        Excute();
        // A step without length finishes within this call, so it is already completed when the
        // caller looks at it next and Update skips it.
        if (BlockTime == 0)
        {
            IsCompleted = true;
            OnCompleted();
        }
    }

    protected internal override void Update()
    {
        if (!IsRunning || IsCompleted) return;
        m_time += Time.DeltaTime;
        // Completion falls on the first frame that reaches the block time. With a block time of
        // 0.5 and frames of 0.2 s, the clock reads 0.2, 0.4, then 0.6, and the step ends on the
        // third frame.
        if (m_time < BlockTime) return;
        // Set before the callbacks run, so a Kill from inside one of them does nothing.
        IsCompleted = true;
        OnCompleted();
        onComplete?.Invoke();
    }

    protected virtual void Excute() { }
    protected virtual void OnCompleted() { }
    protected virtual void OnKill() { }
}

/// <summary>An instantaneous step that calls its callback.</summary>
public sealed class CallbackClown : Clown
{
    private readonly Action? callback;

    public CallbackClown(Action? callback) => this.callback = callback;

    public override float BlockTime => 0;

    protected override void Excute() => callback?.Invoke();
}

public interface IClownSequence
{
    IClownSequence Append(IClown _clown);
    IClownSequence Insert(float _insert, IClown _clown);
    IClownSequence AppendInterval(float _interval);
    IClownSequence AppendCallback(Action _callback);
    IClownSequence InsertCallback(float _insert, Action _callback);
}

/// <summary>
/// Steps placed at absolute start times. Each frame it starts, in insertion order, the steps
/// that are due; it completes once its time passes the end of its last step.
/// </summary>
public sealed class ClownSequence : SceneObject, IClown, IClownSequence, IInnerClown
{
    private readonly List<IClown> sequencedClowns = new();
    /// <summary>
    /// End of the timeline in seconds: the latest step end so far, plus appended intervals. Append
    /// places the next step here.
    /// </summary>
    private float latestInsertTime;
    private float m_time;
    private Action? onComplete;

    public bool IsRunning { get; private set; }
    public bool IsCompleted { get; private set; }
    public float SequenceStartTime { get; set; }
    public float SequenceEndTime { get; set; }

    /// <summary>The end of the timeline so far, so a timeline can be a step of another.</summary>
    public float BlockTime => latestInsertTime;

    public float ElapsedTime => m_time;
    public IReadOnlyList<IClown> Steps => sequencedClowns;

    /// <summary>
    /// Reads the step's BlockTime once, so a nested timeline must be filled before it is inserted;
    /// steps added to it later do not move this end. From empty, Append of 0.5 s takes 0 to 0.5,
    /// AppendInterval(0.2) moves the end to 0.7, and Append of 0.3 s takes 0.7 to 1.0. Insert(0.1)
    /// of a 0.4 s step then ends at 0.5 and leaves the end at 1.0.
    /// </summary>
    public IClownSequence Insert(float _insert, IClown _clown)
    {
        if (_clown is not IInnerClown) throw new ArgumentException("a timeline step must be a Clown or a ClownSequence", nameof(_clown));
        _clown.SequenceStartTime = _insert;
        _clown.SequenceEndTime = _insert + _clown.BlockTime;
        if (_clown.SequenceEndTime > latestInsertTime) latestInsertTime = _clown.SequenceEndTime;
        sequencedClowns.Add(_clown);
        return this;
    }

    public IClownSequence Append(IClown _clown) => Insert(latestInsertTime, _clown);

    public IClownSequence AppendInterval(float _interval)
    {
        latestInsertTime += _interval;
        return this;
    }

    /// <summary>
    /// Does not move the end of the timeline. A step appended right after an appended callback
    /// therefore shares its start time, and the callback goes first because it was added first.
    /// </summary>
    public IClownSequence InsertCallback(float _insert, Action _callback)
    {
        var step = new CallbackClown(_callback) { SequenceStartTime = _insert, SequenceEndTime = _insert };
        sequencedClowns.Add(step);
        return this;
    }

    public IClownSequence AppendCallback(Action _callback) => InsertCallback(latestInsertTime, _callback);

    public void Run() => ClownController.RunOnCurrent(this);

    public IClown OnComplete(Action? _completedCallback)
    {
        onComplete = _completedCallback;
        return this;
    }

    public void InnerRun()
    {
        IsRunning = true;
        // Runs at time zero, so steps placed at 0 start in the same update as the timeline instead
        // of a frame later.
        Pass();
    }

    protected internal override void Update()
    {
        if (!IsRunning || IsCompleted) return;
        m_time += Time.DeltaTime;
        Pass();
    }

    private void Pass()
    {
        // Indexed rather than foreach because a step's callback may add steps to this timeline
        // while the loop runs; foreach would throw.
        for (int i = 0; i < sequencedClowns.Count; i++)
        {
            var step = sequencedClowns[i];
            if (!step.IsRunning && !step.IsCompleted && step.SequenceStartTime <= m_time) ((IInnerClown)step).InnerRun();
        }
        // Tested after the loop, so a callback placed exactly at the end still fires in the pass
        // that completes the timeline. The comparison is strict: a clock equal to the end keeps
        // the timeline running for another frame.
        if (m_time > latestInsertTime)
        {
            IsCompleted = true;
            onComplete?.Invoke();
        }
    }

    public void Kill()
    {
        if (IsCompleted) return;
        // Steps not yet started need no kill: once the timeline is completed, Update returns early
        // and no longer starts them. The completion callback is not called.
        foreach (var step in sequencedClowns)
            if (step.IsRunning && !step.IsCompleted) step.Kill();
        IsCompleted = true;
    }

    void IInnerClown.Destroy()
    {
        // Each step is a scene object of its own that the controller does not know about, so the
        // timeline has to destroy them before itself.
        foreach (var step in sequencedClowns) ((IInnerClown)step).Destroy();
        Destroy();
    }
}

public interface IClownSequenceBuilder
{
    IClownSequenceBuilder Append(IClown _clown);
    IClownSequenceBuilder Insert(float _insert, IClown _clown);
    IClownSequenceBuilder AppendInterval(float _interval);
    IClownSequenceBuilder AppendCallback(Action _callback);
    IClownSequenceBuilder InsertCallback(float _insert, Action _callback);
    IClownSequenceBuilder OnComplete(Action? _completedCallback);
    ClownSequence Build();
}

public sealed class ClownSequenceBuilder : IClownSequenceBuilder
{
    /// <summary>
    /// One builder fills one timeline. Build hands out this same instance each time, so builder
    /// calls made after Build still change it.
    /// </summary>
    private readonly ClownSequence sequence = new();

    public IClownSequenceBuilder Append(IClown _clown) { sequence.Append(_clown); return this; }
    public IClownSequenceBuilder Insert(float _insert, IClown _clown) { sequence.Insert(_insert, _clown); return this; }
    public IClownSequenceBuilder AppendInterval(float _interval) { sequence.AppendInterval(_interval); return this; }
    public IClownSequenceBuilder AppendCallback(Action _callback) { sequence.AppendCallback(_callback); return this; }
    public IClownSequenceBuilder InsertCallback(float _insert, Action _callback) { sequence.InsertCallback(_insert, _callback); return this; }
    public IClownSequenceBuilder OnComplete(Action? _completedCallback) { sequence.OnComplete(_completedCallback); return this; }
    public ClownSequence Build() => sequence;
}

public interface IClownController
{
    bool IsEmpty { get; }
    void Run(IClown _clown);
}

/// <summary>
/// The scene's animation controller: starts the steps and timelines handed to it at its next
/// update, and destroys them once completed.
/// </summary>
public sealed class ClownController : SceneObject, IClownController
{
    private readonly List<IClown> clownList = new();

    /// <summary>The current scene's controller; nothing between scenes.</summary>
    public static ClownController? Instance
    {
        get => WorldLocal.Peek<ClownController>();
        internal set => WorldLocal.Set(value);
    }

    public bool IsEmpty => clownList.Count == 0;

    public void Run(IClown _clown)
    {
        if (_clown is not IInnerClown) throw new ArgumentException("only a Clown or a ClownSequence can run", nameof(_clown));
        // Queuing an entry that is still listed is ignored, so a repeated Run neither restarts it
        // nor lists it twice.
        foreach (var queued in clownList)
            if (ReferenceEquals(queued, _clown)) return;
        clownList.Add(_clown);
    }

    internal static void RunOnCurrent(IClown clown)
    {
        var controller = Instance;
        // Without a controller the step is left unstarted after the warning; it is not kept for a
        // later scene.
        if (controller is null)
        {
            TharnelFrameworkLog.Warning("{0} not run: the scene has no animation controller", clown.GetType().Name);
            return;
        }
        controller.Run(clown);
    }

    protected internal override void Update()
    {
        if (clownList.Count == 0) return;
        // Works on a copy because callbacks may queue new entries, which then start at the next
        // update. An entry that completes as it starts is removed and destroyed in the same turn.
        foreach (var entry in clownList.ToArray())
        {
            // Killed before it was started: it never starts.
            if (!entry.IsRunning && !entry.IsCompleted) ((IInnerClown)entry).InnerRun();
            if (!entry.IsCompleted) continue;
            RemoveEntry(entry);
            ((IInnerClown)entry).Destroy();
        }
    }

    private void RemoveEntry(IClown entry)
    {
        // By identity: destroyed scene objects all compare equal.
        for (int i = 0; i < clownList.Count; i++)
            if (ReferenceEquals(clownList[i], entry)) { clownList.RemoveAt(i); return; }
    }
}
