using Engine;
using Game.Tests.EndToEnd;
using Game.Tests.TreeScreen;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;

namespace Game.Tests.Robustness;

/// <summary>
/// A data folder the game cannot write: a file where its save folder should be, or a full disk (the kernel's
/// own answer: each write's temporary file is made a link to /dev/full). The game starts, plays on in memory,
/// tells the player once, and writes the progress once it can.
/// </summary>
public sealed class StorageFaultTests
{
    private static readonly string[] SaveFiles = ["mainJsonStr.json", "playerPropStr.json", "scenePropStr.json", "curTaskStr.json"];

    private static List<string> Toasts() =>
        UIManager.Instance.GetAllPanel().OfType<Alert>().Select(a => a.info?.Value ?? "").ToList();

    [Fact]
    public void A_file_where_the_save_folder_should_be_lets_the_game_start_and_tells_the_player_once()
    {
        const string notice = "Progress can't be saved: a file blocks its folder";
        using var data = new TempDataDir();
        // A player who has been through the guide, so the start goes to the tree screen.
        Directory.CreateDirectory(data.Path);
        File.WriteAllText(Path.Combine(data.Path, "prefs.json"), "{\"hadHelp\":{\"i\":1},\"playerCurMoney\":{\"s\":\"777\"}}");
        string blocker = Path.Combine(data.Path, "SaveData");
        File.WriteAllText(blocker, "not a folder");

        using var log = new Engine.LogCapture();
        using (var boot = new GameBoot(data.Path))
        {
            Assert.True(boot.WaitForScene(nameof(GameScene)), $"still in {boot.SceneName}");
            boot.Host.StepFrames(5);
            Assert.Equal([notice], boot.World.GetSystem<StorageNotices>().Shown);
            Assert.Contains(notice, Toasts());
            // What does load (the preferences) is there, and the game plays on.
            Assert.Equal("777", DataManager.Instance.playerCurMoney.curValue);
            DataManager.Instance.AddPlayerMoney(new UseString("5"));
            boot.Host.StepSeconds(2 * DataManager.SaveRetrySeconds + 1);
            boot.World.SetPaused(true);
            boot.World.SetPaused(false);
            Assert.True(DataManager.Instance.SaveFailing);
            Assert.Single(boot.World.GetSystem<StorageNotices>().Shown);
        }
        // The player's own file is left as it was, and one line tells what happened, whatever the number of tries.
        Assert.Equal("not a folder", File.ReadAllText(blocker));
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("the save files cannot be stored (a file stands where a folder is needed)", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_on_a_full_disk_is_told_once_kept_in_memory_tried_again_and_written_once_there_is_space()
    {
        string dir = Path.Combine(Path.GetTempPath(), "screen-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 4), dataPath: dir))
            {
                w.Host.Step();
                w.Host.Pause(true);
                w.Host.Pause(false);
                string saves = Path.Combine(dir, "SaveData");
                using var log = new Engine.LogCapture();
                w.Data.GetIndexBase(2).AddCurMoney(new UseString("4242"));
                w.Data.AddPlayerProp(5, 9);
                void DiskFull()
                {
                    foreach (var f in SaveFiles)
                        if (!File.Exists(Path.Combine(saves, f + ".tmp")))
                            File.CreateSymbolicLink(Path.Combine(saves, f + ".tmp"), "/dev/full");
                }

                DiskFull();
                w.Host.Pause(true);
                w.Host.Pause(false);
                Assert.True(w.Data.SaveFailing);
                w.Host.Step();
                Assert.Equal(["Progress can't be saved: the disk is full"], w.World.GetSystem<StorageNotices>().Shown);
                Assert.Contains("Progress can't be saved: the disk is full", Toasts());
                Assert.Empty(Directory.GetFiles(saves, "*.tmp"));

                // Still full for three more tries, half a minute apart.
                int tries = 0;
                for (int i = 0; i < 4 * 30 * 10; i++)
                {
                    DiskFull();
                    w.Host.StepSeconds(0.1f);
                    if (Directory.GetFiles(saves, "*.tmp").Length < SaveFiles.Length) tries++;
                }
                Assert.InRange(tries, 3, 4);
                Assert.True(w.Data.SaveFailing);
                Assert.Single(w.World.GetSystem<StorageNotices>().Shown);
                Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
                Assert.DoesNotContain("4242", File.ReadAllText(Path.Combine(saves, "mainJsonStr.json")), StringComparison.Ordinal);

                // Space again: the next try writes the progress kept in memory.
                foreach (var f in Directory.GetFiles(saves, "*.tmp")) File.Delete(f);
                w.Host.StepSeconds(DataManager.SaveRetrySeconds + 1);
                Assert.False(w.Data.SaveFailing);
                Assert.Contains(log.Lines, l => l == $"{MoneyTree.Presentation.Assets.FileManager.Saves} stored again");
                Assert.Empty(Directory.GetFiles(saves, "*.tmp"));
            }
            using (var again = new ScreenWorld(dataPath: dir))
            {
                Assert.Equal(9, again.Data.GetPlayerPropList()[5]);
                Assert.True(decimal.Parse(again.Data.GetIndexBase(2).curMoney.curValue, System.Globalization.CultureInfo.InvariantCulture) >= 4242m,
                    again.Data.GetIndexBase(2).curMoney.curValue);
            }
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void A_notice_about_progress_takes_the_place_of_one_about_the_log_on_screen()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var readOnly = new UnauthorizedAccessException("Read-only file system");
        w.World.Storage.Failed(Engine.StorageHealth.Log, Path.Combine(w.DataPath, "logs", "engine.log"), readOnly);
        w.Host.Step();
        Assert.Equal(["The game's log can't be written: the data folder is read-only"], Toasts());
        w.World.Storage.Failed(Engine.StorageHealth.Preferences, Path.Combine(w.DataPath, "prefs.json"), readOnly);
        w.Host.StepFrames(2);
        Assert.Equal(["Progress can't be saved: the data folder is read-only"], Toasts());
        // It stays longer than a passing toast, then goes: the game is never blocked by it.
        w.Host.StepSeconds(StorageNotices.NoticeSeconds - 1);
        Assert.Single(Toasts());
        w.Host.StepSeconds(2);
        Assert.Empty(Toasts());
    }
}
