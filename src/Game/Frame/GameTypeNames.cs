namespace MoneyTree.Frame;

/// <summary>
/// The game's feature folders are namespaces under <see cref="Root"/>; to the rest of the game a
/// class is still known by its bare name: scenes are looked up by it and reports print it, as
/// they did before the features had folders of their own.
/// </summary>
public static class GameTypeNames
{
    public const string Root = "MoneyTree";

    public static bool IsGameCode(Type type) =>
        type.Namespace is { } ns && (ns == Root || ns.StartsWith(Root + ".", StringComparison.Ordinal));

    /// <summary>The full name without the feature namespace for the game's classes (nested ones keep their "Outer+Inner"); other classes' full name.</summary>
    public static string? NameInGame(Type? type)
    {
        if (type == null) return null;
        if (!IsGameCode(type) || type.FullName == null) return type.FullName;
        return type.FullName[(type.Namespace!.Length + 1)..];
    }
}
