using Engine;

/// <summary>
/// Holds the presentation services of one engine world. Every service is a singleton "created
/// on first use", but a run (or a test) may replace the world, and a service must never keep
/// the bundles, canvases or folders of a world that is gone.
/// </summary>
internal sealed class PresentationServices : IWorldSystem
{
    private readonly Dictionary<Type, object> _items = new();

    public T Get<T>(Func<T> create) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var found)) return (T)found;
        var made = create();
        _items[typeof(T)] = made;
        return made;
    }

    public static T Of<T>(Func<T> create) where T : class =>
        World.Current.GetSystem<PresentationServices>().Get(create);
}
