using System.Text;
using Engine;

namespace MoneyTree.Economy;

// The tree table, "tree.csv" in the bundle "AssetBundles/config".
//
// Why the numbers are what they are (checked with BalanceSimulator: a greedy player, 4 taps/s):
// - Money only reaches the balance through taps, each worth at most one collect power's click money, and the
//   collect-power targets of the theme tasks (150, 200 ... 1400) and their prices are fixed. From about the
//   tenth branch on the game is tap-bound: how fast the player climbs is set by the collect power, whatever
//   this table says. The table sets the first hours and makes sure the branches never hold the player back.
// - Branch 0 gives 1/s (5 per 5 s cycle) and its levels start at 20, growing 7 % (lineC 7), so the first
//   upgrades come every few seconds. Its price must stay at 15 or more: a whole price below 10000/700
//   never grows under truncating 7 % steps.
// - Branches 1 to 4 multiply the rate by 10, 20, 10, 10 (1 → 10 → 200 → 2000 → 20000/s, so H[3] and H[4]
//   stay far above 100) with cost factors growing 1.5× (20, 30, 45, 67.5, 101): branch 1 is bought after
//   about 4 minutes, then a new branch every 5 to 15 minutes up to branch 4 at about half an hour.
// - From branch 5 the collect targets of the tasks grow about 100× per branch; each branch produces 200×
//   (300× from branch 20) the one before, a little more than that, so production keeps up with the targets
//   and the taps stay the limit. Cost factors stay flat inside each block of ten (101, 300 from branch 10,
//   1000 from branch 20): a new branch costs a few minutes of income when its tasks open it.
// - Cycles lengthen from 5 s to 240 s: later branches pay in bigger, rarer heaps to tap.
// Result: branch 5 after about 2 hours, 8 after about 16 hours, 12 after about a week of non-stop play;
// the last branches are a goal of weeks.

/// <summary>Writes the config bundle with the tree table; the same input always gives the same bytes.</summary>
public static class TreeTableContent
{
    public const string BundlePath = "AssetBundles/config";
    public const string AssetName = "tree.csv";

    /// <summary>Writes "AssetBundles/config" under <paramref name="streamingAssetsDir"/>; returns the file written.</summary>
    public static string WriteBundle(string streamingAssetsDir)
    {
        ArgumentNullException.ThrowIfNull(streamingAssetsDir);
        string path = Path.Combine(streamingAssetsDir, BundlePath);
        AssetBundle.Write(path, new[]
        {
            new KeyValuePair<string, byte[]>(AssetName, new UTF8Encoding(false).GetBytes(TreeTable.DefaultCsv())),
        });
        return path;
    }
}
