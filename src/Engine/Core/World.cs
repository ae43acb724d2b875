using System.Numerics;

namespace Engine;

/// <summary>Set-up of one engine world.</summary>
public sealed class WorldOptions
{
    /// <summary>The per-user data folder (preferences, saves, logs).</summary>
    public required string DataPath { get; init; }

    /// <summary>The read-only folder shipped beside the executable.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    public Vector2 ScreenSize { get; init; } = new(1080, 2340);

    /// <summary>Seconds since start-up; null means the world's own unscaled clock.</summary>
    public Func<double>? RealtimeSource { get; init; }

    /// <summary>Write the engine log to "logs/engine.log" in the data folder.</summary>
    public bool LogToFile { get; init; } = true;
}

/// <summary>A module that runs at fixed points of every frame (input, tweens, audio ...).</summary>
public interface IWorldSystem
{
    /// <summary>Before any component update: input and pointer events.</summary>
    void EarlyUpdate() { }

    /// <summary>After Update and the routines, before LateUpdate: tweens.</summary>
    void AfterUpdate() { }

    /// <summary>After destruction and scene loads.</summary>
    void EndOfFrame() { }
}

/// <summary>
/// The engine runtime: every object, component, scene and per-frame service lives in one
/// world, driven one frame at a time by a host. The world created last is the current one,
/// which is what the static facades (<see cref="Time"/>, <see cref="Input"/> ...) read.
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? s_current;

    private readonly List<Component> _components = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _deferredAwake = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();
    private readonly Dictionary<Type, IWorldSystem> _systemsByType = new();
    private int _buildDepth;
    private int _removedCount;
    private double _fixedAccumulator;

    public World(WorldOptions options)
    {
        Options = options;
        s_current = this;
        DataPath = Path.GetFullPath(options.DataPath);
        // A data folder that cannot be made at all is the launcher's to refuse, with one clear line; the
        // folders and files inside it report to Storage and the game plays on without them.
        Storage = new StorageHealth();
        // A new data folder is the owner's alone: it holds the player's preferences and addresses.
        if (!Directory.Exists(DataPath) && !OperatingSystem.IsWindows())
            Directory.CreateDirectory(DataPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(DataPath);
        StreamingAssetsPath = options.StreamingAssetsPath;
        ScreenSize = options.ScreenSize;
        Clock = new Clock(options.RealtimeSource);
        Scenes = new SceneSystem(this);
        Dispatcher = new MainThreadDispatcher();
        Routines = new RoutineScheduler(this);
        // The log file opens first, so what reading the preferences finds wrong reaches it.
        if (options.LogToFile)
        {
            EngineLog.FileFailed += OnLogFileFailed;
            EngineLog.SetLogFile(Path.Combine(DataPath, "logs", "engine.log"));
        }
        Prefs = new PrefsStore(Path.Combine(DataPath, "prefs.json"), Storage);
        Resources = new ResourceStore();
        Input = new InputState();
    }

    public static World Current => s_current ?? throw new InvalidOperationException("no engine world: create a host first");
    public static bool HasCurrent => s_current != null;

    public WorldOptions Options { get; }
    public string DataPath { get; }

    /// <summary>What this world could not store (saves, preferences, log), for the game to tell the player.</summary>
    public StorageHealth Storage { get; }

    private void OnLogFileFailed(string path, Exception error) => Storage.Failed(StorageHealth.Log, path, error);
    public string StreamingAssetsPath { get; }
    public Vector2 ScreenSize { get; set; }
    public Clock Clock { get; }
    public SceneSystem Scenes { get; }
    public MainThreadDispatcher Dispatcher { get; }

    private int _webRequestsSent;

    /// <summary>Web requests this world has started; lets a test see a request the moment it is made, without waiting for the network.</summary>
    public int WebRequestsSent => Volatile.Read(ref _webRequestsSent);

    internal void CountWebRequest() => Interlocked.Increment(ref _webRequestsSent);
    public RoutineScheduler Routines { get; }
    public PrefsStore Prefs { get; }
    public ResourceStore Resources { get; }
    public InputState Input { get; }
    public int TargetFrameRate { get; set; } = -1;
    public bool RunInBackground { get; set; } = true;

    /// <summary>Out of view the host draws less or nothing (see <see cref="FramePacing"/>); the game plays on either way.</summary>
    public bool ThrottleInBackground { get; set; } = true;
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; private set; }

    /// <summary>Raised when an exception escapes a component callback; the frame goes on.</summary>
    public event Action<Exception>? UnhandledException;

    /// <summary>The system of type T, created and registered on first use.</summary>
    public T GetSystem<T>() where T : class, IWorldSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        AddSystem(created);
        return created;
    }

    public void AddSystem(IWorldSystem system)
    {
        _systemsByType[system.GetType()] = system;
        _systems.Add(system);
    }

    public T? FindSystem<T>() where T : class, IWorldSystem =>
        _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ----- the frame -----

    /// <summary>Advances the world by exactly one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        s_current = this;
        Clock.BeginFrame(deltaTime);
        Dispatcher.Drain();
        RunSystems(SystemPhase.Early);
        RunStarts();

        _fixedAccumulator += Clock.DeltaTime;
        int fixedSteps = 0;
        while (_fixedAccumulator >= Clock.FixedDeltaTime - 1e-9 && fixedSteps < 8)
        {
            _fixedAccumulator -= Clock.FixedDeltaTime;
            fixedSteps++;
            Clock.InFixedStep = true;
            Invoke(CallbackMask.FixedUpdate);
            Clock.InFixedStep = false;
        }
        if (fixedSteps == 8) _fixedAccumulator = 0;

        RunStarts(); // components added by fixed steps
        Invoke(CallbackMask.Update);
        Routines.Tick();
        RunSystems(SystemPhase.After);
        Invoke(CallbackMask.LateUpdate);

        FlushDestroyQueue();
        Scenes.ProcessPendingLoad();
        FlushDestroyQueue();
        Compact();
        RunSystems(SystemPhase.End);
        Prefs.Tick(Clock.UnscaledTime);
        Input.EndFrame();
        Clock.EndFrame();
    }

    private enum SystemPhase { Early, After, End }

    // Written out rather than through Guard: a delegate per system per phase would allocate every frame.
    private void RunSystems(SystemPhase phase)
    {
        for (int i = 0; i < _systems.Count; i++)
        {
            try
            {
                switch (phase)
                {
                    case SystemPhase.Early: _systems[i].EarlyUpdate(); break;
                    case SystemPhase.After: _systems[i].AfterUpdate(); break;
                    default: _systems[i].EndOfFrame(); break;
                }
            }
            catch (Exception e) { Report(e); }
        }
    }

    private readonly List<Component> _startBatch = new();

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components added during this pass start next frame; inactive ones keep waiting.
        _startBatch.Clear();
        _startBatch.AddRange(_pendingStart);
        _pendingStart.Clear();
        for (int i = 0; i < _startBatch.Count; i++)
        {
            var c = _startBatch[i];
            if (c.IsDestroyed || c.Started) continue;
            if (!c.IsActiveAndEnabled) { _pendingStart.Add(c); continue; }
            c.Started = true;
            try { c.Start(); }
            catch (Exception e) { Report(e); }
        }
        _startBatch.Clear();
    }

    private void Invoke(CallbackMask which)
    {
        int count = _components.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _components[i];
            if (c == null || (c.Callbacks & which) == 0 || !c.Started || !c.IsActiveAndEnabled || c.DestroyPending) continue;
            try
            {
                switch (which)
                {
                    case CallbackMask.Update: c.Update(); break;
                    case CallbackMask.FixedUpdate: c.FixedUpdate(); break;
                    case CallbackMask.LateUpdate: c.LateUpdate(); break;
                }
            }
            catch (Exception e) { Report(e); }
        }
    }

    internal void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Report(e); }
    }

    // Pooled objects are shown and hidden all the time: these two run without making a delegate.
    private void CallOnEnable(Component c)
    {
        try { c.OnEnable(); }
        catch (Exception e) { Report(e); }
    }

    private void CallOnDisable(Component c)
    {
        try { c.OnDisable(); }
        catch (Exception e) { Report(e); }
    }

    internal void Report(Exception e)
    {
        EngineLog.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        UnhandledException?.Invoke(e);
    }

    // ----- application events -----

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in _components.ToArray())
            if (c != null && (c.Callbacks & CallbackMask.Pause) != 0 && c.IsActiveAndEnabled)
                Guard(() => c.OnApplicationPause(paused));
        if (paused) Prefs.Save();
    }

    /// <summary>Tells components the application is quitting and saves the preferences.</summary>
    public void NotifyQuit()
    {
        foreach (var c in _components.ToArray())
            if (c != null && (c.Callbacks & CallbackMask.Quit) != 0 && c.IsActiveAndEnabled)
                Guard(c.OnApplicationQuit);
        Prefs.Save();
    }

    /// <summary>Asks the host to end the run after this frame.</summary>
    public void Quit() => QuitRequested = true;

    // ----- templates and scene builds: awake only when the whole tree exists -----

    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        if (--_buildDepth > 0) return;
        _buildDepth = 0;
        var batch = _deferredAwake.ToArray();
        _deferredAwake.Clear();
        foreach (var c in batch)
            if (!c.IsDestroyed && !c.Awoken && c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    // ----- component bookkeeping -----

    internal void OnComponentAdded(Component c)
    {
        c.WorldIndex = _components.Count;
        _components.Add(c);
        _pendingStart.Add(c);
        if (_buildDepth > 0) _deferredAwake.Add(c);
        else if (c.GameObject.ActiveInHierarchy) AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        c.Awoken = true;
        Guard(c.Awake);
        if (!c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            CallOnEnable(c);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            CallOnEnable(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            CallOnDisable(c);
        }
    }

    internal void PropagateActive(GameObject obj, bool active)
    {
        if (obj.ActiveInHierarchy == active) return;
        obj.SetActiveInHierarchyFlag(active);
        RectTransform.MarkChanged();
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (active)
            {
                if (_buildDepth > 0 && !c.Awoken) continue;
                if (!c.Awoken) AwakeAndEnable(c);
                else if (c.Enabled && !c.EnabledCalled) { c.EnabledCalled = true; CallOnEnable(c); }
            }
            else
            {
                Routines.StopAll(c);
                if (c.EnabledCalled) { c.EnabledCalled = false; CallOnDisable(c); }
            }
        }
        // A snapshot, as callbacks may move children; rented, since pooled objects flip all the time.
        int n = obj.ChildList.Count;
        if (n == 0) return;
        var children = System.Buffers.ArrayPool<GameObject>.Shared.Rent(n);
        try
        {
            obj.ChildList.CopyTo(children);
            for (int i = 0; i < n; i++)
                if (children[i].ActiveSelf) PropagateActive(children[i], active);
        }
        finally
        {
            System.Buffers.ArrayPool<GameObject>.Shared.Return(children, clearArray: true);
        }
    }

    internal void QueueDestroy(object target)
    {
        if (target is GameObject g) { if (g.DestroyPending) return; g.DestroyPending = true; MarkPending(g); }
        else if (target is Component c) { if (c.DestroyPending) return; c.DestroyPending = true; }
        _destroyQueue.Add(target);
    }

    private static void MarkPending(GameObject g)
    {
        foreach (var c in g.Components) c.DestroyPending = true;
        foreach (var child in g.ChildList) { child.DestroyPending = true; MarkPending(child); }
    }

    private void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var item in batch)
            {
                if (item is GameObject g) DestroyNow(g);
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>Destroys an object and its subtree at once (used by scene unloads).</summary>
    internal void DestroyNow(GameObject g)
    {
        if (g.IsDestroyed) return;
        foreach (var child in g.ChildList.ToArray()) DestroyNow(child);
        foreach (var c in g.Components.ToArray()) DestroyComponentNow(c, detach: false);
        g.IsDestroyed = true;
        if (g.Parent != null) g.Parent.ChildList.Remove(g);
        else g.Scene.RemoveRoot(g);
        RectTransform.MarkChanged();
    }

    private void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.IsDestroyed) return;
        Routines.StopAll(c);
        if (c.EnabledCalled) { c.EnabledCalled = false; CallOnDisable(c); }
        if (c.Awoken) Guard(c.OnDestroy);
        c.IsDestroyed = true;
        if (detach) c.GameObject.RemoveComponent(c);
        int index = c.WorldIndex;
        if (index >= 0 && index < _components.Count && _components[index] == c) { _components[index] = null!; _removedCount++; }
    }

    private void Compact()
    {
        if (_removedCount < 64 && _removedCount * 4 < _components.Count) return;
        _components.RemoveAll(c => c == null);
        for (int i = 0; i < _components.Count; i++) _components[i].WorldIndex = i;
        _pendingStart.RemoveAll(c => c.IsDestroyed);
        _removedCount = 0;
    }

    /// <summary>Number of live components, for diagnostics.</summary>
    public int ComponentCount => _components.Count - _removedCount;

    public void Dispose()
    {
        // Pictures still waiting for a worker are never painted for a world that is gone.
        Resources.CancelPendingPaints();
        Prefs.Save();
        Prefs.WaitForPendingWrites();
        if (s_current == this)
        {
            s_current = null;
            if (Options.LogToFile) EngineLog.SetLogFile(null);
        }
        if (Options.LogToFile) EngineLog.FileFailed -= OnLogFileFailed;
    }
}
