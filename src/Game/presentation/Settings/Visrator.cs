using Engine;

/// <summary>Short phone vibrations for taps and rewards, switchable by the player.</summary>
public sealed class Visrator
{
    public const string visratorIsOnKey = "visratorIsOnKey";
    public const string FirstLaunchKey = "VisratorFirstLauch";
    public const string VibratorClass = "com.example.vibrate.VibratorTool";

    private bool Visrator_IsOn;

    private Visrator()
    {
        Visrator_IsOn = true;
        if (PlayerPrefs.GetInt(FirstLaunchKey) != 0)
        {
            Visrator_IsOn = PlayerPrefs.GetInt(visratorIsOnKey) == 1;
        }
        else
        {
            PlayerPrefs.SetInt(FirstLaunchKey, 1);
            PlayerPrefs.SetInt(visratorIsOnKey, 1);
        }
    }

    public static Visrator Instance => Tharnel.WorldLocal.Of(() => new Visrator());

    public bool IsOn
    {
        get => Visrator_IsOn;
        set
        {
            Visrator_IsOn = value;
            PlayerPrefs.SetInt(visratorIsOnKey, value ? 1 : 0);
        }
    }

    public void SetVibrator(float Intensity)
    {
        if (!Visrator_IsOn) return;
        var bridge = AndroidBridge.Current;
        bridge.NewObject(VibratorClass)?.Call("setVibrator", bridge.CurrentActivity, (long)(Intensity * 60));
    }

    public void SoundVibrator(int style)
    {
        if (!Visrator_IsOn) return;
        var bridge = AndroidBridge.Current;
        bridge.NewObject(VibratorClass)?.Call("setVibrator", bridge.CurrentActivity, 60);
    }

    /// <summary>The device's default vibration; the desktop answers it with the same short shake.</summary>
    public void DeviceVibrator()
    {
        if (!Visrator_IsOn) return;
        DesktopVibratorTool.Shake(0.4f);
    }
}

/// <summary>
/// Desktop stand-in for the vibration class: the window cannot vibrate, so the main canvas
/// content gives a short shake the player can see, and the log tells how long it would buzz.
/// </summary>
public sealed class DesktopVibratorTool : IJavaObject
{
    public static void Register(World world) =>
        world.GetSystem<AndroidBridge>().RegisterClass(Visrator.VibratorClass, () => new DesktopVibratorTool());

    public object? Call(string method, params object?[] args)
    {
        if (method != "setVibrator" || args.Length != 2)
        {
            EngineLog.Warning($"{Visrator.VibratorClass} has no method {method} with {args.Length} arguments");
            return null;
        }
        long length = args[1] switch { long l => l, int i => i, _ => 60 };
        EngineLog.Info($"vibrate {length} ms");
        Shake(Math.Clamp(length / 60f, 0.25f, 1.5f) * 0.25f);
        return null;
    }

    internal static void Shake(float seconds)
    {
        var canvas = UIManager.Instance.MainCanvas;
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
