using System.Numerics;
using System.Text;

namespace Engine;

public enum InputContentType { Standard, Email, Integer }

/// <summary>
/// A one-line text entry: a press focuses it and places the caret, a drag or Shift with the
/// editing keys selects, typed characters replace the selection or go in at the caret, the
/// editing keys (Backspace, Delete, Left, Right, Home, End) repeat while held, copy, cut, paste
/// and select-all use the system clipboard, Tab moves to the next field of the same group
/// (Shift+Tab the previous one) and from a field alone in its group to the next control, Enter submits and ends the edit. Characters the content type
/// does not allow and anything beyond the character limit are dropped. The placeholder shows
/// while the text is empty; the caret blinks while focused.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>Seconds an editing key is held before it repeats, and between repeats.</summary>
    public const float RepeatDelay = 0.5f;
    public const float RepeatInterval = 1f / 30f;

    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~.@";

    private string _text = "";
    private int _caret;
    private int _anchor;
    private double _blinkStart;
    private Image? _caretImage;
    private Image? _selectionImage;
    private Key? _repeatKey;
    private float _scrollX;
    private Vector2? _textHome;
    private double _repeatNext;
    private readonly StringBuilder _edit = new();

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when Enter is pressed in the field (before the edit ends).</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    /// <summary>Tint of the selection highlight drawn over the selected characters.</summary>
    public Color SelectionColor { get; set; } = new(0.2f, 0.55f, 1f, 0.35f);

    /// <summary>Shows the text (rich text is switched off on it so tags show as typed).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters allowed; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    /// <summary>Blinks per second; 0 keeps the caret on.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;
    public float CaretWidth { get; set; } = 3f;
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public bool IsFocused { get; private set; }

    /// <summary>The caret's index in the text (0 before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); _anchor = _caret; _blinkStart = Now; UpdateCaret(); }
    }

    /// <summary>Start (inclusive) and end (exclusive) of the selection; equal when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public bool HasSelection => _anchor != _caret;
    public string SelectedText => HasSelection ? _text[SelectionStart..SelectionEnd] : "";

    /// <summary>Selects from <paramref name="anchor"/> to <paramref name="caret"/> (the caret end moves with Shift).</summary>
    public void Select(int anchor, int caret)
    {
        _anchor = Math.Clamp(anchor, 0, _text.Length);
        _caret = Math.Clamp(caret, 0, _text.Length);
        _blinkStart = Now;
        UpdateCaret();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>True while the caret is drawn (focused and in the visible half of a blink).</summary>
    public bool CaretVisible => _caretImage != null && _caretImage.Enabled && _caretImage.GameObject.ActiveSelf;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private double Now => GameObject.World.Clock.UnscaledTime;

    private void SetText(string? value, bool notify)
    {
        var filtered = Filter(value ?? "", 0, "", int.MaxValue);
        if (CharacterLimit > 0 && filtered.Length > CharacterLimit) filtered = filtered[..CharacterLimit];
        Apply(filtered, Math.Min(_caret, filtered.Length), notify);
    }

    private void Apply(string text, int caret, bool notify)
    {
        bool changed = text != _text;
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
        _anchor = _caret;
        _blinkStart = Now;
        UpdateDisplay();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    // ----- focus -----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var ui = GameObject.World.Ui;
        bool wasFocused = IsFocused;
        ui.Select(this);
        int at = CaretIndexAt(eventData.Position);
        // Shift+press extends the selection of a field already being edited.
        if (wasFocused && GameObject.World.Input.ShiftHeld) Select(_anchor, at);
        else Select(at, at);
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Dragging across the text selects from where the press placed the caret.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsFocused) return;
        Select(_anchor, CaretIndexAt(eventData.Position));
    }

    /// <summary>Focuses the field with the caret at the end, as a press on it would.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        GameObject.World.Ui.Select(this);
    }

    /// <summary>Ends the edit (raising the end-edit event) if the field has the focus.</summary>
    public void DeactivateInputField()
    {
        var ui = GameObject.World.Ui;
        if (ui.Selected == this) ui.Select(null);
    }

    protected internal override void OnSelected()
    {
        IsFocused = true;
        _caret = _text.Length;
        _anchor = _caret;
        _repeatKey = null;
        _blinkStart = Now;
        UpdateDisplay();
        // A field reached by Tab in a scrolled list comes into view.
        GameObject.Parent?.GetComponentInParent<ScrollRect>()?.ScrollIntoView(Transform);
    }

    protected internal override void OnDeselected()
    {
        if (!IsFocused) return;
        IsFocused = false;
        _anchor = _caret;
        UpdateDisplay();
        OnEndEdit.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected internal override void LateUpdate()
    {
        base.LateUpdate();
        if (IsFocused) UpdateCaret();
    }

    // ----- typing -----

    /// <summary>Applies this frame's typed text and editing keys (the UI system calls it for the focused field).</summary>
    internal void ProcessKeyboard(InputState input)
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        bool shift = input.ShiftHeld;
        if (input.GetKeyDown(Key.SelectAll)) SelectAll();
        if (input.GetKeyDown(Key.Copy) || input.GetKeyDown(Key.Cut)) CopySelection(input, cut: input.GetKeyDown(Key.Cut));
        string typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        if (input.GetKeyDown(Key.Paste))
        {
            string? clip = null;
            try { clip = input.ClipboardReader(); }
            catch (Exception e) { EngineLog.Warning($"clipboard could not be read: {e.Message}"); }
            if (!string.IsNullOrEmpty(clip)) Insert(clip);
        }
        // Each press counts: a key tapped twice within one frame edits twice.
        foreach (var key in RepeatingKeys)
        {
            int presses = input.GetKeyPressCount(key);
            if (presses == 0) continue;
            for (int i = 0; i < presses; i++) EditKey(key, shift);
            _repeatKey = key;
            _repeatNext = Now + RepeatDelay;
        }
        RepeatHeldKey(input, shift);
        if (input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        if (input.GetKeyDown(Key.Enter))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (input.GetKeyDown(Key.Tab) && IsFocused && !GameObject.World.Ui.TabTaken)
        {
            // Between the fields of a form first; from a field alone in its group Tab goes on to the other controls.
            if (!FocusNeighbour(shift ? -1 : 1)) GameObject.World.Ui.TabFrom(this, shift ? -1 : 1);
        }
        if (IsFocused) UpdateCaret();
    }

    // A held editing key acts again after the delay and then at the repeat rate, on the game clock.
    private void RepeatHeldKey(InputState input, bool shift)
    {
        if (_repeatKey is not { } key) return;
        if (!input.GetKey(key)) { _repeatKey = null; return; }
        int guard = 0;
        while (Now >= _repeatNext && guard++ < 8)
        {
            EditKey(key, shift);
            _repeatNext += RepeatInterval;
        }
        if (Now >= _repeatNext) _repeatNext = Now + RepeatInterval;
    }

    private void EditKey(Key key, bool shift)
    {
        switch (key)
        {
            case Key.Backspace:
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Apply(_text.Remove(_caret - 1, 1), _caret - 1, notify: true);
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Apply(_text.Remove(_caret, 1), _caret, notify: true);
                break;
            case Key.Left:
                MoveCaret(HasSelection && !shift ? SelectionStart : _caret - 1, shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift ? SelectionEnd : _caret + 1, shift);
                break;
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (extend) Select(_anchor, to);
        else CaretPosition = to;
    }

    private void DeleteSelection()
    {
        int from = SelectionStart;
        Apply(_text.Remove(from, SelectionEnd - from), from, notify: true);
    }

    private void CopySelection(InputState input, bool cut)
    {
        if (!HasSelection) return;
        try { input.ClipboardWriter(SelectedText); }
        catch (Exception e) { EngineLog.Warning($"clipboard could not be written: {e.Message}"); return; }
        if (cut) DeleteSelection();
    }

    /// <summary>
    /// Moves the focus to the next (or previous) interactable field of the same group, wrapping:
    /// the group is the nearest ancestor with an opacity group or a canvas (a panel's content).
    /// </summary>
    private bool FocusNeighbour(int step)
    {
        var root = GameObject;
        for (var p = GameObject.Parent; p != null; p = p.Parent)
        {
            root = p;
            if (p.GetComponent<CanvasGroup>() != null || p.GetComponent<Canvas>() != null) break;
        }
        var fields = root.GetComponentsInChildren<InputField>();
        var usable = new List<InputField>(fields.Count);
        foreach (var f in fields) if (f == this || (f.IsActiveAndEnabled && f.IsInteractable())) usable.Add(f);
        int at = usable.IndexOf(this);
        if (usable.Count < 2 || at < 0) return false;
        var next = usable[(at + step + usable.Count) % usable.Count];
        GameObject.World.Ui.Select(next);
        next.SelectAll();
        GameObject.World.Ui.FocusFollows(next);
        return true;
    }

    private void Insert(string typed)
    {
        string current = HasSelection ? _text.Remove(SelectionStart, SelectionEnd - SelectionStart) : _text;
        int at = HasSelection ? SelectionStart : _caret;
        int room = CharacterLimit > 0 ? CharacterLimit - current.Length : int.MaxValue;
        if (room <= 0) return;
        var accepted = Filter(typed, at, current, room);
        if (accepted.Length == 0) return;
        Apply(current.Insert(at, accepted), at + accepted.Length, notify: true);
    }

    /// <summary>The characters of <paramref name="input"/> allowed at <paramref name="at"/> in <paramref name="current"/>, at most <paramref name="room"/>.</summary>
    private string Filter(string input, int at, string current, int room)
    {
        _edit.Clear();
        bool hasMinus = current.Contains('-');
        foreach (char ch in input)
        {
            if (_edit.Length >= room) break;
            int pos = at + _edit.Length;
            bool ok = ContentType switch
            {
                InputContentType.Integer => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !hasMinus && (current.Length == 0 || current[0] != '-')),
                // Every "@" is kept: a pasted address stays as pasted and the address check answers.
                InputContentType.Email => char.IsAsciiLetterOrDigit(ch) || EmailSpecials.Contains(ch),
                _ => !char.IsControl(ch),
            };
            if (!ok) continue;
            if (ch == '-') hasMinus = true;
            _edit.Append(ch);
        }
        return _edit.Length == input.Length ? input : _edit.ToString();
    }

    // ----- display -----

    private void UpdateDisplay()
    {
        if (TextComponent != null && !TextComponent.IsDestroyed)
        {
            if (TextComponent.RichText) TextComponent.RichText = false;
            if (TextComponent.Value != _text) TextComponent.Value = _text;
        }
        if (Placeholder != null && !Placeholder.IsDestroyed)
        {
            bool show = _text.Length == 0;
            if (Placeholder.Enabled != show) Placeholder.Enabled = show;
        }
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent == null || TextComponent.IsDestroyed) return;
        if (!IsFocused)
        {
            if (_caretImage != null && _caretImage.Enabled) _caretImage.Enabled = false;
            if (_selectionImage != null && _selectionImage.Enabled) _selectionImage.Enabled = false;
            KeepCaretInView(0, 0);
            return;
        }
        UpdateSelection();
        if (_caretImage == null || _caretImage.IsDestroyed)
        {
            var go = new GameObject("Caret", TextComponent.GameObject);
            _caretImage = go.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        bool on = CaretBlinkRate <= 0 || (Now - _blinkStart) * CaretBlinkRate % 1.0 < 0.5;
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
        if (_caretImage.Color != CaretColor) _caretImage.Color = CaretColor;
        var layout = TextComponent.EnsureLayout();
        var (x, bottom, height) = layout.CaretAt(_caret);
        KeepCaretInView(layout.PreferredWidth, x);
        var t = _caretImage.Transform;
        var pos = new Vector2(x - CaretWidth / 2, bottom);
        var size = new Vector2(CaretWidth, height);
        if (t.AnchorMin != Vector2.Zero || t.AnchorMax != Vector2.Zero || t.AnchoredPosition != pos || t.SizeDelta != size || t.Pivot != Vector2.Zero)
            t.Place(Vector2.Zero, pos, size, Vector2.Zero);
    }

    /// <summary>Slides a text longer than its box sideways so the caret stays inside (put a mask on the box to clip the rest).</summary>
    private void KeepCaretInView(float textWidth, float caretX)
    {
        if (TextComponent == null) return;
        float width = TextComponent.Transform.Rect.Width;
        if (!IsFocused || textWidth <= width || width <= 0) _scrollX = 0;
        else
        {
            if (caretX - _scrollX > width - CaretWidth) _scrollX = caretX - width + CaretWidth;
            else if (caretX - _scrollX < 0) _scrollX = caretX;
            _scrollX = Math.Clamp(_scrollX, 0, textWidth - width + CaretWidth);
        }
        if (_scrollX == 0 && _textHome == null) return;
        var t = TextComponent.Transform;
        _textHome ??= t.AnchoredPosition;
        var wanted = _textHome.Value - new Vector2(_scrollX, 0);
        if (t.AnchoredPosition != wanted) t.AnchoredPosition = wanted;
    }

    private void UpdateSelection()
    {
        if (TextComponent == null) return;
        if (!HasSelection)
        {
            if (_selectionImage != null && _selectionImage.Enabled) _selectionImage.Enabled = false;
            return;
        }
        if (_selectionImage == null || _selectionImage.IsDestroyed)
        {
            var go = new GameObject("Selection", TextComponent.GameObject);
            _selectionImage = go.AddComponent<Image>();
            _selectionImage.RaycastTarget = false;
        }
        if (!_selectionImage.Enabled) _selectionImage.Enabled = true;
        if (_selectionImage.Color != SelectionColor) _selectionImage.Color = SelectionColor;
        var layout = TextComponent.EnsureLayout();
        var (x0, bottom, height) = layout.CaretAt(SelectionStart);
        float x1 = layout.CaretAt(SelectionEnd).X;
        var t = _selectionImage.Transform;
        var pos = new Vector2(x0, bottom);
        var size = new Vector2(MathF.Max(1, x1 - x0), height);
        if (t.AnchoredPosition != pos || t.SizeDelta != size || t.Pivot != Vector2.Zero || t.AnchorMin != Vector2.Zero)
            t.Place(Vector2.Zero, pos, size, Vector2.Zero);
    }

    private int CaretIndexAt(Vector2 screen)
    {
        if (TextComponent == null || TextComponent.IsDestroyed || _text.Length == 0) return _text.Length;
        var layout = TextComponent.EnsureLayout();
        var local = TextComponent.Transform.InverseTransformPoint(screen);
        float x = local.X - TextComponent.Transform.Rect.X;
        int best = _text.Length;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= _text.Length; i++)
        {
            float d = MathF.Abs(layout.CaretAt(i).X - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
