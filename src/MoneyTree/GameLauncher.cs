using System.Reflection;
using Engine;
using Engine.Window;

namespace MoneyTree;

/// <summary>Picks the host for a run (window or headless), builds the world and hands it to the game's entry.</summary>
public static class GameLauncher
{
    public const int DataFolderExitCode = 4;

    public static int Run(LaunchSettings settings, IGameEntry entry)
    {
        if (!settings.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return WindowHost.NoDisplayExitCode;
        }

        World world;
        try
        {
            // A window run reads real time from the machine's clock; a headless run keeps the simulated one.
            var realClock = System.Diagnostics.Stopwatch.StartNew();
            world = new World(new WorldOptions
            {
                DataPath = settings.DataDir,
                RealtimeSource = settings.Headless ? null : () => realClock.Elapsed.TotalSeconds,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot use the data folder '{settings.DataDir}': {e.Message}");
            return DataFolderExitCode;
        }

        using (world)
        {
            if (settings.DevBranches > 0 && DevStart.HoldsAGame(world.DataPath))
            {
                Console.Error.WriteLine($"--dev-branches needs a data folder without a save; '{world.DataPath}' holds a game (use a fresh --data-dir)");
                return GameCommandLine.UsageExitCode;
            }
            if (settings.Seed is int seed) EngineRandom.Seed(seed);
            AudioAssets.Register();
            EngineLog.Info($"data folder: {world.DataPath}");
            try
            {
                if (settings.Taps.Count > 0) world.AddSystem(new ScriptedTaps(world, settings.Taps));
                // Compiled while the services start and the loading screen waits, not in the frames that first need it.
                if (!settings.Headless) CodeWarmup.Start(GameAssemblies(entry));
                entry.Register(world, settings);
                return settings.Headless ? RunHeadless(world, settings, entry) : RunWindow(world, settings, entry);
            }
            finally
            {
                (entry as IDisposable)?.Dispose();
            }
        }
    }

    /// <summary>
    /// The engine, the code built on it (the entry's assembly and what it references that uses the
    /// engine) and the libraries that code brings along; the shared framework comes precompiled.
    /// </summary>
    public static IReadOnlyList<Assembly> GameAssemblies(IGameEntry entry)
    {
        var engine = typeof(World).Assembly;
        var entryAssembly = entry.GetType().Assembly;
        var list = new List<Assembly> { engine, entryAssembly };
        var users = References(entryAssembly).Where(a => References(a).Contains(engine)).ToList();
        foreach (var a in users.Concat(users.SelectMany(References)).Concat(References(engine)))
            if (!IsFramework(a) && !list.Contains(a)) list.Add(a);
        return list;
    }

    private static IEnumerable<Assembly> References(Assembly assembly)
    {
        foreach (var name in assembly.GetReferencedAssemblies())
        {
            Assembly? loaded = null;
            try { loaded = Assembly.Load(name); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { }
            if (loaded != null) yield return loaded;
        }
    }

    private static readonly string FrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";

    private static bool IsFramework(Assembly a) =>
        a.IsDynamic || string.IsNullOrEmpty(a.Location) || Path.GetDirectoryName(a.Location) == FrameworkFolder;

    private static string FirstScene(LaunchSettings settings, IGameEntry entry)
    {
        if (settings.FirstScene is { } name)
        {
            if (World.Current.Scenes.IsRegistered(name)) return name;
            EngineLog.Warning($"no scene named '{name}'; known scenes: {string.Join(", ", World.Current.Scenes.RegisteredNames)}");
        }
        return entry.FirstScene;
    }

    private static int RunWindow(World world, LaunchSettings settings, IGameEntry entry) =>
        WindowHost.Run(world, new WindowOptions
        {
            Width = settings.Width,
            Height = settings.Height,
            ScreenshotPath = settings.ScreenshotPath,
            Frames = settings.Frames,
            ReportFrameRate = settings.ReportFps,
            Audio = !settings.NoAudio,
            Started = w => w.Scenes.LoadNow(FirstScene(settings, entry)),
        });

    private static int RunHeadless(World world, LaunchSettings settings, IGameEntry entry)
    {
        world.TextMeasurer ??= new FixedTextMeasurer();
        world.AudioOutput ??= new RecordingAudioOutput();
        world.Scenes.LoadNow(FirstScene(settings, entry));
        var list = new DrawList();
        int frames = Math.Max(1, settings.Frames);
        int ran = 0;
        for (; ran < frames && !world.QuitRequested; ran++)
        {
            world.Step(HeadlessHost.DefaultFrame);
            list.Clear();
            CanvasRenderer.Collect(world, list);
        }
        world.NotifyQuit();
        Console.WriteLine($"headless: {ran} frames, scene '{world.Scenes.ActiveScene.Name}', {list.Count} draw commands in the last frame");
        return 0;
    }
}
