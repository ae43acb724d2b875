using System.Globalization;
using Engine;
using MoneyTree.Economy;

namespace MoneyTree.TreeScreen.Upgrades;

/// <summary>
/// The upgrade sheet's row for the first branch not grown yet: its number and what it takes, the
/// price to grow it or what unlocks it, so a young tree's sheet says where the next upgrade comes from.
/// </summary>
public sealed class NextBranchRow : Behaviour
{
    public const string AllGrown = "All branches grown";
    public const string AllGrownNote = "Upgrade each one on its branch above";

    public Text? title;
    public Text? note;
    public GameObject? lockIcon;
    public GameObject? leafIcon;

    /// <summary>Shows the first of the tree's first <paramref name="branches"/> branches still to grow.</summary>
    public void Refresh(int branches)
    {
        var data = DataManager.Instance;
        int next = -1;
        for (int i = 0; i < branches && next < 0; i++)
            if (data.GetIndexBase(i).factoryLevel < 1) next = i;
        bool locked = next >= 0 && !data.GetIndexBase(next).isShow;
        lockIcon?.SetActive(locked);
        leafIcon?.SetActive(!locked);
        var (head, line) = next < 0 ? (AllGrown, AllGrownNote)
            : locked ? ("Next branch: " + Number(next), UnlockNote(next))
            : ("Branch " + Number(next) + " is ready", "Grow it on the tree for " + data.GetIndexLevelUpMoney(next, 1).GetShowStr());
        if (title != null) title.Value = head;
        if (note != null) note.Value = line;
    }

    private static string Number(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>The locked branch's reason, as a sentence of its own under the branch's number.</summary>
    public static string UnlockNote(int index)
    {
        var why = ChildFactoryLevelUp.LockedReason(index);
        const string prefix = "Locked: ";
        if (why.StartsWith(prefix, StringComparison.Ordinal)) why = why[prefix.Length..];
        return why.Length == 0 ? why : char.ToUpperInvariant(why[0]) + why[1..];
    }
}
