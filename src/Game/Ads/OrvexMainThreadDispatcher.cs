using System.Collections;
using Engine;

namespace MoneyTree.Ads;

/// <summary>
/// Runs routines on the main thread: work queued from any thread is started at the beginning
/// of the next frame, on this component.
/// </summary>
public sealed class OrvexMainThreadDispatcher : Behaviour
{
    private static OrvexMainThreadDispatcher? s_instance;

    /// <summary>The dispatcher of the current world; made on a persistent object when nobody added one.</summary>
    public static OrvexMainThreadDispatcher Instance
    {
        get
        {
            if (s_instance != null && !s_instance.IsDestroyed && s_instance.GameObject.World == World.Current) return s_instance;
            var holder = new GameObject("OrvexMainThreadDispatcher");
            GameObject.DontDestroyOnLoad(holder);
            return holder.AddComponent<OrvexMainThreadDispatcher>();
        }
    }

    protected override void Awake()
    {
        if (s_instance == null || s_instance.IsDestroyed || s_instance.GameObject.World != GameObject.World) s_instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }

    public void Enqueue(IEnumerator routine)
    {
        var world = GameObject.World;
        world.Dispatcher.Post(() =>
        {
            if (!IsDestroyed && GameObject.ActiveInHierarchy) StartRoutine(routine);
            else EngineLog.Warning("main-thread routine dropped: its dispatcher is gone");
        });
    }

    public void Enqueue(Action action) => Enqueue(Wrap(action));

    private static IEnumerator Wrap(Action action)
    {
        action();
        yield break;
    }
}
