using System.Numerics;
using System.Text;

namespace Engine;

public enum InputContentType { Standard, Email, Integer }

/// <summary>
/// A one-line text entry: a press focuses it, typed characters go in at the caret, the editing
/// keys (Backspace, Delete, Left, Right, Home, End) and paste work, Enter or losing the focus
/// ends the edit. Characters the content type does not allow and anything beyond the character
/// limit are dropped. The placeholder shows while the text is empty; the caret blinks while focused.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler
{
    private const string EmailSpecials = "!#$%&'*+-/=?^_`{|}~.@";

    private string _text = "";
    private int _caret;
    private double _blinkStart;
    private Image? _caretImage;
    private readonly StringBuilder _edit = new();

    public UiEvent<string> OnValueChanged { get; } = new();
    public UiEvent<string> OnEndEdit { get; } = new();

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
        set { _caret = Math.Clamp(value, 0, _text.Length); _blinkStart = Now; }
    }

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
        _blinkStart = Now;
        UpdateDisplay();
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    // ----- focus -----

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        var ui = GameObject.World.Ui;
        ui.Select(this);
        _caret = CaretIndexAt(eventData.Position);
        _blinkStart = Now;
        UpdateCaret();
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
        _blinkStart = Now;
        UpdateDisplay();
    }

    protected internal override void OnDeselected()
    {
        if (!IsFocused) return;
        IsFocused = false;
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
        string typed = input.TypedText;
        if (typed.Length > 0) Insert(typed);
        if (input.GetKeyDown(Key.Paste))
        {
            string? clip = null;
            try { clip = input.ClipboardReader(); }
            catch (Exception e) { EngineLog.Warning($"clipboard could not be read: {e.Message}"); }
            if (!string.IsNullOrEmpty(clip)) Insert(clip);
        }
        if (input.GetKeyDown(Key.Backspace) && _caret > 0) Apply(_text.Remove(_caret - 1, 1), _caret - 1, notify: true);
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) Apply(_text.Remove(_caret, 1), _caret, notify: true);
        if (input.GetKeyDown(Key.Left)) CaretPosition = _caret - 1;
        if (input.GetKeyDown(Key.Right)) CaretPosition = _caret + 1;
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = _text.Length;
        if (input.GetKeyDown(Key.Enter)) DeactivateInputField();
        if (IsFocused) UpdateCaret();
    }

    private void Insert(string typed)
    {
        int room = CharacterLimit > 0 ? CharacterLimit - _text.Length : int.MaxValue;
        if (room <= 0) return;
        var accepted = Filter(typed, _caret, _text, room);
        if (accepted.Length == 0) return;
        Apply(_text.Insert(_caret, accepted), _caret + accepted.Length, notify: true);
    }

    /// <summary>The characters of <paramref name="input"/> allowed at <paramref name="at"/> in <paramref name="current"/>, at most <paramref name="room"/>.</summary>
    private string Filter(string input, int at, string current, int room)
    {
        _edit.Clear();
        bool hasAt = current.Contains('@');
        bool hasMinus = current.Contains('-');
        foreach (char ch in input)
        {
            if (_edit.Length >= room) break;
            int pos = at + _edit.Length;
            bool ok = ContentType switch
            {
                InputContentType.Integer => char.IsAsciiDigit(ch) || (ch == '-' && pos == 0 && !hasMinus && (current.Length == 0 || current[0] != '-')),
                InputContentType.Email => (char.IsAsciiLetterOrDigit(ch) || EmailSpecials.Contains(ch)) && !(ch == '@' && hasAt),
                _ => !char.IsControl(ch),
            };
            if (!ok) continue;
            if (ch == '@') hasAt = true;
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
            return;
        }
        if (_caretImage == null || _caretImage.IsDestroyed)
        {
            var go = new GameObject("Caret", TextComponent.GameObject);
            _caretImage = go.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        bool on = CaretBlinkRate <= 0 || (Now - _blinkStart) * CaretBlinkRate % 1.0 < 0.5;
        if (_caretImage.Enabled != on) _caretImage.Enabled = on;
        if (_caretImage.Color != CaretColor) _caretImage.Color = CaretColor;
        var (x, bottom, height) = TextComponent.EnsureLayout().CaretAt(_caret);
        var t = _caretImage.Transform;
        var pos = new Vector2(x - CaretWidth / 2, bottom);
        var size = new Vector2(CaretWidth, height);
        if (t.AnchorMin != Vector2.Zero || t.AnchorMax != Vector2.Zero || t.AnchoredPosition != pos || t.SizeDelta != size || t.Pivot != Vector2.Zero)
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
