/*
 * Keeps released objects for reuse so that callers need not build new ones each time.
 * OtherObjectPool serves plain disposable objects, while ViewObjectPool clones a template and
 * switches its objects off while they wait. Both keep idle objects in a stack, so the latest
 * released comes back first, and neither tracks what it has handed out: a caller returns an object
 * through Release. ViewObjectPoolManager registers view pools by name, and destroying one there
 * clears its idle objects before the name is freed.
 */
using Engine;

namespace Tharnel;

public interface IOtherObjectPool<T> where T : class, IDisposable, new()
{
    T Acquire();
    void Release(T e);
}

/// <summary>Reuses plain objects; beyond <c>maxCacheSize</c> idle ones, released objects are disposed.</summary>
public sealed class OtherObjectPool<T> : IOtherObjectPool<T> where T : class, IDisposable, new()
{
    private readonly int maxCacheSize;
    private readonly Stack<T> _pool = new();

    public OtherObjectPool(int maxCacheSize) => this.maxCacheSize = maxCacheSize;

    public int IdleCount => _pool.Count;

    /// <summary>
    /// An empty pool is no limit: a new object is made, and maxCacheSize is only consulted on
    /// release.
    /// </summary>
    public T Acquire() => _pool.Count > 0 ? _pool.Pop() : new T();

    public void Release(T e)
    {
        if (e == null) return;
        // With maxCacheSize 2 and two objects idle, a third release is disposed; with 0 nothing is
        // ever kept.
        if (_pool.Count < maxCacheSize) _pool.Push(e);
        else e.Dispose();
    }
}

public interface IViewObjectPool
{
    GameObject Acquire();
    GameObject Acquire(GameObject? parent, bool instantiateInWorldSpace);
    void Release(GameObject e);
    void Clear();
}

/// <summary>Engine objects cloned from one template; idle ones wait deactivated.</summary>
public sealed class ViewObjectPool : IViewObjectPool
{
    private readonly Template pref;
    private readonly GameObject? prefParent;
    private readonly bool instantiateInWorldSpace;
    private readonly int maxCacheSize;
    private readonly Stack<GameObject> _pool = new();

    public ViewObjectPool(Template _pref, int _maxCacheSize) : this(_pref, null, false, _maxCacheSize) { }

    public ViewObjectPool(Template _pref, GameObject? _parent, bool _instantiateInWorldSpace, int _maxCacheSize)
    {
        pref = _pref ?? throw new ArgumentNullException(nameof(_pref));
        prefParent = _parent;
        instantiateInWorldSpace = _instantiateInWorldSpace;
        maxCacheSize = _maxCacheSize;
    }

    /// <summary>
    /// Counts stack entries, so an object destroyed while idle is included until Acquire pops it or
    /// Clear runs.
    /// </summary>
    public int IdleCount => _pool.Count;

    public GameObject Acquire() => Acquire(prefParent, instantiateInWorldSpace);

    public GameObject Acquire(GameObject? parent, bool instantiateInWorldSpace)
    {
        // Pops until a live object turns up. With a destroyed object above a live one, the first
        // is forgotten and the second returned; if none is live, the loop drains the stack and a
        // clone is made.
        while (_pool.Count > 0)
        {
            var idle = _pool.Pop();
            // An idle object destroyed behind the pool's back (e.g. with its parent) is dropped.
            if (idle.IsDestroyed) continue;
            idle.SetActive(true);
            return idle;
        }
        // Only a world-space request with a parent needs two steps: cloning unparented first and
        // then attaching with worldPositionStays keeps the clone's world placement.
        if (parent == null || !instantiateInWorldSpace) return pref.Instantiate(parent);
        var clone = pref.Instantiate();
        clone.SetParent(parent, worldPositionStays: true);
        return clone;
    }

    public void Release(GameObject e)
    {
        if (e == null || e.IsDestroyed) return;
        // A second release of the same object would hand it out twice.
        if (_pool.Contains(e))
        {
            TharnelFrameworkLog.Warning("{0} released twice to its pool", e.Name);
            return;
        }
        // Tested after the duplicate check, because a second release at a full pool would
        // otherwise destroy an object still waiting in the stack.
        if (_pool.Count >= maxCacheSize)
        {
            GameObject.Destroy(e);
            return;
        }
        e.SetActive(false);
        _pool.Push(e);
    }

    /// <summary>
    /// Touches idle objects only. Those handed out live on and can still be released here, since
    /// the pool stays usable.
    /// </summary>
    public void Clear()
    {
        foreach (var idle in _pool)
            if (!idle.IsDestroyed) GameObject.Destroy(idle);
        _pool.Clear();
    }
}

public interface IViewObjectPoolManager
{
    IViewObjectPool CreatePool(string _poolName, Template _object, int _maxCacheSize);
    IViewObjectPool CreatePool(string _poolName, Template _object, GameObject? _parent, bool _instantiateInWorldSpace, int _maxCacheSize);
    IViewObjectPool? GetPool(string _poolName);
    void DestroyPool(string _poolName);
    void DestroyPool(IViewObjectPool _pool);
    void DestroyAllPool();
    IViewObjectPool? this[string _poolName] { get; }
}

/// <summary>Named engine-object pools; every game scene empties them all when it is destroyed.</summary>
public sealed class ViewObjectPoolManager : IViewObjectPoolManager
{
    /// <summary>
    /// Ordinal keys make names case-sensitive.
    /// </summary>
    private readonly Dictionary<string, IViewObjectPool> dic = new(StringComparer.Ordinal);

    private ViewObjectPoolManager() { }

    /// <summary>
    /// Bound to the current engine world, so a new world starts with an empty registry.
    /// </summary>
    public static ViewObjectPoolManager Instance => WorldLocal.Of(() => new ViewObjectPoolManager());

    public int Count => dic.Count;

    public IViewObjectPool CreatePool(string _poolName, Template _object, int _maxCacheSize) =>
        Register(_poolName, new ViewObjectPool(_object, _maxCacheSize));

    public IViewObjectPool CreatePool(string _poolName, Template _object, GameObject? _parent, bool _instantiateInWorldSpace, int _maxCacheSize) =>
        Register(_poolName, new ViewObjectPool(_object, _parent, _instantiateInWorldSpace, _maxCacheSize));

    private IViewObjectPool Register(string name, IViewObjectPool pool)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Replacing the entry instead would leave the earlier pool's idle objects out of reach of
        // the destroy methods.
        if (dic.ContainsKey(name)) throw new TharnelFrameworkException($"pool '{name}' already exists");
        dic.Add(name, pool);
        return pool;
    }

    public IViewObjectPool? GetPool(string _poolName) => dic.TryGetValue(_poolName, out var pool) ? pool : null;

    public IViewObjectPool? this[string _poolName] => GetPool(_poolName);

    public void DestroyPool(string _poolName)
    {
        if (!dic.TryGetValue(_poolName, out var pool)) return;
        pool.Clear();
        dic.Remove(_poolName);
    }

    /// <summary>
    /// Finds the pool by reference and leaves right after the removal, so the loop never continues
    /// over a changed dictionary. An unregistered pool is left uncleared.
    /// </summary>
    public void DestroyPool(IViewObjectPool _pool)
    {
        foreach (var (name, pool) in dic)
        {
            if (!ReferenceEquals(pool, _pool)) continue;
            pool.Clear();
            dic.Remove(name);
            return;
        }
    }

    public void DestroyAllPool()
    {
        foreach (var pool in dic.Values) pool.Clear();
        dic.Clear();
    }
}
