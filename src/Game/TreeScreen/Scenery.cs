using System.Numerics;
using Engine;

namespace MoneyTree.TreeScreen;

/// <summary>A cloud drifting sideways at its own speed, coming back in from the other side.</summary>
public sealed class Drift : Behaviour
{
    public float speed = 12f;
    public float halfWidth = 820f;

    protected override void Update()
    {
        var p = Transform.AnchoredPosition;
        p.X += speed * Time.DeltaTime;
        if (p.X > halfWidth) p.X = -halfWidth;
        else if (p.X < -halfWidth) p.X = halfWidth;
        Transform.AnchoredPosition = p;
    }
}

/// <summary>Turns slowly without end (the sun's rays).</summary>
public sealed class Spin : Behaviour
{
    public float degreesPerSecond = 6f;

    protected override void Update() => Transform.Rotation = (Transform.Rotation + degreesPerSecond * Time.DeltaTime) % 360f;
}

/// <summary>
/// Now and then a small flock crosses the sky: its birds fly from one side to the other with a
/// gentle bob and flapping wings, then wait out of sight for the next crossing.
/// </summary>
public sealed class Birds : Behaviour
{
    public readonly List<RectTransform> birds = new();
    public float minWait = 7f, maxWait = 14f, crossSeconds = 11f, halfWidth = 700f;
    private float _wait = 3f, _t = -1f, _y, _dir = 1f;

    /// <summary>True while the flock is crossing.</summary>
    public bool Flying => _t >= 0;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_t < 0)
        {
            _wait -= dt;
            if (_wait > 0) return;
            _t = 0;
            _dir = EngineRandom.Value < 0.5f ? 1f : -1f;
            _y = EngineRandom.Range(-120f, 160f);
            Show(true);
        }
        _t += dt;
        float u = _t / crossSeconds;
        for (int i = 0; i < birds.Count; i++)
        {
            var b = birds[i];
            float x = (-halfWidth + 2 * halfWidth * u) * _dir - _dir * i * 70f;
            float y = _y + i * 34f * (i % 2 == 0 ? 1 : -1) + MathF.Sin(_t * 2.2f + i) * 14f;
            b.AnchoredPosition = new Vector2(x, y);
            float flap = 0.75f + 0.25f * MathF.Sin(_t * 11f + i * 1.7f);
            b.LocalScale = new Vector2(-_dir * 0.9f, flap * 0.9f);
        }
        if (u >= 1.1f)
        {
            _t = -1;
            _wait = EngineRandom.Range(minWait, maxWait);
            Show(false);
        }
    }

    private void Show(bool on)
    {
        foreach (var b in birds)
            if (b.GameObject.ActiveSelf != on) b.GameObject.SetActive(on);
    }
}

/// <summary>A coin that catches the light now and then: a star flares over it and fades.</summary>
public sealed class Glint : Behaviour
{
    public Image? star;
    public float minWait = 2.5f, maxWait = 6f;
    private float _wait, _t = -1;
    private const float FlareSeconds = 0.45f;

    protected override void Start()
    {
        _wait = EngineRandom.Range(0.5f, maxWait);
        if (star != null) star.Transform.LocalScale = Vector2.Zero;
    }

    protected override void Update()
    {
        if (star == null) return;
        if (_t < 0)
        {
            _wait -= Time.DeltaTime;
            if (_wait > 0) return;
            _t = 0;
        }
        _t += Time.DeltaTime;
        float u = Math.Clamp(_t / FlareSeconds, 0, 1);
        float s = MathF.Sin(u * MathF.PI);
        star.Transform.LocalScale = new Vector2(s, s);
        star.Transform.Rotation = u * 90f;
        if (u >= 1)
        {
            _t = -1;
            _wait = EngineRandom.Range(minWait, maxWait);
            star.Transform.LocalScale = Vector2.Zero;
        }
    }
}

/// <summary>The sun shines over the lower pages and fades out as the view climbs into the night sky.</summary>
public sealed class DaySky : Behaviour
{
    public const int LastSunPage = 2;
    /// <summary>What is left of the sun behind the rain clouds.</summary>
    public const float UnderRain = 0.12f;
    public CanvasGroup? sun;
    private GameCtrl? _ctrl;
    private GameObject? _rain;

    protected override void Update()
    {
        if (sun == null) return;
        _ctrl ??= GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>();
        // The rain's picture (rainbow, clouds, drops) is shown exactly while it rains.
        _rain ??= GameObject.Find("TreeScreen")?.FindChild("caiHongIamge");
        bool raining = _rain is { IsDestroyed: false } && _rain.ActiveInHierarchy;
        float want = _ctrl == null || _ctrl.curShowPanelIndex <= LastSunPage ? raining ? UnderRain : 1f : 0f;
        float step = Time.DeltaTime * 3f;
        if (sun.Alpha != want) sun.Alpha = Math.Clamp(sun.Alpha + Math.Clamp(want - sun.Alpha, -step, step), 0f, 1f);
    }
}

/// <summary>
/// Darkens the top bar's backing with the sky of the page in view, so the bar does not glare
/// light blue against the night sky of the highest pages.
/// </summary>
public sealed class NightTint : Behaviour
{
    // Per page, from the ground up: the bar keeps its colour by day and turns dusk blue at night.
    public static readonly Color[] PageTint =
    [
        Color.White, Color.White, Color.White, new(0.86f, 0.9f, 0.97f, 1f),
        new(0.66f, 0.7f, 0.88f, 1f), new(0.52f, 0.56f, 0.8f, 1f),
    ];

    public Image? image;
    private GameCtrl? _ctrl;

    protected override void Update()
    {
        if (image == null) return;
        _ctrl ??= GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>();
        int page = _ctrl == null ? 0 : Math.Clamp(_ctrl.curShowPanelIndex, 0, PageTint.Length - 1);
        var want = PageTint[page];
        var now = image.Color;
        if (now == want) return;
        // Eases over about the time the page takes to scroll.
        float k = Math.Clamp(Time.DeltaTime * 8f, 0f, 1f);
        image.Color = new Color(Step(now.R, want.R, k), Step(now.G, want.G, k), Step(now.B, want.B, k), 1f);
    }

    private static float Step(float from, float to, float k) => MathF.Abs(to - from) < 0.004f ? to : from + (to - from) * k;
}
