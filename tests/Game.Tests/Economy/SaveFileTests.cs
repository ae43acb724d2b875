/*
 * Checks the four JSON save files: that a game comes back unchanged, that the format stays stable,
 * and that damage to one file costs only that part. Play changes something in every part,
 * SaveAllJson writes it, and Snapshot turns the loaded state into text lines for comparison.
 * Saving twice matters in many tests, because the second save leaves the first one as the .bak
 * file that recovery uses. A restart is a second Start on the same GameFolder.
 */
using Newtonsoft.Json.Linq;
using MoneyTree.Economy;

namespace Game.Tests.Economy;

public class SaveFileTests
{
    private static readonly string[] Files = { "mainJsonStr.json", "playerPropStr.json", "scenePropStr.json", "curTaskStr.json" };

    /// <summary>A game some minutes in: branches bought and running, props owned, a decoration built, tasks done.</summary>
    private static void Play(DataManager data, int seed)
    {
        data.GetIndexBase(0).AddFactoryLevel(seed + 3);
        data.GetIndexBase(0).AddMoneyRunTime(2.5f);
        data.GetIndexBase(0).AddCurMoney(new UseString("1.75"));
        data.GetIndexBase(0).AddPropRunTime(7.25f);
        data.UnLockFactory(1);
        data.GetIndexBase(1).ActiveCurFactory();
        data.GetIndexBase(1).AddFactoryLevel(seed);
        data.AddPlayerProp(0, 17 + seed);
        data.AddPlayerProp(2, 4);
        data.ScenePropTaskListLevelUp(0);
        data.curTaskLists[0][0].hadSuccess = true;
        data.curTaskLists[0][3].curGetMoney.AddValue("812.5");
    }

    /// <summary>
    /// The line order is fixed: 30 branches, one line of props, 12 decorations, then the tasks.
    /// Part cuts the text by these positions, so a change here must be made there too. Floats use
    /// the R format so that a small loss in saving is not hidden by rounding.
    /// </summary>
    private static string Snapshot(DataManager data) => string.Join("\n",
        data.GetBaseList().Select(b => $"{b.factoryIndex} {b.isShow} {b.factoryLevel} {b.baseLevelUpSpend} {b.LevelUpMul} {b.baseGiveMoney} " +
                                       $"{b.curMoney} {b.moneySpendTime} {b.moneyRunTime:R} {b.basePropLimit} {b.curProp} {b.propSpendTime:R} {b.propRunTime:R}")
            .Append(string.Join(",", data.GetPlayerPropList()))
            .Concat(data.ScenePropTaskList.Select(d => $"{d.curTaskIndex} {d.curTaskValue} {string.Join(",", d.propIndexList)} " +
                                                       $"{string.Join("|", d.needCountList.Select(s => string.Join(",", s)))} {string.Join(",", d.needSpendMoney)}"))
            .Concat(data.curTaskLists.SelectMany((l, i) => l.Select(t =>
                $"{i} {t.hadSuccess} {t.taskIndex} {t.curGetMoney} {t.collectMoney} {t.clickLevel} {t.treeIndex} {t.treeLevel} {t.havdTreeIndex}"))));

    /// <summary>
    /// Raw bytes rather than parsed JSON, so a change in spacing, field order or number format
    /// counts as a difference.
    /// </summary>
    private static Dictionary<string, byte[]> Bytes(GameFolder game) => Files.ToDictionary(f => f, f => File.ReadAllBytes(game.SaveFile(f)));

    [Fact]
    public void A_game_in_progress_comes_back_whole_and_saves_to_the_same_bytes()
    {
        using var game = new GameFolder();
        var data = game.Start();
        Play(data, 2);
        string before = Snapshot(data);
        data.SaveAllJson();
        var first = Bytes(game);

        data = game.Start();
        Assert.Equal(before, Snapshot(data));
        // Saves again with nothing played in between. Different bytes would mean that loading
        // altered a value or that writing is not repeatable.
        data.SaveAllJson();
        var second = Bytes(game);
        Assert.All(Files, f => Assert.Equal(first[f], second[f]));
    }

    [Fact]
    public void Records_are_written_with_their_fields_in_declaration_order()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.SaveAllJson();
        var branch = (JObject)JArray.Parse(File.ReadAllText(game.SaveFile("mainJsonStr.json")))[0];
        // The names and their order are the file format, so renaming or moving a field in the
        // record shows up here.
        Assert.Equal(new[]
        {
            "factoryIndex", "factoryLevel", "baseGiveMoney", "curMoney", "moneySpendTime", "moneyRunTime", "basePropLimit",
            "curProp", "propSpendTime", "propRunTime", "LevelUpMul", "baseLevelUpSpend", "isShow",
        }, branch.Properties().Select(p => p.Name));
        var task = (JObject)JArray.Parse(File.ReadAllText(game.SaveFile("curTaskStr.json")))[0][0]!;
        Assert.Equal(new[] { "hadSuccess", "taskIndex", "curGetMoney", "collectMoney", "clickLevel", "treeIndex", "treeLevel", "havdTreeIndex" },
            task.Properties().Select(p => p.Name));
        // Money is stored as an object holding its text, which keeps the exact decimals.
        Assert.Equal("{\"curValue\":\"0.00\"}", task["curGetMoney"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.Equal(30, JArray.Parse(File.ReadAllText(game.SaveFile("playerPropStr.json"))).Count);
        Assert.Equal(12, JArray.Parse(File.ReadAllText(game.SaveFile("scenePropStr.json"))).Count);
    }

    /// <summary>
    /// Pairs each of the four files with each of four kinds of damage, which makes 16 cases.
    /// </summary>
    public static IEnumerable<object[]> Damages() =>
        from file in Files
        from damage in new[] { "truncated", "not json", "missing entries", "empty" }
        select new object[] { file, damage };

    private static string Damage(string text, string damage) => damage switch
    {
        "truncated" => text[..(text.Length / 2)],
        "not json" => "\u0000\u0001 garbage",
        "missing entries" => RemoveLast(text),
        _ => "",
    };

    // The same document with its last top-level entry gone (a list of 29 branches, 11 decorations ...).
    private static string RemoveLast(string text)
    {
        // The result is still valid JSON, so a load that only catches parse errors would accept
        // it; the number of entries has to be checked as well.
        var a = JArray.Parse(text);
        a.RemoveAt(a.Count - 1);
        return a.ToString(Newtonsoft.Json.Formatting.None);
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_file_is_set_aside_and_the_previous_save_restored(string file, string damage)
    {
        using var game = new GameFolder();
        var data = game.Start();
        Play(data, 1);
        data.SaveAllJson();
        string older = Snapshot(data);
        // The second round must change the state, or the backup and the newer save would look
        // alike and the test could not tell which was loaded.
        Play(data, 4);
        data.SaveAllJson(); // the first save becomes the backup

        var path = game.SaveFile(file);
        File.WriteAllText(path, Damage(File.ReadAllText(path), damage));

        // Opened before the restart, because the warnings are written while the saves load.
        using var log = new Engine.LogCapture();
        data = game.Start();
        var warnings = log.Entries.Where(e => e.Level == Engine.LogLevel.Warning && e.Message.Contains(file)).ToList();
        Assert.Single(warnings);
        Assert.Contains(".bak", warnings[0].Message);

        // The damaged file's part comes from the first save, the others from the second.
        var restored = Snapshot(data).Split('\n');
        var expectedOlder = older.Split('\n');
        var part = Part(file, restored.Length);
        Assert.Equal(expectedOlder[part], restored[part]);
        // The damaged file is kept under a new name, exactly once, rather than overwritten.
        Assert.Single(Directory.GetFiles(game.SavePath, file + ".damaged-*"));
    }

    // Which snapshot lines belong to which file.
    private static Range Part(string file, int lines) => file switch
    {
        "mainJsonStr.json" => 0..30,
        "playerPropStr.json" => 30..31,
        "scenePropStr.json" => 31..43,
        _ => 43..lines,
    };

    [Theory]
    [InlineData("mainJsonStr.json")]
    [InlineData("curTaskStr.json")]
    public void A_damaged_save_without_a_good_backup_starts_that_part_afresh(string file)
    {
        using var game = new GameFolder();
        var data = game.Start();
        Play(data, 1);
        data.SaveAllJson();
        // A first save is its own backup now: without a good one means the backup is lost too.
        File.Delete(game.SaveFile(file) + ".bak");
        // JSON that breaks off inside its first record, so nothing in it can be used.
        File.WriteAllText(game.SaveFile(file), "[{\"factoryIndex\":");

        using var log = new Engine.LogCapture();
        data = game.Start();
        Assert.Single(log.Entries, e => e.Level == Engine.LogLevel.Warning && e.Message.Contains(file) && e.Message.Contains("afresh"));
        // Play had raised branch 0 and unlocked branch 1. Level 1 and a hidden branch 1 are the
        // state of a new player.
        if (file == "mainJsonStr.json")
            Assert.Equal((1, false), (data.GetIndexBase(0).factoryLevel, data.GetIndexBase(1).isShow));
        else
            Assert.All(data.curTaskLists.SelectMany(l => l), t => Assert.False(t.hadSuccess));
        Assert.Equal(18, data.GetPlayerPropList()[0]); // the other parts load as saved
    }

    [Fact]
    public void A_save_file_lost_between_the_backup_and_the_write_comes_back_from_the_backup()
    {
        using var game = new GameFolder();
        var data = game.Start();
        Play(data, 1);
        data.SaveAllJson();
        string older = Snapshot(data);
        Play(data, 2);
        data.SaveAllJson();
        // Only the main file goes; its .bak from the first save stays, as if the game had stopped
        // halfway through a save.
        File.Delete(game.SaveFile("mainJsonStr.json"));

        using var log = new Engine.LogCapture();
        data = game.Start();
        Assert.Single(log.Entries, e => e.Level == Engine.LogLevel.Warning && e.Message.Contains("mainJsonStr.json is missing"));
        // Only the 30 branch lines are compared with the older save, since the other three files
        // were not touched.
        Assert.Equal(older.Split('\n')[..30], Snapshot(data).Split('\n')[..30]);
    }

    [Fact]
    public void Saving_leaves_no_temporary_files_and_keeps_a_backup_of_the_save_before()
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.SaveAllJson();
        // Read before the second save, which replaces these files; the backups are compared with
        // these bytes below.
        var first = Bytes(game);
        Play(data, 1);
        data.SaveAllJson();
        Assert.Empty(Directory.GetFiles(game.SavePath, "*.tmp"));
        Assert.All(Files, f => Assert.Equal(first[f], File.ReadAllBytes(game.SaveFile(f) + ".bak")));
    }
}
