/*
 * Checks how table text becomes rows and where that text comes from. ConfigManager cuts
 * comma-separated text into one dictionary per row, keyed by the titles in the first line, and
 * fetches text from asset bundles, streaming files or text resources. Failures come back as an
 * empty string or an empty list plus a log line, so the tests compare returned values with what
 * LogCapture collected. xUnit makes a new instance for each case, which gives it its own TestWorld
 * and log.
 */
using Engine;
using MoneyTree.Presentation.Assets;

namespace Game.Tests.Presentation;

public sealed class ConfigTableTests : IDisposable
{
    private readonly TestWorld _world = new();
    private HeadlessHost _host => _world.Host;
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Flattens a table so one string compare covers titles, cells and row order: two rows come out
    /// as "a=1;b=2 | a=4;b=5", and an empty list as "".
    /// </summary>
    private static string Rows(List<Dictionary<string, string>> rows) =>
        string.Join(" | ", rows.Select(r => string.Join(";", r.Select(kv => kv.Key + "=" + kv.Value))));

    /// <summary>
    /// Recounted on every read, over the lines captured so far in the test.
    /// </summary>
    private int FormatWarnings => _log.Lines.Count(l => l == "The table format error");

    /// <summary>
    /// In the first case the blank line and ",3", whose first cell is empty, give no row and no
    /// warning; the surplus 6 is dropped with one warning. Surplus cells are counted singly, so
    /// "1,2,3,4" under two titles warns twice, while a short row just lacks the later keys. A lone
    /// \r, a lone \n and \r\n each end a line, and a single space counts as content.
    /// </summary>
    [Theory]
    [InlineData("a,b\r\n1,2\r\n\r\n,3\r\n4,5,6\r\n", "a=1;b=2 | a=4;b=5", 1)]
    [InlineData("a,b\n\"x,y\",z\n", "a=\"x;b=y\"", 1)]
    [InlineData("a,b\r\n", "", 0)]
    [InlineData("a,b", "", 0)]
    [InlineData("", "", 0)]
    [InlineData("a,b\r1,2\n3,4\r\n5", "a=1;b=2 | a=3;b=4 | a=5", 0)]
    [InlineData("a,b\n \n", "a= ", 0)]
    [InlineData("a,,c\n1,2,3\n", "a=1;=2;c=3", 0)]
    [InlineData("a,b,c\n1\n", "a=1", 0)]
    [InlineData("a,b\n1,2,3,4\n", "a=1;b=2", 2)]
    public void Table_rules(string content, string expected, int formatWarnings)
    {
        var rows = ConfigManager.Instance.ParseConfig(content);
        Assert.Equal(expected, Rows(rows));
        Assert.Equal(formatWarnings, FormatWarnings);
    }

    [Fact]
    public void A_quoted_cell_with_a_comma_is_split_and_keeps_its_quotes()
    {
        var rows = ConfigManager.Instance.ParseConfig("a,b\n\"x,y\"\n");
        Assert.Equal("\"x", rows[0]["a"]);
        Assert.Equal("y\"", rows[0]["b"]);
    }

    [Fact]
    public void Repeated_titles_fail_the_whole_table_at_the_first_row()
    {
        // The clash shows only when a row is filled in, so titles alone log no error. With two
        // rows there is still a single error, and no row is returned.
        Assert.Empty(ConfigManager.Instance.ParseConfig("a,a\n"));
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);

        Assert.Empty(ConfigManager.Instance.ParseConfig("a,a\n1,2\n3,4\n"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Tables_are_read_from_bundles_and_a_failed_bundle_is_not_opened_again()
    {
        string dir = Path.Combine(_world.StreamingAssets, "AssetBundles");
        var assets = AssetsManager.Instance;
        Assert.Equal("", ConfigManager.Instance.ReadConfigByAB("AssetBundles/missing-test", "tree.csv"));
        Assert.Single(_log.Lines, l => l.StartsWith("Load AssetBundle failed : ") && l.EndsWith("missing-test"));
        Assert.Contains("file not exit or empty:tree.csv", _log.Lines);

        // The file appearing later changes nothing: the failure is remembered for the run.
        string file = Path.Combine(dir, "missing-test");
        // The bundle on disk is valid from here on, so the nulls below can come only from the
        // remembered failure.
        AssetBundle.Write(file, new Dictionary<string, byte[]> { ["tree.csv"] = "a\n1\n"u8.ToArray() });
        Assert.Null(assets.GetTextAsset("AssetBundles/missing-test", "tree.csv"));
        Assert.Null(assets.GetItem<byte[]>("AssetBundles/missing-test", "tree.csv"));
        Assert.Single(_log.Lines, l => l.StartsWith("Load AssetBundle failed : "));
    }

    [Fact]
    public void An_open_bundle_gives_its_table_with_a_byte_order_mark_removed()
    {
        string file = Path.Combine(_world.StreamingAssets, "AssetBundles", "config");
        // Were the three mark bytes left in the text, they would become part of the first title
        // and the lookup of "id" would fail.
        AssetBundle.Write(file, new Dictionary<string, byte[]> { ["tree.csv"] = [0xEF, 0xBB, 0xBF, .. "id,v\r\n1,2\r\n"u8] });

        string text = ConfigManager.Instance.ReadConfigByAB("AssetBundles/config", "tree.csv");
        var rows = ConfigManager.Instance.ParseConfig(text);
        var row = Assert.Single(rows);
        Assert.Equal("1", row["id"]);
        Assert.Equal("2", row["v"]);
        Assert.Contains(_log.Lines, l => l.StartsWith("Load AssetBundle succeed : "));
        Assert.Null(AssetsManager.Instance.GetTextAsset("AssetBundles/config", "nothing.csv"));

        AssetsManager.Instance.RemoveAssetBundle("AssetBundles/config");
        // The first removal took the bundle out, so this one finds nothing and only logs.
        AssetsManager.Instance.RemoveAssetBundle("AssetBundles/config");
        Assert.Contains("Not find this AssetBundle : AssetBundles/config", _log.Lines);
    }

    [Fact]
    public void Streaming_text_files_are_read_by_a_routine()
    {
                var host = new GameObject("host").AddComponent<Holder>();
        // Null means the callback has not run yet; a missing file still calls back, with "", so
        // whoever waits on the routine is released.
        string? got = null;
        host.StartRoutine(ConfigManager.Instance.ReadConfig("no-such-file-here.csv", t => got = t));
        Assert.True(_host.StepUntil(() => got != null, 5));
        Assert.Equal("", got);
        Assert.Contains(_log.Lines, l => l.StartsWith("file not exit or empty:") && l.EndsWith("/no-such-file-here.csv"));
    }

    [Fact]
    public void Json_text_resources_are_read_and_a_missing_one_is_reported()
    {
        _host.World.Resources.RegisterText("Config/demo", "{\"a\":1}");
        Assert.Equal("{\"a\":1}", ConfigManager.Instance.ReadJsonFile("Config/demo"));
        // One missing resource leaves both log lines checked below.
        Assert.Equal("", ConfigManager.Instance.ReadJsonFile("Config/none"));
        Assert.Contains("not found json file", _log.Lines);
        Assert.Contains("file not exit or empty", _log.Lines);
    }

    /// <summary>
    /// Empty on purpose: StartRoutine needs a behaviour in the world to run on.
    /// </summary>
    private sealed class Holder : Behaviour { }
}
