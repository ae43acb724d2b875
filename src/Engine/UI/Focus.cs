using System.Numerics;

namespace Engine;

/// <summary>
/// Something besides a scroll view that the arrow and page keys (and the wheel, where nothing
/// under the pointer takes it) scroll: a screen that moves page by page.
/// </summary>
public interface IKeyScrollable
{
    /// <summary>The scrolled area: the keys reach it while a ray at its centre lands in it or on nothing.</summary>
    RectTransform ScrollArea { get; }

    bool ScrollsAlong(bool vertical);

    /// <summary><paramref name="towards"/> is the way the view travels, (0, 1) up; a page is a bigger step.</summary>
    void ScrollByKeys(Vector2 towards, bool page);
}

// Keyboard play: Tab and Shift+Tab walk the controls the pointer could reach now, Enter and
// Space press the focused one as a click would, the arrow and page keys scroll.
public sealed partial class UiSystem
{
    private readonly List<Selectable> _focusables = new();
    private readonly List<ScrollRect> _scrollViews = new();
    private readonly List<IKeyScrollable> _scrollables = new();
    private readonly List<Selectable> _order = new();
    private GameObject? _keyDownTarget;
    private GameObject? _keyClickTarget;
    private GameObject? _keyPressed;
    private bool _pointerMoved;
    private double _scrollHeldSince = double.NaN;
    private bool _tabTaken;

    /// <summary>The control the keyboard acts on, or null. It may be hidden (see <see cref="FocusVisible"/>).</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True once Tab was pressed, until the pointer moves or presses: the ring shows and Enter presses.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The control to draw the focus ring around, or null: checked again when asked, so a panel that just opened over it hides it.</summary>
    public Selectable? FocusRingTarget => FocusVisible && Focused != null && IsFocusable(Focused) ? Focused : null;

    /// <summary>Focuses a control (null drops the focus) and shows the ring; a text field also takes the typing.</summary>
    public void Focus(Selectable? selectable)
    {
        Focused = selectable;
        FocusVisible = selectable != null;
        if (selectable == null) return;
        try { ScrollViewOf(selectable.GameObject, vertical: null)?.ScrollIntoView(selectable.Transform); }
        catch (Exception e) { _world.Report(e); }
        if (selectable is InputField field)
        {
            if (Selected == field) return;
            Select(field);
            field.SelectAll(); // ready to retype, as between the fields of a form
        }
        else Select(null);
    }

    /// <summary>A text field handed the typing to another field by Tab: the focus goes with it.</summary>
    internal void FocusFollows(InputField field)
    {
        if (!_tabTaken) { Focused = field; FocusVisible = true; _tabTaken = true; }
    }

    /// <summary>True when Tab was dealt with this frame, so a field just given the typing leaves it alone.</summary>
    internal bool TabTaken => _tabTaken;

    /// <summary>
    /// The controls Tab visits, in order: the interactable buttons, toggles and text fields that
    /// the pointer could reach now (so only those of the topmost panel while one is open), top to
    /// bottom and left to right. The items of a scroll view count where the view is, those
    /// scrolled out of sight too. The list is reused; do not keep it.
    /// </summary>
    public List<Selectable> FocusOrder()
    {
        CollectFocusables();
        _order.Clear();
        foreach (var s in _focusables)
            if (IsFocusable(s)) _order.Add(s);
        SortByPlace(_order, 0);
        return _order;
    }

    /// <summary>Moves the focus one step (-1 back), wrapping; false when nothing can take it.</summary>
    public bool MoveFocus(int step)
    {
        var order = FocusOrder();
        if (order.Count == 0) { Focus(null); return false; }
        int at = Focused == null ? -1 : order.IndexOf(Focused);
        int next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : ((at + step) % order.Count + order.Count) % order.Count;
        Focus(order[next]);
        return true;
    }

    /// <summary>Tab pressed in the last field of a form: leaves it for the next control, when the field is one Tab visits.</summary>
    internal void TabFrom(InputField field, int step)
    {
        if (_tabTaken || !FocusOrder().Contains(field)) return;
        Focused = field;
        _tabTaken = true;
        MoveFocus(step);
    }

    private void ProcessFocusKeys()
    {
        _tabTaken = false;
        var input = _world.Input;
        if (_pointerMoved || input.PointerEdges.Count > 0) FocusVisible = false;
        if (Focused != null && !IsFocusable(Focused)) { Focused = null; FocusVisible = false; }
        ReleaseKeyPress(input);

        // A text field being typed in keeps its keys; it hands Tab over itself.
        if (Selected is InputField { IsActiveAndEnabled: true }) return;
        int tabs = input.GetKeyPressCount(Key.Tab);
        if (tabs > 0)
        {
            _tabTaken = true;
            for (int i = 0; i < tabs; i++) MoveFocus(input.ShiftHeld ? -1 : 1);
            return;
        }
        if (FocusVisible && Focused != null && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))) PressFocused();
        ScrollKeys(input);
    }

    // ----- pressing -----

    private void PressFocused()
    {
        if (_keyPressed != null || Focused == null) return;
        var obj = Focused.GameObject;
        _keyPressed = obj;
        _keyDownTarget = FindHandler<IPointerDownHandler>(obj);
        _keyClickTarget = FindHandler<IPointerClickHandler>(obj);
        AsPointerOn(obj);
        Send<IPointerDownHandler>(_keyDownTarget, static (h, e) => h.OnPointerDown(e));
        RestorePointer();
    }

    // The press lasts while the key is held, a frame at least, so it shrinks like a tap; the
    // click comes with the release if the focus stayed on it.
    private void ReleaseKeyPress(InputState input)
    {
        if (_keyPressed == null || input.GetKey(Key.Enter) || input.GetKey(Key.Space)) return;
        var obj = _keyPressed;
        var down = _keyDownTarget;
        var click = _keyClickTarget;
        _keyPressed = _keyDownTarget = _keyClickTarget = null;
        if (obj.IsDestroyed) return;
        bool stayed = Focused != null && Focused.GameObject == obj && IsFocusable(Focused);
        AsPointerOn(obj);
        Send<IPointerUpHandler>(down, static (h, e) => h.OnPointerUp(e));
        if (stayed) Send<IPointerClickHandler>(click, static (h, e) => h.OnPointerClick(e));
        RestorePointer();
    }

    private Vector2 _savedPosition, _savedPressPosition;
    private GameObject? _savedPress;

    // Handlers read where the press is (effects fly from there): the centre of the control.
    private void AsPointerOn(GameObject obj)
    {
        _savedPosition = _pointer.Position;
        _savedPressPosition = _pointer.PressPosition;
        _savedPress = _pointer.PointerPress;
        _pointer.Position = _pointer.PressPosition = obj.Transform.WorldRect.Center;
        _pointer.PointerPress = obj;
    }

    private void RestorePointer()
    {
        _pointer.Position = _savedPosition;
        _pointer.PressPosition = _savedPressPosition;
        _pointer.PointerPress = _savedPress;
        _savedPress = null;
    }

    // ----- scrolling -----

    /// <summary>Seconds an arrow key is held before the view glides, and the glide in arrow steps per second.</summary>
    private const float ScrollHoldDelay = 0.3f, ScrollHoldSteps = 12f;

    private void ScrollKeys(InputState input)
    {
        int vertical = input.GetKeyPressCount(Key.Up) - input.GetKeyPressCount(Key.Down);
        int pages = input.GetKeyPressCount(Key.PageUp) - input.GetKeyPressCount(Key.PageDown);
        int horizontal = input.GetKeyPressCount(Key.Right) - input.GetKeyPressCount(Key.Left);
        int heldVertical = (input.GetKey(Key.Up) ? 1 : 0) - (input.GetKey(Key.Down) ? 1 : 0);
        double now = _world.Clock.UnscaledTime;
        if (heldVertical == 0) _scrollHeldSince = double.NaN;
        else if (double.IsNaN(_scrollHeldSince)) _scrollHeldSince = now;

        if (vertical != 0 || pages != 0)
        {
            var view = KeyScrollView(vertical: true);
            if (vertical != 0) ScrollView(view, new Vector2(0, vertical), page: false);
            if (pages != 0) ScrollView(view, new Vector2(0, pages), page: true);
        }
        else if (heldVertical != 0 && now - _scrollHeldSince >= ScrollHoldDelay)
        {
            float steps = ScrollHoldSteps * _world.Clock.UnscaledDeltaTime;
            if (steps > 0) ScrollView(KeyScrollView(vertical: true), new Vector2(0, heldVertical * steps), page: false);
        }
        if (horizontal != 0) ScrollView(KeyScrollView(vertical: false), new Vector2(horizontal, 0), page: false);
    }

    private void ScrollView(object? view, Vector2 towards, bool page)
    {
        try
        {
            if (view is ScrollRect s) s.ScrollByKeys(towards, page);
            else if (view is IKeyScrollable k) k.ScrollByKeys(towards, page);
        }
        catch (Exception e) { _world.Report(e); }
    }

    /// <summary>
    /// What the keys scroll: the scroll view (or paging screen) holding the focus, else the
    /// largest one the pointer could reach.
    /// </summary>
    private object? KeyScrollView(bool vertical)
    {
        if (Focused != null && ScrollViewOf(Focused.GameObject, vertical) is { } own) return own;
        CollectFocusables();
        if (Focused != null)
            foreach (var k in _scrollables)
                if (k.ScrollsAlong(vertical) && IsInside(Focused.GameObject, k.ScrollArea.GameObject)) return k;
        object? best = null;
        float bestArea = 0;
        foreach (var s in _scrollViews)
        {
            if (!s.IsActiveAndEnabled || s.Content == null || (vertical ? !s.Vertical : !s.Horizontal)) continue;
            var r = s.ViewWorldRect;
            float area = r.Width * r.Height;
            if (area > bestArea && RayReaches(r.Center, s.GameObject)) { best = s; bestArea = area; }
        }
        foreach (var k in _scrollables)
        {
            if (!k.ScrollsAlong(vertical)) continue;
            var r = k.ScrollArea.WorldRect;
            float area = r.Width * r.Height;
            if (area > bestArea && RayReaches(r.Center, k.ScrollArea.GameObject)) { best = k; bestArea = area; }
        }
        return best;
    }

    /// <summary>The wheel where nothing under the pointer takes it: a paging screen under it steps.</summary>
    private void WheelToPager(Vector2 screen, float delta)
    {
        CollectFocusables();
        foreach (var k in _scrollables)
        {
            if (!k.ScrollsAlong(true) || !k.ScrollArea.WorldRect.Contains(screen) || !RayReaches(screen, k.ScrollArea.GameObject)) continue;
            ScrollView(k, new Vector2(0, MathF.Sign(delta)), page: false);
            return;
        }
    }

    // Nothing of another panel or layer is in the way: the ray lands in the object or on nothing.
    private bool RayReaches(Vector2 screen, GameObject obj)
    {
        var hit = Raycast(screen);
        return hit == null || IsInside(hit.GameObject, obj);
    }

    /// <summary>The nearest enclosing scroll view whose content holds the object (scrolling that way when asked).</summary>
    private static ScrollRect? ScrollViewOf(GameObject obj, bool? vertical)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<ScrollRect>() is not { } s || !s.IsActiveAndEnabled || s.Content == null) continue;
            if (!IsInside(obj, s.Content.GameObject)) continue;
            if (vertical == null || (vertical.Value ? s.Vertical : s.Horizontal)) return s;
        }
        return null;
    }

    // ----- who can take the focus -----

    private void CollectFocusables()
    {
        _focusables.Clear();
        _scrollViews.Clear();
        _scrollables.Clear();
        var layers = LayersInDrawOrder();
        for (int i = 0; i < layers.Count; i++)
        {
            var canvas = layers[i];
            if (canvas.IsActiveAndEnabled && ReceivesRays(canvas)) CollectTree(canvas.GameObject, layerRoot: true);
        }
    }

    private void CollectTree(GameObject obj, bool layerRoot)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g when !g.BlocksRaycasts: return;
                case Canvas cv when !layerRoot && cv.OverrideSorting: return; // collected as its own layer
                case Button or Toggle or InputField: _focusables.Add((Selectable)c); break;
                case ScrollRect s: _scrollViews.Add(s); break;
                case IKeyScrollable k: _scrollables.Add(k); break;
            }
        }
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++) CollectTree(children[i], layerRoot: false);
    }

    private bool IsFocusable(Selectable s)
    {
        if (s.IsDestroyed || s is not (Button or Toggle or InputField) || !s.IsInteractable()) return false;
        // Only what is on the screen and shows (a clear hit area behind a visible button is left out).
        var screen = new Rect(0, 0, _world.ScreenSize.X, _world.ScreenSize.Y);
        var r = s.Transform.WorldRect.Intersect(screen);
        if (!Shows(s.GameObject, 1f)) return false;
        if (r.Width > 0 && r.Height > 0)
        {
            // The centre, or failing it a point in each quarter (a badge may sit on the centre).
            if (RayHitsInside(r.Center, s.GameObject)) return true;
            for (int i = 0; i < 4; i++)
            {
                var p = new Vector2(r.X + r.Width * (i % 2 == 0 ? 0.25f : 0.75f), r.Y + r.Height * (i < 2 ? 0.25f : 0.75f));
                if (RayHitsInside(p, s.GameObject)) return true;
            }
        }
        // An item scrolled out of sight counts while its view can be reached: focusing scrolls to it.
        var scroll = ScrollViewOf(s.GameObject, vertical: null);
        return scroll != null && RayHitsInside(scroll.ViewWorldRect.Center, scroll.GameObject);
    }

    private static bool Shows(GameObject obj, float alpha)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return false;
        var comps = obj.Components;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g) alpha *= g.Alpha;
            else if (c is Graphic gr) graphic ??= gr;
        }
        if (alpha <= 0) return false;
        if (graphic != null && (graphic.Color * graphic.Tint).A * alpha > 0.01f && (graphic is not Text t || t.Value.Length > 0)) return true;
        var children = obj.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (Shows(children[i], alpha)) return true;
        return false;
    }

    private bool RayHitsInside(Vector2 screen, GameObject obj)
    {
        var hit = Raycast(screen);
        return hit != null && IsInside(hit.GameObject, obj);
    }

    // ----- order -----

    /// <summary>
    /// Sorts into reading order: rows from the top, left to right in a row; the items of one
    /// scroll view stay together, ordered among themselves the same way, where the view is.
    /// </summary>
    private static void SortByPlace(List<Selectable> items, int depth)
    {
        if (items.Count < 2 || depth > 8) return;
        // Units: a control on its own, or every item of one scroll view (nested views one level down).
        var units = new List<(Rect Place, List<Selectable> Items)>();
        var byView = new Dictionary<ScrollRect, int>();
        foreach (var s in items)
        {
            var view = OuterScrollView(s.GameObject, depth);
            if (view == null) { units.Add((s.Transform.WorldRect, new List<Selectable> { s })); continue; }
            if (!byView.TryGetValue(view, out int u))
            {
                byView[view] = u = units.Count;
                units.Add((view.ViewWorldRect, new List<Selectable>()));
            }
            units[u].Items.Add(s);
        }
        foreach (var (_, group) in units)
            if (group.Count > 1) SortByPlace(group, depth + 1);

        // Highest first; a unit whose centre is above the bottom of its row's first one joins that row.
        units.Sort((a, b) => b.Place.Center.Y.CompareTo(a.Place.Center.Y));
        var ordered = new List<(int Row, float X, List<Selectable> Items)>();
        int row = 0;
        float rowBottom = float.NaN;
        foreach (var (place, group) in units)
        {
            if (!float.IsNaN(rowBottom) && place.Center.Y < rowBottom) row++;
            if (ordered.Count == 0 || ordered[^1].Row != row) rowBottom = place.Center.Y - place.Height / 2;
            ordered.Add((row, place.Center.X, group));
        }
        ordered.Sort((a, b) => a.Row != b.Row ? a.Row.CompareTo(b.Row) : a.X.CompareTo(b.X));
        items.Clear();
        foreach (var (_, _, group) in ordered) items.AddRange(group);
    }

    // The scroll view enclosing the object at the given nesting depth (0 the outermost), or null.
    private static ScrollRect? OuterScrollView(GameObject obj, int depth)
    {
        var views = new List<ScrollRect>();
        for (var p = obj.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() is { } s && s.IsActiveAndEnabled && s.Content != null && IsInside(obj, s.Content.GameObject))
                views.Add(s);
        int index = views.Count - 1 - depth;
        return index >= 0 ? views[index] : null;
    }
}
