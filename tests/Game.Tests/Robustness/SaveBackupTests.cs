using Engine;
using Game.Tests.Economy;
using MoneyTree.Economy;

namespace Game.Tests.Robustness;

/// <summary>
/// Every save file and the preferences keep a last good copy: damaged after one save or after a save that
/// left the file unchanged, each comes back with what the player had, one warning and the damaged file kept.
/// </summary>
public sealed class SaveBackupTests
{
    public static TheoryData<string, string, int> Cases()
    {
        var cases = new TheoryData<string, string, int>();
        foreach (var file in new[] { "SaveData/mainJsonStr.json", "SaveData/playerPropStr.json", "SaveData/scenePropStr.json", "SaveData/curTaskStr.json", "prefs.json" })
            foreach (var damage in new[] { "truncated", "wrong shape" })
                foreach (var saves in new[] { 1, 3 })
                    cases.Add(file, damage, saves);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_comes_back_from_its_last_good_copy_with_one_warning(string file, string damage, int saves)
    {
        using var game = new GameFolder();
        var data = game.Start();
        data.GetIndexBase(0).AddFactoryLevel(6);
        data.GetIndexBase(0).SaveData();
        data.AddPlayerProp(3, 7);
        data.ScenePropTaskListLevelUp(2);
        data.curTaskLists[0][1].hadSuccess = true;
        data.AddPlayJuan(5);
        data.SaveAllJson();
        PlayerPrefs.Save();
        string expected = Progress(data);
        // Later starts that change nothing the file holds (the save time alone changes).
        for (int i = 1; i < saves; i++)
        {
            data = game.Start();
            data.SaveAllJson();
            PlayerPrefs.Save();
        }

        string path = Path.Combine(game.DataPath, file);
        string text = File.ReadAllText(path);
        File.WriteAllText(path, damage == "truncated" ? text[..(text.Length / 2)] : text.TrimStart()[0] == '[' ? "{\"a\":1}" : "[1,2,3]");

        using var log = new Engine.LogCapture();
        data = game.Start();
        Assert.Equal(expected, Progress(data));
        var warning = Assert.Single(log.Entries, e => e.Level != LogLevel.Info);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.GetFileName(file), warning.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(file) + ".damaged-*"));
    }

    private static string Progress(DataManager data) => string.Join(" ",
        data.GetIndexBase(0).factoryLevel, data.GetPlayerPropList()[3], data.ScenePropTaskList[2].curTaskValue,
        data.curTaskLists[0][1].hadSuccess, data.GetPlayJuan());
}
