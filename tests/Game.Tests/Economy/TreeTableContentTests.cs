/*
 * Checks that the committed config bundle equals what TreeTableContent writes and that a new game
 * loads its table without a warning, then runs BalanceSimulator over short spans of play. The
 * bundle tests touch files and the static EconomyLog.Sink, which they clean up or put back in
 * finally blocks. The simulator tests pass in StringWriters and match the report as text, so its
 * wording and column order are part of what is checked.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Economy.Simulation;

namespace Game.Tests.Economy;

public class TreeTableContentTests
{
    /// <summary>
    /// Climbs from the test's output folder until a folder holds src/Game/Game.csproj. Past the
    /// drive root Parent is null, which ends the loop and fails the assertion.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "src", "Game", "Game.csproj")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    [Fact]
    public void Regenerating_the_config_bundle_gives_the_committed_bytes()
    {
        string temp = Path.Combine(Path.GetTempPath(), "tree-bundle-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = TreeTableContent.WriteBundle(temp);
            var committed = RepoFile("src", "Game", "StreamingAssets", "AssetBundles", "config");
            // The comparison is byte for byte, so the writer must give the same output on every
            // run, and a change to the table data needs the committed bundle written anew.
            Assert.Equal(File.ReadAllBytes(committed), File.ReadAllBytes(written));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void A_fresh_game_reads_the_shipped_table_without_complaint()
    {
        using var log = new Engine.LogCapture();
        var problems = new List<string>();
        var previous = EconomyLog.Sink;
        // Both captures are in place before Start, so messages logged while the table loads are
        // seen too.
        EconomyLog.Sink = problems.Add;
        try
        {
            using var game = new GameFolder();
            var data = game.Start();
            Assert.Empty(problems);
            Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            var rows = DataManager.ReadTreeTable();
            Assert.Equal(30, rows.Count);
            Assert.True(MoneyText.ParseFloat(data.GetIndexBase(0).baseLevelUpSpend.curValue) >= 15);
            // Rates of branches 3 and 4 are whole numbers of 100 or more, so the integer rows have no cents.
            Assert.All(new[] { 3, 4 }, k => Assert.True(BigIntegerOf(data.GetIndexBase(k)) >= 100));
        }
        finally
        {
            EconomyLog.Sink = previous;
        }
    }

    /// <summary>
    /// Money per second, from money per cycle over the seconds of a cycle: 1200 in 4 s gives 300.
    /// The division drops the remainder, so a result of 100 means a rate of at least 100.
    /// </summary>
    private static System.Numerics.BigInteger BigIntegerOf(FactoryBaseClass b) =>
        MoneyText.ParseInteger(b.baseGiveMoney.curValue) / b.moneySpendTime;
}

public class BalanceSimulatorTests
{
    [Fact]
    public void Half_an_hour_of_greedy_play_buys_the_first_branches_and_reports_them()
    {
        var output = new StringWriter();
        var progress = new StringWriter();
        Assert.Equal(0, BalanceSimulator.Run(0.5, output, 4, progress));
        var text = output.ToString();
        Assert.Contains("| 30 min |", text);
        Assert.Matches(@"\| 1 \| [0-9.]+ min \|", text);
        Assert.Contains("100%", progress.ToString());
        // Zero hours is refused with code 2. The text was taken from the writer before this call,
        // so the checks above do not see it.
        Assert.Equal(2, BalanceSimulator.Run(0, output, 4, progress));
    }

    [Fact]
    public void The_table_counts_decorations_per_theme_and_rains_and_the_rain_brings_branches_sooner()
    {
        var output = new StringWriter();
        Assert.Equal(0, BalanceSimulator.Run(1, output, 4, new StringWriter()));
        var text = output.ToString();
        Assert.Contains("| built per theme | rains |", text);
        // At one hour: the first decorations of theme 0 and some rains.
        var hour = text.Split('\n').Single(l => l.StartsWith("| 1 h |", StringComparison.Ordinal)).Split('|');
        // The row starts with a bar, so Split puts an empty text at 0 and the time at 1;
        // decorations are at 8 and rains at 9.
        Assert.Matches(@"^ [1-4]/0/0 $", hour[8]);
        Assert.True(int.Parse(hour[9].Trim(), System.Globalization.CultureInfo.InvariantCulture) > 10);
        Assert.Matches(@"\| never used \| 0 \|", text);
        // The pattern allows no minus sign before the percentage, so a run where the rain delays
        // the purchase fails here.
        Assert.Matches(@"With the rain used at x2 when ready it is bought after [0-9.]+ min: [0-9]+ % sooner\.", text);
        Assert.Matches(@"With the rain x16 after three adverts it is bought after [0-9.]+ min: [0-9]+ % sooner\.", text);
    }

    [Fact]
    public void A_player_who_never_uses_the_rain_has_no_rains_and_no_comparison_when_asked_for_none()
    {
        var output = new StringWriter();
        // Two separate switches: RainPlay.None keeps the rain out of this run, and compareRain
        // leaves out the extra lines that contain "sooner".
        Assert.Equal(0, BalanceSimulator.Run(0.25, output, 4, new StringWriter(), rain: BalanceSimulator.RainPlay.None, compareRain: false));
        var text = output.ToString();
        Assert.Contains("rain: never used", text);
        var last = text.Split('\n').Single(l => l.StartsWith("| 15 min |", StringComparison.Ordinal)).Split('|');
        Assert.Equal(" 0 ", last[9]);
        Assert.DoesNotContain("sooner", text);
    }
}
