using System.Numerics;
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;

namespace MoneyTree.UiKit;

/// <summary>
/// Makes a tap on something that cannot be used now say why: a short note pops up by it, it gives
/// a small shake and a soft "denied" sound plays. Put on a greyed button it speaks only while the
/// button cannot be pressed; put on a card or a picture it speaks at every tap. Code that turns a
/// press down by itself calls <see cref="Refuse"/> for the same answer.
/// </summary>
public sealed class RefusalHint : Behaviour, IPointerDownHandler, IPointerClickHandler
{
    public const string NoteName = "RefusalNote";
    public const float NoteSeconds = 1.4f, ShakeSeconds = 0.32f;
    public const float ShakeWidth = 14f;
    /// <summary>Below this gap the sound is not started again: a burst of taps is one "no", not a buzz.</summary>
    public const float SoundGap = 0.15f;

    /// <summary>Why the thing cannot be used now; null or empty says nothing.</summary>
    public Func<string?>? Reason { get; set; }

    private Selectable? _control;
    private Tween _shake;
    private Vector2 _rest;

    /// <summary>Puts a hint on <paramref name="target"/> (or reuses the one there) with the reason it gives.</summary>
    public static RefusalHint On(GameObject target, Func<string?> reason)
    {
        var hint = target.GetComponent<RefusalHint>() ?? target.AddComponent<RefusalHint>();
        hint.Reason = reason;
        return hint;
    }

    /// <summary>Says no by <paramref name="near"/>: the note with <paramref name="message"/>, the shake and the sound.</summary>
    public static void Refuse(GameObject near, string message)
    {
        var hint = near.GetComponent<RefusalHint>() ?? near.AddComponent<RefusalHint>();
        hint.Say(message);
    }

    // Whether the control could be pressed when the press began: a purchase made by this very
    // tap may grey the button before the click reaches here, and that is no refusal.
    private bool _pressable;

    public void OnPointerDown(PointerEventData eventData)
    {
        _control ??= GetComponent<Selectable>();
        _pressable = _control != null && _control.IsInteractable();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        _control ??= GetComponent<Selectable>();
        // A control that could be pressed answers the tap itself.
        if (_pressable || (_control != null && _control.IsInteractable())) return;
        var why = Reason?.Invoke();
        if (!string.IsNullOrEmpty(why)) Say(why);
    }

    private void Say(string message)
    {
        ShowNote(message);
        if (!ReducedMotion.IsOn) Shake();
        PlaySound();
    }

    // ----- the shake -----

    private void Shake()
    {
        // A tap during a shake starts again from where the control rests, so it never walks away.
        if (!_shake.IsPlaying) _rest = Transform.AnchoredPosition;
        _shake.Kill();
        Transform.AnchoredPosition = _rest;
        _shake = Transform.ShakePosition(new Vector2(ShakeWidth, 0), ShakeSeconds, 14).SetLink(GameObject);
    }

    protected override void OnDisable()
    {
        if (!_shake.IsPlaying || IsDestroyed) return;
        _shake.Kill();
        Transform.AnchoredPosition = _rest;
    }

    // ----- the note -----

    private void ShowNote(string message)
    {
        var layer = LayerOf(GameObject);
        if (layer == null) return;
        var note = layer.FindChild(NoteName)?.GetComponent<RefusalNote>() ?? BuildNote(layer);
        note.Show(message, Transform.WorldRect, GameObject);
    }

    /// <summary>The canvas an object draws on: what is put there is outside any mask that clips the object.</summary>
    public static GameObject? LayerOf(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<Canvas>() != null) return o;
        return null;
    }

    private static RefusalNote BuildNote(GameObject layer)
    {
        var root = new GameObject(NoteName, layer);
        root.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(RefusalNote.MinWidth, RefusalNote.Height));
        root.AddComponent<DrawOnTop>();
        var group = root.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var pill = UiBuild.AddImage(root, UiSprites.Toast);
        pill.RaycastTarget = false;
        var text = UiBuild.Label(root, "Text", "", RefusalNote.FontSize, Color.White, bold: true);
        text.Transform.Stretch(left: RefusalNote.Padding, right: RefusalNote.Padding, bottom: 4);
        text.Wrap = false;
        text.RaycastTarget = false;
        var note = root.AddComponent<RefusalNote>();
        note.group = group;
        note.text = text;
        return note;
    }

    // ----- the sound -----

    private static AudioClip? s_denied;
    private static float s_lastSound = float.NegativeInfinity;

    /// <summary>Two soft low notes stepping down: a gentle "uh-uh".</summary>
    internal static float[] DeniedSamples()
    {
        (double, double)[] hollow = [(1, 1), (3, 0.22), (5, 0.08)];
        var b = new float[SoundKit.Samples(0.3)];
        SoundKit.Add(b, 0, new SoundKit.Tone(SoundKit.Note(55), 0.12, 0.6, hollow, 0.004, 0.08));
        SoundKit.Add(b, 0.11, new SoundKit.Tone(SoundKit.Note(50), 0.18, 0.6, hollow, 0.004, 0.1, GlideTo: 0.97));
        return SoundKit.Normalize(b, 0.45f);
    }

    private static void PlaySound()
    {
        float now = Time.UnscaledTime;
        if (now - s_lastSound < SoundGap && now >= s_lastSound) return;
        s_lastSound = now;
        s_denied ??= new AudioClip("Denied", DeniedSamples(), SoundKit.SampleRate);
        (GI.AudioMgr ?? AudioManager.Instance)?.PlayOneShot(s_denied);
    }
}

/// <summary>
/// The one refusal note of a canvas layer: a dark pill with a line of text by the control that was
/// refused, fading after a moment. It takes the nearest free spot above or below the control, on
/// the screen and off every other control and label, so it never hides a title or a close button;
/// it goes as soon as a panel opens after it, which would otherwise be drawn under it.
/// </summary>
public sealed class RefusalNote : Behaviour
{
    public const float Height = 84, MinWidth = 240, Padding = 34, FontSize = 36, Gap = 14;
    /// <summary>How far from the control the note may move to find a free spot, in note heights.</summary>
    public const int SearchHeights = 3;
    public const float SearchStep = 12;

    public CanvasGroup? group;
    public Text? text;

    public string Message => text?.Value ?? "";

    private readonly HashSet<GameObject> _shownWith = new();
    private int _panelsShownWith;

    public void Show(string message, Rect control) => Show(message, control, null);

    /// <summary>Shows the note by <paramref name="control"/>; the refused object itself, if given, is no obstacle.</summary>
    public void Show(string message, Rect control, GameObject? refused)
    {
        if (text == null || group == null) return;
        GameObject.SetActive(true);
        GameObject.SetAsLastSibling();
        text.Value = message;
        var t = Transform;
        float scale = t.LossyScale.X > 0 ? t.LossyScale.X : 1;
        t.SizeDelta = new Vector2(MathF.Max(MinWidth, text.PreferredWidth + 2 * Padding), Height);
        t.Position = FreeSpot(control, new Vector2(t.SizeDelta.X, Height) * scale, Gap * scale, Obstacles(refused));
        RememberOpen();

        Tweens.Kill(group);
        Tweens.Kill(t);
        group.Alpha = 1;
        t.LocalScale = Vector2.One;
        if (!ReducedMotion.IsOn)
        {
            t.LocalScale = new Vector2(0.85f, 0.85f);
            t.ScaleTo(1f, 0.16f).SetEase(Ease.OutBack).SetLink(GameObject);
        }
        group.FadeTo(0, 0.35f).SetDelay(RefusalHint.NoteSeconds - 0.35f).SetLink(GameObject).OnComplete(Hide);
    }

    private void Hide()
    {
        if (!IsDestroyed) GameObject.SetActive(false);
    }

    // ----- going when a panel opens -----

    private void RememberOpen()
    {
        _shownWith.Clear();
        if (GameObject.Parent is { } layer)
            foreach (var c in layer.Children)
                if (c.ActiveSelf) _shownWith.Add(c);
        _panelsShownWith = UIManager.Instance.GetPanelCount();
    }

    protected override void LateUpdate()
    {
        if (PanelOpenedSince()) Hide();
    }

    /// <summary>
    /// A panel opened after the note, on the layer or as a managed panel: the note would lie over
    /// it. Something small put on the layer since, such as a floating amount, is no panel.
    /// </summary>
    private bool PanelOpenedSince()
    {
        if (UIManager.Instance.GetPanelCount() > _panelsShownWith) return true;
        if (GameObject.Parent is not { } layer) return false;
        var note = Transform.WorldRect;
        foreach (var c in layer.Children)
            if (c != GameObject && c.ActiveSelf && !_shownWith.Contains(c) && c.Transform.WorldRect.Contains(note)) return true;
        return false;
    }

    // ----- where it goes -----

    /// <summary>
    /// The rectangles the note keeps off: every other control (a button, or a picture that takes
    /// taps) and every label on show, on any canvas, since the side buttons and the bars are layers
    /// of their own. What holds the refused control, a card or a backdrop, is no obstacle.
    /// </summary>
    private List<Rect> Obstacles(GameObject? refused)
    {
        var found = new List<Rect>();
        var screen = World.Current.ScreenSize;
        float backdrop = screen.X * screen.Y / 4;
        foreach (var root in World.Current.Scenes.AllRoots())
        {
            if (!root.ActiveSelf) continue;
            foreach (var g in root.GetComponentsInChildren<Graphic>())
            {
                var obj = g.GameObject;
                bool control = g.RaycastTarget && (obj.GetComponent<Selectable>() != null || obj.GetComponent<IPointerClickHandler>() != null);
                bool label = g is Text t && t != text && t.Color.A > 0 && !string.IsNullOrWhiteSpace(t.Value);
                if (!control && !label) continue;
                var rect = obj.Transform.WorldRect;
                if (rect.Width * rect.Height > backdrop || Related(obj, refused) || !Shown(obj)) continue;
                found.Add(rect);
            }
        }
        return found;
    }

    private static bool Related(GameObject obj, GameObject? refused)
    {
        if (refused == null) return false;
        for (var o = refused; o != null; o = o.Parent)
            if (o == obj) return true;
        for (var o = obj; o != null; o = o.Parent)
            if (o == refused) return true;
        return false;
    }

    private bool Shown(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o == GameObject) return false;
            if (o.GetComponent<CanvasGroup>() is { Alpha: <= 0 }) return false;
        }
        return true;
    }

    /// <summary>
    /// Centre of the note: just above the control, else just below it, else the nearest spot within
    /// a few note heights up or down that covers nothing; with none free, the one that covers least.
    /// Always whole on the screen.
    /// </summary>
    public static Vector2 FreeSpot(Rect control, Vector2 size, float gap, IReadOnlyList<Rect> obstacles)
    {
        var screen = World.Current.ScreenSize;
        float OnScreen(float x) => Math.Clamp(x, size.X / 2 + gap, MathF.Max(size.X / 2 + gap, screen.X - size.X / 2 - gap));
        float centre = OnScreen(control.Center.X);
        float above = control.YMax + gap + size.Y / 2, below = control.Y - gap - size.Y / 2;
        float reach = SearchHeights * size.Y;
        // Straight above or below first, then slid sideways by up to half its width.
        float[] sideways = [0, size.X / 4, -size.X / 4, size.X / 2, -size.X / 2];
        Vector2 best = default;
        float bestCover = float.PositiveInfinity;
        for (float d = 0; d <= reach; d += SearchStep)
            foreach (var y in new[] { above + d, below - d })
            {
                if (y - size.Y / 2 < 0 || y + size.Y / 2 > screen.Y) continue;
                foreach (var dx in sideways)
                {
                    float x = OnScreen(centre + dx);
                    var spot = new Rect(x - size.X / 2, y - size.Y / 2, size.X, size.Y);
                    float cover = Cover(spot, control);
                    foreach (var o in obstacles) cover += Cover(spot, o);
                    if (cover <= 0) return new Vector2(x, y);
                    if (cover < bestCover) (best, bestCover) = (new Vector2(x, y), cover);
                }
            }
        return float.IsPositiveInfinity(bestCover) ? new Vector2(centre, Math.Clamp(above, size.Y / 2, MathF.Max(size.Y / 2, screen.Y - size.Y / 2))) : best;
    }

    private static float Cover(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }
}
