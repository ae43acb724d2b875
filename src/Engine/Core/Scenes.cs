namespace Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<GameObject> RootObjects => Roots;

    internal void AddRoot(GameObject obj) => Roots.Add(obj);
    internal void RemoveRoot(GameObject obj) => Roots.Remove(obj);

    public override string ToString() => Name;
}

/// <summary>The handle of a scene load; done once the new scene is built.</summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    public string SceneName { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public event Action<SceneLoadOperation>? Completed;
    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal SceneLoadOperation(string name) => SceneName = name;

    internal void Complete()
    {
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// Scenes registered by name with a builder. Loading replaces the active scene at the end of
/// the frame: the old scene's objects are destroyed, <see cref="SceneUnloaded"/> is raised, the
/// new scene is built, then <see cref="SceneLoaded"/> is raised. Objects moved to the
/// persistent scene survive.
/// </summary>
public sealed class SceneSystem
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new();
    private readonly List<(string Name, SceneLoadOperation Op)> _pending = new();
    private Func<bool>? _holdWhile;
    private double _holdLongest;
    private double _heldSince = -1;

    internal SceneSystem(World world)
    {
        _world = world;
        ActiveScene = new Scene("Untitled") { IsLoaded = true };
        PersistentScene = new Scene("DontDestroyOnLoad") { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    public void Register(string name, Action<Scene> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);
    public IEnumerable<string> RegisteredNames => _builders.Keys;

    /// <summary>Switches to the named scene at the end of this frame. False when no such scene.</summary>
    public bool LoadScene(string name) => LoadSceneAsync(name) != null;

    public SceneLoadOperation? LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            EngineLog.Error($"scene '{name}' is not registered");
            return null;
        }
        var op = new SceneLoadOperation(name);
        _pending.Add((name, op));
        return op;
    }

    /// <summary>Loads a scene at once (for the host's first scene and for tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var builder))
        {
            EngineLog.Error($"scene '{name}' is not registered");
            return;
        }
        Replace(name, builder);
    }

    /// <summary>
    /// Holds requested switches back while <paramref name="busy"/> says so, for at most
    /// <paramref name="longest"/> seconds of real time per switch: the scene shown meanwhile keeps
    /// running and drawing (a loading screen waiting for code compiled ahead, say).
    /// </summary>
    public void HoldLoadsWhile(Func<bool> busy, double longest)
    {
        _holdWhile = busy;
        _holdLongest = longest;
    }

    private bool Held()
    {
        if (_holdWhile == null) return false;
        bool busy;
        try { busy = _holdWhile(); }
        catch (Exception e)
        {
            EngineLog.Warning($"scene switch hold failed ({e.Message}); switching now");
            busy = false;
        }
        double now = _world.Clock.UnscaledTime;
        if (_heldSince < 0) _heldSince = now;
        double waited = now - _heldSince;
        if (busy && waited < _holdLongest) return true;
        if (waited > 0) EngineLog.Info($"scene switch held back {waited * 1000:F0} ms{(busy ? " (gave up waiting)" : "")}");
        _heldSince = -1;
        return false;
    }

    internal void ProcessPendingLoad()
    {
        if (_pending.Count == 0 || Held()) return;
        // Only the last request of a frame wins, as with a real scene switch.
        var (name, op) = _pending[^1];
        var superseded = _pending.Take(_pending.Count - 1).Select(p => p.Op).ToList();
        _pending.Clear();
        Replace(name, _builders[name]);
        foreach (var s in superseded) s.Complete();
        op.Complete();
    }

    private void Replace(string name, Action<Scene> builder)
    {
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _world.DestroyNow(root);
        old.IsLoaded = false;
        _world.Guard(() => SceneUnloaded?.Invoke(old));

        var scene = new Scene(name) { IsLoaded = true };
        ActiveScene = scene;
        _world.BeginBuild();
        try { _world.Guard(() => builder(scene)); }
        finally { _world.EndBuild(); }
        _world.Guard(() => SceneLoaded?.Invoke(scene));
    }

    internal GameObject? FindActive(Func<GameObject, bool> match)
    {
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots)
            {
                var found = Search(root, match);
                if (found != null) return found;
            }
        return null;
    }

    internal List<GameObject> FindAllActive(Func<GameObject, bool> match)
    {
        var list = new List<GameObject>();
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots) Collect(root, match, list);
        return list;
    }

    private static GameObject? Search(GameObject obj, Func<GameObject, bool> match)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.DestroyPending) return null;
        if (match(obj)) return obj;
        foreach (var child in obj.ChildList)
        {
            var found = Search(child, match);
            if (found != null) return found;
        }
        return null;
    }

    private static void Collect(GameObject obj, Func<GameObject, bool> match, List<GameObject> list)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed || obj.DestroyPending) return;
        if (match(obj)) list.Add(obj);
        foreach (var child in obj.ChildList) Collect(child, match, list);
    }

    /// <summary>Every root object of the loaded scenes, persistent ones last.</summary>
    public IEnumerable<GameObject> AllRoots() => ActiveScene.Roots.Concat(PersistentScene.Roots);
}

/// <summary>Static access to the current world's scenes.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => World.Current.Scenes.ActiveScene;
    public static void LoadScene(string name) => World.Current.Scenes.LoadScene(name);
    public static SceneLoadOperation? LoadSceneAsync(string name) => World.Current.Scenes.LoadSceneAsync(name);
}
