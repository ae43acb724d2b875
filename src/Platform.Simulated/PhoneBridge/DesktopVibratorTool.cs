using Engine;

namespace Platform.Simulated.PhoneBridge;

/// <summary>
/// Desktop stand-in for the phone's vibration class: the window cannot vibrate, so the content
/// of the canvas the game names gives a short shake the player can see, and the log tells how
/// long it would buzz. A player who asked for less motion gets the log line without the shake.
/// </summary>
public sealed class DesktopVibratorTool(Func<GameObject?> canvas, Func<bool>? shakes = null) : IJavaObject
{
    public const string ClassName = "com.example.vibrate.VibratorTool";

    /// <param name="canvas">The canvas whose content shakes (the game's main canvas), asked at each call.</param>
    /// <param name="shakes">Whether a vibration shakes it now; always when not given.</param>
    public static void Register(World world, Func<GameObject?> canvas, Func<bool>? shakes = null) =>
        world.GetSystem<AndroidBridge>().RegisterClass(ClassName, () => new DesktopVibratorTool(canvas, shakes));

    public object? Call(string method, params object?[] args)
    {
        if (method != "setVibrator" || args.Length != 2)
        {
            EngineLog.Warning($"{ClassName} has no method {method} with {args.Length} arguments");
            return null;
        }
        long length = args[1] switch { long l => l, int i => i, _ => 60 };
        EngineLog.Info($"vibrate {length} ms");
        if (shakes?.Invoke() ?? true) Shake(canvas(), Math.Clamp(length / 60f, 0.25f, 1.5f) * 0.25f);
        return null;
    }

    public static void Shake(GameObject? canvas, float seconds)
    {
        if (canvas == null || canvas.IsDestroyed) return;
        var shake = canvas.GetComponent<CanvasShake>() ?? canvas.AddComponent<CanvasShake>();
        shake.Begin(seconds);
    }
}

/// <summary>Jiggles the children of a canvas for a moment, then puts them back where they were.</summary>
public sealed class CanvasShake : Behaviour
{
    private const float Amplitude = 14f;
    private float _left;
    private float _total;
    private System.Numerics.Vector2 _applied;

    public bool IsShaking => _left > 0;

    public void Begin(float seconds)
    {
        _total = Math.Max(seconds, 0.05f);
        _left = _total;
    }

    protected override void Update()
    {
        if (_left <= 0) return;
        _left -= Time.UnscaledDeltaTime;
        System.Numerics.Vector2 offset = default;
        if (_left > 0)
        {
            float t = _total - _left;
            float fade = _left / _total;
            offset = new System.Numerics.Vector2(MathF.Sin(t * 90f), MathF.Cos(t * 70f) * 0.5f) * Amplitude * fade;
        }
        // Move by the difference only, so the children's own animations are not overwritten.
        var delta = offset - _applied;
        _applied = offset;
        foreach (var child in GameObject.Children)
            child.Transform.AnchoredPosition += delta;
    }
}
