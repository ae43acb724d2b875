/*
 * Checks how TreeTable turns rows of text into the 30 branches, brings them back from a save and
 * unlocks them. Formulas are tested on HandTable, whose results can be worked out on paper, and
 * the shipped data through TreeTable.DefaultRows. Most comparisons go through Values, which lays a
 * branch out as a plain array. Damaged input must not throw: it is logged and replaced, so
 * LogCapture counts the messages, and it has to be opened before the call it watches.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class TreeTableTests
{
    // A small authored table whose results are easy to work out by hand:
    // H0 = 0.25, I = 10, 50, 3, 2, then 2; every cycle 4 s; F0 = 2, F10 = 8, F20 = 4;
    // G = 150 for rows 1..9 and 100 after; C = 7.
    private static List<Dictionary<string, string>> HandTable()
    {
        var rows = new List<Dictionary<string, string>>();
        for (int k = 0; k < 30; k++)
        {
            // H and C stand in row 0 alone and F in rows 0, 10 and 20; the blank cells make the
            // builder derive the value from the row before. The extra column "other" must be
            // passed over.
            var row = new Dictionary<string, string>
            {
                ["id"] = k.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["lineE"] = "4",
                ["lineI"] = k switch { 0 => "", 1 => "10", 2 => "50", 3 => "3", _ => "2" },
                ["lineG"] = k is 0 or 10 or 20 ? "" : k < 10 ? "150" : "100",
                ["lineF"] = k switch { 0 => "2", 10 => "8", 20 => "4", _ => "" },
                ["lineH"] = k == 0 ? "0.25" : "",
                ["lineC"] = k == 0 ? "7" : "",
                ["other"] = "ignored",
            };
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Lays out a branch's state so that two branches can be compared value by value instead of by
    /// reference. A field left out here goes unchecked in the round-trip tests below.
    /// </summary>
    private static object[] Values(FactoryBaseClass f) => new object[]
    {
        f.factoryIndex, f.isShow, f.factoryLevel, f.baseLevelUpSpend.curValue, f.LevelUpMul,
        f.baseGiveMoney.curValue, f.curMoney.curValue, f.moneySpendTime, f.moneyRunTime,
        f.basePropLimit, f.curProp, f.propSpendTime, f.propRunTime,
    };

    /// <summary>
    /// Money per cycle is H × E and the first price is H × F. Branch 3 gives 300 × 4 = 1200 and
    /// costs 300 × 6.75 = 2025.
    /// </summary>
    [Theory]
    // index, money per cycle at level 1, first-level price
    [InlineData(0, "1.00", "0.50")]
    [InlineData(1, "8.00", "6.00")]      // H1 = trunc(0.25 × 10) = 2.00, F1 = 3
    [InlineData(2, "400", "450")]        // H2 = 100, F2 = 4.5
    [InlineData(3, "1200", "2025")]      // H3 = 300, F3 × 100 = 675
    [InlineData(4, "2400", "6072")]      // H4 = 600, F4 × 100 = 1012.5 → 1012
    [InlineData(5, "4800", "18216")]     // H5 = 1200 by integers, F5 × 100 = 1518.75 → 1518
    [InlineData(10, "153600", "307200")] // H10 = 38400, F10 = 8 from the table
    [InlineData(11, "307200", "614400")] // F11 = 8 × 100 / 100
    public void Branches_follow_the_table_formulas(int index, string give, string price)
    {
        var branches = TreeTable.BuildFromRows(HandTable());
        var f = branches[index];
        Assert.Equal(give, f.baseGiveMoney.curValue);
        Assert.Equal(price, f.baseLevelUpSpend.curValue);
        // C is a percentage held in hundredths, so 7 becomes 700, and a branch further along adds
        // 25: branch 11 has 975.
        Assert.Equal(700 + 25 * index, f.LevelUpMul);
        Assert.Equal(4, f.moneySpendTime);
    }

    [Fact]
    public void A_fresh_game_has_branch_0_producing_and_the_others_hidden()
    {
        using var log = new LogCapture();
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        // The built-in rows must pass the builder's own checks without a message; the damage tests
        // rely on them as the replacement.
        Assert.Empty(log.Lines);
        Assert.Equal(30, branches.Count);
        for (int k = 0; k < 30; k++)
        {
            var f = branches[k];
            Assert.Equal(k, f.factoryIndex);
            Assert.Equal(k == 0, f.isShow);
            // Branch 0 is put to level 1 by the build so that a new game earns from the start; the
            // others wait at level 0.
            Assert.Equal(k == 0 ? 1 : 0, f.factoryLevel);
            Assert.Equal(15 + 5 * k, f.propSpendTime);
            Assert.Equal(1, f.basePropLimit);
            Assert.Equal(0, f.curProp);
            Assert.Equal("0.00", f.curMoney.curValue);
            Assert.Equal(0f, f.moneyRunTime);
        }
        Assert.Equal(15f, branches[0].propSpendTime);
        Assert.Equal(160f, branches[29].propSpendTime);
    }

    [Fact]
    public void Built_in_tree_data_makes_every_price_grow_and_production_rise_along_the_tree()
    {
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        Assert.Equal("5.00", branches[0].baseGiveMoney.curValue);
        UseString? previous = null;
        foreach (var f in branches)
        {
            // The level is written straight to the field, so the price of one more level can be
            // read at levels 1 and 2 and compared.
            f.factoryLevel = 1;
            var first = f.GetLevelUpMoney(1);
            f.factoryLevel = 2;
            Assert.True(f.GetLevelUpMoney(1) > first, $"price of branch {f.factoryIndex} stalls");
            // Branch 0 has nothing before it to compare with. From branch 1 on, money per cycle
            // must be strictly more than that of the branch before, whatever the cycle times are.
            if (previous != null)
                Assert.True(f.baseGiveMoney > previous, $"branch {f.factoryIndex} yields less than the one before");
            previous = f.baseGiveMoney;
        }
        // Branches 3 and 4 must be whole amounts of 100 or more for the integer formulas.
        Assert.DoesNotContain('.', branches[3].baseGiveMoney.curValue);
        Assert.DoesNotContain('.', branches[4].baseGiveMoney.curValue);
    }

    [Fact]
    public void Built_in_csv_text_reads_back_to_the_same_branches()
    {
        var lines = TreeTable.DefaultCsv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One title line and 30 rows; RemoveEmptyEntries drops the empty text after a closing line
        // break.
        Assert.Equal(31, lines.Length);
        var titles = lines[0].Split(',');
        var rows = lines.Skip(1).Select(line =>
        {
            // Empty cells are kept here, unlike in the split into lines. Dropping them would shift
            // later cells under the wrong titles when Zip pairs the two by position.
            var cells = line.Split(',');
            return (IReadOnlyDictionary<string, string>)titles.Zip(cells).ToDictionary(p => p.First, p => p.Second);
        }).ToList();
        var fromText = TreeTable.BuildFromRows(rows);
        var builtIn = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        for (int k = 0; k < 30; k++)
            Assert.Equal(Values(builtIn[k]), Values(fromText[k]));
    }

    [Fact]
    public void Growth_column_is_read_in_percent()
    {
        var rows = HandTable();
        rows[0]["lineC"] = "7.5";
        var branches = TreeTable.BuildFromRows(rows);
        // 7.5 percent is held as 750, so the half is not lost; the last branch has 750 + 725 =
        // 1475.
        Assert.Equal(750, branches[0].LevelUpMul);
        Assert.Equal(750 + 25 * 29, branches[29].LevelUpMul);
    }

    [Fact]
    public void Table_reads_the_same_under_a_decimal_comma_culture()
    {
        var invariant = TreeTable.BuildFromRows(HandTable());
        // The first build runs before the culture changes and the second after it. In German a
        // point groups digits, so a parse that followed the culture could read 0.25 as 25.
        using var scope = new CultureScope("de-DE");
        var german = TreeTable.BuildFromRows(HandTable());
        for (int k = 0; k < 30; k++)
            Assert.Equal(Values(invariant[k]), Values(german[k]));
    }

    [Fact]
    public void Damaged_cells_are_logged_once_and_take_the_built_in_values()
    {
        var rows = HandTable();
        // Three kinds of damage in one column: text that is no number, a missing cell, and a zero
        // cycle time, which is a number but not allowed.
        rows[4]["lineE"] = "abc";
        rows[6].Remove("lineE");
        rows[7]["lineE"] = "0";
        using var log = new LogCapture();
        var branches = TreeTable.BuildFromRows(rows);
        // The damage is gathered into one message naming the rows, not logged cell by cell.
        Assert.Single(log.Lines);
        Assert.Contains("row 4", log.Lines[0]);
        Assert.Contains("row 6", log.Lines[0]);
        Assert.Contains("row 7", log.Lines[0]);
        var builtIn = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        Assert.Equal(builtIn[4].moneySpendTime, branches[4].moneySpendTime);
        Assert.Equal(builtIn[6].moneySpendTime, branches[6].moneySpendTime);
        Assert.Equal(builtIn[7].moneySpendTime, branches[7].moneySpendTime);
        // The repair goes by cell: row 5 between the damaged ones keeps its own 4 seconds.
        Assert.Equal(4, branches[5].moneySpendTime);
    }

    [Fact]
    public void Missing_rows_are_logged_once_and_taken_from_the_built_in_data()
    {
        using var log = new LogCapture();
        // Ten rows leave 20 to be filled in. As the ten are built-in rows too, the result must
        // equal the full table.
        var shortTable = TreeTable.BuildFromRows(TreeTable.DefaultRows.Take(10).ToList());
        Assert.Single(log.Lines);
        var full = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        Assert.Equal(30, shortTable.Count);
        for (int k = 0; k < 30; k++)
            Assert.Equal(Values(full[k]), Values(shortTable[k]));

        // The capture is shared by both halves of the test, so it is emptied before the messages
        // for the null table are counted.
        log.Lines.Clear();
        Assert.Equal(30, TreeTable.BuildFromRows(null).Count);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Built_branches_store_themselves_through_the_given_target()
    {
        var stored = new List<(int, FactoryBaseClass)>();
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows, (i, f) => stored.Add((i, f)));
        branches[3].AddFactoryLevel(1);
        // A single entry shows that building stored nothing and that one AddFactoryLevel call
        // stored once, with the branch's index and the same branch.
        Assert.Equal(new[] { (3, branches[3]) }, stored);
    }

    [Fact]
    public void Saved_branches_come_back_as_they_were_and_are_not_reactivated()
    {
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        branches[0].factoryLevel = 0; // only possible in a save, but shows no activation happens
        branches[5].isShow = true;
        branches[5].AddFactoryLevel(12);
        branches[5].curMoney.SetValue("123456789");
        branches[5].moneyRunTime = 2.5f;
        // The round trip goes through the save records and real JSON text, so a value lost in
        // ToData, in the JSON or in BuildFromSave shows up below.
        var json = JsonConvert.SerializeObject(branches.Select(f => f.ToData()).ToList());

        using var log = new LogCapture();
        var records = JsonConvert.DeserializeObject<List<FactoryBaseData?>>(json);
        var loaded = TreeTable.BuildFromSave(records, TreeTable.DefaultRows);
        Assert.Empty(log.Lines);
        for (int k = 0; k < 30; k++)
            Assert.Equal(Values(branches[k]), Values(loaded[k]));
        // BuildFromRows would have raised branch 0 to level 1; loading a save must leave the
        // stored 0 alone.
        Assert.Equal(0, loaded[0].factoryLevel);
    }

    [Fact]
    public void Save_record_members_are_named_and_ordered_like_the_fields()
    {
        // Json.NET matches saved values by member name, so a renamed member would no longer pick
        // up its value from an existing save.
        var member = JObject.Parse(JsonConvert.SerializeObject(new FactoryBaseData())).Properties().Select(p => p.Name);
        Assert.Equal(new[]
        {
            "factoryIndex", "factoryLevel", "baseGiveMoney", "curMoney", "moneySpendTime", "moneyRunTime",
            "basePropLimit", "curProp", "propSpendTime", "propRunTime", "LevelUpMul", "baseLevelUpSpend", "isShow",
        }, member);
    }

    [Fact]
    public void Damaged_save_records_are_logged_and_mended()
    {
        var records = TreeTable.BuildFromRows(TreeTable.DefaultRows).Select(f => (FactoryBaseData?)f.ToData()).ToList();
        records[2]!.factoryIndex = 99;
        records[3]!.moneySpendTime = 0;
        records[4]!.curMoney = "12,5";
        records[6] = null;
        // Removing the last record comes after the edits by index and leaves 29 records, so branch
        // 29 must be filled in as a hidden one.
        records.RemoveAt(29);

        using var log = new LogCapture();
        var loaded = TreeTable.BuildFromSave(records, TreeTable.DefaultRows);
        Assert.Equal(30, loaded.Count);
        Assert.Equal(5, log.Lines.Count); // count, index, cycle, money text, empty record
        // The place in the list decides, not the stored number: the record that claims 99 at place
        // 2 becomes branch 2.
        Assert.Equal(2, loaded[2].factoryIndex);
        Assert.True(loaded[3].moneySpendTime > 0);
        // The comma makes the amount unreadable, so the money falls back to zero while the branch
        // itself is kept.
        Assert.Equal("0.00", loaded[4].curMoney.curValue);
        Assert.Equal(6, loaded[6].factoryIndex);
        Assert.Equal(29, loaded[29].factoryIndex);
        Assert.False(loaded[29].isShow);
    }

    [Fact]
    public void UnLockFactory_shows_hidden_branches_up_to_the_index_once_each()
    {
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        // Leaves a gap in the hidden branches, so the unlock has to skip a shown one in the middle
        // and not stop at it.
        branches[2].isShow = true;
        int changes = 0;
        TreeTable.UnLockFactory(branches, 4, () => changes++);
        Assert.Equal(3, changes); // 1, 3 and 4; 0 and 2 were shown
        Assert.All(branches.Take(5), f => Assert.True(f.isShow));
        Assert.All(branches.Skip(5), f => Assert.False(f.isShow));

        changes = 0;
        TreeTable.UnLockFactory(branches, 4, () => changes++);
        // With -1 there is no branch up to the index, so nothing changes, not even for the hidden
        // branches left over.
        TreeTable.UnLockFactory(branches, -1, () => changes++);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void UnLockFactory_past_the_last_branch_logs_and_stops_there()
    {
        var branches = TreeTable.BuildFromRows(TreeTable.DefaultRows);
        using var log = new LogCapture();
        int changes = 0;
        TreeTable.UnLockFactory(branches, 40, () => changes++);
        Assert.Single(log.Lines);
        // The index is brought back to the last branch. Branch 0 was shown from the start, so 30 -
        // 1 = 29 changes are reported.
        Assert.Equal(29, changes);
        Assert.All(branches, f => Assert.True(f.isShow));
    }
}
