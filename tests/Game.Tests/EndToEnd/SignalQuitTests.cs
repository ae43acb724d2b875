using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using MoneyTree.Loading;

namespace Game.Tests.EndToEnd;

/// <summary>SIGTERM and SIGINT sent to a running game end it through the same save as closing the window.</summary>
public sealed class SignalQuitTests
{
    private static readonly string[] SaveFiles = ["mainJsonStr.json", "playerPropStr.json", "scenePropStr.json", "curTaskStr.json"];

    /// <summary>Marks the first-run guide as seen, so the start opens on the tree screen.</summary>
    internal static void SeenBefore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var prefs = new PrefsStore(Path.Combine(dataDir, "prefs.json"));
        prefs.SetInt(PPLoadingPanel.HadHelpKey, 1);
        prefs.Save();
    }

    [Theory]
    [InlineData(GameProcess.SIGTERM, true, "SIGTERM")]
    [InlineData(GameProcess.SIGINT, true, "SIGINT")]
    [InlineData(GameProcess.SIGTERM, false, "SIGTERM")]
    public void A_signal_ends_a_headless_game_at_once_after_the_quit_save(int signal, bool realTime, string name)
    {
        using var data = new TempDataDir();
        SeenBefore(data.Path);
        // Far more frames than the test waits for: only the signal ends this run.
        const int frames = 5_000_000;
        string[] args = realTime
            ? ["--headless", "--real-time", "--frames", $"{frames}", "--idle-advert", "0"]
            : ["--headless", "--frames", $"{frames}", "--idle-advert", "0"];
        using var game = new GameProcess(data.Path, args);
        Assert.True(game.WaitForTreeScreen(), "the game never reached the tree screen:\n" + game.StandardError + game.Log());
        Assert.All(SaveFiles, f => Assert.False(File.Exists(Path.Combine(data.Path, "SaveData", f)), $"{f} was saved before the signal"));

        var sent = DateTime.UtcNow;
        game.Signal(signal);
        Assert.True(game.WaitForExit(15), $"still running 15 s after {name}");
        var ended = DateTime.UtcNow;

        Assert.Equal(0, game.ExitCode);
        Assert.Contains($"{name} received", game.Log());
        var summary = Regex.Match(game.StandardOutput, @"headless: (\d+) frames, scene 'GameScene'");
        Assert.True(summary.Success, "no end-of-run line on the tree screen:\n" + game.StandardOutput);
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) < frames);
        // The quit save: every save file, none of which was there before the signal, and the save
        // time, written between the signal and the exit. File times come from a coarse clock of the
        // kernel's and may read a tick before the signal.
        foreach (var file in SaveFiles)
            Assert.InRange(File.GetLastWriteTimeUtc(Path.Combine(data.Path, "SaveData", file)), sent.AddSeconds(-0.1), ended);
        var prefs = new PrefsStore(Path.Combine(data.Path, "prefs.json"));
        Assert.True(DateTime.TryParse(prefs.GetString("LastSaveTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var saved));
        Assert.InRange(saved.ToUniversalTime(), sent, ended);
    }

}
