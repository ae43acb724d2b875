using System.Numerics;
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.UiKit;

namespace MoneyTree.TreeScreen;

/// <summary>The upgrade marker's bounce: 50 units up over <see cref="upTime"/>, from the start again, while visible.</summary>
public sealed class CanUpTween : Behaviour
{
    public float upTime = 0.8f;
    private Vector2 _start;
    private bool _hasStart;
    private Tween _tween;

    protected override void OnEnable()
    {
        if (!_hasStart) { _start = Transform.AnchoredPosition; _hasStart = true; }
        Transform.AnchoredPosition = _start;
        _tween = Transform.LocalMoveYTo(_start.Y + 50, upTime).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        _tween.Kill();
        if (_hasStart && !IsDestroyed) Transform.AnchoredPosition = _start;
    }

    public bool IsRunning => _tween.IsPlaying;
}

/// <summary>
/// Removes its object a fixed time after it appears: destroyed, or put back in the template pool
/// when <see cref="toPool"/> is set, to be shown again by the next one of its kind.
/// </summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 3f;
    public bool toPool;
    private float _age;

    protected override void OnEnable() => _age = 0;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age < seconds) return;
        if (toPool) TemplatePool.Current.Release(GameObject);
        else GameObject.Destroy(GameObject);
    }
}

/// <summary>
/// A floating amount: pops in, rises <see cref="Rise"/> units with a quartic ease-out while it
/// fades, and is gone after <see cref="Seconds"/> whatever happened to its tweens. It animates
/// from its own start, so every copy of the template floats, whoever created it and however it
/// was placed. The template draws on top of its canvas, so the tree, the cards and the coin
/// burst never hide it.
/// </summary>
public sealed class FloatingAmount : Behaviour
{
    public const float Rise = 140f, Seconds = 0.9f;
    /// <summary>Quick taps on one spot would print their amounts over each other: each starts a little aside, alternating sides, and drifts.</summary>
    public const float Spread = 20f, Drift = 14f;
    /// <summary>
    /// Amounts of one spot out at once stand in a column, the newest at the bottom, each a line
    /// above the next; past <see cref="MaxLive"/> the oldest fade out at once.
    /// </summary>
    public const float LineGap = 58f;
    /// <summary>
    /// The column starts this far over the tap, above the coins the tap throws out, and this far to
    /// the left of it: the cash a tap sends flies up to the wallets at the top right.
    /// </summary>
    public const float StartLift = 90f, StartAside = -80f;
    public const int MaxLive = 4;
    // Where the fade starts and how long it takes, as parts of the float; how long a retired amount has left.
    private const float FadeFrom = 0.5f, FadeFor = 0.45f, RetireSeconds = 0.12f;
    private static int s_side;
    public Text? text;
    private float _age, _side, _lift;
    private bool _floating;
    private Vector2 _start, _restScale;
    private float _restAlpha = 1, _restOutline = 1;

    protected override void Awake()
    {
        _restScale = Transform.LocalScale;
        if (text != null)
        {
            _restAlpha = text.Alpha;
            _restOutline = text.OutlineColor.A;
        }
    }

    /// <summary>Puts the label at a world point with its text; the float starts on its first frame.</summary>
    public void Show(Vector2 worldPoint, string value)
    {
        Transform.Position = worldPoint;
        if (text != null) text.Value = value;
    }

    // A label from the pool starts over: new float, full colour, from its rest size.
    protected override void OnEnable()
    {
        _age = 0;
        _lift = 0;
        _floating = false;
        Transform.LocalScale = _restScale;
        SetFade(1);
    }

    protected override void OnDisable()
    {
        if (!IsDestroyed) Tweens.Kill(GameObject);
    }

    private void Begin()
    {
        _floating = true;
        s_side = s_side > 0 ? -1 : 1;
        _side = s_side * EngineRandom.Range(0.35f, 1f);
        // The column as a whole moves clear of the reward column, each amount keeping its side.
        Transform.AnchoredPosition += new Vector2(StartAside, StartLift);
        _start = Transform.AnchoredPosition + new Vector2(ClearOfLeftColumn() + _side * Spread, 0);
        Transform.AnchoredPosition = _start;
        Transform.LocalScale = _restScale * 0.6f;
        Transform.ScaleTo(_restScale, 0.18f).SetEase(Ease.OutBack).SetLink(GameObject);
    }

    // A tap near the left edge would print its amount over the reward column: the figure, with
    // its spread, drift and outline, starts far enough right to clear it.
    private float ClearOfLeftColumn()
    {
        if (text == null || GameObject.Parent == null) return 0;
        float half = (text.PreferredWidth / 2 + Spread + Drift + text.OutlineWidth) * Transform.LossyScale.X;
        float shortBy = HudClearance.LeftColumnWorldX(GameObject) - (Transform.Position.X - half);
        return shortBy <= 0 ? 0 : shortBy / MathF.Max(1e-4f, GameObject.Parent.Transform.LossyScale.X);
    }

    private void SetFade(float f)
    {
        if (text != null) TextFade.Apply(text, _restAlpha, _restOutline, f);
    }

    /// <summary>How many amounts of the same spot (the same parent) came out after this one and are still out.</summary>
    private int Younger()
    {
        var parent = GameObject.Parent;
        if (parent == null) return 0;
        int n = 0;
        foreach (var sibling in parent.Children)
            if (sibling != GameObject && sibling.ActiveSelf && sibling.GetComponent<FloatingAmount>() is { } other && (!other._floating || other._age < _age)) n++;
        return n;
    }

    protected override void Update()
    {
        if (!_floating) Begin();
        _age += Time.DeltaTime;
        int younger = Younger();
        if (younger >= MaxLive) _age = MathF.Max(_age, Seconds - RetireSeconds);
        // Pushed up a line for each newer amount below it, quickly but not in a jump, and never
        // lagging so far that a newer one catches up with it.
        float lift = younger * LineGap;
        _lift += (lift - _lift) * MathF.Min(1, Time.DeltaTime * 30f);
        _lift = Math.Clamp(_lift, lift - LineGap * 0.15f, lift);
        float t = Math.Clamp(_age / Seconds, 0, 1);
        float up = 1 - MathF.Pow(1 - t, 4), aside = 1 - MathF.Pow(1 - t, 3);
        Transform.AnchoredPosition = _start + new Vector2(_side * Drift * aside, Rise * up + _lift);
        SetFade(Math.Clamp(1 - (t - FadeFrom) / FadeFor, 0, 1));
        // Back to the pool (or destroyed, when it was not made from a template): nothing of it stays on screen.
        if (_age >= Seconds) TemplatePool.Current.Release(GameObject);
    }
}

/// <summary>Fades a text out with its outline as one, the outline a little ahead of the fill.</summary>
public static class TextFade
{
    // An opaque outline round a fading fill leaves a dark ghost of the figure.
    public static void Apply(Text text, float fill, float outline, float f)
    {
        text.Alpha = fill * f;
        text.OutlineColor = text.OutlineColor with { A = outline * f * f };
    }

    public static Tween FadeOut(Text text, float seconds)
    {
        float fill = text.Alpha, outline = text.OutlineColor.A, f = 1;
        return Tweens.To(() => f, v => { f = v; Apply(text, fill, outline, v); }, 0, seconds);
    }
}

/// <summary>The collect burst: a few coins and sparkles thrown out from the tap point, fading.</summary>
public sealed class MoneyFpx : Behaviour
{
    /// <summary>The burst's length: its pieces have flown and faded by then.</summary>
    public const float Seconds = 0.7f;
    public readonly List<Image> pieces = new();
    private Vector2[] _restPosition = [];
    private Vector2[] _restScale = [];
    private float[] _restAlpha = [];
    private bool _thrown;

    protected override void Awake()
    {
        _restPosition = new Vector2[pieces.Count];
        _restScale = new Vector2[pieces.Count];
        _restAlpha = new float[pieces.Count];
        for (int i = 0; i < pieces.Count; i++)
        {
            _restPosition[i] = pieces[i].Transform.AnchoredPosition;
            _restScale[i] = pieces[i].Transform.LocalScale;
            _restAlpha[i] = pieces[i].Alpha;
        }
    }

    // A burst from the pool is thrown again from the centre.
    protected override void OnEnable()
    {
        _thrown = false;
        for (int i = 0; i < pieces.Count && i < _restPosition.Length; i++)
        {
            var t = pieces[i].Transform;
            t.AnchoredPosition = _restPosition[i];
            t.LocalScale = _restScale[i];
            pieces[i].Alpha = _restAlpha[i];
        }
    }

    protected override void OnDisable()
    {
        if (IsDestroyed) return;
        for (int i = 0; i < pieces.Count; i++) Tweens.Kill(pieces[i].GameObject);
    }

    protected override void Update()
    {
        if (_thrown) return;
        _thrown = true;
        for (int i = 0; i < pieces.Count; i++)
        {
            var t = pieces[i].Transform;
            float a = (i + 0.5f) / pieces.Count * MathF.Tau + EngineRandom.Range(-0.3f, 0.3f);
            var to = new Vector2(MathF.Cos(a), MathF.Sin(a)) * EngineRandom.Range(70f, 130f);
            t.LocalMoveTo(to, ReducedMotion.Flight(0.55f)).SetEase(Ease.OutCubic);
            t.ScaleTo(0.4f, ReducedMotion.Flight(0.6f)).SetEase(Ease.InQuad);
            pieces[i].FadeTo(0, ReducedMotion.Flight(0.35f)).SetDelay(ReducedMotion.Flight(0.3f)).SetEase(Ease.Linear);
        }
    }
}

/// <summary>
/// A glow of sparkles: every <see cref="waittime"/> a star drifts outwards from the centre,
/// fading in then half out, and goes back to the pool.
/// </summary>
public sealed class Guang3 : Behaviour
{
    public float waittime = 0.1f;
    public Color Color0 = Color.White;
    public Color Color1 = Palette.GoldShine;
    public string starTemplate = TreeScreenContent.GuangStarPath;

    private readonly Stack<GameObject> _pool = new();
    private float _timer;
    private bool _started;

    /// <summary>Stars out at the moment.</summary>
    public int ActiveStars { get; private set; }

    protected override void Start() => _started = true;

    protected override void Update()
    {
        if (!_started) return;
        _timer += Time.DeltaTime;
        while (_timer >= waittime)
        {
            _timer -= waittime;
            Emit();
        }
    }

    private void Emit()
    {
        GameObject? star = null;
        while (_pool.Count > 0 && star == null)
        {
            var pooled = _pool.Pop();
            if (!pooled.IsDestroyed) star = pooled;
        }
        star ??= Resources.Instantiate(starTemplate, GameObject);
        if (star == null) return;
        star.SetActive(true);
        var image = star.GetComponent<Image>();
        if (image == null) return;
        var c = EngineRandom.Value < 0.5f ? Color1 : Color0;
        image.Color = c with { A = 0 };
        float s = EngineRandom.Range(0.1f, 0.25f);
        var t = star.Transform;
        t.LocalScale = new Vector2(s, s);
        float angle = EngineRandom.Range(0f, MathF.Tau);
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * EngineRandom.Range(160f, 200f);
        float k = EngineRandom.Range(0f, 1f), m = EngineRandom.Range(0.1f, 0.4f);
        t.AnchoredPosition = k * d;
        ActiveStars++;
        // Each star keeps one return-to-pool callback for its whole life, so a sparkle costs no allocation.
        var flight = star.GetComponent<GuangStar>() ?? star.AddComponent<GuangStar>();
        flight.owner = this;
        t.LocalMoveTo((k + m) * d, 1.2f).SetEase(Ease.Linear).OnComplete(flight.Landed);
        Tweens.Sequence()
            .Append(image.FadeTo(1f, 0.6f).SetEase(Ease.Linear))
            .Append(image.FadeTo(0.5f, 0.6f).SetEase(Ease.Linear))
            .SetLink(star);
    }

    internal void Return(GameObject star)
    {
        ActiveStars--;
        star.SetActive(false);
        _pool.Push(star);
    }
}

/// <summary>One star of <see cref="Guang3"/>: hands itself back to its emitter when its flight ends.</summary>
public sealed class GuangStar : Behaviour
{
    internal Guang3? owner;
    private Action? _landed;

    internal Action Landed => _landed ??= () =>
    {
        if (owner != null && !owner.IsDestroyed) owner.Return(GameObject);
    };
}

/// <summary>One-shot sounds of the screen, through the framework's audio service or else the audio object itself.</summary>
internal static class TreeAudio
{
    public static void PlayOneShot(string file) => (GI.AudioMgr ?? AudioManager.Instance)?.PlayOneShot(file);
}
