using System.Numerics;

namespace Engine;

/// <summary>
/// Base of the controls a player operates. A control is interactable when its own switch is
/// on and no enclosing opacity group turns interaction off; its target graphic is tinted for
/// the normal, pressed and disabled states.
/// </summary>
public abstract class Selectable : Component
{
    private Graphic? _targetGraphic;
    private bool _targetResolved;

    public bool Interactable { get; set; } = true;

    /// <summary>How round the keyboard's ring is drawn: 1 for a round or pill-shaped control, 0 for small corners.</summary>
    public float FocusRoundness { get; set; }

    /// <summary>The graphic tinted for the states; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetResolved && _targetGraphic == null) { _targetGraphic = GetComponent<Graphic>(); _targetResolved = true; }
            return _targetGraphic;
        }
        set { _targetGraphic = value; _targetResolved = true; }
    }

    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Pressed: about 12 % darker.</summary>
    public Color PressedColor { get; set; } = new(0.88f, 0.88f, 0.88f);

    public Color DisabledColor { get; set; } = new(0.75f, 0.776f, 0.8f);

    /// <summary>True while the pointer that pressed this control is held.</summary>
    public bool IsPressed { get; protected set; }

    /// <summary>Interactable, enabled, and not switched off by an enclosing opacity group.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var o = GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.Enabled && !g.IsDestroyed && !g.Interactable) return false;
        }
        return true;
    }

    /// <summary>Re-applies the state tint (done every frame; call after changing colours to see it at once).</summary>
    public void RefreshVisual()
    {
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        var tint = !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : NormalColor;
        if (g.Tint != tint) g.Tint = tint;
    }

    protected internal override void LateUpdate() => RefreshVisual();

    protected internal override void OnEnable() => RefreshVisual();

    protected internal override void OnDisable()
    {
        IsPressed = false;
        var ui = GameObject.World.FindSystem<UiSystem>();
        if (ui?.Selected == this) ui.Select(null);
        var g = TargetGraphic;
        if (g != null && !g.IsDestroyed) g.Tint = NormalColor;
    }

    /// <summary>Called when this control takes the focus.</summary>
    protected internal virtual void OnSelected() { }

    /// <summary>Called when this control loses the focus.</summary>
    protected internal virtual void OnDeselected() { }
}

/// <summary>A push button: presses shrink it (to <see cref="PressedScale"/>) and tint it; a release on it clicks.</summary>
public sealed class Button : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private Vector2 _restScale;

    public UiEvent OnClick { get; } = new();

    /// <summary>Scale while held; 1 for no shrink.</summary>
    public float PressedScale { get; set; } = 0.94f;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable() || IsPressed) return;
        IsPressed = true;
        _restScale = Transform.LocalScale;
        if (PressedScale != 1f) Transform.LocalScale = _restScale * PressedScale;
        RefreshVisual();
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    private void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        if (PressedScale != 1f) Transform.LocalScale = _restScale;
        RefreshVisual();
    }

    protected internal override void OnDisable()
    {
        Release();
        base.OnDisable();
    }
}

/// <summary>An on/off switch whose check mark is shown while on; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    private Graphic? _graphic;

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowGraphic(); }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn) _group?.TurnedOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (value) _group?.TurnedOn(this);
        if (notify) OnValueChanged.Invoke(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowGraphic();
    }

    private void ShowGraphic()
    {
        var g = Graphic;
        if (g == null || g.IsDestroyed) return;
        // A check mark on its own object is switched with the object, otherwise just the graphic.
        if (g.GameObject != GameObject) g.GameObject.SetActive(_isOn);
        else g.Enabled = _isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>When false a click on the toggle that is on leaves it on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles) if (t.IsOn) return t;
            return null;
        }
    }

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum shown by a fill rectangle (its anchors follow the
/// value) and an optional handle; dragging it is optional.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IOptionalPointerHandler
{
    private float _min, _max = 1, _value;

    public UiEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    /// <summary>Let the player set the value by pressing and dragging; off for a progress display.</summary>
    public bool Draggable { get; set; }

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool IOptionalPointerHandler.WantsPointer => Draggable && IsInteractable();

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (vertical) { min.Y = reverse ? 1 - n : 0; max.Y = reverse ? 1 : n; }
            else { min.X = reverse ? 1 - n : 0; max.X = reverse ? 1 : n; }
            if (FillRect.AnchorMin != min) FillRect.AnchorMin = min;
            if (FillRect.AnchorMax != max) FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float at = reverse ? 1 - n : n;
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            if (vertical) { min.Y = at; max.Y = at; } else { min.X = at; max.X = at; }
            if (HandleRect.AnchorMin != min) HandleRect.AnchorMin = min;
            if (HandleRect.AnchorMax != max) HandleRect.AnchorMax = max;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.Position);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.Position);

    private void SetFromPointer(Vector2 screen)
    {
        if (!Draggable || !IsInteractable()) return;
        // Measure along the track: the fill's parent when there is one, else this rectangle.
        var track = FillRect?.Parent ?? Transform;
        var local = track.InverseTransformPoint(screen);
        var r = track.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float t = vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        NormalizedValue = reverse ? 1 - t : t;
    }
}

/// <summary>
/// Adds pointer listeners to any object, e.g. a click on a dimming mask. It does not take
/// drags, so a trigger inside a scroll view leaves scrolling to the view.
/// </summary>
public sealed class EventTrigger : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public UiEvent<PointerEventData> PointerDown { get; } = new();
    public UiEvent<PointerEventData> PointerUp { get; } = new();
    public UiEvent<PointerEventData> PointerClick { get; } = new();
    public UiEvent<PointerEventData> PointerEnter { get; } = new();
    public UiEvent<PointerEventData> PointerExit { get; } = new();

    /// <summary>The object's trigger, added when it has none.</summary>
    public static EventTrigger Get(GameObject obj) => obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();

    /// <summary>Calls <paramref name="onClick"/> whenever the object is clicked.</summary>
    public static EventTrigger AddClick(GameObject obj, Action onClick)
    {
        var trigger = Get(obj);
        trigger.PointerClick.AddListener(_ => onClick());
        return trigger;
    }

    public void OnPointerDown(PointerEventData eventData) => PointerDown.Invoke(eventData);
    public void OnPointerUp(PointerEventData eventData) => PointerUp.Invoke(eventData);
    public void OnPointerClick(PointerEventData eventData) => PointerClick.Invoke(eventData);
    public void OnPointerEnter(PointerEventData eventData) => PointerEnter.Invoke(eventData);
    public void OnPointerExit(PointerEventData eventData) => PointerExit.Invoke(eventData);
}
