using System.Collections;
using Engine;
using MoneyTree.Frame;

namespace Tharnel;

public interface IRoutineManager
{
    Routine? StartRoutine(IEnumerator routine);
    void StopRoutine(IEnumerator routine);
    void StopRoutine(Routine routine);
    void StopAllRoutines();
}

public interface IMemoryDetector
{
    void MemoryReport(string filePath);
}

public interface IBaseScene
{
    string SceneName { get; }
    SceneRoutineHost? RoutineHost { set; }
    void Add(SceneObject obj);
    void Remove(SceneObject obj);
    void Update();
    void Init();
    void Destroy();
}

/// <summary>The engine component that runs a scene's multi-frame routines; it dies with the scene.</summary>
public sealed class SceneRoutineHost : Behaviour
{
}

/// <summary>
/// One game scene: its pending and started scene objects, its event loop and its commands.
/// Driven once per frame by the game manager.
/// </summary>
public abstract class BaseScene : IBaseScene, IEventOperation, ICommandOperation, IChainOperation, IRoutineManager, IMemoryDetector
{
    internal readonly List<SceneObject> preContainer = new();
    internal readonly UpdateContainer updateContainer = new(64);
    internal readonly NotifyController notifyController = new();
    internal readonly EventLoop loop = new();
    private SceneRoutineHost? m_routineHost;

    protected BaseScene()
    {
        SceneName = GetType().Name;
    }

    public string SceneName { get; }

    public SceneRoutineHost? RoutineHost
    {
        get => m_routineHost;
        set => m_routineHost = value;
    }

    /// <summary>True once the scene controller has dropped this scene.</summary>
    public bool IsDestroyed { get; private set; }

    public int PendingCount => preContainer.Count;
    public int StartedCount => updateContainer.Count;
    public EventLoop EventLoop => loop;
    public NotifyController NotifyController => notifyController;

    public void Add(SceneObject obj)
    {
        preContainer.Add(obj);
        notifyController.Add(obj);
    }

    public void Remove(SceneObject obj)
    {
        if (obj.m_innerUpdateIndex >= 0) updateContainer.Remove(obj);
        notifyController.Remove(obj);
    }

    public void Update()
    {
        StartPending();
        foreach (var obj in updateContainer) obj.Update();
        while (loop.GetEvent() is { } ev) loop.SendEvent(ev);
    }

    private void StartPending()
    {
        // Objects created by a Start wait for the next frame; each object starts at most once,
        // even when a Start throws part-way through the pass.
        int count = preContainer.Count;
        int done = 0;
        try
        {
            while (done < count)
            {
                var obj = preContainer[done++];
                if (obj.m_destroyed) continue;
                obj.Start();
                if (!obj.m_destroyed) updateContainer.Add(obj);
            }
        }
        finally
        {
            preContainer.RemoveRange(0, done);
        }
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (m_routineHost != null && !m_routineHost.IsDestroyed) m_routineHost.StopAllRoutines();
        OnDestroy();
    }

    public void AddEvent(Type type, Action<BaseEvent> del) => loop.AddEvent(type, del);
    public void RemoveEvent(Type type, Action<BaseEvent> del) => loop.RemoveEvent(type, del);
    public void SendEvent(BaseEvent ev) => loop.SendEvent(ev);
    public void PostEvent(BaseEvent ev) => loop.PostEvent(ev);

    public void SendCmd(ICommand cmd) => notifyController.SendCmd(cmd);
    public void PostCmd(ICommand cmd) => notifyController.PostCmd(cmd);
    public void DispatchCmd() => notifyController.DispatchCmd();
    public void InitChainPoints(IList<string>? list) => notifyController.InitChainPoints(list);

    public Routine? StartRoutine(IEnumerator routine)
    {
        if (m_routineHost == null || m_routineHost.IsDestroyed)
        {
            TharnelFrameworkLog.Error("{0} has no routine host: routine not started", SceneName);
            return null;
        }
        return m_routineHost.StartRoutine(routine);
    }

    public void StopRoutine(IEnumerator routine) => m_routineHost?.StopRoutine(routine);
    public void StopRoutine(Routine routine) => m_routineHost?.StopRoutine(routine);
    public void StopAllRoutines() => m_routineHost?.StopAllRoutines();

    public void MemoryReport(string filePath) => new MemoryDetector(preContainer, updateContainer, loop).MemoryReport(filePath);

    public virtual void Init() { }
    protected virtual void OnDestroy() { }
}

public interface ISceneController
{
    IBaseScene? CurScene { get; }
    T? GetScene<T>() where T : class, IBaseScene;
    void AttachScene(Type? type);
    void LoadScene(Type type);
    SceneLoadOperation? LoadSceneAsync(Type type);
}

/// <summary>
/// Owns the current scene: attaches scene classes, switches scenes through the engine and
/// follows the engine's scene notifications for the whole run.
/// </summary>
public sealed class SceneController : ISceneController
{
    private readonly World m_world;
    private BaseScene? m_curScene;
    // The instance made by the unload notification, until its loader adopts it.
    private BaseScene? m_unattached;

    private SceneController()
    {
        m_world = World.Current;
        m_world.Scenes.SceneLoaded += OnSceneLoaded;
        m_world.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    public static SceneController Instance => WorldLocal.Of(() => new SceneController());

    public IBaseScene? CurScene => m_curScene;

    /// <summary>The scene class asked for by the last switch.</summary>
    public Type? loadSceneType { get; private set; }

    private bool m_switchPending;

    public T? GetScene<T>() where T : class, IBaseScene =>
        m_curScene != null && m_curScene.SceneName == typeof(T).Name ? m_curScene as T : null;

    public void AttachScene(Type? type)
    {
        if (!IsSceneClass(type))
        {
            TharnelFrameworkLog.Error("附加场景失败");
            return;
        }
        // Objects created between the unload notification and the loader registered with the
        // instance made then; keep it rather than orphan them.
        if (m_unattached != null && m_unattached.GetType() == type && ReferenceEquals(m_curScene, m_unattached))
        {
            m_unattached = null;
            return;
        }
        m_unattached = null;
        m_curScene = (BaseScene)Activator.CreateInstance(type!)!;
    }

    public void LoadScene(Type type)
    {
        if (!CanLoad(type)) return;
        loadSceneType = type;
        m_switchPending = true;
        m_curScene?.Destroy();
        m_world.Scenes.LoadScene(type.Name);
    }

    public SceneLoadOperation? LoadSceneAsync(Type type)
    {
        if (!CanLoad(type)) return null;
        loadSceneType = type;
        m_switchPending = true;
        m_curScene?.Destroy();
        return m_world.Scenes.LoadSceneAsync(type.Name);
    }

    // Checked before the current scene is torn down: a switch that cannot happen must leave
    // the running scene intact.
    private bool CanLoad(Type? type)
    {
        if (!IsSceneClass(type))
        {
            TharnelFrameworkLog.Error("LoadScene: {0} is not a scene class", type?.Name ?? "null");
            return false;
        }
        if (!m_world.Scenes.IsRegistered(type!.Name))
        {
            TharnelFrameworkLog.Error("LoadScene: no engine scene named {0}", type.Name);
            return false;
        }
        return true;
    }

    private static bool IsSceneClass(Type? type) =>
        type != null && type.IsClass && !type.IsAbstract && typeof(BaseScene).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) != null;

    private void OnSceneUnloaded(Scene scene)
    {
        // A switch made through the engine directly still tears the old scene down.
        if (m_curScene != null && !m_curScene.IsDestroyed) m_curScene.Destroy();
        if (!m_switchPending || loadSceneType == null) return;
        m_switchPending = false;
        m_unattached = (BaseScene)Activator.CreateInstance(loadSceneType)!;
        m_curScene = m_unattached;
    }

    private void OnSceneLoaded(Scene scene)
    {
        Engine.Resources.UnloadUnusedAssets();
        if (m_curScene != null && !m_curScene.IsDestroyed) m_curScene.Init();
    }
}

public interface IProcedureController
{
    Routine? Excute(IEnumerator routine);
}

public sealed class ProcedureController : IProcedureController
{
    public Routine? Excute(IEnumerator routine) => GI.RoutineMgr?.StartRoutine(routine);
}
