namespace Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>. The lifecycle callbacks are
/// called only when a subclass overrides them, so an empty component costs nothing per frame.
/// Order for one component: Awake, OnEnable, (next frame) Start, then every frame FixedUpdate
/// (50 Hz), Update, LateUpdate; OnDisable when it or its object is switched off; OnDestroy
/// at the end of the frame it is destroyed in.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool DestroyPending;
    internal CallbackMask Callbacks;
    internal int WorldIndex = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public RectTransform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while this component and its object are alive, enabled and active.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Awoken && GameObject.ActiveInHierarchy;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            GameObject.World.OnComponentEnabledChanged(this);
        }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    // Routines run on their host component and stop with it.
    public Routine StartRoutine(System.Collections.IEnumerator routine) => GameObject.World.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => GameObject.World.Routines.Stop(routine);
    public void StopRoutine(System.Collections.IEnumerator? routine) => GameObject.World.Routines.Stop(this, routine);
    public void StopAllRoutines() => GameObject.World.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {(GameObject == null ? "nothing" : GameObject.Name)}";
}

/// <summary>A component written as game behaviour; the same as <see cref="Component"/>, named for readability.</summary>
public abstract class Behaviour : Component
{
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Pause = 8,
    Quit = 16,
}

internal static class CallbackMaskCache
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> Cache = new();

    public static CallbackMask For(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(Component.Update))) mask |= CallbackMask.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) mask |= CallbackMask.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= CallbackMask.LateUpdate;
        if (Overrides(type, nameof(Component.OnApplicationPause))) mask |= CallbackMask.Pause;
        if (Overrides(type, nameof(Component.OnApplicationQuit))) mask |= CallbackMask.Quit;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return method != null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }
}
