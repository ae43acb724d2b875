using System.Numerics;

namespace Engine;

/// <summary>
/// Horizontal pages side by side in a content row: drags move the row, a release settles on
/// the nearest page, or the next one after a swipe of a fifth of a page or a quick flick. The
/// settle is an exponential ease (no tween). Page i sits at content x = -i × page width.
/// With a <see cref="Sensitivity"/> above 0 the release instead projects the drag: the
/// normalised position (0 at the first page, 1 at the last) plus the drag times the
/// sensitivity picks the nearest page, and the row eases there by interpolation whose weight
/// grows with <see cref="Smoothing"/> times the seconds since the release.
/// </summary>
public sealed class PageView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _dragStartPointer;
    private float _dragStartContent;
    private float _dragStartTime;
    private bool _dragging;
    private bool _settling;
    private float _target;
    private int _page;
    private float _settleTime;
    private float _dragStartNormalized;

    public RectTransform? Content { get; set; }

    /// <summary>Page width in the content's parent units; this rectangle's width when 0.</summary>
    public float PageWidth { get; set; }

    /// <summary>Number of pages; the content's active children when 0.</summary>
    public int PageCount { get; set; }

    /// <summary>How quickly a release settles (per second; higher is snappier).</summary>
    public float SnapSpeed { get; set; } = 12f;

    /// <summary>Share of a page a drag must cover to turn it.</summary>
    public float TurnThreshold { get; set; } = 0.2f;

    /// <summary>Pointer speed (canvas units a second) that turns a page whatever the distance.</summary>
    public float FlickSpeed { get; set; } = 800f;

    /// <summary>How far a release projects the drag (0 keeps the threshold and flick rule).</summary>
    public float Sensitivity { get; set; }

    /// <summary>Growth per second of the interpolation weight of a projected settle.</summary>
    public float Smoothing { get; set; } = 4f;

    public UiEvent<int> OnPageChanged { get; } = new();

    public int CurrentPage => _page;
    public bool IsSettling => _settling;

    public float EffectivePageWidth => PageWidth > 0 ? PageWidth : Transform.Size.X;

    public int EffectivePageCount
    {
        get
        {
            if (PageCount > 0) return PageCount;
            if (Content == null) return 0;
            int n = 0;
            var children = Content.GameObject.Children;
            for (int i = 0; i < children.Count; i++) if (children[i].ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Distance the row travels from the first page to the last.</summary>
    private float Travel => Math.Max(EffectivePageCount - 1, 0) * EffectivePageWidth;

    /// <summary>The row's position: 0 at the first page, 1 at the last.</summary>
    public float NormalizedPosition => Content == null || Travel <= 0 ? 0 : -Content.AnchoredPosition.X / Travel;

    /// <summary>The normalised position of page <paramref name="index"/>: 0 for the first, 1 for the last.</summary>
    public float PagePosition(int index)
    {
        int count = EffectivePageCount;
        if (count <= 1 || index <= 0) return 0;
        if (index >= count - 1) return 1;
        return index * EffectivePageWidth / Travel;
    }

    /// <summary>The page whose position is nearest to <paramref name="normalized"/> (the first of equal ones).</summary>
    public int NearestPage(float normalized)
    {
        int count = EffectivePageCount, best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < count; i++)
        {
            float d = MathF.Abs(PagePosition(i) - normalized);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }

    /// <summary>True when <paramref name="index"/> names a page; jumps there at once.</summary>
    public bool TryJumpTo(int index)
    {
        if (index < 0 || index >= EffectivePageCount) return false;
        SetPage(index, animate: false);
        return true;
    }

    /// <summary>Goes to a page (clamped), easing there or jumping.</summary>
    public void SetPage(int index, bool animate = true)
    {
        int count = EffectivePageCount;
        index = count == 0 ? 0 : Math.Clamp(index, 0, count - 1);
        _target = -index * EffectivePageWidth;
        bool changed = index != _page;
        _page = index;
        _settleTime = 0;
        if (animate) _settling = true;
        else { _settling = false; MoveTo(_target); }
        if (changed) OnPageChanged.Invoke(index);
    }

    public void Next() => SetPage(_page + 1);
    public void Previous() => SetPage(_page - 1);

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null) return;
        _dragging = true;
        _settling = false;
        _dragStartPointer = Transform.InverseTransformPoint(eventData.Position).X;
        _dragStartContent = Content.AnchoredPosition.X;
        _dragStartNormalized = NormalizedPosition;
        _dragStartTime = (float)GameObject.World.Clock.UnscaledTime;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        float x = Transform.InverseTransformPoint(eventData.Position).X;
        float position = _dragStartContent + (x - _dragStartPointer);
        // Past the first and last page the row resists.
        float min = -(Math.Max(EffectivePageCount, 1) - 1) * EffectivePageWidth;
        if (position > 0) position *= 0.35f;
        else if (position < min) position = min + (position - min) * 0.35f;
        MoveTo(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        _dragging = false;
        if (Sensitivity > 0)
        {
            float now = NormalizedPosition;
            float projected = Math.Clamp(now + (now - _dragStartNormalized) * Sensitivity, 0, 1);
            SetPage(NearestPage(projected));
            return;
        }
        float width = EffectivePageWidth;
        float moved = Content.AnchoredPosition.X - _dragStartContent;
        float seconds = MathF.Max(0.001f, (float)GameObject.World.Clock.UnscaledTime - _dragStartTime);
        float speed = MathF.Abs(moved) / seconds;
        int page = _page;
        if (width > 0 && (MathF.Abs(moved) >= width * TurnThreshold || speed >= FlickSpeed) && MathF.Abs(moved) > 1)
            page += moved < 0 ? 1 : -1;
        SetPage(page);
        _settling = true;
    }

    protected internal override void LateUpdate()
    {
        if (!_settling || Content == null) return;
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        float x = Content.AnchoredPosition.X;
        if (Sensitivity > 0)
        {
            _settleTime += dt;
            float t = _settleTime * Smoothing;
            if (t >= 1) { MoveTo(_target); _settling = false; }
            else MoveTo(x + (_target - x) * t);
            return;
        }
        float next = x + (_target - x) * (1 - MathF.Exp(-SnapSpeed * dt));
        if (MathF.Abs(_target - next) < 0.5f) { next = _target; _settling = false; }
        MoveTo(next);
    }

    private void MoveTo(float x)
    {
        if (Content == null) return;
        var p = Content.AnchoredPosition;
        if (p.X != x) Content.AnchoredPosition = new Vector2(x, p.Y);
    }
}
