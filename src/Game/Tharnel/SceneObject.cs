using System.Runtime.CompilerServices;

namespace Tharnel;

public interface ISceneObject
{
    bool IsDestroyed { get; }
    bool IsStarted { get; }
    void Destroy();
}

/// <summary>
/// A plain framework object driven by the scene it was created in: started on the next frame,
/// updated every frame, destroyed once. A destroyed object compares equal to null.
/// </summary>
public abstract class SceneObject : ISceneObject
{
    internal bool m_destroyed;
    internal int m_innerUpdateIndex;
    internal int m_innerObserverIndex;
    internal LinkNode<SceneObject>? m_node;

    // The scene this object registered with; it is removed from that one, whatever is current
    // when it dies, so an object outliving its scene cannot free a slot of the next scene.
    internal readonly BaseScene m_scene;

    protected SceneObject()
    {
        m_innerUpdateIndex = -1;
        m_innerObserverIndex = -1;
        var scene = SceneController.Instance.CurScene as BaseScene
            ?? throw new TharnelFrameworkException($"{GetType().Name} created while no scene is attached");
        m_scene = scene;
        scene.Add(this);
    }

    public bool IsDestroyed => m_destroyed;
    public bool IsStarted => m_innerUpdateIndex != -1;

    /// <summary>The scene this object belongs to.</summary>
    public IBaseScene Scene => m_scene;

    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    public void Destroy() => Destroy(this);

    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.m_destroyed) return;
        obj.m_scene.Remove(obj);
        // Marked before the hook so a hook that destroys again does nothing.
        obj.m_destroyed = true;
        obj.OnDestroy();
    }

    private static bool IsAlive(SceneObject? obj) => obj is not null && !obj.m_destroyed;

    public static bool CompareBase(SceneObject? a, SceneObject? b)
    {
        bool aliveA = IsAlive(a), aliveB = IsAlive(b);
        if (!aliveA && !aliveB) return true;
        return aliveA && aliveB && ReferenceEquals(a, b);
    }

    public static bool operator ==(SceneObject? a, SceneObject? b) => CompareBase(a, b);
    public static bool operator !=(SceneObject? a, SceneObject? b) => !CompareBase(a, b);

    public override bool Equals(object? obj) => obj switch
    {
        null => !IsAlive(this),
        SceneObject other => CompareBase(this, other),
        _ => false,
    };

    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);
}
