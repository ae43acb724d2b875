using Engine;

namespace Tharnel;

/// <summary>
/// Home of the framework's "one per run" singletons. A run is one engine world, and tests
/// make a fresh world each time, so nothing here may outlive the world it was made in.
/// </summary>
internal sealed class WorldLocal : IWorldSystem
{
    private readonly Dictionary<Type, object?> _items = new();

    private static WorldLocal Current => World.Current.GetSystem<WorldLocal>();

    /// <summary>The world's instance of T, made on first use.</summary>
    public static T Of<T>(Func<T> create) where T : class
    {
        var items = Current._items;
        if (items.TryGetValue(typeof(T), out var found) && found != null) return (T)found;
        var made = create();
        items[typeof(T)] = made;
        return made;
    }

    public static T? Peek<T>() where T : class =>
        Current._items.TryGetValue(typeof(T), out var found) ? (T?)found : null;

    public static void Set<T>(T? value) where T : class => Current._items[typeof(T)] = value;
}
