/*
 * Checks how command-line arguments become LaunchSettings, or an exit code and a message when they
 * can't. Every test goes through Run, which gives GameCommandLine a callback that keeps the
 * settings instead of starting a game. Settings that stay null therefore mean the callback was not
 * reached. The data folder test changes a process-wide environment variable, which is saved when
 * the test object is built and put back by Dispose.
 */
using MoneyTree;

namespace Engine.Tests.Graphics;

public class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so each case gets a folder name of its own.
    /// Nothing creates the folder here, which is why Dispose looks for it before deleting.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "moneytree-cli-" + Guid.NewGuid().ToString("N"));
    private readonly string? _savedEnv = Environment.GetEnvironmentVariable(LaunchSettings.DataDirVariable);

    public void Dispose()
    {
        // A saved null removes the variable again, leaving it unset as it was before the test.
        Environment.SetEnvironmentVariable(LaunchSettings.DataDirVariable, _savedEnv);
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    private static (int Code, LaunchSettings? Settings, string Out, string Err) Run(params string[] args)
    {
        LaunchSettings? got = null;
        // The callback returns 0, so an exit code of 0 can come from a launch as well as from
        // help. Tests look at the settings too, to tell the two apart.
        var cli = new GameCommandLine(s => { got = s; return 0; });
        var output = new StringWriter();
        var error = new StringWriter();
        int code = cli.Invoke(args, output, error);
        return (code, got, output.ToString(), error.ToString());
    }

    [Fact]
    public void All_options_parse_into_settings()
    {
        string dir = Path.Combine(_temp, "data");
        var (code, s, _, err) = Run("--data-dir", dir, "--screenshot", Path.Combine(_temp, "a.png"), "--frames", "12",
            "--width", "600", "--height", "1300", "--report-fps", "--seed", "42");
        Assert.Equal(0, code);
        Assert.Equal("", err);
        Assert.NotNull(s);
        // The data folder is compared as a full path, the form the settings hold it in.
        Assert.Equal(Path.GetFullPath(dir), s!.DataDir);
        Assert.Equal(Path.Combine(_temp, "a.png"), s.ScreenshotPath);
        Assert.Equal(12, s.Frames);
        Assert.Equal((600, 1300), (s.Width, s.Height));
        Assert.True(s.ReportFps);
        Assert.False(s.Headless);
        Assert.Equal(42, s.Seed);
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--width", "450" }, true)]     // the default size, asked for, still wins over the saved one
    [InlineData(new[] { "--height", "1000" }, true)]
    public void A_size_on_the_command_line_is_told_apart_from_the_default(string[] args, bool given)
    {
        var (code, s, _, _) = Run(args);
        Assert.Equal(0, code);
        // In the 450 case the value equals the default, so comparing sizes could not tell them
        // apart: the flag has to follow from the option being present. Either dimension alone is
        // enough to set it.
        Assert.Equal(given, s!.SizeGiven);
    }

    [Theory]
    [InlineData(new string[0], 0, false)]                          // play until closed
    [InlineData(new[] { "--headless" }, LaunchSettings.DefaultHeadlessFrames, true)]
    [InlineData(new[] { "--headless", "--frames", "5" }, 5, true)]
    [InlineData(new[] { "--screenshot", "x.png" }, LaunchSettings.DefaultScreenshotFrames, false)]
    [InlineData(new[] { "--screenshot", "x.png", "--frames", "0" }, 1, false)]   // a screenshot needs one drawn frame
    public void Frame_count_defaults_follow_the_mode(string[] args, int frames, bool headless)
    {
        var (code, s, _, _) = Run(args);
        Assert.Equal(0, code);
        // An explicit count wins over the mode's default, except that a screenshot raises 0 to 1.
        Assert.Equal(frames, s!.Frames);
        Assert.Equal(headless, s.Headless);
        Assert.Equal((450, 975), (s.Width, s.Height));
        Assert.Null(s.Seed);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "many")]
    [InlineData("--width", "20")]
    [InlineData("--height", "99999")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--no-such-option")]
    [InlineData("--idle-advert", "-1")]
    [InlineData("--idle-advert", "soon")]
    [InlineData("--frame-log", " ")]
    [InlineData("--real-time")]                       // only for --headless
    public void Bad_usage_is_reported_and_nothing_runs(params string[] args)
    {
        var (code, s, _, err) = Run(args);
        Assert.Equal(GameCommandLine.UsageExitCode, code);
        // A usage error must stop before the callback, so that a mistyped option can't start a
        // game with half its settings.
        Assert.Null(s);
        Assert.NotEqual("", err.Trim());
    }

    [Theory]
    [InlineData(new string[0], null, false, null)]
    [InlineData(new[] { "--headless", "--real-time", "--frame-log", "f.log", "--idle-advert", "0" }, "f.log", true, 0f)]
    [InlineData(new[] { "--frame-log", "logs/frames.txt", "--idle-advert", "7.5" }, "logs/frames.txt", false, 7.5f)]
    public void Measuring_options_parse_into_settings(string[] args, string? frameLog, bool realTime, float? idle)
    {
        var (code, s, _, err) = Run(args);
        Assert.Equal(0, code);
        Assert.Equal("", err);
        // A relative log path is resolved against the current directory, and a missing option
        // stays null.
        Assert.Equal(frameLog == null ? null : Path.GetFullPath(frameLog), s!.FrameLogPath);
        Assert.Equal(realTime, s.RealTime);
        // Zero seconds is a real value, distinct from null for an option not given.
        Assert.Equal(idle, s.IdleAdvertSeconds);
    }

    [Fact]
    public void Help_lists_the_options_without_running()
    {
        var (code, s, output, _) = Run("--help");
        Assert.Equal(0, code);
        // Help ends with code 0 like a launch, so only the missing settings show that nothing ran.
        Assert.Null(s);
        foreach (var name in new[] { "--data-dir", "--screenshot", "--frames", "--width", "--height", "--report-fps", "--headless", "--seed", "--frame-log", "--real-time", "--idle-advert" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void Data_folder_comes_from_the_option_then_the_environment_then_the_user_folder()
    {
        string fromEnv = Path.Combine(_temp, "env");
        Environment.SetEnvironmentVariable(LaunchSettings.DataDirVariable, fromEnv);
        Assert.Equal(Path.GetFullPath(fromEnv), Run().Settings!.DataDir);
        // The variable is still set here, so this shows the option winning over it and not merely
        // being read.
        Assert.Equal(Path.GetFullPath(Path.Combine(_temp, "opt")), Run("--data-dir", Path.Combine(_temp, "opt")).Settings!.DataDir);

        // Setting null removes the variable, which leaves only the user folder to fall back on.
        Environment.SetEnvironmentVariable(LaunchSettings.DataDirVariable, null);
        string fallback = Run().Settings!.DataDir;
        // Only the last folder name and a rooted path are checked, because the folders above
        // depend on the user and the system.
        Assert.Equal(LaunchSettings.AppName, Path.GetFileName(fallback));
        Assert.True(Path.IsPathRooted(fallback));
    }
}
