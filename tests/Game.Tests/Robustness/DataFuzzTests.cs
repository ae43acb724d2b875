/*
 * Runs seeded random damage through the loaders of the player files, the tree table and the redeem
 * configuration. Each test derives a seed per case, lets a Mutator damage a sound input, and
 * passes a case method to Guarded, which turns a hang or an exception into a failure naming the
 * seed. The case method times the load, sends the captured log to CheckLines, then stores what was
 * loaded and compares it with what reads back. Player cases start from the bytes that Baseline
 * makes once; the other two damage text held in memory, inside one HeadlessHost whose data folder
 * is deleted at the end.
 */
using Newtonsoft.Json;
using Engine;
using Game.Tests.Economy;
using Game.Tests.Redeem;
using MoneyTree.Economy;
using MoneyTree.Presentation.Assets;
using MoneyTree.Redeem;
using Xunit.Abstractions;

namespace Game.Tests.Robustness;

/// <summary>
/// Seeded damage over every file the game reads at start: the four saves, the preferences, the tree table
/// and the redeem configuration. Every case must load without throwing or hanging, leave only short
/// printable log lines (a warning when something was set aside), and what it loaded must save and load
/// back unchanged and without a word. MONEYTREE_FUZZ_CASES sets the case count per file (10000 for a long run).
/// </summary>
public sealed class DataFuzzTests
{
    // Long enough for any sound load on a busy machine; a case past it is one that never returns.
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(60);

    private readonly ITestOutputHelper output;

    public DataFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    public static TheoryData<string> PlayerFiles => new()
    {
        "SaveData/mainJsonStr.json", "SaveData/playerPropStr.json", "SaveData/scenePropStr.json", "SaveData/curTaskStr.json", "prefs.json",
    };

    [Theory]
    [MemberData(nameof(PlayerFiles))]
    public void Damaged_player_files_load_and_what_loads_round_trips(string file)
    {
        var baseline = Baseline.Files;
        int cases = Mutator.Cases(12);
        int setAside = 0, warned = 0;
        var worst = TimeSpan.Zero;
        for (int c = 0; c < cases; c++)
        {
            // The seed depends only on the case number and the file name's length, so a failure
            // can be repeated from its message. For prefs.json (10 characters) case 2 uses
            // FirstSeed + 15838 + 10. The step is odd, so seeds alternate between even and odd,
            // and every other case gets a backup copy.
            int seed = Mutator.FirstSeed + c * 7919 + file.Length;
            var mutator = new Mutator(seed);
            var damaged = mutator.Damage(System.Text.Encoding.UTF8.GetString(baseline[file]));
            var outcome = Guarded(() => PlayerCase(baseline, file, damaged, withBackup: seed % 2 == 0), $"{file} seed {seed}: {mutator.Description}");
            if (outcome.SetAside) setAside++;
            // Counted apart from the files set aside, because a value corrected in place can warn
            // while its file stays where it is.
            if (outcome.Warnings > 0) warned++;
            if (outcome.Load > worst) worst = outcome.Load;
        }
        output.WriteLine($"{file}: {cases} cases, {setAside} files set aside, {warned} loads with a warning, slowest load {worst.TotalMilliseconds:F0} ms");
    }

    private readonly record struct Outcome(bool SetAside, int Warnings, TimeSpan Load);

    /// <summary>
    /// Loads one damaged file among sound ones, saves the result and starts again on the same
    /// folder. The first start may warn; the second must be silent and show the same state.
    /// </summary>
    private static Outcome PlayerCase(IReadOnlyDictionary<string, byte[]> baseline, string file, byte[] damaged, bool withBackup)
    {
        using var game = new GameFolder();
        foreach (var (name, bytes) in baseline)
            Write(Path.Combine(game.DataPath, name), bytes);
        if (withBackup)
            Write(Path.Combine(game.DataPath, file + ".bak"), baseline[file]);
        // Has to come after the loop above, which wrote the sound version to the same path.
        Write(Path.Combine(game.DataPath, file), damaged);

        string first;
        int warnings;
        TimeSpan load;
        // This capture ends before the second start, which gets its own, so warnings about the
        // damage are not held against the files the game has just written.
        using (var log = new Engine.LogCapture())
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var data = game.Start();
            // Runs before the snapshot because it changes run times and money; the snapshot must
            // hold exactly what the saves below write. It also counts towards the load time, so a
            // value that only makes the first frame slow still shows.
            FirstFrame(data);
            load = clock.Elapsed;
            first = Snapshot(data);
            warnings = CheckLines(log);
            // Both stores have to be written: branches and tasks live in the saves, the collect
            // level and the money total in the preferences.
            data.SaveAllJson();
            PlayerPrefs.Save();
        }
        bool setAside = Directory.EnumerateFiles(game.DataPath, "*.damaged-*", SearchOption.AllDirectories).Any();
        // The rule goes one way only: a file set aside needs a warning, but a warning needs no
        // file set aside.
        if (setAside)
            Assert.True(warnings > 0, "a file was set aside without a warning");

        using (var log = new Engine.LogCapture())
        {
            var again = game.Start();
            Assert.Equal(first, Snapshot(again));
            Assert.DoesNotContain(log.Entries, e => e.Level != LogLevel.Info);
        }
        return new Outcome(setAside, warnings, load);
    }

    [Fact]
    public void Damaged_tree_tables_build_thirty_sound_branches_that_round_trip()
    {
        int cases = Mutator.Cases(40);
        string csv = TreeTable.DefaultCsv();
        using var host = new HeadlessHost(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "fuzz-table-" + Guid.NewGuid().ToString("N")), LogToFile = false });
        try
        {
            int damagedBuilds = 0;
            var worst = TimeSpan.Zero;
            for (int c = 0; c < cases; c++)
            {
                // Case 3, for example, uses FirstSeed + 314187, whatever ran before it.
                int seed = Mutator.FirstSeed + c * 104729;
                var mutator = new Mutator(seed);
                string text = mutator.DamageTable(csv);
                var (warned, load) = Guarded(() => TableCase(text), $"tree table seed {seed}: {mutator.Description}");
                if (warned) damagedBuilds++;
                if (load > worst) worst = load;
            }
            output.WriteLine($"tree table: {cases} cases, {damagedBuilds} built with a warning, slowest build {worst.TotalMilliseconds:F0} ms");
        }
        finally
        {
            Directory.Delete(host.World.DataPath, recursive: true);
        }
    }

    /// <summary>
    /// Builds branches from a damaged table, checks their ranges, then sends them through their
    /// save records and back. Only parsing and building are timed.
    /// </summary>
    private static (bool Warned, TimeSpan Load) TableCase(string text)
    {
        using var log = new Engine.LogCapture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var rows = ConfigManager.Instance.ParseConfig(text);
        var branches = TreeTable.BuildFromRows(rows);
        var load = clock.Elapsed;
        // The count stays fixed however many rows the damage removed or added, since missing ones
        // must be filled.
        Assert.Equal(TreeTable.maxFactoryCount, branches.Count);
        foreach (var b in branches)
        {
            Assert.InRange(b.moneySpendTime, 1, StoredRange.MaxCycleSeconds);
            Assert.True(float.IsFinite(b.propSpendTime) && b.propSpendTime > 0);
            // The two computed amounts are checked with the two stored ones, because a base amount
            // within range could still give a price that is far too long.
            foreach (var money in new[] { b.baseGiveMoney, b.baseLevelUpSpend, b.GetGiveMoney(), b.GetLevelUpMoney(25) })
                Assert.InRange(money.curValue.Length, 1, StoredRange.MaxMoneyDigits + 3);
        }
        // The branches saved and rebuilt from their records are the same branches, without a word.
        var records = branches.Select(b => b.ToData()).ToList();
        // The damaged table may already have logged lines, so the rebuild is judged by whether the
        // count grows from here.
        int before = log.Entries.Count;
        var back = TreeTable.BuildFromSave(records, TreeTable.DefaultRows);
        Assert.Equal(before, log.Entries.Count);
        Assert.Equal(JsonConvert.SerializeObject(records), JsonConvert.SerializeObject(back.Select(b => b.ToData())));
        // Cell warnings are one per table, except the reader's line per cell beyond the titles.
        CheckLines(log, ignore: "The table format error");
        return (log.Entries.Count > 0, load);
    }

    [Fact]
    public void Damaged_redeem_configurations_parse_or_are_refused_and_the_cache_reads_back()
    {
        int cases = Mutator.Cases(60);
        // The first currency fills items, pop rules, a cash rule and tiers so that damage can land
        // in each of them; the second is a bare one.
        string doc = Docs.Document(
            Docs.Currency("PayPal", "1", items: new System.Text.Json.Nodes.JsonArray(Docs.Item("g0", "5", ("login_days", "3")), Docs.Item("g1", "50")),
                popRules: new System.Text.Json.Nodes.JsonArray(Docs.PopRule("FreePP"), Docs.PopRule("OpenPP1", coin: "fixed_coin", coinNum: "2")),
                cashRule: "rand_cost_total", tiers: ["0,1,5", "50,0.5,1"]),
            Docs.Currency("Amazon", "0")).ToJsonString();
        using var host = new HeadlessHost(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "fuzz-rdm-" + Guid.NewGuid().ToString("N")), LogToFile = false });
        try
        {
            int parsed = 0;
            var worst = TimeSpan.Zero;
            for (int c = 0; c < cases; c++)
            {
                int seed = Mutator.FirstSeed + c * 15485863;
                var mutator = new Mutator(seed);
                string text = System.Text.Encoding.UTF8.GetString(mutator.Damage(doc));
                var (ok, load) = Guarded(() => ConfigCase(text), $"redeem configuration seed {seed}: {mutator.Description}");
                if (ok) parsed++;
                if (load > worst) worst = load;
            }
            output.WriteLine($"redeem configuration: {cases} cases, {parsed} still parse, slowest parse {worst.TotalMilliseconds:F0} ms");
        }
        finally
        {
            Directory.Delete(host.World.DataPath, recursive: true);
        }
    }

    /// <summary>
    /// A null configuration counts as a refusal, which is as good an outcome as a parse. What fails
    /// is an exception, a bad log line, or a cached copy that reads differently.
    /// </summary>
    private static (bool Parsed, TimeSpan Load) ConfigCase(string text)
    {
        using var log = new Engine.LogCapture();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var config = ConfigParser.ParseConfig(text);
        var load = clock.Elapsed;
        CheckLines(log);
        // The raw text is cached, not the parsed object, so the second parse must agree for
        // refused text too: both summaries are then "none".
        RdmBase.SaveFile(RdmConfigManager.FileName, text);
        var cached = ConfigParser.ParseConfig(RdmBase.LoadFile(RdmConfigManager.FileName));
        Assert.Equal(Summary(config), Summary(cached));
        if (config == null)
            return (false, load);
        foreach (var currency in config.currencyMap.Values)
            foreach (var item in currency.items)
                Assert.True(float.IsFinite(item.value), $"item {item.name} has value {item.value}");
        return (true, load);
    }

    private static string Summary(RdmConfig? config) => config == null ? "none" : JsonConvert.SerializeObject(config);

    // ----- helpers -----

    private static T Guarded<T>(Func<T> body, string what)
    {
        // The body runs on a worker so that a load that never returns fails this case instead of the whole run.
        var task = Task.Run(body);
        // Wait wraps whatever the body throws, failed assertions included, in an
        // AggregateException; the catch takes out the inner one and adds the seed. The timeout
        // assertion is thrown here directly, so it passes the catch unchanged.
        try
        {
            Assert.True(task.Wait(HangGuard), $"{what}: no return within {HangGuard.TotalSeconds} s");
        }
        catch (AggregateException e)
        {
            throw new Xunit.Sdk.XunitException($"{what}: {e.InnerException}");
        }
        return task.Result;
    }

    /// <summary>Every warning or error line is short and printable (no forged lines); returns how many there were.</summary>
    private static int CheckLines(Engine.LogCapture log, string? ignore = null)
    {
        // The ignored text must equal the whole message; a line that merely contains it is still
        // counted.
        var lines = log.Entries.Where(e => e.Level != LogLevel.Info && (ignore == null || e.Message != ignore)).ToList();
        foreach (var (_, message) in lines)
        {
            // The failure shows at most 200 characters, so an oversized line does not flood the
            // test report.
            Assert.True(message.Length <= 1200, $"log line of {message.Length} chars: {message[..Math.Min(200, message.Length)]}");
            // A line break inside a message would let file content start a log line of its own, so
            // control characters and DEL are refused.
            Assert.DoesNotContain(message, ch => ch < ' ' || ch == '\u007f');
        }
        // Caps the lines per load, so one warning per damaged value cannot pile up without limit.
        Assert.True(lines.Count <= 8, $"{lines.Count} log lines for one load:\n{string.Join("\n", lines.Select(l => l.Message))}");
        return lines.Count;
    }

    private static void Write(string path, byte[] bytes)
    {
        // Names such as SaveData/mainJsonStr.json carry a subfolder that does not exist yet in a
        // new game folder.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>What the tree screen's first frame and a first tap ask of the player data.</summary>
    internal static void FirstFrame(DataManager data)
    {
        // Most results are dropped: the calls only have to return. The run time calls do change
        // the branches, so callers that compare state take their snapshot afterwards.
        foreach (var b in data.GetBaseList())
        {
            b.GetLevelUpMoney(data.levelUpClickMul);
            b.GetLevelUpMoney(25);
            b.GetGiveMoney();
            b.AddMoneyRunTime(0.5f);
            b.AddPropRunTime(0.5f);
            b.GetBasePropLimit();
        }
        int level = data.curClickLevel;
        for (int i = 0; i < 25; i++)
            data.GetCurLevelClickLeveUpMoney(level + i);
        data.AddPlayerMoney(data.GetCurLevelClickGetMoney());
        data.LoadLastSaveTime();
        foreach (var list in data.curTaskLists)
            foreach (var task in list)
                task.IsReached(data);
        data.GetNewTheme(0);
        data.GetCollectValue();
    }

    /// <summary>
    /// Flattens the state to one string so that two starts compare with a single assertion.
    /// Preference keys are sorted to make their order irrelevant, and LastSaveTime is left out
    /// because it follows the clock. Each key is read as string, int and float, so a value whose
    /// type changed on the way shows up too.
    /// </summary>
    internal static string Snapshot(DataManager data) => JsonConvert.SerializeObject(new
    {
        branches = data.GetBaseList().Select(b => b.ToData()),
        props = data.GetPlayerPropList(),
        decorations = data.ScenePropTaskList,
        tasks = data.curTaskLists,
        level = data.curClickLevel,
        money = data.playerCurMoney.curValue,
        juan = data.GetPlayJuan(),
        prefs = World.Current.Prefs.Keys.Order(StringComparer.Ordinal)
            .Where(k => k != "LastSaveTime")
            .Select(k => $"{k}={World.Current.Prefs.GetString(k, "")}|{World.Current.Prefs.GetInt(k, -7)}|{World.Current.Prefs.GetFloat(k, -7f):R}"),
    });

    /// <summary>The files of a game some minutes in, made once.</summary>
    private static class Baseline
    {
        /// <summary>
        /// The static initializer runs once, on first use, and all cases share the arrays, so
        /// nothing may write into them.
        /// </summary>
        public static readonly IReadOnlyDictionary<string, byte[]> Files = Make();

        private static Dictionary<string, byte[]> Make()
        {
            using var game = new GameFolder();
            var data = game.Start();
            // Moves the state away from a new game's: raised levels, cycles stopped part way, a
            // second active branch, props, a finished task. Damage then hits values whose loss the
            // snapshot can show.
            data.GetIndexBase(0).AddFactoryLevel(40);
            data.GetIndexBase(0).AddMoneyRunTime(2.5f);
            data.GetIndexBase(0).AddPropRunTime(7.25f);
            data.UnLockFactory(2);
            data.GetIndexBase(1).ActiveCurFactory();
            data.GetIndexBase(1).AddFactoryLevel(12);
            data.AddPlayerProp(0, 17);
            data.AddPlayerMoney(new UseString("123456"));
            data.ClickLevelUp(30);
            data.AddPlayJuan(3);
            data.ScenePropTaskListLevelUp(0);
            data.curTaskLists[0][0].hadSuccess = true;
            PlayerPrefs.SetFloat("volume", 0.75f);
            data.SaveAllJson();
            PlayerPrefs.Save();
            // These names must match PlayerFiles, whose entries are used as keys here. The bytes
            // are read before the using declaration disposes of the folder.
            return new[] { "SaveData/mainJsonStr.json", "SaveData/playerPropStr.json", "SaveData/scenePropStr.json", "SaveData/curTaskStr.json", "prefs.json" }.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(game.DataPath, f)));
        }
    }
}
