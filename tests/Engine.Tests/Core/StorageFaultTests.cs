/*
 * Checks how refused writes are classified, logged, told to the player and tried again. Some tests
 * hand made-up exceptions to a `StorageHealth`; others cause real failures in a temporary folder,
 * with the full-disk link or with a file where a folder must be. A failed write deletes its
 * temporary file and so the link too, which means a test that wants another failure must put it
 * back. The engine log and the console are shared by the process, so changes to them are undone.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// Writes that the disk refuses. A full disk is the kernel's own: the temporary file a write goes through is
/// made a link to /dev/full, which answers every write with "no space left on device".
/// </summary>
public sealed class StorageFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "storage-test-" + Guid.NewGuid().ToString("N"));

    public StorageFaultTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The log lets go of its file first, because a test may have had it write inside the
        // folder that is deleted next.
        EngineLog.SetLogFile(null);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The folder must exist already and nothing may stand at `path`, or creating the link throws.
    /// </summary>
    private static void FullDiskAt(string path) => File.CreateSymbolicLink(path, "/dev/full");

    [Fact]
    public void A_write_to_a_full_disk_fails_as_a_full_disk_and_leaves_no_temporary_file()
    {
        string target = Path.Combine(_dir, "save.json");
        FullDiskAt(target + ".tmp");
        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, new string('x', 10_000)));
        Assert.Equal(StorageFault.DiskFull, StorageHealth.Classify(e, target));
        Assert.False(File.Exists(target + ".tmp"));
        // The text goes to the temporary name first, so a failed write leaves nothing under the
        // final name, not even a partial file.
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("file-as-folder")]
    [InlineData("file-as-parent")]
    public void A_file_where_a_folder_is_needed_is_told_apart(string how)
    {
        string blocker = Path.Combine(_dir, "SaveData");
        File.WriteAllText(blocker, "");
        // In the first case the blocking file is the direct parent, as in SaveData/x.json. In the
        // second it stands higher up, as in SaveData/deeper/save.json/x.json, so the cause has to
        // be found further up the path.
        string target = how == "file-as-folder" ? blocker + Path.DirectorySeparatorChar : Path.Combine(blocker, "deeper", "save.json");
        var e = Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(Path.Combine(target, "x.json"), "{}"));
        Assert.Equal(StorageFault.NotAFolder, StorageHealth.Classify(e, Path.Combine(target, "x.json")));
    }

    [Fact]
    public void Each_kind_of_data_logs_once_while_failing_and_the_player_hears_of_each_fault_once()
    {
        var health = new StorageHealth();
        using var log = new LogCapture();
        var full = new IOException("No space left on device", 28);
        for (int i = 0; i < 50; i++)
        {
            health.Failed("the save files", "/x/SaveData/a.json", full);
            health.Failed(StorageHealth.Preferences, "/x/prefs.json", full);
            health.Failed(StorageHealth.Log, "/x/logs/engine.log", full);
        }
        // 50 rounds of three kinds are 150 failures, but each kind logs only when it starts to
        // fail, which gives 3 errors.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error));
        // Save files and preferences share one text for the same fault, and the log's notice gives
        // way to it, so one notice is left of three. Taking the notices empties the list.
        Assert.Equal(["Progress can't be saved: the disk is full"], health.TakeNotices().Select(n => n.PlayerText));
        Assert.Empty(health.TakeNotices());

        // Written again, then full again: a new problem, told again.
        health.Succeeded("the save files");
        health.Succeeded(StorageHealth.Preferences);
        // Two lines, not three: the log's own failure was never followed by a success.
        Assert.Equal(2, log.Lines.Count(l => l.EndsWith("stored again", StringComparison.Ordinal)));
        health.Failed("the save files", "/x/SaveData/a.json", full);
        Assert.Single(health.TakeNotices());
        // The 3 errors from before plus one for the save files, whose success in between made the
        // failure new again.
        Assert.Equal(4, log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_notice_about_the_log_gives_way_to_the_one_about_progress(bool progressFirst)
    {
        var health = new StorageHealth();
        using var log = new LogCapture();
        var full = new IOException("No space left on device", 28);
        // Both orders are tried because the log's notice must give way whether it comes second or
        // is already waiting when the other arrives.
        if (progressFirst) health.Failed(StorageHealth.Preferences, "/x/prefs.json", full);
        health.Failed(StorageHealth.Log, "/x/logs/engine.log", full);
        if (!progressFirst) health.Failed(StorageHealth.Preferences, "/x/prefs.json", full);
        Assert.Equal(["Progress can't be saved: the disk is full"], health.TakeNotices().Select(n => n.PlayerText));
        // On its own (a file where the log folder should be), the log's problem is told.
        health.Failed(StorageHealth.Log, "/x/logs/engine.log", new IOException("exists", 17));
        Assert.Equal(["The game's log can't be written: the data folder can't be written"], health.TakeNotices().Select(n => n.PlayerText));
    }

    [Fact]
    public void Preferences_that_cannot_be_written_stay_in_memory_and_are_written_at_a_later_try()
    {
        string file = Path.Combine(_dir, "prefs.json");
        using var host = new HeadlessHost(new WorldOptions { DataPath = _dir, LogToFile = false });
        using var log = new LogCapture();
        FullDiskAt(file + ".tmp");
        host.World.Prefs.SetInt("coins", 41);
        host.StepSeconds(2f);
        // Writes finish in the background, so the state is read only after they are done.
        host.World.Prefs.WaitForPendingWrites();
        Assert.True(host.World.Prefs.WriteFailing);
        Assert.True(host.World.Storage.IsFailing(StorageHealth.Preferences));
        Assert.Equal(41, host.World.Prefs.GetInt("coins"));
        Assert.False(File.Exists(file + ".tmp"));

        // The disk stays full for a while: each try finds it full again (the link is put back after each),
        // tries come no closer than the retry delay, and the log says so once.
        int tries = 0;
        double lastTry = host.World.Clock.UnscaledTime;
        FullDiskAt(file + ".tmp");
        for (int step = 0; step < 200; step++)
        {
            host.StepSeconds(0.25f);
            host.World.Prefs.WaitForPendingWrites();
            // A failed try deletes the link, so a link that is still there means no try was made
            // in this quarter second. Once it is gone it must be put back below, or the next try
            // would succeed.
            if (File.Exists(file + ".tmp") || File.Exists(file)) continue;
            Assert.True(host.World.Clock.UnscaledTime - lastTry >= PrefsStore.RetryDelay, "tried again too soon");
            lastTry = host.World.Clock.UnscaledTime;
            tries++;
            FullDiskAt(file + ".tmp");
        }
        // 200 steps of 0.25 s are 50 s of play. The lower bound shows that tries go on, the upper
        // one that they stay spaced out.
        Assert.InRange(tries, 3, 6);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(host.World.Prefs.WriteFailing);

        // Space again: the next try writes what was kept in memory.
        File.Delete(file + ".tmp");
        // A full retry delay and 2 s more make sure a try falls due, however much of the delay had
        // already passed.
        host.StepSeconds((float)PrefsStore.RetryDelay + 2f);
        host.World.Prefs.WaitForPendingWrites();
        Assert.False(host.World.Prefs.WriteFailing);
        Assert.False(host.World.Storage.IsFailing(StorageHealth.Preferences));
        // A new store reads from the disk, so 41 here proves the write and not just the value in
        // memory.
        Assert.Equal(41, new PrefsStore(file).GetInt("coins"));
        Assert.Equal(StorageFault.DiskFull, Assert.Single(host.World.Storage.TakeNotices()).Fault);
    }

    [Theory]
    [InlineData("logs a file")]
    [InlineData("log on a full disk")]
    public void With_no_log_file_warnings_and_errors_reach_standard_error_though_the_console_is_off(string how)
    {
        string logs = Path.Combine(_dir, "logs");
        // One case blocks the log's folder with a file; the other has a proper folder whose log
        // file refuses every write. The player's text tells them apart.
        if (how == "logs a file") File.WriteAllText(logs, "");
        else
        {
            Directory.CreateDirectory(logs);
            FullDiskAt(Path.Combine(logs, "engine.log"));
        }
        var stderr = new StringWriter();
        // The error stream and the `Enabled` switch belong to the whole process, so both are
        // remembered here and put back even when an assertion fails.
        var before = Console.Error;
        bool enabled = EngineLog.Enabled;
        Console.SetError(stderr);
        try
        {
            using var host = new HeadlessHost(new WorldOptions { DataPath = _dir, LogToFile = true });
            EngineLog.Enabled = false;
            EngineLog.Info("an ordinary line");
            EngineLog.Error("preferences not saved: no space");
            Assert.True(host.World.Storage.IsFailing(StorageHealth.Log));
            var notice = Assert.Single(host.World.Storage.TakeNotices());
            Assert.Equal(how == "logs a file" ? "The game's log can't be written: a file blocks its folder" : "The game's log can't be written: the disk is full", notice.PlayerText);
        }
        finally
        {
            EngineLog.Enabled = enabled;
            Console.SetError(before);
        }
        string said = stderr.ToString();
        Assert.Contains("[error] preferences not saved: no space", said, StringComparison.Ordinal);
        // The fallback is not a second console: with the log switched off, ordinary lines stay
        // silent even though there is no file to hold them.
        Assert.DoesNotContain("an ordinary line", said, StringComparison.Ordinal);
    }
}
