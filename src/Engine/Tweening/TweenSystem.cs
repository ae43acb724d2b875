using System.Numerics;

namespace Engine;

/// <summary>
/// Runs every tween of a world once per frame, after Update and the routines.
///
/// Timing rule: each frame a playing tween's playhead advances by that frame's delta time
/// (unscaled delta for unscaled tweens). A tween created before the tween pass of a frame
/// (in Update, a routine, or between frames) already advances in that frame; one created
/// by a tween callback during the pass starts with the next frame. A tween finishes in the
/// first frame whose playhead reaches delay + duration x loops (within 1e-5 s, so float
/// frame times add up): a 0.5 s tween created before frame 1 at 60 fps finishes in frame
/// 30. That frame's setter call gets exactly the end value, then OnComplete and OnKill run
/// once each.
///
/// Bodies are pooled; handles carry a version so an old handle never reaches a reused body.
/// </summary>
public sealed class TweenSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<TweenCore> _active = new(256);
    internal readonly Stack<FloatTweener> FloatPool = new();
    internal readonly Stack<Vector2Tweener> Vector2Pool = new();
    internal readonly Stack<ColorTweener> ColorPool = new();
    internal readonly Stack<PathTweener> PathPool = new();
    internal readonly Stack<PunchTweener> PunchPool = new();
    internal readonly Stack<SequenceCore> SequencePool = new();

    public TweenSystem() => _world = World.Current;

    /// <summary>Stand-alone tweens and sequences that are alive (their nested tweens not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var c in _active)
                if (c.Alive && c.Owner == null) n++;
            return n;
        }
    }

    void IWorldSystem.AfterUpdate() => Tick(_world.Clock.DeltaTime, _world.Clock.UnscaledDeltaTime);

    internal void Tick(float deltaTime, float unscaledDeltaTime)
    {
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Owner != null || !c.Playing) continue;
            if (c.LinkDead)
            {
                // What it animated is gone: stop without touching it.
                c.Kill(complete: false);
                continue;
            }
            try
            {
                c.Goto(c.Position + (c.Unscaled ? unscaledDeltaTime : deltaTime));
                if (c.Completed) c.Kill(complete: false);
            }
            catch (Exception e)
            {
                Report(e);
                c.Kill(complete: false);
            }
        }
        Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var c = _active[read];
            if (c.Owner != null) continue; // now driven by its sequence
            if (!c.Alive)
            {
                c.Recycle(this);
                continue;
            }
            _active[write++] = c;
        }
        if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
    }

    internal void Report(Exception e) => _world.Report(e);

    private T Rent<T>(Stack<T> pool) where T : TweenCore, new()
    {
        var t = pool.Count > 0 ? pool.Pop() : new T();
        t.System = this;
        t.Alive = true;
        t.Playing = true;
        t.Ease = t.DefaultEase;
        _active.Add(t);
        return t;
    }

    private static void Bind<T>(ValueTweener<T> t, object? bound, Func<object, T>? boundGet, Action<object, T>? boundSet,
        Func<T>? get, Action<T>? set, T end, float duration) where T : struct
    {
        t.Bound = bound;
        t.BoundGetter = boundGet;
        t.BoundSetter = boundSet;
        t.Getter = get;
        t.Setter = set;
        t.EndSetting = end;
        t.Length = Math.Max(0, duration);
    }

    internal Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        var t = Rent(FloatPool);
        Bind(t, null, null, null, getter, setter, end, duration);
        return new Tween(t);
    }

    internal Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
    {
        var t = Rent(Vector2Pool);
        Bind(t, null, null, null, getter, setter, end, duration);
        return new Tween(t);
    }

    internal Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        var t = Rent(ColorPool);
        Bind(t, null, null, null, getter, setter, end, duration);
        return new Tween(t);
    }

    internal Tween ToBound(object bound, Func<object, float> get, Action<object, float> set, float end, float duration)
    {
        var t = Rent(FloatPool);
        Bind(t, bound, get, set, null, null, end, duration);
        AutoTarget(t, bound);
        return new Tween(t);
    }

    internal Tween ToBound(object bound, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 end, float duration)
    {
        var t = Rent(Vector2Pool);
        Bind(t, bound, get, set, null, null, end, duration);
        AutoTarget(t, bound);
        return new Tween(t);
    }

    internal Tween ToBound(object bound, Func<object, Color> get, Action<object, Color> set, Color end, float duration)
    {
        var t = Rent(ColorPool);
        Bind(t, bound, get, set, null, null, end, duration);
        AutoTarget(t, bound);
        return new Tween(t);
    }

    internal Tween Path(RectTransform transform, ReadOnlySpan<Vector2> points, float duration, bool closed, bool local)
    {
        var t = Rent(PathPool);
        t.Transform = transform;
        t.Local = local;
        t.Length = Math.Max(0, duration);
        t.SetPath(points, closed);
        AutoTarget(t, transform);
        return new Tween(t);
    }

    internal Tween Punch(object bound, Func<object, Vector2> get, Action<object, Vector2> set, Vector2 strength,
        float duration, int vibrato, float elasticity, bool shake)
    {
        // Found before this one is listed, so it cannot find itself.
        var running = RunningPunchOf(bound, set);
        var t = Rent(PunchPool);
        if (running != null) t.TakeOver(running);
        t.Bound = bound;
        t.Getter = get;
        t.Setter = set;
        t.Strength = strength;
        t.Length = Math.Max(0, duration);
        t.Vibrato = Math.Max(1, vibrato);
        t.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.Shake = shake;
        AutoTarget(t, bound);
        return new Tween(t);
    }

    /// <summary>A stand-alone punch, already under way, that writes the same property of <paramref name="bound"/>.</summary>
    private PunchTweener? RunningPunchOf(object bound, Action<object, Vector2> setter)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i] is PunchTweener p && p.Alive && p.Owner == null
                && ReferenceEquals(p.Bound, bound) && p.Setter == setter)
                return p;
        return null;
    }

    internal Sequence NewSequence() => new(Rent(SequencePool));

    private static void AutoTarget(TweenCore t, object bound)
    {
        t.Target = bound;
        t.Link = bound switch
        {
            RectTransform rt => rt.GameObject,
            Component c => c,
            GameObject g => g,
            _ => null,
        };
    }

    /// <summary>Kills the stand-alone tweens whose target is <paramref name="target"/> (or on its object); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Owner != null || !Matches(c, target)) continue;
            c.Kill(complete);
            n++;
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        foreach (var c in _active)
            if (c.Alive && c.Owner == null && Matches(c, target)) return true;
        return false;
    }

    private static bool Matches(TweenCore c, object target) =>
        ReferenceEquals(c.Target, target) || ReferenceEquals(c.Link, target) ||
        (target is GameObject g && c.Link is Component comp && comp.GameObject == g);

    public int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (!c.Alive || c.Owner != null) continue;
            c.Kill(complete);
            n++;
        }
        return n;
    }
}

/// <summary>Creates and controls tweens of the current world.</summary>
public static class Tweens
{
    public static TweenSystem System => World.Current.GetSystem<TweenSystem>();

    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) => System.To(getter, setter, end, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) => System.To(getter, setter, end, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration) => System.To(getter, setter, end, duration);

    /// <summary>An empty sequence to fill with Append, Join, Insert ...</summary>
    public static Sequence Sequence() => System.NewSequence();

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds of tween time.</summary>
    public static Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);
    public static int KillAll(bool complete = false) => System.KillAll(complete);
    public static bool IsTweening(object target) => System.IsTweening(target);
}
