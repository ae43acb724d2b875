/*
 * Turns geometric outlines into per-pixel coverage for the painter to composite. The factories on
 * Shape build subclasses whose fields do not change afterwards; Painter calls Scaled to go from
 * units to pixels, then RasterizeFill or RasterizeStroke, which raise values in a CoverageMask and
 * report the box they touched. By default both run through RasterizeDistance, which samples
 * Distance at pixel centres within the padded Bounds. RectShape and PolygonShape replace the fill
 * with area coverage, while their strokes still use the distance. A new subclass needs Bounds and
 * Distance that agree, and may set IsExactDistance only when Distance never changes faster than
 * the point moves.
 */
using System.Numerics;

namespace Engine;

/// <summary>Corner radii of a rounded rectangle in picture units (y down: top is row 0).</summary>
public readonly record struct CornerRadii(float TopLeft, float TopRight, float BottomRight, float BottomLeft)
{
    public static CornerRadii All(float r) => new(r, r, r, r);
    public static CornerRadii Top(float r) => new(r, r, 0, 0);
    public static CornerRadii Bottom(float r) => new(0, 0, r, r);
    /// <summary>
    /// Lets a plain number stand for four equal corners, so 4f can be passed wherever CornerRadii
    /// is expected.
    /// </summary>
    public static implicit operator CornerRadii(float r) => All(r);
}

/// <summary>
/// A shape the <see cref="Painter"/> can fill, stroke or cast a shadow with. Coordinates are
/// picture units, y down. Most shapes are signed distance fields, which gives analytic
/// anti-aliasing; polygons are scan-converted with exact horizontal and 4x vertical coverage.
/// </summary>
public abstract class Shape
{
    /// <summary>Bounds of the filled area (before anti-aliasing and strokes).</summary>
    public abstract Rect Bounds { get; }

    /// <summary>Signed distance to the outline: negative inside.</summary>
    public abstract float Distance(Vector2 p);

    public static Shape Rectangle(Rect r) => new RectShape(r);
    public static Shape RoundedRect(Rect r, CornerRadii radii) => new RoundedRectShape(r, radii);
    public static Shape Circle(Vector2 centre, float radius) => new CircleShape(centre, radius);
    public static Shape Ellipse(Vector2 centre, Vector2 radii) => new EllipseShape(centre, radii);
    public static Shape Ring(Vector2 centre, float outerRadius, float innerRadius) => new RingShape(centre, outerRadius, innerRadius);

    /// <summary>A thick arc with round ends. Angles in degrees, 0 pointing right, growing clockwise on screen.</summary>
    public static Shape Arc(Vector2 centre, float radius, float thickness, float startDegrees, float sweepDegrees) =>
        new ArcShape(centre, radius, thickness, startDegrees, sweepDegrees);

    /// <summary>A line of the given width; round caps extend it by half the width at each end.</summary>
    public static Shape Line(Vector2 a, Vector2 b, float width, bool roundCaps = true) =>
        roundCaps ? new PolylineShape(new[] { a, b }, width, closed: false) : new ButtLineShape(a, b, width);

    /// <summary>Connected lines of one width with round joins.</summary>
    public static Shape Polyline(ReadOnlySpan<Vector2> points, float width, bool closed = false) =>
        new PolylineShape(points.ToArray(), width, closed);

    /// <summary>A filled polygon (non-zero winding, so self-overlaps stay filled).</summary>
    public static Shape Polygon(ReadOnlySpan<Vector2> points) => new PolygonShape(points.ToArray());

    /// <summary>A star; rotation 0 puts the first point straight up.</summary>
    public static Shape Star(Vector2 centre, int points, float outerRadius, float innerRadius, float rotationDegrees = 0)
    {
        // Two points give four corners, enough for PolygonShape; one would give two corners and be
        // refused there.
        if (points < 2) throw new ArgumentOutOfRangeException(nameof(points), "a star needs at least two points");
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // The -90 starts at the top because y grows downwards. Corners are half a point apart:
            // with 5 points they lie at -90, -54, -18 degrees and so on, even ones on the outer
            // radius and odd ones on the inner.
            float a = (rotationDegrees - 90f + 180f * i / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outerRadius : innerRadius;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new PolygonShape(pts);
    }

    /// <summary>A regular polygon; rotation 0 puts the first corner straight up.</summary>
    public static Shape RegularPolygon(Vector2 centre, int sides, float radius, float rotationDegrees = 0)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), "a polygon needs at least three sides");
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            // Four sides give -90, 0, 90 and 180 degrees: up, right, down, left, so a square
            // stands on its corner unless rotated by 45.
            float a = (rotationDegrees - 90f + 360f * i / sides) * MathF.PI / 180f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return new PolygonShape(pts);
    }

    /// <summary>The same shape with every coordinate multiplied by <paramref name="by"/>.</summary>
    internal virtual Shape Scaled(float by) => by == 1 ? this : new ScaledShape(this, by);

    /// <summary>
    /// C# does not let ScaledShape read the protected flag through a Shape reference, so this
    /// passes it on.
    /// </summary>
    internal bool HasExactDistance => IsExactDistance;

    /// <summary>Writes the fill coverage, shifted by <paramref name="offset"/>, into the mask (keeping the larger value).</summary>
    internal virtual void RasterizeFill(CoverageMask mask, Vector2 offset) => RasterizeDistance(mask, offset, 0, stroke: false);

    /// <summary>Writes coverage of a band of <paramref name="width"/> centred on the outline.</summary>
    internal virtual void RasterizeStroke(CoverageMask mask, Vector2 offset, float width) =>
        RasterizeDistance(mask, offset, width * 0.5f, stroke: true);

    /// <summary>
    /// True when <see cref="Distance"/> is a true Euclidean distance (never changes faster than
    /// the point moves), which lets whole blocks far from the outline be filled or skipped at once.
    /// </summary>
    protected virtual bool IsExactDistance => false;

    /// <summary>
    /// Side in pixels of the squares judged by one distance sample; the reach below is derived from
    /// it.
    /// </summary>
    private const int Block = 8;

    /// <summary>
    /// Maps distance to coverage by a ramp one pixel wide: 0.5 - d for a fill, 0.5 + halfWidth -
    /// |d| for a stroke, cut to 0..1. The ramp is in mask pixels, so the shape must already be
    /// scaled to them.
    /// </summary>
    private protected void RasterizeDistance(CoverageMask mask, Vector2 offset, float halfWidth, bool stroke)
    {
        var b = Bounds;
        // The ramp reaches half a pixel past the outline or band, so tight bounds would cut off
        // the soft edge.
        float pad = halfWidth + 1f;
        // An empty overlap returns before Touch, leaving the mask's box as it was.
        if (!mask.Clip(b.X + offset.X - pad, b.Y + offset.Y - pad, b.XMax + offset.X + pad, b.YMax + offset.Y + pad,
                out int x0, out int y0, out int x1, out int y1)) return;
        var v = mask.Values;
        int w = mask.Width;
        bool blocks = IsExactDistance;
        // Farthest a pixel centre in a block lies from the block's centre, plus the half-pixel ramp.
        const float reach = Block * 0.70711f + 0.5f;
        for (int by = y0; by < y1; by += Block)
        {
            int ey = Math.Min(by + Block, y1);
            for (int bx = x0; bx < x1; bx += Block)
            {
                int ex = Math.Min(bx + Block, x1);
                // Blocks cut short at the right or bottom go pixel by pixel, since the shortcut
                // writes exactly Block values per row. Inexact distances do too, because one
                // sample says nothing certain about their neighbours.
                if (blocks && ex - bx == Block && ey - by == Block)
                {
                    float dc = Distance(new Vector2(bx + Block / 2f - offset.X, by + Block / 2f - offset.Y));
                    // Signed distance to the edge of the painted area: for a stroke, negative
                    // within the band on either side of the outline.
                    float edge = stroke ? MathF.Abs(dc) - halfWidth : dc;
                    // With reach about 6.16, a centre 7 pixels outside leaves the whole block at
                    // least 1.3 pixels outside, beyond the half-pixel ramp, so coverage is zero.
                    if (edge >= reach) continue;
                    // A block is solid only if its farthest pixel is also past the ramp. For
                    // strokes that takes a band at least about 12.3 pixels wide.
                    if (stroke ? MathF.Abs(dc) + reach <= halfWidth : edge <= -reach)
                    {
                        // Overwriting still keeps the larger value, because coverage never exceeds
                        // 1.
                        for (int y = by; y < ey; y++) Array.Fill(v, 1f, y * w + bx, Block);
                        continue;
                    }
                }
                for (int y = by; y < ey; y++)
                {
                    float py = y + 0.5f - offset.Y;
                    int row = y * w;
                    for (int x = bx; x < ex; x++)
                    {
                        // Subtracting the offset brings the pixel centre back into the shape's own
                        // coordinates, so the shape itself need not move.
                        float d = Distance(new Vector2(x + 0.5f - offset.X, py));
                        // A centre on the outline gets 0.5 in a fill. At d = 0.2 a fill gets 0.3;
                        // a stroke with halfWidth 1 gets the same 0.3 at d = 1.2.
                        float c = stroke ? 0.5f + halfWidth - MathF.Abs(d) : 0.5f - d;
                        if (c <= 0) continue;
                        if (c > 1) c = 1;
                        if (c > v[row + x]) v[row + x] = c;
                    }
                }
            }
        }
        // The box must hold every pixel written: Composite visits only this box, and Clear wipes
        // only this box, so a value outside it would leak into a later shape.
        mask.Touch(x0, y0, x1, y1);
    }

    /// <summary>
    /// Projects p onto the line and clamps t to the segment, so points past an end measure to that
    /// end. A zero-length segment uses t = 0, the distance to a, instead of dividing by zero.
    /// </summary>
    internal static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    internal static Rect ScaledRect(Rect r, float by) => new(r.X * by, r.Y * by, r.Width * by, r.Height * by);

    /// <summary>
    /// Starts from the first point rather than zero, which would pull the origin into the box. No
    /// points give an empty default rectangle.
    /// </summary>
    internal static Rect BoundsOf(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }
}

/// <summary>
/// Any shape at another size: a signed distance scales with the shape, so the outline and its
/// anti-aliasing stay exact.
/// </summary>
internal sealed class ScaledShape(Shape inner, float scale) : Shape
{
    /// <summary>
    /// Kept because Distance runs for each sampled pixel.
    /// </summary>
    private readonly float _inverse = 1 / scale;

    /// <summary>
    /// Scaling keeps exactness: the point shrinks by the factor by which the result grows, so the
    /// rate of change is the same.
    /// </summary>
    protected override bool IsExactDistance => inner.HasExactDistance;
    public override Rect Bounds => ScaledRect(inner.Bounds, scale);
    /// <summary>
    /// A circle of radius 5 at the origin, scaled by 2, seen from (12, 0): the inner shape is asked
    /// at (6, 0), answers 1, and the result is 2.
    /// </summary>
    public override float Distance(Vector2 p) => inner.Distance(p * _inverse) * scale;
    /// <summary>
    /// Wraps the inner shape with the combined factor, so scaling by 2 and then 3 is one wrapper of
    /// 6, not two nested ones.
    /// </summary>
    internal override Shape Scaled(float by) => by == 1 ? this : new ScaledShape(inner, scale * by);
}

internal sealed class RectShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Rect _r;
    public RectShape(Rect r) => _r = r;
    public override Rect Bounds => _r;
    /// <summary>
    /// Must stay a RectShape: a ScaledShape wrapper would fall back to the distance ramp and lose
    /// the area coverage below.
    /// </summary>
    internal override Shape Scaled(float by) => by == 1 ? this : new RectShape(ScaledRect(_r, by));

    public override float Distance(Vector2 p)
    {
        var c = _r.Center;
        // How far the point lies beyond the side in each axis, negative inside. For a 10 by 4
        // rectangle, a point 8 right of the centre gives 3 and -2, so the distance is 3; the
        // centre gives -5 and -2, so -2.
        float qx = MathF.Abs(p.X - c.X) - _r.Width / 2, qy = MathF.Abs(p.Y - c.Y) - _r.Height / 2;
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        // Only one term is non-zero: the first applies outside, and the second, the nearest side,
        // inside.
        return outside + MathF.Min(MathF.Max(qx, qy), 0);
    }

    // Exact area coverage: the product of the pixel's overlap in x and in y.
    internal override void RasterizeFill(CoverageMask mask, Vector2 offset)
    {
        float l = _r.X + offset.X, t = _r.Y + offset.Y, r = _r.XMax + offset.X, btm = _r.YMax + offset.Y;
        // No padding, unlike the distance ramp: a pixel that does not overlap the rectangle has no
        // area to cover.
        if (!mask.Clip(l, t, r, btm, out int x0, out int y0, out int x1, out int y1)) return;
        var v = mask.Values;
        int w = mask.Width;
        for (int y = y0; y < y1; y++)
        {
            // Height of the row inside the rectangle: with the top at 2.25, row 2 gets 3 - 2.25 =
            // 0.75.
            float cy = MathF.Min(y + 1, btm) - MathF.Max(y, t);
            if (cy <= 0) continue;
            int row = y * w;
            for (int x = x0; x < x1; x++)
            {
                // Overlaps of 0.5 across and 0.75 down give 0.375. A negative overlap in x gives a
                // negative product, which never beats the stored value.
                float c = (MathF.Min(x + 1, r) - MathF.Max(x, l)) * cy;
                if (c > v[row + x]) v[row + x] = MathF.Min(c, 1f);
            }
        }
        mask.Touch(x0, y0, x1, y1);
    }
}

internal sealed class RoundedRectShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Rect _r;
    private readonly float _tl, _tr, _br, _bl;

    public RoundedRectShape(Rect r, CornerRadii radii)
    {
        _r = r;
        // Half the shorter side, so corners cannot overlap: a 20 by 10 rectangle allows at most 5.
        // The floor of 0 matters for a negative size, where Math.Clamp would throw with its
        // maximum below its minimum.
        float max = MathF.Max(0, MathF.Min(r.Width, r.Height) / 2);
        _tl = Math.Clamp(radii.TopLeft, 0, max);
        _tr = Math.Clamp(radii.TopRight, 0, max);
        _br = Math.Clamp(radii.BottomRight, 0, max);
        _bl = Math.Clamp(radii.BottomLeft, 0, max);
    }

    public override Rect Bounds => _r;

    public override float Distance(Vector2 p)
    {
        var c = _r.Center;
        float px = p.X - c.X, py = p.Y - c.Y;
        // Picks the corner by quadrant; y grows downwards, so py >= 0 is the bottom. Different
        // radii still meet without a jump: on the centre lines the radius cancels out, thanks to
        // the cap in the constructor.
        float rad = px >= 0 ? (py >= 0 ? _br : _tr) : (py >= 0 ? _bl : _tl);
        // Shrinks the box by the radius; subtracting it again at the end rounds the corner. For 20
        // by 10 with radius 3, the square corner gives 3 and 3, so sqrt(18) - 3, about 1.24
        // outside.
        float qx = MathF.Abs(px) - _r.Width / 2 + rad, qy = MathF.Abs(py) - _r.Height / 2 + rad;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Min(MathF.Max(qx, qy), 0) + MathF.Sqrt(ox * ox + oy * oy) - rad;
    }
}

internal sealed class CircleShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Vector2 _c;
    private readonly float _r;
    public CircleShape(Vector2 c, float r) { _c = c; _r = MathF.Max(0, r); }
    public override Rect Bounds => new(_c.X - _r, _c.Y - _r, 2 * _r, 2 * _r);
    public override float Distance(Vector2 p) => Vector2.Distance(p, _c) - _r;
}

/// <summary>
/// Leaves IsExactDistance false because its distance is an approximation, so blocks are never
/// skipped or filled at once.
/// </summary>
internal sealed class EllipseShape : Shape
{
    private readonly Vector2 _c, _r;
    /// <summary>
    /// The small floor keeps the divisions by the radii finite for a flat or negative size.
    /// </summary>
    public EllipseShape(Vector2 c, Vector2 r) { _c = c; _r = Vector2.Max(r, new Vector2(1e-3f)); }
    public override Rect Bounds => new(_c.X - _r.X, _c.Y - _r.Y, 2 * _r.X, 2 * _r.Y);

    // First-order distance: the implicit function divided by its gradient length, exact enough for an edge one pixel wide.
    public override float Distance(Vector2 p)
    {
        var q = p - _c;
        // k0 is 1 on the outline. With radii (4, 2) and a point 6 right of the centre, k0 = 1.5
        // and k1 = 0.375, giving 1.5 * 0.5 / 0.375 = 2, exactly 6 - 4.
        float k0 = (q / _r).Length();
        float k1 = (q / (_r * _r)).Length();
        // At the centre the formula would be 0 / 0; the nearest outline is the smaller radius
        // away.
        if (k1 <= 1e-12f) return -MathF.Min(_r.X, _r.Y);
        return k0 * (k0 - 1f) / k1;
    }
}

internal sealed class RingShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Vector2 _c;
    private readonly float _outer, _inner;
    public RingShape(Vector2 c, float outer, float inner)
    {
        _c = c;
        // Sorts the radii, so callers may pass them in either order.
        _outer = MathF.Max(outer, inner);
        _inner = MathF.Max(0, MathF.Min(outer, inner));
    }
    public override Rect Bounds => new(_c.X - _outer, _c.Y - _outer, 2 * _outer, 2 * _outer);

    public override float Distance(Vector2 p)
    {
        float len = Vector2.Distance(p, _c);
        // The larger of "outside the rim" and "inside the hole" wins. For radii 10 and 6, a
        // distance of 8 from the centre gives -2 and a distance of 3 gives 3.
        return MathF.Max(len - _outer, _inner - len);
    }
}

internal sealed class ArcShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Vector2 _c, _start, _end;
    private readonly float _r, _half, _startRad, _sweepRad;

    public ArcShape(Vector2 c, float radius, float thickness, float startDeg, float sweepDeg)
    {
        _c = c;
        _r = radius;
        _half = MathF.Max(0, thickness / 2);
        // Turns a backward sweep into the same arc drawn forwards: start 90, sweep -30 becomes
        // start 60, sweep 30. Distance relies on a sweep that is not negative.
        if (sweepDeg < 0) { startDeg += sweepDeg; sweepDeg = -sweepDeg; }
        sweepDeg = MathF.Min(sweepDeg, 360f);
        _startRad = startDeg * MathF.PI / 180f;
        _sweepRad = sweepDeg * MathF.PI / 180f;
        _start = c + new Vector2(MathF.Cos(_startRad), MathF.Sin(_startRad)) * radius;
        _end = c + new Vector2(MathF.Cos(_startRad + _sweepRad), MathF.Sin(_startRad + _sweepRad)) * radius;
    }

    public override Rect Bounds
    {
        // Boxes the full circle whatever the sweep, which is larger than a short arc needs but
        // never cuts it.
        get { float e = _r + _half; return new Rect(_c.X - e, _c.Y - e, 2 * e, 2 * e); }
    }

    public override float Distance(Vector2 p)
    {
        var q = p - _c;
        float a = MathF.Atan2(q.Y, q.X) - _startRad;
        // The remainder keeps its sign, so negative angles get a full turn added. For a start of
        // 350 degrees and a pixel at 10, -340 becomes 20, which can be compared with the sweep.
        a %= 2 * MathF.PI;
        if (a < 0) a += 2 * MathF.PI;
        if (a <= _sweepRad) return MathF.Abs(q.Length() - _r) - _half;
        // Past the sweep the nearest point is one of the two ends, which makes the round caps.
        return MathF.Min(Vector2.Distance(p, _start), Vector2.Distance(p, _end)) - _half;
    }
}

internal sealed class ButtLineShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Vector2 _a, _b, _dir;
    private readonly float _half, _len;

    public ButtLineShape(Vector2 a, Vector2 b, float width)
    {
        _a = a; _b = b;
        _half = MathF.Max(0, width / 2);
        _len = Vector2.Distance(a, b);
        // A zero-length line has no direction; the x axis stands in so the division does not
        // produce NaN.
        _dir = _len > 0 ? (b - a) / _len : Vector2.UnitX;
    }

    public override Rect Bounds
    {
        get
        {
            // The direction turned a quarter, half the width long; added to and taken from both
            // ends it gives the four corners.
            var n = new Vector2(-_dir.Y, _dir.X) * _half;
            return BoundsOf(new[] { _a + n, _a - n, _b + n, _b - n });
        }
    }

    public override float Distance(Vector2 p)
    {
        var q = p - (_a + _b) / 2;
        // Moves the point into the line's own frame, u along it and v across, then measures as
        // RectShape does. For (0, 0) to (10, 0) with width 4, the point (13, 0) gives u = 3 and v
        // = -2, so 3.
        float u = MathF.Abs(Vector2.Dot(q, _dir)) - _len / 2;
        float v = MathF.Abs(q.X * -_dir.Y + q.Y * _dir.X) - _half;
        float ou = MathF.Max(u, 0), ov = MathF.Max(v, 0);
        return MathF.Sqrt(ou * ou + ov * ov) + MathF.Min(MathF.Max(u, v), 0);
    }
}

internal sealed class PolylineShape : Shape
{
    protected override bool IsExactDistance => true;
    private readonly Vector2[] _pts;
    private readonly float _half;
    private readonly bool _closed;

    public PolylineShape(Vector2[] pts, float width, bool closed)
    {
        // One point is allowed and paints a round dot as wide as the line.
        if (pts.Length == 0) throw new ArgumentException("a line needs at least one point", nameof(pts));
        // Holds the array without copying; it must not be changed afterwards. The factories pass a
        // fresh one.
        _pts = pts;
        _half = MathF.Max(0, width / 2);
        _closed = closed;
    }

    public override Rect Bounds
    {
        get
        {
            var b = BoundsOf(_pts);
            return new Rect(b.X - _half, b.Y - _half, b.Width + 2 * _half, b.Height + 2 * _half);
        }
    }

    /// <summary>
    /// Points within half the width of the nearest segment are inside, which rounds joins and open
    /// ends and keeps crossings from counting twice.
    /// </summary>
    public override float Distance(Vector2 p) => PolygonShape.EdgeDistance(_pts, p, _closed) - _half;
}

internal sealed class PolygonShape : Shape
{
    protected override bool IsExactDistance => true;
    /// <summary>
    /// Sample lines per pixel row. Coverage across a level edge therefore moves in steps of a
    /// quarter.
    /// </summary>
    private const int SubRows = 4;
    private readonly Vector2[] _pts;

    public PolygonShape(Vector2[] pts)
    {
        if (pts.Length < 3) throw new ArgumentException("a polygon needs at least three points", nameof(pts));
        _pts = pts;
    }

    public override Rect Bounds => BoundsOf(_pts);

    // Scaled by its points, so it keeps its own scan conversion.
    internal override Shape Scaled(float by) => by == 1 ? this : new PolygonShape(_pts.Select(p => p * by).ToArray());

    public override float Distance(Vector2 p)
    {
        float d = EdgeDistance(_pts, p, closed: true);
        // Gives the sign from the winding number. Fills use the scan conversion instead, and
        // strokes take the absolute value.
        return Winding(p) != 0 ? -d : d;
    }

    /// <summary>
    /// Also serves PolylineShape. Both constructors refuse empty arrays, so there is a point to
    /// measure to.
    /// </summary>
    internal static float EdgeDistance(Vector2[] pts, Vector2 p, bool closed)
    {
        if (pts.Length == 1) return Vector2.Distance(p, pts[0]);
        float best = float.MaxValue;
        // A closed outline has one more edge, from the last point back to the first, reached by
        // the modulo below.
        int n = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < n; i++)
            best = MathF.Min(best, SegmentDistance(p, pts[i], pts[(i + 1) % pts.Length]));
        return best;
    }

    /// <summary>
    /// Counts edges crossing the ray from p to the right: +1 going down the screen, -1 going up.
    /// Zero means outside.
    /// </summary>
    private int Winding(Vector2 p)
    {
        int wn = 0;
        for (int i = 0; i < _pts.Length; i++)
        {
            var a = _pts[i];
            var b = _pts[(i + 1) % _pts.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            // One end is included and the other excluded, so a corner level with p is not counted
            // for both edges that share it. The sign of cross tells whether p lies left of the
            // edge.
            if (a.Y <= p.Y) { if (b.Y > p.Y && cross > 0) wn++; }
            else if (b.Y <= p.Y && cross < 0) wn--;
        }
        return wn;
    }

    // Scan conversion: SubRows sample lines per pixel row; on each, spans of non-zero winding
    // add their exact horizontal overlap with every pixel.
    internal override void RasterizeFill(CoverageMask mask, Vector2 offset)
    {
        var b = Bounds;
        if (!mask.Clip(b.X + offset.X, b.Y + offset.Y, b.XMax + offset.X, b.YMax + offset.Y,
                out int x0, out int y0, out int x1, out int y1)) return;
        int w = mask.Width;
        int n = _pts.Length;
        var acc = new float[x1 - x0 + 1];
        // An edge crosses a sample line at most once, so one slot per edge is enough.
        var xs = new float[n];
        var dirs = new int[n];
        var v = mask.Values;
        const float weight = 1f / SubRows;
        for (int y = y0; y < y1; y++)
        {
            Array.Clear(acc);
            bool any = false;
            for (int s = 0; s < SubRows; s++)
            {
                // Sample lines sit at 0.125, 0.375, 0.625 and 0.875 of the row, moved back into
                // the polygon's coordinates.
                float sy = y + (s + 0.5f) / SubRows - offset.Y;
                int count = 0;
                for (int i = 0; i < n; i++)
                {
                    var a = _pts[i];
                    var c = _pts[(i + 1) % n];
                    // Level edges never cross a sample line, and would divide by zero below.
                    if (a.Y == c.Y) continue;
                    bool down = c.Y > a.Y;
                    float ymin = down ? a.Y : c.Y, ymax = down ? c.Y : a.Y;
                    // The lower limit counts and the upper does not, so a line through a shared
                    // corner sees a passing outline once and crossings stay balanced.
                    if (sy < ymin || sy >= ymax) continue;
                    float t = (sy - a.Y) / (c.Y - a.Y);
                    // For an edge from (0, 0) to (4, 8) and sy = 2, t is 0.25 and x is 1, plus the
                    // offset.
                    float x = a.X + t * (c.X - a.X) + offset.X;
                    int k = count++;
                    // insertion sort: crossings per line are few
                    while (k > 0 && xs[k - 1] > x) { xs[k] = xs[k - 1]; dirs[k] = dirs[k - 1]; k--; }
                    xs[k] = x;
                    // Directions move together with their crossings; the winding sum below needs
                    // both in order from left to right.
                    dirs[k] = down ? 1 : -1;
                }
                int wind = 0;
                // Stops before the last crossing, which only closes the final span.
                for (int i = 0; i < count - 1; i++)
                {
                    wind += dirs[i];
                    // Directions +1, +1, -1, -1 give windings 1, 2, 1, so an overlap stays filled;
                    // only gaps where the sum is zero are left out.
                    if (wind == 0) continue;
                    AddSpan(acc, x0, x1, xs[i], xs[i + 1], weight);
                    any = true;
                }
            }
            if (!any) continue;
            int row = y * w;
            for (int x = x0; x < x1; x++)
            {
                // Four full sample lines add up to 1; the cap holds back overlapping rounding
                // errors.
                float c = MathF.Min(acc[x - x0], 1f);
                if (c > v[row + x]) v[row + x] = c;
            }
        }
        mask.Touch(x0, y0, x1, y1);
    }

    /// <summary>
    /// Spreads one span over the row's pixels by horizontal overlap. From 2.25 to 4.5 with weight
    /// 0.25, pixel 2 gets 0.1875, pixel 3 gets 0.25 and pixel 4 gets 0.125.
    /// </summary>
    private static void AddSpan(float[] acc, int x0, int x1, float a, float b, float weight)
    {
        a = MathF.Max(a, x0);
        b = MathF.Min(b, x1);
        // Spans wholly outside the clipped columns end up reversed or empty after the clamping.
        if (b <= a) return;
        int ia = (int)MathF.Floor(a), ib = (int)MathF.Floor(b);
        if (ia == ib)
        {
            acc[ia - x0] += (b - a) * weight;
            return;
        }
        acc[ia - x0] += (ia + 1 - a) * weight;
        for (int i = ia + 1; i < ib; i++) acc[i - x0] += weight;
        // A span ending exactly at x1 has no overlap with a further pixel, so nothing is added
        // there.
        if (ib < x1) acc[ib - x0] += (b - ib) * weight;
    }
}
