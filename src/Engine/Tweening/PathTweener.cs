using System.Numerics;

namespace Engine;

/// <summary>
/// Moves a transform along a Catmull-Rom curve through given points, open or closed.
/// Progress is mapped through an arc-length table, so the speed along the curve is nearly
/// constant however unevenly the points are spaced.
/// </summary>
internal sealed class PathTweener : TweenCore
{
    private const int SamplesPerSegment = 48;

    internal RectTransform? Transform;
    internal bool Local;
    internal bool Closed;
    internal double Length;
    private readonly List<Vector2> _points = new();
    private readonly List<float> _arc = new();
    private float _totalLength;

    internal override double Duration => Length;

    internal void SetPath(ReadOnlySpan<Vector2> points, bool closed)
    {
        _points.Clear();
        foreach (var p in points) _points.Add(p);
        Closed = closed && _points.Count > 2;
        BuildArcTable();
    }

    internal int SegmentCount => _points.Count < 2 ? 0 : Closed ? _points.Count : _points.Count - 1;

    private void BuildArcTable()
    {
        _arc.Clear();
        _arc.Add(0);
        _totalLength = 0;
        int segments = SegmentCount;
        var previous = _points.Count > 0 ? _points[0] : Vector2.Zero;
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= SamplesPerSegment; k++)
            {
                var p = Evaluate(s, k / (float)SamplesPerSegment);
                _totalLength += Vector2.Distance(previous, p);
                _arc.Add(_totalLength);
                previous = p;
            }
        }
    }

    private Vector2 Point(int i)
    {
        int n = _points.Count;
        if (Closed) return _points[((i % n) + n) % n];
        // Open ends continue the first and last segments straight on.
        if (i < 0) return 2 * _points[0] - _points[1];
        if (i >= n) return 2 * _points[n - 1] - _points[n - 2];
        return _points[i];
    }

    private Vector2 Evaluate(int segment, float t)
    {
        var p0 = Point(segment - 1);
        var p1 = Point(segment);
        var p2 = Point(segment + 1);
        var p3 = Point(segment + 2);
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>The point at a fraction 0..1 of the curve's length.</summary>
    internal Vector2 PointAt(float fraction)
    {
        int segments = SegmentCount;
        if (segments == 0) return _points.Count > 0 ? _points[0] : Vector2.Zero;
        if (fraction <= 0f) return _points[0];
        if (fraction >= 1f) return Closed ? _points[0] : _points[^1];
        float target = fraction * _totalLength;
        int lo = 0, hi = _arc.Count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_arc[mid] <= target) lo = mid; else hi = mid;
        }
        float span = _arc[hi] - _arc[lo];
        float f = span > 0 ? (target - _arc[lo]) / span : 0f;
        float param = (lo + f) / SamplesPerSegment;
        int segment = Math.Min((int)param, segments - 1);
        return Evaluate(segment, param - segment);
    }

    protected override void Prepare() { }

    protected override void Render(float eased, int loop)
    {
        if (Transform == null) return;
        var p = PointAt(eased);
        if (Local) Transform.AnchoredPosition = p;
        else Transform.Position = p;
    }

    internal override void Reset()
    {
        base.Reset();
        Transform = null;
        Local = Closed = false;
        Length = 0;
        _points.Clear();
        _arc.Clear();
        _totalLength = 0;
    }

    internal override void Recycle(TweenSystem system) { Reset(); system.PathPool.Push(this); }
}

/// <summary>
/// Punches or shakes a Vector2 around the value it had when it started, dying away to
/// exactly that value at the end.
/// </summary>
internal sealed class PunchTweener : TweenCore
{
    internal Func<object, Vector2>? Getter;
    internal Action<object, Vector2>? Setter;
    internal object? Bound;
    internal Vector2 Strength;
    internal int Vibrato = 10;
    internal float Elasticity = 1f;
    internal bool Shake;
    internal double Length;
    private Vector2 _base;
    // What an interrupted punch of the same property left over, eased away over this punch.
    private Vector2 _carry;

    internal override double Duration => Length;
    internal override Ease DefaultEase => Ease.Linear;

    private bool _inherited;

    /// <summary>
    /// Takes over from a punch of the same property that is still under way: this one springs
    /// around the rest value the first one started from, not the mid-swing value, and eases out
    /// of where the first one had got to. Rapid taps therefore always end at rest.
    /// </summary>
    internal void TakeOver(PunchTweener running)
    {
        if (running.Prepared || running._inherited)
        {
            _base = running._base;
            _inherited = true;
        }
        running.Kill(complete: false);
    }

    protected override void Prepare()
    {
        var current = Getter!(Bound!);
        if (!_inherited) _base = current;
        _carry = current - _base;
    }

    protected override void Render(float eased, int loop)
    {
        Vector2 offset = Vector2.Zero;
        if (eased > 0f && eased < 1f)
        {
            float decay = 1f - eased;
            float phase = eased * Vibrato * MathF.PI;
            if (Shake)
            {
                // Two unrelated frequencies so the motion does not trace a line.
                offset = new Vector2(Strength.X * MathF.Sin(phase * 2f), Strength.Y * MathF.Sin(phase * 2f * 1.618f)) * decay;
            }
            else
            {
                float s = MathF.Sin(phase);
                if (s < 0) s *= Elasticity;
                offset = Strength * (s * decay);
            }
        }
        if (eased < 1f && _carry != Vector2.Zero)
        {
            // Never further from rest than this punch's own swing, however fast they come.
            offset += _carry * (1f - eased);
            offset = Vector2.Clamp(offset, -Vector2.Abs(Strength), Vector2.Abs(Strength));
        }
        Setter!(Bound!, _base + offset);
    }

    internal override void Reset()
    {
        base.Reset();
        Getter = null;
        Setter = null;
        Bound = null;
        Strength = Vector2.Zero;
        Vibrato = 10;
        Elasticity = 1f;
        Shake = false;
        Length = 0;
        _base = _carry = Vector2.Zero;
        _inherited = false;
    }

    internal override void Recycle(TweenSystem system) { Reset(); system.PunchPool.Push(this); }
}
