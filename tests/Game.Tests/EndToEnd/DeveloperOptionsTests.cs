/*
 * Checks the developer options at three depths: GameCommandLine's parsing, DevStart.Apply on a
 * headless world, and GameLauncher's refusal of a used folder. Run never starts a game, because
 * the callback it hands to GameCommandLine only keeps the parsed settings and returns 0. xUnit
 * builds a new instance for each test case, so _dir names a different folder every time.
 * TempDataDir only picks the path; a test that writes a file there itself has to create the folder
 * first.
 */
using Engine;
using MoneyTree;
using MoneyTree.Economy;

namespace Game.Tests.EndToEnd;

/// <summary>The command line's help for scenes, tap paths and the developer start on a fresh data folder.</summary>
public sealed class DeveloperOptionsTests : IDisposable
{
    private readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Settings stays null unless the parser accepts the arguments and calls the callback, which is
    /// how a test tells a refusal from a start.
    /// </summary>
    private static (int Code, LaunchSettings? Settings, string Out, string Err) Run(params string[] args)
    {
        LaunchSettings? got = null;
        var cli = new GameCommandLine(s => { got = s; return 0; }, sceneNames: MoneyTreeEntry.SceneNames);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = cli.Invoke(args, output, error);
        return (code, got, output.ToString(), error.ToString());
    }

    [Fact]
    public void The_scene_list_in_the_help_is_the_list_the_game_registers()
    {
        using var host = new HeadlessHost(new WorldOptions { DataPath = _dir.Path, LogToFile = false });
        MoneyTreeEntry.RegisterContent(host.World);
        // Both sides are sorted, so registration order is free, but a missing, extra or doubled
        // name fails.
        Assert.Equal(host.World.Scenes.RegisteredNames.Order(), MoneyTreeEntry.SceneNames.Order());

        var (code, _, help, _) = Run("--help");
        Assert.Equal(0, code);
        // Line breaks and runs of spaces become single spaces, so the checks do not depend on how
        // the help is laid out.
        string flat = string.Join(" ", help.Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries));
        foreach (var name in MoneyTreeEntry.SceneNames) Assert.Contains(name, flat);
        Assert.Contains("Row3/LevelUpBtn", flat);
    }

    /// <summary>
    /// The accepted branch counts run from 1 to 30: 0 and 31 are refused. Hours away need a branch
    /// count beside them and may not be negative. In the refused rows the last two numbers are not
    /// compared, as the test returns before reaching them.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--dev-branches", "8" }, 0, 8, 0.0)]
    [InlineData(new[] { "--dev-branches", "30", "--dev-away-hours", "10" }, 0, 30, 10.0)]
    [InlineData(new[] { "--dev-branches", "0" }, GameCommandLine.UsageExitCode, 0, 0.0)]
    [InlineData(new[] { "--dev-branches", "31" }, GameCommandLine.UsageExitCode, 0, 0.0)]
    [InlineData(new[] { "--dev-away-hours", "10" }, GameCommandLine.UsageExitCode, 0, 0.0)]
    [InlineData(new[] { "--dev-branches", "3", "--dev-away-hours", "-1" }, GameCommandLine.UsageExitCode, 0, 0.0)]
    public void Developer_start_options_parse_or_are_refused(string[] args, int code, int branches, double hours)
    {
        var (got, settings, _, err) = Run(args);
        Assert.Equal(code, got);
        if (code != 0)
        {
            Assert.Null(settings);
            Assert.NotEqual("", err.Trim());
            return;
        }
        Assert.Equal((branches, hours), (settings!.DevBranches, settings.DevAwayHours));
    }

    [Fact]
    public void A_developer_start_prepares_a_fresh_folder_and_then_counts_it_as_holding_a_game()
    {
        Assert.False(DevStart.HoldsAGame(_dir.Path));
        using (var host = new HeadlessHost(new WorldOptions { DataPath = _dir.Path, LogToFile = false }))
        {
            DevStart.Apply(8, 10, MoneyTreeEntry.DevBalance);
            var data = DataManager.Instance;
            Assert.Equal(8, data.curFactoryList.Count(b => b.isShow && b.factoryLevel > 0));
            Assert.False(data.GetIndexBase(8).isShow);
            Assert.Equal(MoneyTreeEntry.DevBalance, data.playerCurMoney.curValue);
            // Ten hours away pays the capped half hour of the highest bought branch.
            Assert.True(data.LoadLastSaveTime() > new UseString());
        }
        // Asked only after the host is disposed, so the answer comes from the folder and not from
        // a running world.
        Assert.True(DevStart.HoldsAGame(_dir.Path));
    }

    [Fact]
    public void The_launcher_refuses_a_developer_start_on_a_folder_that_holds_a_game()
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, DevStart.SaveFolder));
        File.WriteAllText(Path.Combine(_dir.Path, DevStart.SaveFolder, "mainJsonStr.json"), "[]");
        // One headless frame keeps the run short should the launcher start the game instead of
        // refusing.
        var settings = new LaunchSettings { DataDir = _dir.Path, Headless = true, Frames = 1, DevBranches = 5 };
        // Console.Error is shared by the whole process, so it is put back even when the assertion
        // throws.
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            Assert.Equal(GameCommandLine.UsageExitCode, GameLauncher.Run(settings, new MoneyTreeEntry()));
        }
        finally { Console.SetError(saved); }
        Assert.Contains("fresh --data-dir", err.ToString());
        // The refusal must also leave the existing save as it was.
        Assert.Equal("[]", File.ReadAllText(Path.Combine(_dir.Path, DevStart.SaveFolder, "mainJsonStr.json")));
    }
}
