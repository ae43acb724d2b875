using Engine;

namespace Game.Tests.Economy;

public class TreeTableContentTests
{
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
            var committed = RepoFile("src", "Game", "content", "StreamingAssets", "AssetBundles", "config");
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
        Assert.Equal(2, BalanceSimulator.Run(0, output, 4, progress));
    }
}
