using System.Diagnostics;
using System.Reflection;
using Engine;
using Engine.Window;
using MoneyTree.Frame;
using MoneyTree.TreeScreen;

namespace MoneyTree;

/// <summary>Picks the host for a run (window or headless), builds the world and hands it to the game's entry.</summary>
public static class GameLauncher
{
    public const int DataFolderExitCode = 4;

    /// <summary>Exit code when another run holds the data folder.</summary>
    public const int AlreadyRunningExitCode = 5;

    public static string AlreadyRunningMessage(string dataDir) => $"Another Money Tree is already running on {dataDir}; close it first.";

    public static int Run(LaunchSettings settings, IGameEntry entry)
    {
        if (!settings.Headless && !DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return WindowHost.NoDisplayExitCode;
        }

        // Two games on one folder would each save over the other's progress. Taken before the world
        // reads or writes anything there.
        InstanceLock? instance;
        try { instance = InstanceLock.TryAcquire(settings.DataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot use the data folder '{settings.DataDir}': {e.Message}");
            return DataFolderExitCode;
        }
        if (instance == null)
        {
            string message = AlreadyRunningMessage(settings.DataDir);
            Console.Error.WriteLine(message);
            if (ShowsNoticeWindow(settings, NoticeWindow.Wanted())) NoticeWindow.Show("Money Tree", message, NoticeTimeout);
            return AlreadyRunningExitCode;
        }
        using (instance) return RunHoldingDataFolder(settings, entry);
    }

    /// <summary>How long the refusal's window stays up when nobody answers it.</summary>
    public static readonly TimeSpan NoticeTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A refusal is shown in a window too for a player's window start from a desktop launcher, where
    /// standard error reaches no one; never headless, nor for a run told to end after some frames,
    /// which a script started.
    /// </summary>
    public static bool ShowsNoticeWindow(LaunchSettings settings, bool noTerminalButADisplay) =>
        noTerminalButADisplay && !settings.Headless && settings.Frames == 0;

    private static int RunHoldingDataFolder(LaunchSettings settings, IGameEntry entry)
    {
        World world;
        try
        {
            // A window run reads real time since the process started; a headless run keeps the simulated clock.
            world = new World(new WorldOptions
            {
                DataPath = settings.DataDir,
                RealtimeSource = settings.Headless ? null : () => ProcessClock.MillisecondsSinceStart / 1000.0,
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"cannot use the data folder '{settings.DataDir}': {e.Message}");
            return DataFolderExitCode;
        }

        using (world)
        // From here a signal ends the run through the quit save, whichever host runs it.
        using (new QuitOnSignal(world))
        {
            if (settings.DevBranches > 0 && DevStart.HoldsAGame(world.DataPath))
            {
                Console.Error.WriteLine($"--dev-branches needs a data folder without a save; '{world.DataPath}' holds a game (use a fresh --data-dir)");
                return GameCommandLine.UsageExitCode;
            }
            if (settings.Seed is int seed) EngineRandom.Seed(seed);
            // Without sound the clips keep only their lengths, which silent playing goes by.
            AudioAssets.Register(sound: !settings.NoAudio && !settings.Headless && SoundDeviceCheck.HasSoundDevice());
            EngineLog.Info($"data folder: {world.DataPath}");
            try
            {
                if (settings.Taps.Count > 0) world.AddSystem(new ScriptedTaps(world, settings.Taps));
                world.AddSystem(new StartupMarks(entry.MainScene));
                // Compiled while the services start and the loading screen waits, not in the frames that first need it.
                if (settings.Headless)
                {
                    entry.Prepare(world, settings);
                    entry.Register(world, settings);
                    return RunHeadless(world, settings, entry);
                }
                // The generic code's pass waits for the first frame: beside the window's opening it
                // slowed that down by more than it saved the first frames.
                var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var warmup = CodeWarmup.Start(Lazily(() => GameAssemblies(entry)), firstFrame.Task);
                // Code compiled and pictures painted while a scene is being built cost its switch a
                // tenth of a second or more (and the garbage collector's work for the pictures): the
                // loading screen keeps showing until both warm-ups are done, though never long.
                world.Scenes.HoldLoadsWhile(() => !warmup.IsCompleted || world.Resources.PendingWarmups > 0, longest: 2);
                // The window opens while Prepare runs on a worker; the rest follows once both are done.
                try { return RunWindow(world, settings, entry, firstFrame.SetResult); }
                finally { firstFrame.TrySetResult(); }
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

    private static IEnumerable<Assembly> Lazily(Func<IEnumerable<Assembly>> find)
    {
        foreach (var a in find()) yield return a;
    }

    // Loaded only when a PostgreSQL database is configured, never for the game's own services:
    // compiling them ahead would load megabytes of driver the run does not use.
    private static readonly HashSet<string> NotWarmed = new(Services.LocalServices.PostgresAssemblies, StringComparer.OrdinalIgnoreCase);

    private static IEnumerable<Assembly> References(Assembly assembly)
    {
        foreach (var name in assembly.GetReferencedAssemblies())
        {
            if (name.Name is { } n && NotWarmed.Contains(n)) continue;
            Assembly? loaded = null;
            try { loaded = Assembly.Load(name); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { }
            if (loaded != null) yield return loaded;
        }
    }

    private static readonly string FrameworkFolder = Path.GetDirectoryName(typeof(object).Assembly.Location) ?? "";

    // A self-contained build puts the runtime's assemblies beside the game's, so the folder alone
    // cannot tell them apart: there the runtime packs' entries in the dependency file name them.
    private static readonly Lazy<HashSet<string>?> SelfContainedRuntimeFiles = new(() =>
        Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory) == Path.TrimEndingDirectorySeparator(FrameworkFolder)
            && AppContext.GetData("APP_CONTEXT_DEPS_FILES") is string deps
            ? RuntimePackFiles(deps.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            : null);

    private static bool IsFramework(Assembly a)
    {
        if (a.IsDynamic || string.IsNullOrEmpty(a.Location)) return true;
        if (Path.GetDirectoryName(a.Location) != FrameworkFolder) return false;
        return SelfContainedRuntimeFiles.Value is not { } runtime || runtime.Contains(Path.GetFileName(a.Location));
    }

    /// <summary>The file names of the runtime packs' assemblies listed in these dependency files (".deps.json").</summary>
    public static HashSet<string> RuntimePackFiles(IEnumerable<string> depsFiles)
    {
        var files = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var path in depsFiles)
        {
            try
            {
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
                if (!doc.RootElement.TryGetProperty("targets", out var targets)) continue;
                foreach (var target in targets.EnumerateObject())
                foreach (var library in target.Value.EnumerateObject())
                {
                    if (!library.Name.StartsWith("runtimepack.", StringComparison.Ordinal)) continue;
                    if (!library.Value.TryGetProperty("runtime", out var runtime)) continue;
                    foreach (var file in runtime.EnumerateObject()) files.Add(Path.GetFileName(file.Name));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
            {
                EngineLog.Warning($"cannot read the dependency file {Path.GetFileName(path)}: {e.Message}");
            }
        }
        return files;
    }

    private static string FirstScene(LaunchSettings settings, IGameEntry entry)
    {
        if (settings.FirstScene is { } name)
        {
            if (World.Current.Scenes.IsRegistered(name)) return name;
            EngineLog.Warning($"no scene named '{name}'; known scenes: {string.Join(", ", World.Current.Scenes.RegisteredNames)}");
        }
        return entry.FirstScene;
    }

    private static int RunWindow(World world, LaunchSettings settings, IGameEntry entry, Action firstFrameDrawn) =>
        WindowHost.Run(world, new WindowOptions
        {
            Title = "Money Tree",
            Width = settings.Width,
            Height = settings.Height,
            SizeGiven = settings.SizeGiven,
            StateFile = Path.Combine(world.DataPath, WindowState.FileName),
            PaintIcons = AppIconArt.PaintAll,
            ScreenshotPath = settings.ScreenshotPath,
            Frames = settings.Frames,
            ReportFrameRate = settings.ReportFps,
            FrameLogPath = settings.FrameLogPath,
            Audio = !settings.NoAudio,
            // The first scene is built beside the window's opening too; it needs no window.
            Preparing = w =>
            {
                entry.RegisterWithoutWaiting(w, settings);
                w.Scenes.LoadNow(FirstScene(settings, entry));
            },
            FirstFrameDrawn = firstFrameDrawn,
        });

    private static int RunHeadless(World world, LaunchSettings settings, IGameEntry entry)
    {
        world.TextMeasurer ??= new FixedTextMeasurer();
        world.AudioOutput ??= new RecordingAudioOutput();
        world.Scenes.LoadNow(FirstScene(settings, entry));
        var list = new DrawList();
        var stats = new FrameStats();
        FrameLog? log = null;
        if (settings.FrameLogPath != null)
        {
            try { log = new FrameLog(settings.FrameLogPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"frame log could not be opened: {e.Message}"); }
        }
        int frames = Math.Max(1, settings.Frames);
        int ran = 0;
        long last = Stopwatch.GetTimestamp();
        var counters = new RuntimeCounters();
        using (log)
        {
            for (; ran < frames && !world.QuitRequested; ran++)
            {
                float dt = HeadlessHost.DefaultFrame;
                if (settings.RealTime)
                {
                    // Paced like the window: the game clock follows the real one, capped as the window caps it.
                    WaitForNextFrame(last);
                    long now = Stopwatch.GetTimestamp();
                    dt = (float)Math.Min(Stopwatch.GetElapsedTime(last, now).TotalSeconds, 0.1);
                    last = now;
                }
                long work = Stopwatch.GetTimestamp();
                world.Step(dt);
                list.Clear();
                CanvasRenderer.Collect(world, list);
                double seconds = settings.RealTime ? dt : Stopwatch.GetElapsedTime(work).TotalSeconds;
                if (ran > 0) stats.Add(seconds);
                log?.Write(ran + 1, ran > 0 ? seconds * 1000 : 0, world.Scenes.ActiveScene.Name, counters.Sample());
            }
        }
        world.NotifyQuit();
        Console.WriteLine($"headless: {ran} frames, scene '{world.Scenes.ActiveScene.Name}', {list.Count} draw commands in the last frame");
        if (settings.ReportFps) Console.WriteLine((settings.RealTime ? "frame time: " : "frame work time: ") + stats.Report());
        return 0;
    }

    private static void WaitForNextFrame(long since)
    {
        const double frame = 1.0 / 60;
        double left = frame - Stopwatch.GetElapsedTime(since).TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (Stopwatch.GetElapsedTime(since).TotalSeconds < frame) Thread.SpinWait(50);
    }
}

/// <summary>Writes to the log when the main scene first takes input, in milliseconds since the process started.</summary>
public sealed class StartupMarks : IWorldSystem
{
    private readonly string _mainScene;
    private int _loadedFrame = -1;

    public StartupMarks(string mainScene) => _mainScene = mainScene;

    /// <summary>Milliseconds since process start at the end of the main scene's first full frame.</summary>
    public double? MainSceneReadyMs { get; private set; }

    void IWorldSystem.EndOfFrame()
    {
        if (MainSceneReadyMs != null) return;
        var world = World.Current;
        if (world.Scenes.ActiveScene.Name != _mainScene) return;
        // Scenes load at the end of a frame; the next frame is the first to run them and read input.
        if (_loadedFrame < 0) { _loadedFrame = world.Clock.FrameCount; return; }
        if (world.Clock.FrameCount <= _loadedFrame) return;
        MainSceneReadyMs = ProcessClock.MillisecondsSinceStart;
        EngineLog.Info($"{_mainScene} takes input {MainSceneReadyMs:F0} ms after process start");
    }
}
