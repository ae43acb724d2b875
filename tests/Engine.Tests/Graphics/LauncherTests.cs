/*
 * Runs the launcher without a window, from settings to exit code, with small game entries in place
 * of a real game. An entry's Register only names a scene and how to build it; the objects come
 * into being when the scene is loaded, and stepping frames then updates them. The tests follow
 * that path, then the refusals: a data folder that can't be used and one that another run holds.
 * Each test object has its own temporary folder, which Dispose deletes.
 */
using System.Numerics;
using Engine;
using MoneyTree;
using MoneyTree.Frame;

namespace Engine.Tests.Graphics;

public class LauncherTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "moneytree-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_temp)) Directory.Delete(_temp, recursive: true);
    }

    /// <summary>
    /// Counts registrations and updates separately. Registered rises when the launcher calls
    /// Register, but Frames rises only once the scene has been loaded and its object is being
    /// updated.
    /// </summary>
    private sealed class CountingEntry : IGameEntry
    {
        public int Registered;
        public int Frames;
        public string FirstScene => "Counting";

        public void Register(World world, LaunchSettings settings)
        {
            Registered++;
            world.Scenes.Register(FirstScene, _ =>
            {
                var go = new GameObject("Counter");
                // Entry is set while the scene is being built, before the first Update, which
                // relies on it not being null.
                go.AddComponent<FrameCounter>().Entry = this;
            });
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public CountingEntry? Entry;
        protected internal override void Update() => Entry!.Frames++;
    }

    /// <summary>A first screen with a painted picture and a title, the least a game entry draws.</summary>
    private sealed class PictureEntry : IGameEntry
    {
        public string FirstScene => "Picture";

        public void Register(World world, LaunchSettings settings) =>
            world.Scenes.Register(FirstScene, _ =>
            {
                var root = new GameObject("Canvas");
                root.AddComponent<Canvas>();
                root.AddComponent<CanvasScaler>();
                var picture = new GameObject("Picture", root);
                picture.Transform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(256, 256));
                var painter = new Painter(64, 64, "disc");
                // The radius of 28 around (32, 32) leaves a clear margin of 4 texels on each side
                // of the 64 x 64 picture.
                painter.FillCircle(new Vector2(32, 32), 28, Color.Yellow);
                picture.AddComponent<Image>().Sprite = painter.ToSprite("disc");
                var title = new GameObject("Title", root);
                title.Transform.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900, 120));
                var text = title.AddComponent<Text>();
                text.Value = "Hello";
                text.FontSize = 64;
            });
    }

    [Fact]
    public void Headless_run_registers_the_entry_opens_its_first_scene_and_steps_the_frames()
    {
        var entry = new CountingEntry();
        var settings = new LaunchSettings { DataDir = Path.Combine(_temp, "data"), Headless = true, Frames = 5 };
        Assert.Equal(0, GameLauncher.Run(settings, entry));
        Assert.Equal(1, entry.Registered);
        // An exact count: one update for each requested frame, with none added by loading the
        // scene.
        Assert.Equal(5, entry.Frames);
        // The test never creates the data folder, so the log also shows that the run made it.
        Assert.True(File.Exists(Path.Combine(_temp, "data", "logs", "engine.log")));
    }

    [Fact]
    public void First_scene_of_an_entry_draws_headless()
    {
        using var host = new HeadlessHost();
        var entry = new PictureEntry();
        entry.Register(host.World, new LaunchSettings { DataDir = host.World.DataPath });
        // The scene has to be registered first, as it is loaded by name, and one frame is stepped
        // before drawing is collected.
        host.World.Scenes.LoadNow(entry.FirstScene);
        host.Step();
        var list = new DrawList();
        CanvasRenderer.Collect(host.World, list);
        // The texture is checked as well as the kind, so a plain quad would not pass for the
        // painted picture.
        Assert.Contains(list.Commands.ToArray(), c => c.Kind == DrawKind.Quad && c.Texture != null);
        Assert.Contains(list.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "Hello");
    }

    [Fact]
    public void Unusable_data_folder_is_one_clear_error_not_a_crash()
    {
        Directory.CreateDirectory(_temp);
        // An ordinary file stands where the folder should be, so no directory can be made at that
        // path.
        string file = Path.Combine(_temp, "not-a-folder");
        File.WriteAllText(file, "x");
        var settings = new LaunchSettings { DataDir = file, Headless = true, Frames = 1 };
        var saved = Console.Error;
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // if the assertion throws. Otherwise later output would go on landing in this writer.
        Console.SetError(err);
        try
        {
            Assert.Equal(GameLauncher.DataFolderExitCode, GameLauncher.Run(settings, new CountingEntry()));
        }
        finally
        {
            Console.SetError(saved);
        }
        // Splitting the trimmed text into a single piece shows there is one line, with no stack
        // trace after it.
        Assert.Single(err.ToString().Trim().Split('\n'));
        Assert.Contains("data folder", err.ToString());
    }

    [Fact]
    public void A_folder_another_run_holds_is_refused_with_one_line_before_anything_is_read_or_written()
    {
        string data = Path.Combine(_temp, "held");
        // Held until the method ends, so the run below meets a folder in use. The lock is let go
        // before Dispose deletes the folder.
        using var other = InstanceLock.TryAcquire(data);
        Assert.NotNull(other);
        var entry = new CountingEntry();
        var settings = new LaunchSettings { DataDir = data, Headless = true, Frames = 5 };
        var saved = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        int code;
        try
        {
            code = GameLauncher.Run(settings, entry);
        }
        finally
        {
            Console.SetError(saved);
        }
        Assert.Equal(GameLauncher.AlreadyRunningExitCode, code);
        Assert.Equal(GameLauncher.AlreadyRunningMessage(data), err.ToString().Trim());
        Assert.Equal(0, entry.Registered);
        // The lock file is the only entry, so the refused run left no log or other file behind.
        Assert.Equal([InstanceLock.FileName], Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
    }

    [Fact]
    public void A_run_lets_go_of_its_folder_when_it_ends()
    {
        var settings = new LaunchSettings { DataDir = Path.Combine(_temp, "data"), Headless = true, Frames = 2 };
        Assert.Equal(0, GameLauncher.Run(settings, new CountingEntry()));
        // Taking the lock here proves the first run released it. This using ends with its own
        // statement, so the lock is free again before the second run starts.
        using (var between = InstanceLock.TryAcquire(settings.DataDir)) Assert.NotNull(between);
        // A fresh entry starts its count at zero, so the 2 below comes from the second run alone.
        var again = new CountingEntry();
        Assert.Equal(0, GameLauncher.Run(settings, again));
        Assert.Equal(2, again.Frames);
    }

    [Fact]
    public void The_refusal_goes_to_a_window_only_for_a_window_start_a_player_made_without_a_terminal()
    {
        var player = new LaunchSettings { DataDir = _temp };
        // This is the one combination that shows a window. The cases after it each change a single
        // condition: no display without a terminal, a headless run, or a fixed number of frames.
        Assert.True(GameLauncher.ShowsNoticeWindow(player, noTerminalButADisplay: true));
        Assert.False(GameLauncher.ShowsNoticeWindow(player, noTerminalButADisplay: false));
        Assert.False(GameLauncher.ShowsNoticeWindow(player with { Headless = true }, noTerminalButADisplay: true));
        Assert.False(GameLauncher.ShowsNoticeWindow(player with { Frames = 200 }, noTerminalButADisplay: true));
    }
}
