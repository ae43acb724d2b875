namespace Engine;

/// <summary>
/// Reuses clones of templates: short-lived effects (a tap's burst, a floating amount) are hidden
/// and handed out again instead of being destroyed and built anew, which costs a whole object
/// tree each time. An idle clone waits deactivated where it was; its components see OnDisable
/// when it is put back and OnEnable when it comes out again, and reset themselves there.
/// </summary>
public sealed class TemplatePool : IWorldSystem
{
    /// <summary>Idle clones kept per template; clones put back beyond that are destroyed.</summary>
    public const int DefaultIdleLimit = 32;

    private readonly Dictionary<Template, Stack<GameObject>> _idle = new();

    public int IdleLimit { get; set; } = DefaultIdleLimit;

    /// <summary>The pool of the current world.</summary>
    public static TemplatePool Current => World.Current.GetSystem<TemplatePool>();

    /// <summary>An idle clone of <paramref name="template"/> made active under <paramref name="parent"/>, or a new clone.</summary>
    public GameObject Spawn(Template template, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_idle.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var idle = stack.Pop();
                // Destroyed behind the pool's back, e.g. with the screen it stood on.
                if (idle.IsDestroyed || idle.DestroyPending) continue;
                // Last among its siblings, where a new clone would go, so it draws the same way.
                if (idle.Parent != parent) idle.SetParent(parent);
                else idle.SetAsLastSibling();
                idle.SetActive(true);
                return idle;
            }
        }
        return template.Instantiate(parent);
    }

    /// <summary>
    /// Puts a clone back: hidden and kept for its template, or destroyed when it has no template,
    /// the template already has enough idle clones, or it is already being destroyed.
    /// </summary>
    public void Release(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed || obj.DestroyPending) return;
        var template = obj.SourceTemplate;
        if (template == null)
        {
            GameObject.Destroy(obj);
            return;
        }
        if (!_idle.TryGetValue(template, out var stack))
        {
            stack = new Stack<GameObject>();
            _idle.Add(template, stack);
        }
        // Inactive already means it is idle (or was hidden by its owner); listing it twice would hand it out twice.
        if (!obj.ActiveSelf && stack.Contains(obj)) return;
        Prune(stack);
        if (stack.Count >= IdleLimit)
        {
            GameObject.Destroy(obj);
            return;
        }
        obj.SetActive(false);
        stack.Push(obj);
    }

    /// <summary>Idle clones of <paramref name="template"/> that can still be handed out.</summary>
    public int IdleCount(Template template)
    {
        if (!_idle.TryGetValue(template, out var stack)) return 0;
        Prune(stack);
        return stack.Count;
    }

    // Drops clones destroyed since they were put back, so a dead screen's clones do not count.
    private static void Prune(Stack<GameObject> stack)
    {
        bool any = false;
        foreach (var o in stack)
            if (o.IsDestroyed || o.DestroyPending) { any = true; break; }
        if (!any) return;
        var alive = stack.Where(o => !o.IsDestroyed && !o.DestroyPending).Reverse().ToArray();
        stack.Clear();
        foreach (var o in alive) stack.Push(o);
    }
}

public static class TemplatePoolExtensions
{
    /// <summary>An idle clone from the world's pool, or a new one.</summary>
    public static GameObject Spawn(this Template template, GameObject? parent = null) => TemplatePool.Current.Spawn(template, parent);
}
