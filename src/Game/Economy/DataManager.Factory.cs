using Newtonsoft.Json.Linq;

namespace MoneyTree.Economy;

/// <summary>The branches: built from the save or the tree table, priced and unlocked.</summary>
public partial class DataManager
{
    /// <summary>Branches from the branch save when there is a good one, otherwise a fresh tree from the table.</summary>
    public void LoadFactoryCsv()
    {
        var records = saves.Read<List<FactoryBaseData>>(mainJsonStr, BranchesShape);
        curFactoryList = records != null
            ? TreeTable.BuildFromSave(records.Take(maxFactoryCount).ToList(), new TableRows(ReadTreeTable), SaveFactory)
            : TreeTable.BuildFromRows(ReadTreeTable(), SaveFactory);
    }

    /// <summary>Rows of "tree.csv" from the config bundle (no rows when the bundle or the asset is missing).</summary>
    internal static List<Dictionary<string, string>> ReadTreeTable()
    {
        var text = EconomyFrame.ReadConfigByAB(TableBundle, TableAsset);
        return EconomyFrame.ParseConfig(text);
    }

    public List<FactoryBaseClass> GetBaseList() => curFactoryList;

    public FactoryBaseClass GetIndexBase(int index)
    {
        if (index < 0 || index >= curFactoryList.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the tree has {curFactoryList.Count} branches");
        return curFactoryList[index];
    }

    public void SaveFactory(int index, FactoryBaseClass branch)
    {
        // Branches store themselves on every timer step, usually while someone walks the list: writing the
        // same object back would still count as a change of the list and break that walk.
        // While the list is still being built the builder fills the slot itself.
        if (index >= 0 && index < curFactoryList.Count && !ReferenceEquals(curFactoryList[index], branch))
            curFactoryList[index] = branch;
    }

    /// <summary>Total price of the next <paramref name="mul"/> levels of a branch.</summary>
    public UseString GetIndexLevelUpMoney(int index, int mul) => GetIndexBase(index).GetLevelUpMoney(mul);

    /// <summary>As <see cref="GetIndexLevelUpMoney"/>, the text alone: marking affordable upgrades on every money change makes nothing.</summary>
    public string GetIndexLevelUpMoneyText(int index, int mul) => GetIndexBase(index).GetLevelUpMoneyText(mul);

    /// <summary>Shows every branch up to <paramref name="index"/>, one money event per branch shown.</summary>
    public void UnLockFactory(int index) => TreeTable.UnLockFactory(curFactoryList, index, EconomyFrame.SendPlayMoneyEvent);

    internal int BranchLevel(int index) => index >= 0 && index < curFactoryList.Count ? curFactoryList[index].factoryLevel : 0;

    private string? BranchesShape(JToken t) =>
        SaveShape.ArrayOf(t, maxFactoryCount, "branch records", (item, _) => SaveShape.Record(item, typeof(FactoryBaseData)));

    /// <summary>The table read only when a damaged branch record needs its fresh values.</summary>
    private sealed class TableRows(Func<List<Dictionary<string, string>>> read) : IReadOnlyList<IReadOnlyDictionary<string, string>>
    {
        private List<Dictionary<string, string>>? rows;

        private List<Dictionary<string, string>> Rows => rows ??= read();

        public IReadOnlyDictionary<string, string> this[int index] => Rows[index];

        public int Count => Rows.Count;

        public IEnumerator<IReadOnlyDictionary<string, string>> GetEnumerator() => Rows.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
