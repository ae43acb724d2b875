using System.Text.RegularExpressions;
using Engine;
using MoneyTree;

namespace Game.Tests.EndToEnd;

/// <summary>Only one game plays on a data folder at a time; the hold dies with the process.</summary>
public sealed class OneGamePerDataFolderTests
{
    private static GameProcess Play(string dataDir) =>
        new(dataDir, "--headless", "--real-time", "--frames", "5000000", "--idle-advert", "0");

    [Fact]
    public void A_second_start_on_a_folder_a_running_game_holds_is_refused_with_one_line_and_leaves_the_game_alone()
    {
        using var data = new TempDataDir();
        SignalQuitTests.SeenBefore(data.Path);
        using var first = Play(data.Path);
        Assert.True(first.WaitForTreeScreen(), "the first game never reached the tree screen:\n" + first.StandardError + first.Log());

        using (var second = new GameProcess(data.Path, "--headless", "--frames", "60"))
        {
            Assert.True(second.WaitForExit(60), "the second start did not end");
            Assert.Equal(GameLauncher.AlreadyRunningExitCode, second.ExitCode);
            Assert.Equal(GameLauncher.AlreadyRunningMessage(data.Path), second.StandardError.Trim());
            Assert.Equal("", second.StandardOutput);
        }
        // The refused start never opened the folder's log, and the first plays on.
        Assert.Single(Regex.Matches(first.Log(), "data folder: "));
        Assert.False(first.HasExited);

        first.Signal(GameProcess.SIGTERM);
        Assert.True(first.WaitForExit(15), "the first game did not end on SIGTERM");
        Assert.Equal(0, first.ExitCode);
        // Once it has ended the folder is free again.
        using var third = new GameProcess(data.Path, "--headless", "--frames", "60");
        Assert.True(third.WaitForExit(90), "the start after the first game's end did not end");
        Assert.Equal(0, third.ExitCode);
        Assert.DoesNotContain("already running", third.StandardError);
    }

    [Fact]
    public void A_game_killed_with_sigkill_leaves_no_hold_that_blocks_the_next_start()
    {
        using var data = new TempDataDir();
        SignalQuitTests.SeenBefore(data.Path);
        using (var killed = Play(data.Path))
        {
            Assert.True(killed.WaitForTreeScreen(), "the game never reached the tree screen:\n" + killed.StandardError + killed.Log());
            killed.KillHard();
        }
        // The lock file stays behind; the OS lock on it went with the process.
        Assert.True(File.Exists(Path.Combine(data.Path, InstanceLock.FileName)));

        using var next = new GameProcess(data.Path, "--headless", "--frames", "300", "--idle-advert", "0");
        Assert.True(next.WaitForExit(90), "the start after the kill did not end");
        Assert.Equal(0, next.ExitCode);
        Assert.DoesNotContain("already running", next.StandardError);
        Assert.Contains("scene 'GameScene'", next.StandardOutput);
    }
}
