/*
 * Builds and edits the tree of game objects inside a scene, and answers searches by name, tag and
 * component type. An object sits in one list at a time: its parent's child list, or its scene's
 * root list when it has no parent, and reparenting or a scene move updates list, parent and scene
 * together. Each object has its own active switch plus an effective flag that also depends on its
 * ancestors; the world carries changes of the effective flag through the tree. Destruction is only
 * queued with the world, so searches by child name or component skip what is already marked
 * destroyed.
 */
namespace Engine;

/// <summary>
/// A node of the object tree: a name, a tag, an active switch, a rectangle transform,
/// ordered children and components. Destruction is deferred to the end of the frame.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    /// <summary>
    /// List order is sibling order, which the depth-first searches below follow.
    /// </summary>
    internal readonly List<GameObject> ChildList = new();
    /// <summary>
    /// The object's own switch only; ActiveInHierarchy holds the combined result with the
    /// ancestors.
    /// </summary>
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>
    /// Without a parent the object becomes a root of the active scene; with one it takes the
    /// parent's scene instead and joins the end of its children. The effective active flag is set
    /// directly, since a new object has no children or components to notify.
    /// </summary>
    public GameObject(string name, GameObject? parent)
    {
        Name = name;
        World = World.Current;
        Transform = new RectTransform(this);
        Scene = World.Scenes.ActiveScene;
        if (parent != null)
        {
            Scene = parent.Scene;
            Parent = parent;
            parent.ChildList.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            ActiveInHierarchy = true;
            Scene.AddRoot(this);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public World World { get; }
    public RectTransform Transform { get; }
    public GameObject? Parent { get; private set; }
    public Scene Scene { get; private set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>The template this object was cloned from, if any; used to clone it again.</summary>
    public Template? SourceTemplate { get; internal set; }

    public IReadOnlyList<GameObject> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public GameObject GetChild(int index) => ChildList[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Stores the switch even under an inactive parent, where nothing else happens yet:
    /// SetActive(true) there leaves ActiveInHierarchy false, and the stored value counts once the
    /// parent becomes active. The world is told only when the effective state really changes.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        bool now = active && (Parent == null || Parent.ActiveInHierarchy);
        if (now != ActiveInHierarchy) World.PropagateActive(this, now);
    }

    /// <summary>
    /// Stores the flag alone: children are not visited and nothing is notified, so whoever calls it
    /// must handle the rest of the subtree.
    /// </summary>
    internal void SetActiveInHierarchyFlag(bool value) => ActiveInHierarchy = value;

    // ----- hierarchy -----

    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == Parent || IsDestroyed) return;
        // The walk starts at the new parent itself, so parenting an object to itself is refused
        // too. It runs before anything is changed, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant");

        // Position, scale and active state are read while the old parent is still linked; after
        // relinking they could no longer be recovered.
        var world = Transform.Position;
        var worldScale = Transform.LossyScale;
        bool wasActive = ActiveInHierarchy;
        if (Parent != null) Parent.ChildList.Remove(this);
        else Scene.RemoveRoot(this);

        Parent = parent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            // A detached object becomes a root of the scene it is already in, so its subtree needs
            // no scene update.
            Scene.AddRoot(this);
        }
        RectTransform.MarkChanged();
        if (worldPositionStays)
        {
            // Dividing by the new parent's scale cancels it out: world scale 2 under a parent of
            // scale 4 gives local scale 0.5. A parent axis of scale 0 cannot be divided by, so
            // that axis gets 1.
            var parentScale = parent?.Transform.LossyScale ?? System.Numerics.Vector2.One;
            Transform.LocalScale = new System.Numerics.Vector2(
                parentScale.X == 0 ? 1 : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? 1 : worldScale.Y / parentScale.Y);
            Transform.Position = world;
        }
        // An active object moved under an inactive parent turns off here, and turns on again when
        // moved out; equal states skip the propagation.
        bool now = _activeSelf && (parent == null || parent.ActiveInHierarchy);
        if (now != wasActive) World.PropagateActive(this, now);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in ChildList) child.SetSceneRecursive(scene);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Parent != null) throw new InvalidOperationException("only a root object can change scene");
        // Must come before the scene is reassigned, because Scene still names the list that holds
        // this root.
        Scene.RemoveRoot(this);
        SetSceneRecursive(scene);
        scene.AddRoot(this);
    }

    public int GetSiblingIndex() => Parent != null ? Parent.ChildList.IndexOf(this) : Scene.Roots.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent.ChildList : Scene.Roots;
        list.Remove(this);
        // The upper limit is taken after the removal: with three siblings the list then holds two,
        // so int.MaxValue becomes 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        RectTransform.MarkChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Panel/Title".</summary>
    public GameObject? FindChild(string path)
    {
        // Each name is matched against direct children only, and the first live match is final:
        // with two children named "Panel", "Panel/Title" looks only in the first. An empty path
        // returns this object.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current.ChildList)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of all descendants (including inactive ones) by name.</summary>
    public GameObject? FindDescendant(string name)
    {
        // A child's name is tested before its own descendants, and a destroyed child is skipped
        // with its whole subtree. This object's own name is not tested.
        foreach (var child in ChildList)
        {
            if (child.IsDestroyed) continue;
            if (child.Name == name) return child;
            var found = child.FindDescendant(name);
            if (found != null) return found;
        }
        return null;
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>
    /// Rejects a wrong or abstract type before creating it; the type also needs a public
    /// parameterless constructor, or the activator throws.
    /// </summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object {Name}");
        // Owner and callback mask are filled in before the world hears of the component, so its
        // hook sees a complete one.
        component.GameObject = this;
        component.Callbacks = CallbackMaskCache.For(component.GetType());
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// T may be an interface or base class; the first live match in order of adding wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    /// <summary>
    /// On false the out value is null although its type says otherwise, so check the result first.
    /// </summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive start object yields null even if it holds a match itself, unless inactive
        // ones are included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in ChildList)
        {
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// One list is passed down the recursion, so results come out parent first, then children in
    /// sibling order.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in ChildList) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object, and ignores whether objects are active.
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- world-wide helpers -----

    /// <summary>Finds an active object by name in every loaded scene.</summary>
    public static GameObject? Find(string name) => World.Current.Scenes.FindActive(o => o.Name == name);

    public static GameObject? FindWithTag(string tag) => World.Current.Scenes.FindActive(o => o.Tag == tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => World.Current.Scenes.FindAllActive(o => o.Tag == tag);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        component.GameObject.World.QueueDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        // Only a root can change scene, so a call on a child moves its whole tree. Repeating the
        // call does nothing.
        var root = obj;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene != root.World.Scenes.PersistentScene) root.MoveToScene(root.World.Scenes.PersistentScene);
    }

    /// <summary>Clones an object made from a template by building the template again.</summary>
    public static GameObject? Instantiate(GameObject original, GameObject? parent = null)
    {
        if (original.SourceTemplate == null)
        {
            EngineLog.Error($"cannot clone {original.Name}: it was not made from a template");
            return null;
        }
        // Only the template and the parent are passed on, so changes made to the original since it
        // was built are not copied.
        return original.SourceTemplate.Instantiate(parent);
    }

    public override string ToString() => Name;
}
