using System.Globalization;
using System.Numerics;
using System.Text;

namespace MoneyTree.Economy;

/// <summary>
/// Builds the 30 branches of a fresh game from the tree table rows, or the saved branches from
/// their records, and unlocks branches. Cells that are missing or damaged are logged and replaced by
/// the built-in tree data below, so a damaged table never stops the game.
/// </summary>
public static class TreeTable
{
    public const int maxFactoryCount = 30;

    // Built-in tree data, one entry per branch (null: a cell the builder does not read); the same values
    // are shipped as "tree.csv" (see TreeTableContent for why they are what they are).
    // Branch 0 yields 1/s over 5 s cycles. Its first price is 20: a whole-number price below 10000/700
    // would never grow under truncating 7 % steps.
    private static readonly string?[] DefaultH = Column(0, "1");
    private static readonly string?[] DefaultC = Column(0, "7");
    private static readonly string?[] DefaultI =
    {
        null, "10", "20", "10", "10", "200", "200", "200", "200", "200",
        "200", "200", "200", "200", "200", "200", "200", "200", "200", "200",
        "300", "300", "300", "300", "300", "300", "300", "300", "300", "300",
    };
    private static readonly string?[] DefaultE =
    {
        "5", "8", "12", "16", "20", "25", "30", "35", "40", "45",
        "50", "55", "60", "65", "70", "75", "80", "90", "100", "110",
        "120", "130", "140", "150", "160", "170", "180", "200", "220", "240",
    };
    private static readonly string?[] DefaultF = BuildDefaultF();
    private static readonly string?[] DefaultG = BuildDefaultG();

    private static readonly string[] Columns =
    {
        GameConfig.Csv_LineC, GameConfig.Csv_LineE, GameConfig.Csv_LineF,
        GameConfig.Csv_LineG, GameConfig.Csv_LineH, GameConfig.Csv_LineI,
    };

    /// <summary>The built-in tree data as table rows (column title to cell text).</summary>
    public static IReadOnlyList<IReadOnlyDictionary<string, string>> DefaultRows { get; } = BuildDefaultRows();

    private static string?[] Column(int row, string value)
    {
        var c = new string?[maxFactoryCount];
        c[row] = value;
        return c;
    }

    private static string?[] BuildDefaultF()
    {
        var c = new string?[maxFactoryCount];
        c[0] = "20";
        c[10] = "300";
        c[20] = "1000";
        return c;
    }

    private static string?[] BuildDefaultG()
    {
        var c = new string?[maxFactoryCount];
        for (int k = 1; k < maxFactoryCount; k++)
            if (k != 10 && k != 20)
                c[k] = k < 5 ? "150" : "100";
        return c;
    }

    private static string?[] DefaultColumn(string column) => column switch
    {
        GameConfig.Csv_LineC => DefaultC,
        GameConfig.Csv_LineE => DefaultE,
        GameConfig.Csv_LineF => DefaultF,
        GameConfig.Csv_LineG => DefaultG,
        GameConfig.Csv_LineH => DefaultH,
        _ => DefaultI,
    };

    private static IReadOnlyList<IReadOnlyDictionary<string, string>> BuildDefaultRows()
    {
        var rows = new List<IReadOnlyDictionary<string, string>>(maxFactoryCount);
        for (int r = 0; r < maxFactoryCount; r++)
        {
            var row = new Dictionary<string, string>();
            foreach (var col in Columns)
                row[col] = DefaultColumn(col)[r] ?? "";
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>The built-in tree data as the text of "tree.csv" (an "id" column first, unread cells empty).</summary>
    public static string DefaultCsv()
    {
        var sb = new StringBuilder();
        sb.Append("id,").AppendJoin(',', Columns).Append('\n');
        for (int r = 0; r < maxFactoryCount; r++)
        {
            sb.Append(r.ToString(CultureInfo.InvariantCulture));
            foreach (var col in Columns)
                sb.Append(',').Append(DefaultColumn(col)[r]);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// The branches of a fresh game: branch 0 bought and shown, the others hidden at level 0.
    /// <paramref name="save"/> is where each branch stores itself (the owner's list).
    /// </summary>
    public static List<FactoryBaseClass> BuildFromRows(IReadOnlyList<IReadOnlyDictionary<string, string>>? rows,
        Action<int, FactoryBaseClass>? save = null)
    {
        var cells = new CellReader(rows);
        const int n = maxFactoryCount;

        var h = new UseString[n];
        h[0] = new UseString(MoneyText.FormatFloat(cells.Float(0, GameConfig.Csv_LineH)));
        for (int k = 1; k < n; k++)
        {
            int m = cells.Int(k, GameConfig.Csv_LineI, 1);
            h[k] = k <= 4
                ? new UseString(cells.Truncate(MoneyText.ParseFloat(h[k - 1].curValue) * m, k, GameConfig.Csv_LineI).ToString("0.00", MoneyText.Inv))
                : new UseString((MoneyText.ParseInteger(h[k - 1].curValue) * m).ToString(MoneyText.Inv));
        }

        var f = new float[n];
        for (int k = 0; k < n; k++)
        {
            f[k] = k % 10 == 0
                ? cells.Float(k, GameConfig.Csv_LineF)
                : f[k - 1] * cells.Int(k, GameConfig.Csv_LineG, 0) / 100f;
        }

        int growth = (int)(cells.Float(0, GameConfig.Csv_LineC) * 100f);

        var branches = new List<FactoryBaseClass>(n);
        for (int k = 0; k < n; k++)
        {
            int cycle = cells.Int(k, GameConfig.Csv_LineE, 1);
            string price, give;
            if (k < 3)
            {
                float rate = MoneyText.ParseFloat(h[k].curValue);
                price = MoneyText.FormatFloat(rate * f[k]);
                give = MoneyText.FormatFloat(rate * cycle);
            }
            else
            {
                var rate = MoneyText.ParseInteger(h[k].curValue);
                price = (rate * new BigInteger(f[k] * 100f) / 100).ToString(MoneyText.Inv);
                give = (rate * cycle).ToString(MoneyText.Inv);
            }

            var branch = new FactoryBaseClass();
            branch.SetBaseData(k, 0, new UseString(give), new UseString(), cycle, 0f, 1, 0, 15 + 5 * k, 0f,
                growth + 25 * k, new UseString(price), false);
            branch.BindSave(save);
            branches.Add(branch);
        }
        branches[0].ActiveCurFactory();
        cells.Report();
        return branches;
    }

    /// <summary>
    /// The branches from their saved records, in order. A missing or damaged record is logged and
    /// replaced by the fresh-game branch of that index (built from <paramref name="tableRows"/>).
    /// </summary>
    public static List<FactoryBaseClass> BuildFromSave(IReadOnlyList<FactoryBaseData?>? records,
        IReadOnlyList<IReadOnlyDictionary<string, string>>? tableRows, Action<int, FactoryBaseClass>? save = null)
    {
        List<FactoryBaseClass>? fresh = null;
        FactoryBaseClass Fresh(int k) => (fresh ??= BuildFromRows(tableRows, save))[k];

        int count = records?.Count ?? 0;
        if (count != maxFactoryCount)
            EconomyLog.Error($"Branch save holds {count} records, {maxFactoryCount} expected; missing ones start afresh, extra ones are ignored.");

        var ranges = new StoredRange.Report("Branch save");
        var branches = new List<FactoryBaseClass>(maxFactoryCount);
        for (int k = 0; k < maxFactoryCount; k++)
        {
            var record = k < count ? records![k] : null;
            if (record == null)
            {
                if (k < count)
                    EconomyLog.Error($"Branch save record {k} is empty; the branch starts afresh.");
                branches.Add(Fresh(k));
                continue;
            }
            var branch = FactoryBaseClass.FromData(record);
            if (branch.factoryIndex != k)
            {
                // The index picks the list slot the branch saves into: trust the position.
                EconomyLog.Error($"Branch save record {k} has index {branch.factoryIndex}; {k} is used.");
                branch.factoryIndex = k;
            }
            if (branch.moneySpendTime <= 0 || !(branch.propSpendTime > 0))
            {
                EconomyLog.Error($"Branch save record {k} has a cycle of {branch.moneySpendTime} s / prop time of {branch.propSpendTime} s; table times are used.");
                if (branch.moneySpendTime <= 0)
                    branch.moneySpendTime = Fresh(k).moneySpendTime;
                if (!(branch.propSpendTime > 0))
                    branch.propSpendTime = Fresh(k).propSpendTime;
            }
            CheckRanges(branch, ranges, $"branch {k}");
            branch.BindSave(save);
            branches.Add(branch);
        }
        ranges.Flush();
        return branches;
    }

    /// <summary>Brings every number of a loaded branch into its sound range.</summary>
    internal static void CheckRanges(FactoryBaseClass b, StoredRange.Report report, string where)
    {
        b.factoryLevel = report.Int(b.factoryLevel, 0, StoredRange.MaxBranchLevel, where + " factoryLevel");
        b.LevelUpMul = report.Int(b.LevelUpMul, 0, StoredRange.MaxGrowth, where + " LevelUpMul");
        b.moneySpendTime = report.Int(b.moneySpendTime, 1, StoredRange.MaxCycleSeconds, where + " moneySpendTime");
        b.moneyRunTime = report.Float(b.moneyRunTime, 0, StoredRange.MaxCycleSeconds, where + " moneyRunTime", 0);
        b.basePropLimit = report.Int(b.basePropLimit, 0, StoredRange.MaxBranchProps, where + " basePropLimit");
        b.curProp = report.Int(b.curProp, 0, StoredRange.MaxBranchProps, where + " curProp");
        b.propSpendTime = report.Float(b.propSpendTime, 1, StoredRange.MaxCycleSeconds, where + " propSpendTime", StoredRange.MaxCycleSeconds);
        b.propRunTime = report.Float(b.propRunTime, 0, StoredRange.MaxCycleSeconds, where + " propRunTime", 0);
    }

    /// <summary>
    /// Shows every hidden branch from 0 to <paramref name="index"/>, calling <paramref name="changed"/>
    /// once per branch it shows (the owner announces each change).
    /// </summary>
    public static void UnLockFactory(IReadOnlyList<FactoryBaseClass> branches, int index, Action? changed)
    {
        ArgumentNullException.ThrowIfNull(branches);
        if (index >= branches.Count)
        {
            EconomyLog.Error($"Unlock of branch {index} asked; the tree has {branches.Count}.");
            index = branches.Count - 1;
        }
        for (int k = 0; k <= index; k++)
        {
            if (branches[k].isShow)
                continue;
            branches[k].isShow = true;
            changed?.Invoke();
        }
    }

    /// <summary>Reads cells, collecting every missing or damaged one for a single log line.</summary>
    private sealed class CellReader
    {
        private readonly IReadOnlyList<IReadOnlyDictionary<string, string>>? rows;
        private readonly List<string> problems = new();
        private readonly int rowCount;

        public CellReader(IReadOnlyList<IReadOnlyDictionary<string, string>>? rows)
        {
            this.rows = rows;
            rowCount = rows?.Count ?? 0;
            if (rowCount < maxFactoryCount)
                problems.Add($"{rowCount} data rows of {maxFactoryCount}");
        }

        private string? Cell(int r, string column)
        {
            if (r >= rowCount)
                return null;
            var row = rows![r];
            if (row != null && row.TryGetValue(column, out var text) && text != null)
                return text;
            problems.Add($"row {r} {column} missing");
            return null;
        }

        private static string Default(int r, string column) => DefaultColumn(column)[r]!;

        // Largest sound cell of each column: with these every derived rate, price and product stays finite.
        private static float MaxCell(string column) => column switch
        {
            GameConfig.Csv_LineC => 100f,
            GameConfig.Csv_LineE => StoredRange.MaxCycleSeconds,
            GameConfig.Csv_LineI or GameConfig.Csv_LineG => 1000f,
            _ => 1_000_000f,
        };

        /// <summary>A float product truncated to a 32-bit integer; one beyond the range is reported and saturates.</summary>
        public int Truncate(float value, int r, string column)
        {
            if (value > -2147483648f && value < 2147483648f)
                return (int)value;
            problems.Add($"row {r} {column} gives a rate beyond the integer range");
            return value < 0 ? 0 : int.MaxValue;
        }

        public float Float(int r, string column)
        {
            var text = Cell(r, column);
            if (text != null)
            {
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0 && v <= MaxCell(column))
                    return v;
                problems.Add($"row {r} {column} \"{Engine.LogText.Excerpt(text, 24)}\"");
            }
            return float.Parse(Default(r, column), CultureInfo.InvariantCulture);
        }

        public int Int(int r, string column, int min)
        {
            var text = Cell(r, column);
            if (text != null)
            {
                if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min && v <= MaxCell(column))
                    return v;
                problems.Add($"row {r} {column} \"{Engine.LogText.Excerpt(text, 24)}\"");
            }
            return int.Parse(Default(r, column), CultureInfo.InvariantCulture);
        }

        public void Report()
        {
            if (problems.Count == 0)
                return;
            const int shown = 8;
            var list = string.Join("; ", problems.Take(shown));
            if (problems.Count > shown)
                list += $"; and {problems.Count - shown} more";
            EconomyLog.Error($"Tree table is damaged ({list}); built-in tree data is used there.");
        }
    }
}
