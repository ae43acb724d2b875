using System.Numerics;

namespace Engine;

/// <summary>
/// Tween shortcuts for transforms and UI components. Each targets the object it animates,
/// so <see cref="Tweens.Kill"/> on the transform, component or its GameObject ends it, and it
/// stops silently when that object is destroyed. The delegates are static: starting one of
/// these allocates nothing beyond a pooled tween.
/// </summary>
public static class TweenExtensions
{
    // ----- world position -----

    public static Tween MoveTo(this RectTransform t, Vector2 end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).Position, static (o, v) => ((RectTransform)o).Position = v, end, duration);

    public static Tween MoveXTo(this RectTransform t, float end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).Position.X, static (o, v) =>
        {
            var rt = (RectTransform)o;
            var p = rt.Position;
            rt.Position = new Vector2(v, p.Y);
        }, end, duration);

    public static Tween MoveYTo(this RectTransform t, float end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).Position.Y, static (o, v) =>
        {
            var rt = (RectTransform)o;
            var p = rt.Position;
            rt.Position = new Vector2(p.X, v);
        }, end, duration);

    // ----- anchored (local) position -----

    public static Tween LocalMoveTo(this RectTransform t, Vector2 end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v, end, duration);

    public static Tween LocalMoveXTo(this RectTransform t, float end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).AnchoredPosition.X, static (o, v) =>
        {
            var rt = (RectTransform)o;
            rt.AnchoredPosition = new Vector2(v, rt.AnchoredPosition.Y);
        }, end, duration);

    public static Tween LocalMoveYTo(this RectTransform t, float end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).AnchoredPosition.Y, static (o, v) =>
        {
            var rt = (RectTransform)o;
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, v);
        }, end, duration);

    // ----- scale and rotation -----

    public static Tween ScaleTo(this RectTransform t, Vector2 end, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).LocalScale, static (o, v) => ((RectTransform)o).LocalScale = v, end, duration);

    public static Tween ScaleTo(this RectTransform t, float end, float duration) => t.ScaleTo(new Vector2(end, end), duration);

    /// <summary>Rotates to <paramref name="degrees"/> (counter-clockwise), the long way round if that is how the numbers lie.</summary>
    public static Tween RotateTo(this RectTransform t, float degrees, float duration) =>
        Tweens.System.ToBound(t, static o => ((RectTransform)o).Rotation, static (o, v) => ((RectTransform)o).Rotation = v, degrees, duration);

    // ----- paths -----

    /// <summary>
    /// Moves along a Catmull-Rom curve through <paramref name="points"/> (world positions) at a
    /// nearly even speed. The curve starts at the first point; a closed one ends back there.
    /// </summary>
    public static Tween PathTo(this RectTransform t, ReadOnlySpan<Vector2> points, float duration, bool closed = false) =>
        Tweens.System.Path(t, points, duration, closed, local: false);

    /// <summary>As <see cref="PathTo"/>, through anchored positions.</summary>
    public static Tween LocalPathTo(this RectTransform t, ReadOnlySpan<Vector2> points, float duration, bool closed = false) =>
        Tweens.System.Path(t, points, duration, closed, local: true);

    // ----- punches and shakes (anchored position, scale, rotation) -----

    /// <summary>Knocks the anchored position by <paramref name="punch"/> and lets it spring back.</summary>
    public static Tween PunchPosition(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.System.Punch(t, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v,
            punch, duration, vibrato, elasticity, shake: false);

    public static Tween PunchScale(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.System.Punch(t, static o => ((RectTransform)o).LocalScale, static (o, v) => ((RectTransform)o).LocalScale = v,
            punch, duration, vibrato, elasticity, shake: false);

    public static Tween PunchRotation(this RectTransform t, float degrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.System.Punch(t, static o => new Vector2(((RectTransform)o).Rotation, 0), static (o, v) => ((RectTransform)o).Rotation = v.X,
            new Vector2(degrees, 0), duration, vibrato, elasticity, shake: false);

    /// <summary>Shakes the anchored position up to <paramref name="strength"/> on each axis, calming to rest.</summary>
    public static Tween ShakePosition(this RectTransform t, Vector2 strength, float duration, int vibrato = 10) =>
        Tweens.System.Punch(t, static o => ((RectTransform)o).AnchoredPosition, static (o, v) => ((RectTransform)o).AnchoredPosition = v,
            strength, duration, vibrato, 1f, shake: true);

    // ----- UI components -----

    public static Tween FadeTo(this IAlphaTarget target, float alpha, float duration) =>
        Tweens.System.ToBound(target, static o => ((IAlphaTarget)o).Alpha, static (o, v) => ((IAlphaTarget)o).Alpha = v, alpha, duration);

    public static Tween ColorTo(this IColorTarget target, Color color, float duration) =>
        Tweens.System.ToBound(target, static o => ((IColorTarget)o).Color, static (o, v) => ((IColorTarget)o).Color = v, color, duration);

    public static Tween FillTo(this IFillTarget target, float amount, float duration) =>
        Tweens.System.ToBound(target, static o => ((IFillTarget)o).FillAmount, static (o, v) => ((IFillTarget)o).FillAmount = v, amount, duration);
}
