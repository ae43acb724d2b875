/*
 * Checks how preferences are stored on disk and how the data folder is chosen. The store tests
 * either drive a PrefsStore directly on a file path or go through PlayerPrefs while a HeadlessHost
 * runs, and then look at the file itself or open a new store on it. xUnit makes a new instance for
 * each test, so each one gets its own random folder name, and Dispose removes that folder with its
 * contents.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is possible here because the folder
        // is not created in the constructor.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string FilePath => Path.Combine(_dir, "prefs.json");

    [Fact]
    public void Values_keep_their_type_and_survive_a_reload()
    {
        Directory.CreateDirectory(_dir);
        var store = new PrefsStore(FilePath);
        store.SetInt("coins", 12);
        store.SetFloat("volume", 0.8f);
        store.SetString("name", "tree \"one\"");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        // A second store has to read the file, so values held in the first one's memory cannot
        // satisfy the checks.
        var again = new PrefsStore(FilePath);
        Assert.Equal(12, again.GetInt("coins"));
        Assert.Equal(0.8f, again.GetFloat("volume"));
        Assert.Equal("tree \"one\"", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5, again.GetInt("volume", 5)); // a float is not an int
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 3}")]
    [InlineData("")]
    public void Damaged_file_is_kept_aside_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(FilePath, content);
        using var log = new LogCapture();
        var store = new PrefsStore(FilePath);
        Assert.Empty(store.Keys);
        Assert.Single(log.Lines, l => l.Contains("damaged"));
        var aside = Directory.GetFiles(_dir, "prefs.json.damaged-*");
        Assert.Single(aside);
        // The bytes the user had must survive under the new name, even when the file was empty.
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void Changes_are_written_in_the_background_about_a_second_later()
    {
        var opts = new WorldOptions { DataPath = _dir, LogToFile = false };
        using (var host = new HeadlessHost(opts))
        {
            PlayerPrefs.SetInt("level", 3);
            // Two steps of 0.5 s add up to 1.0 s, when no file may exist yet; the 0.6 s step
            // brings the total to 1.6 s, past the delay.
            host.Step(0.5f);
            host.Step(0.5f);
            Assert.False(File.Exists(FilePath));
            host.Step(0.6f);
            // The step only starts the write, so checking for the file without this wait would be
            // a race.
            host.World.Prefs.WaitForPendingWrites();
            Assert.True(File.Exists(FilePath));
        }
        Assert.Equal(3, new PrefsStore(FilePath).GetInt("level"));
    }

    [Fact]
    public void Data_folder_prefers_the_option_then_the_environment()
    {
        const string variable = "ENGINE_TEST_DATA_DIR";
        // The variable belongs to the whole process, so it has to be cleared even when an
        // assertion fails.
        Environment.SetEnvironmentVariable(variable, _dir);
        try
        {
            string explicitDir = Path.Combine(Path.GetTempPath(), "explicit");
            Assert.Equal(Path.GetFullPath(explicitDir), DataFolder.Resolve("App", explicitDir, variable));
            Assert.Equal(Path.GetFullPath(_dir), DataFolder.Resolve("App", null, variable));
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
        // Relies on the variable being cleared by now: with neither source given, the app name
        // ends the path.
        Assert.EndsWith("App", DataFolder.Resolve("App", null, variable));
    }
}
