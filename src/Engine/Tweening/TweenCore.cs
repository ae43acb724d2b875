namespace Engine;

/// <summary>
/// The pooled body behind a <see cref="Tween"/> handle. Every tween has a playhead in
/// seconds (delay included); moving it renders the value for that moment and fires the
/// callbacks crossed on the way. The same playhead drives stand-alone tweens (from the
/// tween system) and tweens nested in sequences (from their sequence).
/// </summary>
internal abstract class TweenCore
{
    /// <summary>Slack for float frame times: 30 frames of 1/60 s must finish a 0.5 s tween.</summary>
    internal const double Epsilon = 1e-5;

    // Bumped when the body goes back to the pool, so an old handle can no longer reach it.
    internal int Version;
    internal TweenSystem System = null!;
    internal SequenceCore? Owner;
    internal bool Alive;
    internal bool Playing;
    internal bool Prepared;
    internal bool Started;
    internal bool Completed;
    internal bool Unscaled;
    internal object? Target;
    internal object? Link;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal double Position;
    internal int LastLoop;
    internal Action? OnStart;
    internal Action? OnUpdate;
    internal Action? OnStepComplete;
    internal Action? OnComplete;
    internal Action? OnKill;

    /// <summary>Seconds of one loop.</summary>
    internal abstract double Duration { get; }

    /// <summary>The default curve for this kind of tween.</summary>
    internal virtual Ease DefaultEase => Ease.OutQuad;

    /// <summary>Delay plus every loop; endless loops count once inside a sequence.</summary>
    internal double LengthInSequence => Delay + Duration * Math.Max(Loops, 1);

    /// <summary>True when the object this tween animates has been destroyed.</summary>
    internal bool LinkDead => Link switch
    {
        GameObject g => g.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Reads the start values (once, when the tween first starts or is given a from-value).</summary>
    protected abstract void Prepare();

    /// <summary>Writes the value for an eased progress of loop number <paramref name="loop"/>.</summary>
    protected abstract void Render(float eased, int loop);

    internal void EnsurePrepared()
    {
        if (Prepared) return;
        Prepared = true;
        Prepare();
    }

    /// <summary>Moves the playhead to <paramref name="position"/> seconds and renders that moment.</summary>
    internal void Goto(double position)
    {
        if (!Alive) return;
        Position = position;
        if (LinkDead) return;
        double playTime = position - Delay;
        if (playTime < 0)
        {
            if (!Started) return; // still waiting out the delay
            playTime = 0;
        }
        if (!Started)
        {
            EnsurePrepared();
            Started = true;
            Fire(OnStart);
            if (!Alive) return;
        }

        int loops = Owner != null ? Math.Max(Loops, 1) : Loops;
        double d = Duration;
        bool complete = false;
        int loop;
        double u;
        if (loops > 0 && playTime >= d * loops - Epsilon)
        {
            complete = true;
            loop = loops - 1;
            u = 1;
        }
        else if (d <= 0)
        {
            loop = 0;
            u = 1;
        }
        else
        {
            // Just short of a loop boundary counts as the boundary, for the same float slack.
            loop = (int)Math.Floor((playTime + Epsilon) / d);
            u = Math.Clamp((playTime - loop * d) / d, 0, 1);
        }

        bool mirrored = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float progress = mirrored ? 1f - (float)u : (float)u;
        Render(Easing.Evaluate(Ease, progress), loop);
        if (!Alive) return;
        Fire(OnUpdate);
        if (!Alive) return;

        int crossed = loop - LastLoop;
        LastLoop = loop;
        for (int i = 0; i < crossed && i < 64 && Alive; i++) Fire(OnStepComplete);
        if (complete && !Completed && Alive)
        {
            Completed = true;
            Fire(OnStepComplete);
            if (Alive) Fire(OnComplete);
        }
    }

    /// <summary>Puts the playhead back to zero and shows the start values (if it has started).</summary>
    internal virtual void Rewind()
    {
        Position = 0;
        Completed = false;
        LastLoop = 0;
        if (Prepared && !LinkDead) Render(0f, 0);
    }

    /// <summary>Jumps to the end (the end of the current loop for endless tweens).</summary>
    internal void CompleteNow()
    {
        if (!Alive || Completed) return;
        if (Loops < 0) Loops = LastLoop + 1;
        Goto(Delay + Duration * Math.Max(Loops, 1));
    }

    internal void Kill(bool complete)
    {
        if (!Alive) return;
        if (complete) CompleteNow();
        if (!Alive) return;
        Alive = false;
        Playing = false;
        Fire(OnKill);
    }

    protected void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { System.Report(e); }
    }

    /// <summary>Clears everything before the body goes back to the pool.</summary>
    internal virtual void Reset()
    {
        Version++;
        Owner = null;
        Alive = Playing = Prepared = Started = Completed = Unscaled = false;
        Target = Link = null;
        Delay = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = DefaultEase;
        Position = 0;
        LastLoop = 0;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
    }

    /// <summary>Returns this body (and anything it owns) to its pool.</summary>
    internal abstract void Recycle(TweenSystem system);
}
