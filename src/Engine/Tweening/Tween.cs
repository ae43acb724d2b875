using System.Numerics;

namespace Engine;

/// <summary>
/// A handle to a running tween. Settings return the handle so they chain. A handle whose
/// tween has ended and been reused elsewhere goes stale: every call on it does nothing.
/// Settings apply to the tween before it starts (the default handle is always stale).
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    internal TweenCore? Core => _core != null && _core.Version == _version ? _core : null;
    private TweenCore? Live => Core is { Alive: true } c ? c : null;

    /// <summary>Not yet killed or completed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Alive and not paused.</summary>
    public bool IsPlaying => Live is { Playing: true };

    /// <summary>Seconds played since the delay ended, loops included.</summary>
    public float Elapsed => Core is { } c ? (float)Math.Max(0, c.Position - c.Delay) : 0f;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Core is { } c ? (float)c.Duration : 0f;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Core is { } c ? (c.Completed ? Math.Max(c.Loops, 1) : c.LastLoop) : 0;

    // ----- settings -----

    public Tween SetEase(Ease ease) { if (Live is { } c) c.Ease = ease; return this; }

    public Tween SetDelay(float seconds) { if (Live is { Started: false } c) c.Delay = Math.Max(0, seconds); return this; }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>The end value is added to the start value instead of being absolute.</summary>
    public Tween SetRelative(bool relative = true)
    {
        switch (Live)
        {
            case ValueTweener<float> f: f.SetRelative(relative); break;
            case ValueTweener<Vector2> v: v.SetRelative(relative); break;
            case ValueTweener<Color> k: k.SetRelative(relative); break;
        }
        return this;
    }

    /// <summary>Runs on real time, ignoring <see cref="Time.TimeScale"/> (pause menus, advert overlays).</summary>
    public Tween SetUnscaledTime(bool unscaled = true) { if (Live is { } c) c.Unscaled = unscaled; return this; }

    /// <summary>Tags the tween for <see cref="Tweens.Kill"/>; a GameObject or component also ends it when destroyed.</summary>
    public Tween SetTarget(object target)
    {
        if (Live is { } c)
        {
            c.Target = target;
            if (target is GameObject or Component) c.Link = target;
        }
        return this;
    }

    /// <summary>Ends the tween silently once <paramref name="obj"/> is destroyed.</summary>
    public Tween SetLink(GameObject obj) { if (Live is { } c) c.Link = obj; return this; }

    /// <summary>Turns the tween round: it plays from its end value to the target's current value.</summary>
    public Tween From()
    {
        switch (Live)
        {
            case ValueTweener<float> f: f.SetFromCurrent(); break;
            case ValueTweener<Vector2> v: v.SetFromCurrent(); break;
            case ValueTweener<Color> k: k.SetFromCurrent(); break;
        }
        return this;
    }

    /// <summary>Starts from <paramref name="value"/> (applied at once) instead of the current value.</summary>
    public Tween From(float value) { if (Live is ValueTweener<float> t) t.SetFrom(value); else WrongType(nameof(Single)); return this; }
    public Tween From(Vector2 value) { if (Live is ValueTweener<Vector2> t) t.SetFrom(value); else WrongType(nameof(Vector2)); return this; }
    public Tween From(Color value) { if (Live is ValueTweener<Color> t) t.SetFrom(value); else WrongType(nameof(Color)); return this; }

    private void WrongType(string type)
    {
        if (Live != null) throw new ArgumentException($"this tween does not animate a {type} value");
    }

    public Tween OnStart(Action callback) { if (Live is { } c) c.OnStart = callback; return this; }
    public Tween OnUpdate(Action callback) { if (Live is { } c) c.OnUpdate = callback; return this; }
    public Tween OnStepComplete(Action callback) { if (Live is { } c) c.OnStepComplete = callback; return this; }
    public Tween OnComplete(Action callback) { if (Live is { } c) c.OnComplete = callback; return this; }

    /// <summary>Called once when the tween ends for any reason (after OnComplete when it completes).</summary>
    public Tween OnKill(Action callback) { if (Live is { } c) c.OnKill = callback; return this; }

    // ----- control -----

    /// <summary>Stops the tween where it is, or (complete) jumps to its end first and calls OnComplete.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    /// <summary>Jumps to the end, calls OnComplete and ends the tween.</summary>
    public void Complete()
    {
        if (Live is not { } c) return;
        c.CompleteNow();
        if (c.Owner == null) c.Kill(complete: false);
    }

    public void Pause() { if (Live is { } c) c.Playing = false; }
    public void Play() { if (Live is { } c) c.Playing = true; }

    /// <summary>Back to the start values and playing again, delay included.</summary>
    public void Restart()
    {
        if (Live is not { Owner: null } c) return;
        c.Rewind();
        c.Playing = true;
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A handle to a sequence: a timeline of tweens, intervals and callbacks.</summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    private SequenceCore? Body => _tween.Core is SequenceCore { Alive: true } s ? s : null;

    public static implicit operator Tween(Sequence s) => s._tween;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) { if (Body is { } s && tween.Core is { } c) s.Append(c); return this; }

    /// <summary>Adds a tween starting with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) { if (Body is { } s && tween.Core is { } c) s.Join(c); return this; }

    /// <summary>Adds a tween at <paramref name="at"/> seconds.</summary>
    public Sequence Insert(float at, Tween tween) { if (Body is { } s && tween.Core is { } c) s.Insert(at, c); return this; }

    public Sequence AppendInterval(float seconds) { Body?.AppendInterval(seconds); return this; }

    /// <summary>Pushes everything so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds) { Body?.PrependInterval(seconds); return this; }

    public Sequence AppendCallback(Action callback) { Body?.AppendCallback(callback); return this; }
    public Sequence InsertCallback(float at, Action callback) { Body?.InsertCallback(at, callback); return this; }

    // The common settings, so a sequence chains without converting.
    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    public Sequence SetUnscaledTime(bool unscaled = true) { _tween.SetUnscaledTime(unscaled); return this; }
    public Sequence SetTarget(object target) { _tween.SetTarget(target); return this; }
    public Sequence SetLink(GameObject obj) { _tween.SetLink(obj); return this; }
    public Sequence OnStart(Action callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action callback) { _tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action callback) { _tween.OnKill(callback); return this; }

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public float Elapsed => _tween.Elapsed;
    public float Duration => _tween.Duration;
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();
    public void Pause() => _tween.Pause();
    public void Play() => _tween.Play();
    public void Restart() => _tween.Restart();
}
