using Engine;

namespace MoneyTree.UiKit;

/// <summary>
/// Marks an object (and what it holds) whose overlap or overhang is meant: a badge on its icon,
/// a glow behind its picture. The layout check in the tests skips the kinds named here and
/// prints the reason, so every exception is written once, where the template builds it.
/// </summary>
public sealed class LayoutAuditIgnore : Component
{
    public LayoutAuditKind Kinds { get; set; } = LayoutAuditKind.All;
    public string Reason { get; set; } = "";

    /// <summary>Adds the mark to an object the builder just made.</summary>
    public static GameObject Mark(GameObject obj, LayoutAuditKind kinds, string reason)
    {
        var m = obj.AddComponent<LayoutAuditIgnore>();
        m.Kinds = kinds;
        m.Reason = reason;
        return obj;
    }
}

[Flags]
public enum LayoutAuditKind
{
    None = 0,
    Overlap = 1,
    Overflow = 2,
    OffScreen = 4,
    Contrast = 8,
    AboveModal = 16,
    All = Overlap | Overflow | OffScreen | Contrast | AboveModal,
}
