using System.Numerics;

namespace Engine;

/// <summary>Marks a component that receives pointer events.</summary>
public interface IEventSystemHandler { }

public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>A drag handler that takes only some drags; the others go to the next drag handler up.</summary>
public interface IDragDirectionFilter { bool TakesDrag(Vector2 travel); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>
/// A handler that can decline pointer events for now (a slider that is not draggable, a
/// disabled control), so they bubble on to the next ancestor instead, e.g. an enclosing scroll view.
/// </summary>
public interface IOptionalPointerHandler
{
    bool WantsPointer { get; }
}

/// <summary>The one pointer's state handed to every handler (reused from event to event; copy what you keep).</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels (y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object the ray hit at the press.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object receiving the drag, or null.</summary>
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>The graphic under the pointer this frame.</summary>
    public Graphic? CurrentHit { get; internal set; }

    public bool Dragging { get; internal set; }
    public float ScrollDelta { get; internal set; }
}

public sealed partial class UiSystem
{
    private readonly PointerEventData _pointer = new();
    private GameObject? _pressTarget;
    private GameObject? _clickTarget;
    private GameObject? _dragTarget;
    private GameObject? _hover;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);

    /// <summary>Screen pixels the pointer must move while held before a drag starts (and a click is off).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer's event data (for tests and diagnostics).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The focused control (an input field while typing), or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>Focuses a control; the previous one is told it lost focus first.</summary>
    public void Select(Selectable? selectable)
    {
        if (Selected == selectable) return;
        var old = Selected;
        Selected = selectable;
        if (old != null) Safe(old.OnDeselected);
        if (selectable != null) Safe(selectable.OnSelected);
    }

    // ----- hit testing -----

    /// <summary>
    /// The topmost raycast-target graphic under a screen point, or null. Layers are tried from
    /// the top (highest sorting order; the later one on ties) and, inside one, the last drawn
    /// first. Inactive objects, disabled graphics, points outside an enclosing rectangle mask
    /// and subtrees under an opacity group that does not block rays all miss. A layer receives
    /// rays only when it, or a canvas it is nested in, has an enabled <see cref="GraphicRaycaster"/>.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var layers = LayersInDrawOrder();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var canvas = layers[i];
            if (!canvas.IsActiveAndEnabled || !ReceivesRays(canvas) || !AncestorsLetThrough(canvas.GameObject, screen)) continue;
            var hit = RaycastTree(canvas.GameObject, screen, layerRoot: true);
            if (hit != null) return hit;
        }
        return null;
    }

    private static bool ReceivesRays(Canvas canvas)
    {
        for (var o = canvas.GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is GraphicRaycaster r && r.Enabled && !r.IsDestroyed) return true;
        }
        return false;
    }

    private static bool AncestorsLetThrough(GameObject layer, Vector2 screen)
    {
        for (var p = layer.Parent; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is CanvasGroup g && !g.BlocksRaycasts) return false;
                if (c is RectMask && !p.Transform.ContainsWorldPoint(screen)) return false;
            }
        }
        return true;
    }

    private static Graphic? RaycastTree(GameObject obj, Vector2 screen, bool layerRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return null;
        Graphic? graphic = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g when !g.BlocksRaycasts: return null;
                case RectMask when !obj.Transform.ContainsWorldPoint(screen): return null;
                case Canvas cv when !layerRoot && cv.OverrideSorting: return null; // its own layer
                case Graphic gr: graphic ??= gr; break;
            }
        }
        var children = obj.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastTree(children[i], screen, layerRoot: false);
            if (hit != null) return hit;
        }
        if (graphic != null && graphic.RaycastTarget && graphic.Awoken && graphic.Transform.ContainsWorldPoint(screen)) return graphic;
        return null;
    }

    // ----- delivery -----

    /// <summary>The nearest object from <paramref name="start"/> up that has an enabled handler of type T.</summary>
    private static bool RefusesDrag(GameObject target, Vector2 travel)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IDragDirectionFilter f && comps[i].IsActiveAndEnabled && !f.TakesDrag(travel)) return true;
        return false;
    }

    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var o = start; o != null; o = o.Parent)
            if (HasHandler<T>(o)) return o;
        return null;
    }

    private static bool HasHandler<T>(GameObject o) where T : class, IEventSystemHandler
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T && c.IsActiveAndEnabled && (c is not IOptionalPointerHandler opt || opt.WantsPointer)) return true;
        }
        return false;
    }

    private void Send<T>(GameObject? target, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled) continue;
            if (comps[i] is IOptionalPointerHandler opt && !opt.WantsPointer) continue;
            try { call(handler, _pointer); }
            catch (Exception e) { _world.Report(e); }
        }
    }

    private void Safe(Action action)
    {
        try { action(); }
        catch (Exception e) { _world.Report(e); }
    }

    private void ProcessEvents()
    {
        var input = _world.Input;
        var pos = input.PointerPosition;
        bool first = float.IsNaN(_lastPointer.X);
        var delta = first ? Vector2.Zero : pos - _lastPointer;
        bool moved = !first && delta != Vector2.Zero;
        var edges = input.PointerEdges;
        float scroll = input.ScrollDelta;
        _lastPointer = pos;
        _pointerMoved = moved;

        bool needRay = edges.Count > 0 || moved || scroll != 0 || first;
        if (!needRay) return; // a still pointer changes nothing

        _pointer.Delta = delta;
        _pointer.ScrollDelta = scroll;

        // Every press and release is delivered in its order, each where it happened, so a tap
        // whose press and release fall in one frame clicks like a slower one.
        Graphic? hit = null;
        Vector2 hitAt = new(float.NaN, float.NaN);
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            if (edge.Position != hitAt) { hitAt = edge.Position; hit = Raycast(hitAt); }
            _pointer.Position = hitAt;
            _pointer.CurrentHit = hit;
            UpdateHover(hit?.GameObject);
            if (edge.Down) Press(hit?.GameObject);
            else Release(hit?.GameObject, moved);
        }

        if (pos != hitAt) hit = Raycast(pos);
        var hitObj = hit?.GameObject;
        _pointer.Position = pos;
        _pointer.CurrentHit = hit;
        UpdateHover(hitObj);

        // A frame with a press or a release has no drag step: the press starts one, the release ends it.
        if (edges.Count == 0 && input.PointerHeld && moved && _dragTarget != null)
        {
            if (!_pointer.Dragging && Vector2.Distance(pos, _pointer.PressPosition) >= DragThreshold)
            {
                _pointer.Dragging = true;
                // A drag the pressed handler does not take (a vertical list swiped sideways) goes to the next one up.
                var travel = pos - _pointer.PressPosition;
                while (_dragTarget != null && RefusesDrag(_dragTarget, travel))
                {
                    var up = FindHandler<IDragHandler>(_dragTarget.Parent);
                    if (up == null) break;
                    _dragTarget = up;
                }
                _pointer.PointerDrag = _dragTarget;
                Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
            }
            if (_pointer.Dragging) Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        }

        if (scroll != 0)
        {
            var handler = FindHandler<IScrollHandler>(hitObj);
            if (handler != null) Send<IScrollHandler>(handler, static (h, e) => h.OnScroll(e));
            else WheelToPager(pos, scroll);
        }
    }

    private void Press(GameObject? hitObj)
    {
        _pointer.PressPosition = _pointer.Position;
        _pointer.RawPointerPress = hitObj;
        _pointer.Dragging = false;
        _pointer.Delta = Vector2.Zero;
        if (Selected != null && (hitObj == null || !IsInside(hitObj, Selected.GameObject))) Select(null);
        _pressTarget = FindHandler<IPointerDownHandler>(hitObj);
        _clickTarget = FindHandler<IPointerClickHandler>(hitObj);
        _dragTarget = FindHandler<IDragHandler>(hitObj);
        _pointer.PointerPress = _pressTarget ?? _clickTarget;
        _pointer.PointerDrag = _dragTarget;
        Send<IPointerDownHandler>(_pressTarget, static (h, e) => h.OnPointerDown(e));
    }

    private void Release(GameObject? hitObj, bool moved)
    {
        if (_pointer.Dragging && moved && _dragTarget != null) Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
        Send<IPointerUpHandler>(_pressTarget, static (h, e) => h.OnPointerUp(e));
        if (!_pointer.Dragging && _clickTarget != null && FindHandler<IPointerClickHandler>(hitObj) == _clickTarget)
            Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        if (_pointer.Dragging) Send<IEndDragHandler>(_dragTarget, static (h, e) => h.OnEndDrag(e));
        _pressTarget = _clickTarget = _dragTarget = null;
        _pointer.PointerPress = _pointer.PointerDrag = null;
        _pointer.Dragging = false;
    }

    private static bool IsInside(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private void UpdateHover(GameObject? now)
    {
        if (now == _hover) return;
        var old = _hover;
        _hover = now;
        // Leave what is no longer under the pointer, then enter what newly is.
        for (var o = old; o != null; o = o.Parent)
        {
            if (now != null && IsInside(now, o)) break;
            Send<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        }
        for (var o = now; o != null; o = o.Parent)
        {
            if (old != null && IsInside(old, o)) break;
            Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
        }
    }
}
