using Engine;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Frame;

/// <summary>
/// Tells the player, with a toast, when the world cannot store their progress (a full disk, a read-only
/// or blocked data folder): once per problem, as soon as the alert canvas exists. The game plays on.
/// </summary>
public sealed class StorageNotices : IWorldSystem
{
    /// <summary>How long a notice stays on screen.</summary>
    public const float NoticeSeconds = 6f;

    private World? world;
    private UIPanelBase? current;

    /// <summary>The toasts shown so far, oldest first (tests read them).</summary>
    public List<string> Shown { get; } = new();

    /// <summary>Starts watching the current world's storage report.</summary>
    public static StorageNotices Attach()
    {
        var notices = World.Current.GetSystem<StorageNotices>();
        notices.world ??= World.Current;
        return notices;
    }

    public void EndOfFrame()
    {
        var storage = world?.Storage;
        if (storage == null || !storage.HasNotice) return;
        // Held until the first screen after the loading one: a problem found while the player data loads
        // would otherwise flash by behind the loading bar.
        if (UIManager.Instance.AlertCanvas == null || world!.Scenes.ActiveScene.Name == nameof(PPLoading)) return;
        foreach (var problem in storage.TakeNotices())
        {
            Shown.Add(problem.PlayerText);
            // One notice on screen at a time: a later one (progress after the log) takes the earlier one's place.
            if (current is { IsDestroyed: false }) current.Close();
            current = GI.AlertMgr.Show(problem.PlayerText);
            // Longer than a passing toast: it says that progress may be lost.
            if (current is Alert toast) toast.Seconds = NoticeSeconds;
        }
    }
}
