/*
 * Interpolates a float, vector or colour between two endpoints and writes the result through a
 * setter. TweenSystem rents a body from a pool and binds its delegates, end setting and length.
 * Prepare then reads the current value and fixes Start, End and Change, from which Render computes
 * each written value. The sealed types supply only the arithmetic and the pool that a finished
 * body returns to after Reset.
 */
using System.Numerics;

namespace Engine;

/// <summary>Tweens one value of type T through a getter and a setter.</summary>
internal abstract class ValueTweener<T> : TweenCore where T : struct
{
    // Either plain delegates from game code, or static delegates plus the object they act on
    // (the shortcuts use the latter so that creating a tween needs no closure).
    internal Func<T>? Getter;
    internal Action<T>? Setter;
    internal Func<object, T>? BoundGetter;
    internal Action<object, T>? BoundSetter;
    internal object? Bound;

    internal double Length;
    /// <summary>
    /// The end as requested, kept apart from End so that Prepare can work out the endpoints again
    /// after a from or relative setting changes.
    /// </summary>
    internal T EndSetting;
    internal T FromValue;
    internal bool HasFrom;
    internal bool FromCurrent;
    internal bool Relative;

    internal T Start;
    internal T End;
    internal T Change;

    internal override double Duration => Length;

    protected abstract T Add(T a, T b);
    protected abstract T Sub(T a, T b);
    protected abstract T Scale(T a, float s);

    /// <summary>
    /// The bound pair wins when present; otherwise Getter must be set, since Bind fills one pair
    /// and leaves the other null.
    /// </summary>
    internal T Get() => BoundGetter != null ? BoundGetter(Bound!) : Getter!();

    internal void Set(T value)
    {
        if (BoundSetter != null) BoundSetter(Bound!, value);
        else Setter!(value);
    }

    /// <summary>
    /// With a current value of 10 and an end setting of 4, a plain tween runs 10 to 4, a relative
    /// one 10 to 14, and FromCurrent reverses either.
    /// </summary>
    protected override void Prepare()
    {
        T current = Get();
        if (FromCurrent)
        {
            // Plays from the given end value back to where the target is now.
            End = current;
            Start = Relative ? Add(current, EndSetting) : EndSetting;
        }
        else
        {
            Start = HasFrom ? FromValue : current;
            End = Relative ? Add(Start, EndSetting) : EndSetting;
        }
        Change = Sub(End, Start);
    }

    protected override void Render(float eased, int loop)
    {
        // Returning End itself avoids the rounding error of Start + Change, so the last write is
        // exact.
        T value = eased >= 1f ? End : eased <= 0f ? Start : Add(Start, Scale(Change, eased));
        // Each finished loop shifts the value by one Change: from 0 to 10, loop 2 at eased 0.5
        // writes 5 + 20 = 25.
        if (LoopType == LoopType.Incremental && loop > 0) value = Add(value, Scale(Change, loop));
        Set(value);
    }

    /// <summary>From-values show at once, as a from-tween is usually set up on something about to appear.</summary>
    internal void SetFrom(T value)
    {
        if (Started) return;
        HasFrom = true;
        FromCurrent = false;
        FromValue = value;
        // Forces Prepare to run again, as Start may hold an endpoint from before this call.
        Prepared = false;
        if (LinkDead) return;
        EnsurePrepared();
        Set(Start);
    }

    internal void SetFromCurrent()
    {
        if (Started) return;
        FromCurrent = true;
        HasFrom = false;
        Prepared = false;
        if (LinkDead) return;
        EnsurePrepared();
        Set(Start);
    }

    internal void SetRelative(bool relative)
    {
        if (Started) return;
        Relative = relative;
        if (Prepared) { Prepared = false; EnsurePrepared(); Set(Start); }
    }

    internal override void Reset()
    {
        base.Reset();
        Getter = null;
        Setter = null;
        BoundGetter = null;
        BoundSetter = null;
        Bound = null;
        Length = 0;
        EndSetting = FromValue = Start = End = Change = default;
        // Bind does not set these flags, so one left on would alter the next tween that rents this
        // body.
        HasFrom = FromCurrent = Relative = false;
    }
}

internal sealed class FloatTweener : ValueTweener<float>
{
    protected override float Add(float a, float b) => a + b;
    protected override float Sub(float a, float b) => a - b;
    protected override float Scale(float a, float s) => a * s;
    /// <summary>
    /// Reset comes first so that the pooled body holds no delegates or bound object.
    /// </summary>
    internal override void Recycle(TweenSystem system) { Reset(); system.FloatPool.Push(this); }
}

internal sealed class Vector2Tweener : ValueTweener<Vector2>
{
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    protected override Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    protected override Vector2 Scale(Vector2 a, float s) => a * s;
    internal override void Recycle(TweenSystem system) { Reset(); system.Vector2Pool.Push(this); }
}

internal sealed class ColorTweener : ValueTweener<Color>
{
    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    protected override Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    protected override Color Scale(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);
    internal override void Recycle(TweenSystem system) { Reset(); system.ColorPool.Push(this); }
}
