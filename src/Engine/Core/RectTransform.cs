using System.Numerics;

namespace Engine;

/// <summary>
/// The layout of an object, as in a UI toolkit: anchors (fractions of the parent's rectangle),
/// a pivot (fraction of its own rectangle), the pivot's offset from the anchor point, a size
/// delta added to the anchored size, a scale and a rotation in degrees (counter-clockwise).
/// World space is screen pixels with y up and the origin at the bottom-left corner. A root
/// object has no parent rectangle, so its anchored position is its world position.
/// </summary>
public sealed class RectTransform
{
    // Any change anywhere bumps the stamp; cached matrices are valid for one stamp only.
    // Layout is read far more often than changed within a frame, so this keeps reads cheap.
    private static long s_stamp = 1;

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _localScale = Vector2.One;
    private float _rotation;

    private long _cacheStamp;
    private Matrix3x2 _localToWorld;
    private Vector2 _size;
    private Vector2 _localPosition;

    internal RectTransform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public RectTransform? Parent => GameObject.Parent?.Transform;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; MarkChanged(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; MarkChanged(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; MarkChanged(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; MarkChanged(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; MarkChanged(); } }
    public Vector2 LocalScale { get => _localScale; set { _localScale = value; MarkChanged(); } }

    /// <summary>Rotation about the pivot, in degrees, counter-clockwise.</summary>
    public float Rotation { get => _rotation; set { _rotation = value; MarkChanged(); } }

    internal static void MarkChanged() => s_stamp++;

    /// <summary>The rectangle's size after anchoring.</summary>
    public Vector2 Size { get { Refresh(); return _size; } }

    /// <summary>The rectangle in local space (relative to the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's local space.</summary>
    public Vector2 LocalPosition
    {
        get { Refresh(); return _localPosition; }
        set { Refresh(); AnchoredPosition = _anchoredPosition + (value - _localPosition); }
    }

    /// <summary>The pivot's position in world space.</summary>
    public Vector2 Position
    {
        get { Refresh(); return new Vector2(_localToWorld.M31, _localToWorld.M32); }
        set
        {
            var parent = Parent;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    public Matrix3x2 LocalToWorld { get { Refresh(); return _localToWorld; } }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    public Vector2 LossyScale
    {
        get
        {
            var m = LocalToWorld;
            return new Vector2(MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22));
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);
    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    /// <summary>The world position of the rectangle's corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned world bounds of the rectangle.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    public bool ContainsWorldPoint(Vector2 world) => Rect.Contains(InverseTransformPoint(world));

    // ----- convenience setters -----

    /// <summary>Places the rectangle at a fixed size around an anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        _anchorMin = anchor;
        _anchorMax = anchor;
        _pivot = pivot ?? new Vector2(0.5f, 0.5f);
        _anchoredPosition = position;
        _sizeDelta = size;
        MarkChanged();
        return this;
    }

    /// <summary>Stretches the rectangle over the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        MarkChanged();
        return this;
    }

    /// <summary>Sets the width or height while keeping the anchors.</summary>
    public void SetSize(float? width = null, float? height = null)
    {
        var parentSize = ParentSize();
        var d = _sizeDelta;
        if (width.HasValue) d.X = width.Value - parentSize.X * (_anchorMax.X - _anchorMin.X);
        if (height.HasValue) d.Y = height.Value - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = d;
    }

    private Vector2 ParentSize() => Parent?.Size ?? Vector2.Zero;

    private void Refresh()
    {
        if (_cacheStamp == s_stamp) return;
        var parent = Parent;
        Matrix3x2 parentMatrix;
        if (parent == null)
        {
            _size = _sizeDelta;
            _localPosition = _anchoredPosition;
            parentMatrix = Matrix3x2.Identity;
        }
        else
        {
            var parentSize = parent.Size;
            var parentMin = -parent._pivot * parentSize;
            var anchorMinPos = parentMin + parentSize * _anchorMin;
            var anchorMaxPos = parentMin + parentSize * _anchorMax;
            var span = anchorMaxPos - anchorMinPos;
            _size = span + _sizeDelta;
            _localPosition = anchorMinPos + span * _pivot + _anchoredPosition;
            parentMatrix = parent.LocalToWorld;
        }
        var local = Matrix3x2.CreateScale(_localScale) *
                    Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(_localPosition);
        _localToWorld = local * parentMatrix;
        _cacheStamp = s_stamp;
    }
}
