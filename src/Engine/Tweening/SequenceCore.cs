/*
 * Plays child tweens and callbacks along one timeline by turning the sequence's own playhead into
 * a local playhead for each child. The building methods add entries and stretch the length, and
 * they do nothing once the sequence has started. After that, the inherited Goto calls Render,
 * which splits a move at a loop boundary and hands each stretch to RenderRange to move the
 * children and fire the callbacks passed. The time of the last render carries over between calls,
 * so rewinding the children and resetting that time belong together.
 */
namespace Engine;

/// <summary>
/// A timeline of tweens and callbacks at fixed times. The sequence owns its children: they
/// leave the system's list and are driven by setting their playheads from the sequence's.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private struct Item
    {
        public double At;
        public TweenCore? Tween;
        public Action? Callback;
    }

    private readonly List<Item> _items = new();
    private double _length;
    /// <summary>
    /// Start time of the tween added last, used by Join; callbacks and appended intervals leave it
    /// alone.
    /// </summary>
    private double _lastAppendAt;
    // Where the timeline was last rendered; below zero so that callbacks at 0 fire on entry.
    private double _lastTime = -1;

    internal override double Duration => _length;
    internal override Ease DefaultEase => Ease.Linear;

    internal bool CanAdd(TweenCore child)
    {
        if (Started)
        {
            EngineLog.Warning("a sequence cannot take new entries once it has started");
            return false;
        }
        if (child == this || !child.Alive || child.Owner != null || child.Started)
        {
            EngineLog.Warning("only a fresh tween that is in no other sequence can be added to a sequence");
            return false;
        }
        // An outermost sequence has no owner and passes the test above, so walk up the owners to
        // stop it being nested inside its own descendant.
        for (var o = Owner; o != null; o = o.Owner)
            if (o == child) return false;
        return true;
    }

    internal void Insert(double at, TweenCore child)
    {
        if (!CanAdd(child)) return;
        at = Math.Max(0, at);
        child.Owner = this;
        child.Playing = true;
        _items.Add(new Item { At = at, Tween = child });
        _lastAppendAt = at;
        // The child's length is read here once: added at 1 s with delay 0.5 and one 2 s loop, it
        // ends at 3.5. Delay or loops changed later do not move the sequence's end.
        _length = Math.Max(_length, at + child.LengthInSequence);
    }

    internal void Append(TweenCore child) => Insert(_length, child);

    /// <summary>Starts together with the entry appended or inserted last.</summary>
    internal void Join(TweenCore child) => Insert(_lastAppendAt, child);

    internal void AppendInterval(double seconds)
    {
        if (!Started) _length += Math.Max(0, seconds);
    }

    internal void PrependInterval(double seconds)
    {
        if (Started || seconds <= 0) return;
        for (int i = 0; i < _items.Count; i++)
        {
            // Item is a struct, so the shifted copy has to be written back.
            var item = _items[i];
            item.At += seconds;
            _items[i] = item;
        }
        _lastAppendAt += seconds;
        _length += seconds;
    }

    internal void InsertCallback(double at, Action callback)
    {
        if (Started) return;
        at = Math.Max(0, at);
        _items.Add(new Item { At = at, Callback = callback });
        _length = Math.Max(_length, at);
    }

    internal void AppendCallback(Action callback) => InsertCallback(_length, callback);

    protected override void Prepare() { }

    protected override void Render(float eased, int loop)
    {
        double time = eased >= 1f ? _length : eased * _length;
        // Goto updates LastLoop only after Render returns, so here it still names the loop
        // rendered last.
        if (loop != LastLoop)
        {
            // Finish the loop that just ended, then start the new one from its beginning.
            bool wasMirrored = LoopType == LoopType.Yoyo && (LastLoop & 1) == 1;
            RenderRange(_lastTime, wasMirrored ? 0 : _length);
            if (!Alive) return;
            if (LoopType == LoopType.Yoyo)
            {
                _lastTime = wasMirrored ? 0 : _length;
            }
            else
            {
                // Going back to -1 lets callbacks at 0 fire again in the new loop.
                RewindChildren();
                _lastTime = -1;
            }
        }
        RenderRange(_lastTime, time);
        _lastTime = time;
    }

    private void RenderRange(double from, double to)
    {
        if (to >= from)
        {
            for (int i = 0; i < _items.Count && Alive; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    // Shifted by the float slack so a callback due at a frame's end time fires in that frame, once.
                    if (from + Epsilon < item.At && item.At <= to + Epsilon) Fire(item.Callback);
                    continue;
                }
                var child = item.Tween!;
                // Moving a child before its time could start it and read its start values too
                // early.
                if (to < item.At && !child.Started) continue;
                double local = Math.Clamp(to - item.At, 0, child.LengthInSequence);
                // A finished child stays clamped at its end and is not written again, leaving the
                // property to later entries. The Started test still lets a zero-length child run
                // once.
                if (child.Started && local == child.Position) continue;
                child.Goto(local);
            }
        }
        else
        {
            // Backwards (yoyo): later entries first, so earlier ones have the last word.
            for (int i = _items.Count - 1; i >= 0 && Alive; i--)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    // The upper bound is excluded because the forward pass already fired a
                    // callback sitting at the turning point.
                    if (to <= item.At && item.At < from) Fire(item.Callback);
                    continue;
                }
                var child = item.Tween!;
                if (!child.Started) continue;
                double local = Math.Clamp(to - item.At, 0, child.LengthInSequence);
                if (local == child.Position) continue;
                child.Goto(local);
            }
        }
    }

    private void RewindChildren()
    {
        // Last to first, so when children share a property the earliest one's start value is
        // written last.
        for (int i = _items.Count - 1; i >= 0; i--)
            _items[i].Tween?.Rewind();
    }

    /// <summary>
    /// Skips the base version, whose Render call would fire callbacks at 0 during the rewind.
    /// </summary>
    internal override void Rewind()
    {
        RewindChildren();
        _lastTime = -1;
        Position = 0;
        Completed = false;
        LastLoop = 0;
    }

    internal override void Reset()
    {
        base.Reset();
        _items.Clear();
        _length = 0;
        _lastAppendAt = 0;
        _lastTime = -1;
    }

    internal override void Recycle(TweenSystem system)
    {
        // Children go back to their pools before Reset empties the list; clearing Alive directly
        // means their OnKill is not fired here.
        foreach (var item in _items)
        {
            if (item.Tween == null) continue;
            item.Tween.Alive = false;
            item.Tween.Recycle(system);
        }
        Reset();
        system.SequencePool.Push(this);
    }
}
