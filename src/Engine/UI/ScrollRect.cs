using System.Numerics;

namespace Engine;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content (a child of the viewport, usually under a rectangle mask) follows
/// drags along the allowed axes, keeps gliding afterwards (inertia) and springs back inside the
/// viewport when pulled past an edge (elastic) or is held inside it (clamped). The wheel
/// scrolls too. Normalised position: 0 is the left / bottom end, 1 the right / top end.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _velocity;
    private Vector2 _prevPosition;
    private bool _dragging;
    private bool _hasPrev;

    /// <summary>A list that scrolls one way only leaves drags mostly along the other way to what holds it.</summary>
    public bool TakesDrag(Vector2 travel)
    {
        bool sideways = MathF.Abs(travel.X) > MathF.Abs(travel.Y);
        return sideways ? Horizontal : Vertical;
    }

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; this object's rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds, roughly, the content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    private RectTransform View => Viewport ?? Transform;

    // ----- dragging -----

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        _pointerStart = ToViewLocal(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var pointer = ToViewLocal(eventData.Position);
        var position = _contentStart + (pointer - _pointerStart) * ParentToViewScale();
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = View.Rect.Size;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var delta = new Vector2(0, -eventData.ScrollDelta * ScrollSensitivity);
        if (!Vertical && Horizontal) delta = new Vector2(-delta.Y, 0);
        var position = Content.AnchoredPosition + delta;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    /// <summary>Scrolls the least distance that shows <paramref name="target"/> (inside the content) whole, within the content's bounds.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        if (Content == null || target == null) return;
        var view = View.WorldRect;
        var r = target.WorldRect;
        float dx = 0, dy = 0;
        if (Horizontal) dx = r.XMax > view.XMax ? view.XMax - r.XMax : r.X < view.X ? view.X - r.X : 0;
        if (Vertical) dy = r.YMax > view.YMax ? view.YMax - r.YMax : r.Y < view.Y ? view.Y - r.Y : 0;
        if (dx == 0 && dy == 0) return;
        var scale = Content.Parent?.LossyScale ?? Vector2.One;
        var move = new Vector2(scale.X == 0 ? 0 : dx / scale.X, scale.Y == 0 ? 0 : dy / scale.Y);
        var position = Content.AnchoredPosition + move;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
    }

    /// <summary>The viewport's rectangle on the screen.</summary>
    public Rect ViewWorldRect => View.WorldRect;

    /// <summary>
    /// Scrolls as the arrow and page keys do: <paramref name="towards"/> is the way the view
    /// travels over the content, (0, 1) up, in steps of two wheel notches or, for a page, most of the view.
    /// </summary>
    public void ScrollByKeys(Vector2 towards, bool page)
    {
        if (Content == null) return;
        var size = View.Rect.Size;
        var step = page ? size * 0.85f : new Vector2(ScrollSensitivity * 2, ScrollSensitivity * 2);
        var delta = -towards * step;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        var position = Content.AnchoredPosition + delta;
        if (MovementType != MovementType.Unrestricted) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentPosition(position);
        _velocity = Vector2.Zero;
    }

    /// <summary>Stops any glide or spring-back.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        var position = Content.AnchoredPosition;
        if (!_dragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (int axis = 0; axis < 2; axis++)
                {
                    float off = axis == 0 ? offset.X : offset.Y;
                    float v = axis == 0 ? _velocity.X : _velocity.Y;
                    float p = axis == 0 ? position.X : position.Y;
                    if (MovementType == MovementType.Elastic && off != 0)
                    {
                        p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                    }
                    else if (Inertia)
                    {
                        v *= MathF.Pow(DecelerationRate, dt);
                        if (MathF.Abs(v) < 1) v = 0;
                        p += v * dt;
                    }
                    else v = 0;
                    if (axis == 0) { position.X = p; _velocity.X = v; } else { position.Y = p; _velocity.Y = v; }
                }
                if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
                SetContentPosition(position);
            }
        }
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        _prevPosition = Content.AnchoredPosition;
        _hasPrev = true;
    }

    // ----- position -----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var (view, content) = Bounds();
        float viewMin = axis == 0 ? view.X : view.Y, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? content.X : content.Y, contentSize = axis == 0 ? content.Width : content.Height;
        if (contentSize <= viewSize) return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content == null) return;
        var (view, content) = Bounds();
        float viewMin = axis == 0 ? view.X : view.Y, viewSize = axis == 0 ? view.Width : view.Height;
        float contentMin = axis == 0 ? content.X : content.Y, contentSize = axis == 0 ? content.Width : content.Height;
        float hidden = contentSize - viewSize;
        float wantedMin = viewMin - value * hidden;
        float move = (wantedMin - contentMin) * ParentToViewScaleAxis(axis);
        if (MathF.Abs(move) < 0.001f) return;
        var p = Content.AnchoredPosition;
        if (axis == 0) p.X += move; else p.Y += move;
        SetContentPosition(p);
        _velocity = Vector2.Zero;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content == null) return;
        if (!Horizontal) position.X = Content.AnchoredPosition.X;
        if (!Vertical) position.Y = Content.AnchoredPosition.Y;
        if (position == Content.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    private Vector2 ToViewLocal(Vector2 screen) => View.InverseTransformPoint(screen);

    // Content moves in its parent's units; drags are measured in the viewport's (the same when the parent is the viewport).
    private Vector2 ParentToViewScale()
    {
        var parent = Content?.Parent;
        if (parent == null || parent == View) return Vector2.One;
        var vs = View.LossyScale;
        var ps = parent.LossyScale;
        return new Vector2(ps.X == 0 ? 1 : vs.X / ps.X, ps.Y == 0 ? 1 : vs.Y / ps.Y);
    }

    private float ParentToViewScaleAxis(int axis) => axis == 0 ? ParentToViewScale().X : ParentToViewScale().Y;

    /// <summary>The viewport's rectangle and the content's (at least as large as the viewport), both in viewport space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        var view = View.Rect;
        var c = Content!;
        Span<Vector2> corners = stackalloc Vector2[4];
        c.GetWorldCorners(corners);
        var toView = View.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector2.Transform(corners[i], toView);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        // Content smaller than the view behaves as if it filled the view, around its pivot.
        var size = max - min;
        var pivot = c.Pivot;
        if (size.X < view.Width) { float grow = view.Width - size.X; min.X -= grow * pivot.X; max.X += grow * (1 - pivot.X); }
        if (size.Y < view.Height) { float grow = view.Height - size.Y; min.Y -= grow * pivot.Y; max.Y += grow * (1 - pivot.Y); }
        return (view, Rect.FromMinMax(min, max));
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to be inside the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (Content == null || MovementType == MovementType.Unrestricted) return Vector2.Zero;
        var (view, content) = Bounds();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = content.X + delta.X, max = content.XMax + delta.X;
            if (min > view.X + 0.001f) offset.X = view.X - min;
            else if (max < view.XMax - 0.001f) offset.X = view.XMax - max;
        }
        if (Vertical)
        {
            float min = content.Y + delta.Y, max = content.YMax + delta.Y;
            if (max < view.YMax - 0.001f) offset.Y = view.YMax - max;
            else if (min > view.Y + 0.001f) offset.Y = view.Y - min;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? overStretching : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards a target (the usual game smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
