using System.Numerics;

namespace Engine;

public enum FillKind { Solid, Linear, Radial }

/// <summary>
/// What a painted shape is filled with: one colour or a two-colour gradient. Coordinates are
/// picture units (y down, row 0 at the top), as the painter's; colours blend in straight alpha.
/// </summary>
public readonly struct Fill
{
    private Fill(FillKind kind, Color a, Color b, Vector2 from, Vector2 to, float radius)
    {
        Kind = kind;
        A = a;
        B = b;
        From = from;
        To = to;
        Radius = radius;
    }

    public FillKind Kind { get; }

    /// <summary>The solid colour, or the gradient's start (linear) / centre (radial) colour.</summary>
    public Color A { get; }

    /// <summary>The gradient's end (linear) / rim (radial) colour.</summary>
    public Color B { get; }

    /// <summary>Linear: the start point. Radial: the centre.</summary>
    public Vector2 From { get; }

    /// <summary>Linear: the end point.</summary>
    public Vector2 To { get; }

    /// <summary>Radial: the distance at which the rim colour is reached.</summary>
    public float Radius { get; }

    public static Fill Solid(Color color) => new(FillKind.Solid, color, color, default, default, 0);

    /// <summary>The same fill for coordinates multiplied by <paramref name="by"/>.</summary>
    internal Fill Scaled(float by) => by == 1 ? this : new(Kind, A, B, From * by, To * by, Radius * by);

    /// <summary>A gradient from <paramref name="a"/> at <paramref name="from"/> to <paramref name="b"/> at <paramref name="to"/>; constant beyond both ends.</summary>
    public static Fill Linear(Vector2 from, Vector2 to, Color a, Color b) =>
        from == to ? Solid(b) : new(FillKind.Linear, a, b, from, to, 0);

    /// <summary>Top-to-bottom gradient between two pixel rows' centres.</summary>
    public static Fill Vertical(float topY, float bottomY, Color top, Color bottom) =>
        Linear(new Vector2(0, topY), new Vector2(0, bottomY), top, bottom);

    /// <summary>Top-to-bottom gradient whose end colours land exactly on the rectangle's first and last pixel rows.</summary>
    public static Fill Vertical(Rect area, Color top, Color bottom) =>
        Vertical(area.Y + 0.5f, area.YMax - 0.5f, top, bottom);

    public static Fill Horizontal(float leftX, float rightX, Color left, Color right) =>
        Linear(new Vector2(leftX, 0), new Vector2(rightX, 0), left, right);

    /// <summary>Left-to-right gradient whose end colours land exactly on the rectangle's first and last pixel columns.</summary>
    public static Fill Horizontal(Rect area, Color left, Color right) =>
        Horizontal(area.X + 0.5f, area.XMax - 0.5f, left, right);

    public static Fill Radial(Vector2 centre, float radius, Color inner, Color outer) =>
        radius <= 0 ? Solid(outer) : new(FillKind.Radial, inner, outer, centre, default, radius);

    public static implicit operator Fill(Color color) => Solid(color);

    /// <summary>The colour at a point (a pixel centre is at x + 0.5, y + 0.5).</summary>
    public Color At(float x, float y)
    {
        switch (Kind)
        {
            case FillKind.Linear:
            {
                var d = To - From;
                float t = ((x - From.X) * d.X + (y - From.Y) * d.Y) / d.LengthSquared();
                return Color.Lerp(A, B, Math.Clamp(t, 0f, 1f));
            }
            case FillKind.Radial:
            {
                float dx = x - From.X, dy = y - From.Y;
                float t = MathF.Sqrt(dx * dx + dy * dy) / Radius;
                return Color.Lerp(A, B, Math.Clamp(t, 0f, 1f));
            }
            default:
                return A;
        }
    }
}
