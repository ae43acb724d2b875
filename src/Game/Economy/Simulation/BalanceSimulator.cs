using System.Diagnostics;
using System.Globalization;
using Engine;
using MoneyTree.Economy;

namespace MoneyTree.Economy.Simulation;

/// <summary>
/// Plays the economy without a screen: a greedy player taps at a fixed rate and buys the cheapest thing it
/// can afford (collect power, a branch level, a new branch, a decoration step), on the real player data and
/// branches. It follows the task bar to unlock branches. Collect power counts as an upgrade only while it is
/// of use: while money piles up on the branches faster than the taps take it, or while a task asks for it
/// (a player does not buy a bigger hand for an empty tree). It uses the rain whenever it is ready (at x16 after
/// three adverts by default). Prints a progression table, then plays the same time again without the rain and
/// with the rain at x2 and says how much sooner the rain brings the branches; a progress bar goes to standard error.
/// </summary>
public static class BalanceSimulator
{
    /// <summary>How the player uses the rain: never, at x2 as soon as it is ready, or at x16 after three adverts.</summary>
    public enum RainPlay { None, Ready, Adverts }

    /// <summary>Seconds of the rain's charge and of a rain.</summary>
    private const double RainCharge = 30, RainLength = 30;

    /// <summary>Seconds a player spends on one rewarded advert, without tapping.</summary>
    private const double AdvertSeconds = 30;

    /// <summary>
    /// Seconds per simulated step: no longer than the shortest production cycle, so every cycle still completes
    /// in a step of its own and the branches produce exactly what they would frame by frame.
    /// </summary>
    private const float Step = 5f;

    /// <summary>Taps' worth of money waiting on the richest branch from which a bigger collect power pays.</summary>
    private const int PileUpTaps = 10;

    private static readonly double[] ReportHours =
    {
        1 / 60.0, 2 / 60.0, 3 / 60.0, 5 / 60.0, 10 / 60.0, 15 / 60.0, 20 / 60.0, 30 / 60.0, 45 / 60.0,
        1, 1.5, 2, 3, 4, 6, 8, 12, 18, 24, 36, 48, 72, 96, 120, 144, 168, 240, 336,
    };

    /// <summary>
    /// Simulates <paramref name="hours"/> of play and writes the table to <paramref name="output"/>.
    /// <paramref name="table"/> replaces the shipped tree table (for trying out values); 0 is returned on success.
    /// </summary>
    public static int Run(double hours, TextWriter output, double tapsPerSecond = 4, TextWriter? progress = null,
        IReadOnlyList<IReadOnlyDictionary<string, string>>? table = null, RainPlay rain = RainPlay.Adverts, bool compareRain = true)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!(hours > 0) || !(tapsPerSecond >= 0))
        {
            output.WriteLine("simulate: hours must be above 0 and taps per second 0 or more");
            return 2;
        }
        progress ??= Console.Error;
        var main = Play(hours, output, tapsPerSecond, progress, table, rain);
        if (!compareRain)
            return 0;
        var others = new List<(RainPlay Mode, Player Run)> { (rain, main) };
        foreach (var mode in Enum.GetValues<RainPlay>())
            if (mode != rain)
                others.Add((mode, Play(hours, null, tapsPerSecond, progress, table, mode)));
        CompareRain(others.OrderBy(o => o.Mode).ToList(), output);
        return 0;
    }

    private static Player Play(double hours, TextWriter? output, double tapsPerSecond, TextWriter progress,
        IReadOnlyList<IReadOnlyDictionary<string, string>>? table, RainPlay rain)
    {
        string folder = Path.Combine(Path.GetTempPath(), "moneytree-sim-" + Guid.NewGuid().ToString("N"));
        bool logWas = EngineLog.Enabled;
        try
        {
            using var host = new HeadlessHost(new WorldOptions { DataPath = folder, LogToFile = false });
            var run = new Player(DataManager.Instance, tapsPerSecond, table, rain);
            run.Play(hours, output ?? TextWriter.Null, progress);
            return run;
        }
        finally
        {
            EngineLog.Enabled = logWas;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private sealed class Player
    {
        private readonly DataManager data;
        private readonly double tapsPerSecond;
        private readonly List<FactoryBaseClass> branches;
        private readonly double[] boughtAt = new double[TreeTable.maxFactoryCount];
        private double tapCarry;
        private double now;
        private double collectedSinceReport;
        private double lastReport;
        private int purchases;

        // Cheapest purchase, kept until something changes prices or the stock.
        private int cheapest = int.MinValue;
        private UseString cheapestPrice = new();

        private const int PowerItem = -1;
        private const int DecorationBase = 1000;

        private readonly RainPlay rain;
        private double rainCharge = RainCharge, rainLeft, watching;
        public int Rains { get; private set; }
        public string Balance => data.playerCurMoney.GetShowStr();
        public int Bought => branches.Count(b => b.factoryLevel >= 1);
        public double BoughtAt(int branch) => boughtAt[branch];

        public Player(DataManager data, double tapsPerSecond, IReadOnlyList<IReadOnlyDictionary<string, string>>? table, RainPlay rain)
        {
            this.data = data;
            this.tapsPerSecond = tapsPerSecond;
            this.rain = rain;
            if (table != null)
                data.curFactoryList = TreeTable.BuildFromRows(table, data.SaveFactory);
            branches = data.curFactoryList;
            Array.Fill(boughtAt, double.NaN);
            boughtAt[0] = 0;
        }

        public void Play(double hours, TextWriter output, TextWriter progress)
        {
            double end = hours * 3600;
            var marks = new Queue<double>(ReportHours.Where(h => h < hours).Select(h => h * 3600).Append(end));
            output.WriteLine($"Greedy player, {tapsPerSecond.ToString("0.##", CultureInfo.InvariantCulture)} taps/s, buying the cheapest upgrade, rain: {RainText(rain)}; {hours.ToString("0.##", CultureInfo.InvariantCulture)} h of play");
            output.WriteLine();
            output.WriteLine("| time | balance | collected/s | power | branches bought/shown | levels of the branches | decoration levels | built per theme | rains | task list |");
            output.WriteLine("|---:|---:|---:|---:|---:|---|---:|---:|---:|---:|");
            var clock = Stopwatch.StartNew();
            int shownPercent = -1;
            while (now < end)
            {
                Tick();
                if (now >= marks.Peek())
                {
                    output.WriteLine(Row(marks.Dequeue()));
                }
                int percent = (int)(100 * now / end);
                if (percent != shownPercent)
                {
                    shownPercent = percent;
                    progress.Write($"\r[{new string('#', percent / 4)}{new string('.', 25 - percent / 4)}] {percent,3}%  {now / 3600:0.0}/{hours:0.#} h");
                }
            }
            progress.WriteLine($"\r[{new string('#', 25)}] 100%  {hours:0.#}/{hours:0.#} h in {clock.Elapsed.TotalSeconds:0.0} s");

            output.WriteLine();
            output.WriteLine("| branch | first level bought after |");
            output.WriteLine("|---:|---:|");
            for (int k = 1; k < branches.Count; k++)
                output.WriteLine($"| {k} | {(double.IsNaN(boughtAt[k]) ? "not reached" : Duration(boughtAt[k]))} |");
            output.WriteLine();
            var open = TaskBar(out int atList);
            output.WriteLine($"Task list {atList} still open: " + (open.Count == 0 ? "none (waiting for decorations)" : string.Join("; ", open.Select(Describe))) + ".");
            output.WriteLine($"{purchases} purchases; simulated in {clock.Elapsed.TotalSeconds:0.0} s.");
        }

        private void Tick()
        {
            now += Step;
            Rain();
            foreach (var b in branches)
            {
                if (b.factoryLevel < 1)
                    continue;
                b.ProduceMoney(Step * data.getRewardMul); // as AddMoneyRunTime, without a value for the steps between cycles
                b.AddPropRunTime(Step);
            }
            // Nobody taps while an advert plays.
            tapCarry += watching > 0 ? 0 : tapsPerSecond * Step;
            int taps = (int)tapCarry;
            tapCarry -= taps;
            if (taps > 0)
                Tap(taps);
            Buy();
        }

        // ----- the rain -----

        /// <summary>Charges 30 s, then rains for 30 s at x2, or at x16 after the player has watched three adverts.</summary>
        private void Rain()
        {
            if (rain == RainPlay.None)
                return;
            if (rainLeft > 0)
            {
                rainLeft -= Step;
                if (rainLeft <= 0)
                {
                    data.ResetGetRewardMul();
                    rainCharge = RainCharge;
                }
                return;
            }
            if (rainCharge > 0)
            {
                rainCharge -= Step;
                if (rainCharge <= 0 && rain == RainPlay.Adverts)
                    watching = 3 * AdvertSeconds;
                return;
            }
            if (watching > 0)
            {
                watching -= Step;
                if (watching > 0)
                    return;
            }
            data.AddGetRewardMul(rain == RainPlay.Adverts ? 16 : 2);
            rainLeft = RainLength;
            Rains++;
        }

        // ----- tapping -----

        private void Tap(int taps)
        {
            var bar = TaskBar(out _);
            // Props first: a tap on a branch with props picks them all up (and its money with it).
            for (int k = 0; k < branches.Count && taps > 0; k++)
            {
                if (branches[k].curProp > 0)
                {
                    TapBranch(branches[k], bar);
                    taps--;
                }
            }
            if (taps == 0)
                return;
            // Between these taps only the tapped branch's money changes: the branches with money are put in
            // order once (richest first, the tree's order among equals, as Richest picks), the tapped one then
            // moves down past those now richer, and drops out once empty.
            int count = 0;
            for (int k = 0; k < branches.Count; k++)
            {
                var b = branches[k];
                if (b.factoryLevel < 1 || !(b.curMoney > Zero))
                    continue;
                int at = count++;
                for (; at > 0 && order[at - 1].curMoney < b.curMoney; at--)
                {
                    order[at] = order[at - 1];
                    place[at] = place[at - 1];
                }
                order[at] = b;
                place[at] = k;
            }
            int head = 0;
            while (taps > 0 && head < count)
            {
                var target = order[head];
                TapBranch(target, bar, hasMoney: true);
                taps--;
                if (!(target.curMoney > Zero))
                {
                    head++;
                    continue;
                }
                int from = place[head];
                int at = head;
                for (; at + 1 < count; at++)
                {
                    int c = UseString.Compare(order[at + 1].curMoney.curValue, target.curMoney.curValue);
                    if (c < 0 || (c == 0 && place[at + 1] > from))
                        break;
                    order[at] = order[at + 1];
                    place[at] = place[at + 1];
                }
                order[at] = target;
                place[at] = from;
            }
        }

        private readonly FactoryBaseClass[] order = new FactoryBaseClass[TreeTable.maxFactoryCount];
        private readonly int[] place = new int[TreeTable.maxFactoryCount];

        private FactoryBaseClass? Richest()
        {
            FactoryBaseClass? best = null;
            foreach (var b in branches)
            {
                if (b.factoryLevel < 1 || !(b.curMoney > Zero))
                    continue;
                if (best == null || b.curMoney > best.curMoney)
                    best = b;
            }
            return best;
        }

        private static readonly UseString Zero = new("0.00");

        private string? tapText;
        private double tapValue;

        // The tap's money is the same text tap after tap, until the collect power or the rain changes it.
        private double TapValue(UseString c)
        {
            if (!ReferenceEquals(c.curValue, tapText))
            {
                tapText = c.curValue;
                tapValue = Value(c);
            }
            return tapValue;
        }

        private void TapBranch(FactoryBaseClass b, List<TreeTaskClass> bar, bool hasMoney = false)
        {
            if (hasMoney || b.curMoney > Zero)
            {
                var c = data.GetCurLevelClickGetMoney();
                if (b.curMoney < c)
                    c = new UseString(b.curMoney.curValue);
                b.AddCurMoney(UseString.GetNegative(c));
                data.AddPlayerMoney(c);
                foreach (var t in bar)
                    if (t.taskIndex == 0)
                        t.curGetMoney.AddValue(c.curValue);
                collectedSinceReport += TapValue(c);
            }
            if (b.curProp > 0)
            {
                data.AddPlayerProp(b.factoryIndex, b.curProp);
                b.AddCurProp(-b.curProp);
                cheapest = int.MinValue;
            }
        }

        // ----- the task bar -----

        /// <summary>The (at most three) unfinished tasks on the bar; unlocks the next branch when a list is done.</summary>
        private List<TreeTaskClass> TaskBar(out int list)
        {
            var lists = data.curTaskLists;
            for (list = 0; list < lists.Count; list++)
            {
                var open = new List<TreeTaskClass>(3);
                foreach (var t in lists[list])
                {
                    if (t.CheckIsSuccess() < 0)
                    {
                        open.Add(t);
                        if (open.Count == 3)
                            break;
                    }
                }
                if (open.Count > 0)
                    return open;
                int next = list + 1;
                if (next >= branches.Count)
                    return open;
                if (branches[next].isShow)
                    continue;
                if ((next == 10 && !data.GetNewTheme(0)) || (next == 20 && !data.GetNewTheme(1)))
                    return open; // the decorations of the theme before are still missing
                data.UnLockFactory(next);
                cheapest = int.MinValue;
                return open;
            }
            return new List<TreeTaskClass>();
        }

        // ----- buying -----

        private void Buy()
        {
            cheapest = int.MinValue; // what is of use changes with the money waiting on the tree
            for (int guard = 0; guard < 10000; guard++)
            {
                if (cheapest == int.MinValue)
                    FindCheapest();
                if (cheapest == int.MinValue || data.playerCurMoney < cheapestPrice)
                    return;
                data.AddPlayerMoney(UseString.GetNegative(cheapestPrice));
                purchases++;
                if (cheapest == PowerItem)
                {
                    data.ClickLevelUp(1);
                }
                else if (cheapest >= DecorationBase)
                {
                    var d = data.ScenePropTaskList[cheapest - DecorationBase];
                    for (int j = 0; j < 3; j++)
                        data.LessItemCount(d.propIndexList[j], d.needCountList[d.curTaskValue][j]);
                    data.ScenePropTaskListLevelUp(d.curTaskIndex);
                }
                else
                {
                    var b = branches[cheapest];
                    if (b.factoryLevel == 0)
                        boughtAt[cheapest] = now;
                    b.AddFactoryLevel(1);
                }
                cheapest = int.MinValue;
            }
        }

        private void FindCheapest()
        {
            cheapest = int.MinValue;
            double best = double.PositiveInfinity;
            if (PowerIsOfUse())
            {
                cheapest = PowerItem;
                cheapestPrice = data.GetCurLevelClickLeveUpMoney(data.curClickLevel);
                best = Value(cheapestPrice);
            }
            for (int k = 0; k < branches.Count; k++)
            {
                if (!branches[k].isShow)
                    continue;
                var (price, v) = BranchPrice(k);
                if (v < best)
                {
                    best = v;
                    cheapest = k;
                    cheapestPrice = price;
                }
            }
            var stock = data.GetPlayerPropList();
            foreach (var d in data.ScenePropTaskList)
            {
                if (d.curTaskValue >= PorpTask.MaxLevel)
                    continue;
                var need = d.needCountList[d.curTaskValue];
                bool enough = true;
                for (int j = 0; j < 3; j++)
                    enough &= stock[d.propIndexList[j]] >= need[j];
                if (!enough)
                    continue;
                var price = new UseString(d.needSpendMoney[d.curTaskValue]);
                // A decoration's price text stays the same until it is built; it is read once.
                if (!decorationValues.TryGetValue(d.curTaskIndex, out var known) || !ReferenceEquals(known.Text, price.curValue))
                    decorationValues[d.curTaskIndex] = known = (price.curValue, Value(price));
                double v = known.Value;
                if (v < best)
                {
                    best = v;
                    cheapest = DecorationBase + d.curTaskIndex;
                    cheapestPrice = price;
                }
            }
        }

        private readonly Dictionary<int, (string Text, double Value)> decorationValues = new();

        // Price of the next level of each branch, kept until its level changes.
        private readonly int[] pricedLevel = Enumerable.Repeat(-1, TreeTable.maxFactoryCount).ToArray();
        private readonly UseString[] price = new UseString[TreeTable.maxFactoryCount];
        private readonly double[] priceValue = new double[TreeTable.maxFactoryCount];

        private (UseString Price, double Value) BranchPrice(int k)
        {
            if (pricedLevel[k] != branches[k].factoryLevel)
            {
                price[k] = data.GetIndexLevelUpMoney(k, 1);
                priceValue[k] = Value(price[k]);
                pricedLevel[k] = branches[k].factoryLevel;
            }
            return (price[k], priceValue[k]);
        }

        private bool PowerIsOfUse()
        {
            var bar = TaskBar(out _);
            if (bar.Any(t => t.taskIndex == 1))
                return true;
            var richest = Richest();
            return richest != null && Value(richest.curMoney) > PileUpTaps * TapValue(data.GetCurLevelClickGetMoney());
        }

        private static double Value(UseString u) => double.TryParse(u.curValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

        // ----- report -----

        private string Row(double at)
        {
            double span = Math.Max(now - lastReport, 1);
            double rate = collectedSinceReport / span;
            collectedSinceReport = 0;
            lastReport = now;
            TaskBar(out int list);
            int bought = branches.Count(b => b.factoryLevel >= 1);
            int shown = branches.Count(b => b.isShow);
            var levels = string.Join(" ", branches.Where(b => b.factoryLevel >= 1).Select(b => b.factoryLevel));
            int decorations = data.ScenePropTaskList.Sum(d => d.curTaskValue);
            var perTheme = string.Join("/", Enumerable.Range(0, 3).Select(t => data.ScenePropTaskList.Skip(4 * t).Take(4).Count(d => d.curTaskValue >= 1)));
            return $"| {Duration(at)} | {data.playerCurMoney.GetShowStr()} | {Show(rate)} | {data.curClickLevel} | {bought}/{shown} | {levels} | {decorations} | {perTheme} | {Rains} | {list} |";
        }

        private string Describe(TreeTaskClass t) => t.taskIndex switch
        {
            0 => $"collect {t.curGetMoney.GetShowStr()} of {MoneyText.Numdispose(t.collectMoney)}",
            1 => $"collect power {data.curClickLevel} of {t.clickLevel}",
            2 => $"branch {t.treeIndex} level {data.GetIndexBase(t.treeIndex).factoryLevel} of {t.treeLevel}",
            _ => $"buy branch {t.havdTreeIndex}",
        };

        private static string Show(double v)
        {
            if (v < 1000)
                return v.ToString("0.00", CultureInfo.InvariantCulture);
            var digits = Math.Floor(v).ToString("F0", CultureInfo.InvariantCulture);
            return MoneyText.Numdispose(digits);
        }

        internal static string Duration(double seconds)
        {
            if (seconds < 3600)
                return (seconds / 60).ToString("0.#", CultureInfo.InvariantCulture) + " min";
            if (seconds < 48 * 3600)
                return (seconds / 3600).ToString("0.##", CultureInfo.InvariantCulture) + " h";
            return (seconds / 86400).ToString("0.##", CultureInfo.InvariantCulture) + " d";
        }
    }

    private static string RainText(RainPlay mode) => mode switch
    {
        RainPlay.None => "never used",
        RainPlay.Ready => "used at x2 when ready",
        _ => "x16 after three adverts",
    };

    /// <summary>The same play with each way of using the rain, and how much sooner the rain brings the branches.</summary>
    private static void CompareRain(List<(RainPlay Mode, Player Run)> runs, TextWriter output)
    {
        output.WriteLine();
        output.WriteLine("| rain | rains | branches bought | balance |");
        output.WriteLine("|---|---:|---:|---:|");
        foreach (var (mode, run) in runs)
            output.WriteLine($"| {RainText(mode)} | {run.Rains} | {run.Bought} | {run.Balance} |");
        var none = runs.First(r => r.Mode == RainPlay.None).Run;
        int last = none.Bought - 1;
        output.WriteLine();
        if (last < 1)
        {
            output.WriteLine("Without the rain no second branch was bought, so there is no climb to compare.");
            return;
        }
        double baseTime = none.BoughtAt(last);
        output.WriteLine($"Without the rain branch {last} is bought after {Player.Duration(baseTime)}.");
        foreach (var (mode, run) in runs)
        {
            if (mode == RainPlay.None)
                continue;
            double t = run.BoughtAt(last);
            output.WriteLine(double.IsNaN(t)
                ? $"With the rain {RainText(mode)} it is not bought at all."
                : $"With the rain {RainText(mode)} it is bought after {Player.Duration(t)}: {(1 - t / baseTime).ToString("P0", CultureInfo.InvariantCulture)} sooner.");
        }
    }
}
