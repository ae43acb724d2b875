using Engine;
using MoneyTree;
using MoneyTree.Loading;

namespace Game.Tests.EndToEnd;

public sealed class RealTimeHeadlessTests
{
    [Fact]
    public void A_real_time_headless_run_reaches_the_tree_screen_through_the_real_start_and_logs_when_it_takes_input()
    {
        using var data = new TempDataDir();
        string frames = Path.Combine(data.Path, "frames.log");
        var settings = new LaunchSettings
        {
            DataDir = data.Path,
            Headless = true,
            RealTime = true,
            Frames = 150,
            FrameLogPath = frames,
            IdleAdvertSeconds = 0,
        };
        // Seen once, so this start goes to the tree screen rather than the first-run scene.
        Directory.CreateDirectory(data.Path);
        var prefs = new PrefsStore(Path.Combine(data.Path, "prefs.json"));
        prefs.SetInt(PPLoadingPanel.HadHelpKey, 1);
        prefs.Save();
        using var log = new LogCapture();

        Assert.Equal(0, GameLauncher.Run(settings, new MoneyTreeEntry()));

        Assert.Contains(log.Lines, l => l.StartsWith("GameScene takes input ", StringComparison.Ordinal) && l.EndsWith(" ms after process start", StringComparison.Ordinal));
        var lines = File.ReadAllLines(frames).Where(l => !l.StartsWith('#')).ToList();
        Assert.Equal(150, lines.Count);
        Assert.StartsWith("1 0.000 PPLoading", lines[0]);
        // frame, milliseconds, scene, collection, compiles, collection pause
        Assert.All(lines, l => Assert.Equal(6, l.Split(' ').Length));
        Assert.Equal("GameScene", lines[^1].Split(' ')[2]);
        // Real time: frames are paced near 60 a second, not stepped as fast as the machine goes.
        var ms = lines.Skip(1).Select(l => double.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(ms.Order().ElementAt(ms.Count / 2), 15.0, 40.0);
    }
}
