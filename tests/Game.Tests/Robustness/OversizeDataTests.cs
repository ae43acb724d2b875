using Engine;
using Game.Tests.Economy;
using MoneyTree.Economy;

namespace Game.Tests.Robustness;

/// <summary>
/// Stored files far larger than the game ever writes: set aside unread, with one warning and the last good
/// copy loaded, at the memory cost of a clean load. Values the game does not know are not carried forward.
/// </summary>
public sealed class OversizeDataTests
{
    // A clean load of every file allocates a few megabytes; parsing a 50 MB file costs hundreds.
    private const long CleanLoadBytes = 24L * 1024 * 1024;

    public static TheoryData<string> Files => new()
    {
        "SaveData/mainJsonStr.json", "SaveData/playerPropStr.json", "SaveData/scenePropStr.json", "SaveData/curTaskStr.json", "prefs.json",
    };

    private static string Played(GameFolder game)
    {
        var data = game.Start();
        data.GetIndexBase(0).AddFactoryLevel(4);
        data.AddPlayerProp(2, 3);
        data.ScenePropTaskListLevelUp(1);
        data.curTaskLists[0][0].hadSuccess = true;
        data.AddPlayJuan(2);
        data.SaveAllJson();
        PlayerPrefs.Save();
        return Progress(data);
    }

    private static string Progress(DataManager data) => string.Join(" ",
        data.GetIndexBase(0).factoryLevel, data.GetPlayerPropList()[2], data.ScenePropTaskList[1].curTaskValue,
        data.curTaskLists[0][0].hadSuccess, data.GetPlayJuan());

    // The file's own document with one unknown field of the given size added to its first record (the prop
    // counts hold no record: there the text simply comes first).
    private static void AddUnknownField(string path, int chars)
    {
        string text = File.ReadAllText(path);
        string field = "\"unknownField\":\"" + new string('u', chars) + "\"";
        int at = text.IndexOf('{', StringComparison.Ordinal) + 1;
        bool empty = text[at] == '}';
        File.WriteAllText(path, text[..at] + field + (empty ? "" : ",") + text[at..]);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_50_MB_file_is_set_aside_unread_and_its_last_good_copy_loads(string file)
    {
        using var game = new GameFolder();
        string expected = Played(game);
        string path = Path.Combine(game.DataPath, file);
        if (file == "prefs.json")
            File.WriteAllText(path, "{\"unknownKey\":{\"s\":\"" + new string('u', 50_000_000) + "\"}," + File.ReadAllText(path).TrimStart()[1..]);
        else
            AddUnknownField(path, 50_000_000);

        using var log = new Engine.LogCapture();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var data = game.Start();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(expected, Progress(data));
        Assert.True(allocated < CleanLoadBytes, $"{allocated / 1024 / 1024} MB allocated to load");
        var warning = Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Contains("above the", warning.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(file) + ".damaged-*"));
    }

    [Theory]
    [InlineData(PrefsStore.CarriedTextLength + 1)]
    [InlineData(10_000_000)]
    public void A_long_unknown_preference_is_told_once_and_not_written_back(int length)
    {
        using var game = new GameFolder();
        string expected = Played(game);
        string path = Path.Combine(game.DataPath, "prefs.json");
        string text = File.ReadAllText(path);
        File.WriteAllText(path, "{\"unknownKey\":{\"s\":\"" + new string('u', length) + "\"},\"smallUnknown\":{\"i\":3}," + text.TrimStart()[1..]);

        using (var log = new Engine.LogCapture())
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var data = game.Start();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The file's bytes once, not its text decoded and copied again.
            Assert.True(allocated < CleanLoadBytes + 2L * length, $"{allocated / 1024 / 1024} MB allocated to load");
            Assert.Equal(expected, Progress(data));
            // Readable for this run only when short enough to be decoded at all.
            Assert.Equal(length <= PrefsStore.MaxTextLength, PlayerPrefs.HasKey("unknownKey"));
            Assert.Equal(3, PlayerPrefs.GetInt("smallUnknown"));
            data.SaveAllJson();
            PlayerPrefs.Save();
            // Told once, when the file is written without it.
            var warning = Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
            Assert.Contains("\"unknownKey\"", warning.Message, StringComparison.Ordinal);
            // Started and saved once more: neither the file nor its last good copy carries the long value.
            data = game.Start();
            data.AddPlayJuan(1);
            PlayerPrefs.Save();
        }
        foreach (var f in new[] { path, path + PrefsStore.BackupSuffix })
            Assert.True(new FileInfo(f).Length < 4096, $"{f}: {new FileInfo(f).Length} bytes");
        using var quiet = new Engine.LogCapture();
        game.Start();
        Assert.Equal(3, PlayerPrefs.GetInt("smallUnknown"));
        Assert.False(PlayerPrefs.HasKey("unknownKey"));
        Assert.DoesNotContain(quiet.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [InlineData("SaveData/mainJsonStr.json")]
    [InlineData("SaveData/scenePropStr.json")]
    [InlineData("SaveData/curTaskStr.json")]
    public void An_unknown_field_in_a_save_is_not_written_back(string file)
    {
        using var game = new GameFolder();
        Played(game);
        string path = Path.Combine(game.DataPath, file);
        AddUnknownField(path, 1000);
        var data = game.Start();
        data.GetIndexBase(0).AddFactoryLevel(1);
        data.AddPlayerProp(2, 1);
        data.ScenePropTaskListLevelUp(1);
        data.curTaskLists[0][1].hadSuccess = true;
        data.SaveAllJson();
        Assert.DoesNotContain("unknownField", File.ReadAllText(path), StringComparison.Ordinal);
    }
}
