using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Runs a world in one desktop window: letterboxed drawing of the UI, mouse and keyboard input,
/// application pause on minimise / focus loss, a slower pace out of view (<see cref="FramePacing"/>),
/// screenshots and a frame-time report.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Exit code when the run failed after the window opened (screenshot not written, native failure).</summary>
    public const int FailureExitCode = 1;

    // A music stream holds a few frames of sound: it is fed as often out of view as in view.
    private const double MusicFeedSeconds = 1.0 / 60;

    /// <summary>Opens the window and runs frames until it closes or the world quits; returns the exit code.</summary>
    public static int Run(World world, WindowOptions options)
    {
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return NoDisplayExitCode;
        }
        try
        {
            return RunWindow(world, options);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            Console.Error.WriteLine($"no display: the window library could not be loaded ({e.Message})");
            return NoDisplayExitCode;
        }
        catch (Exception e)
        {
            // The game's own failures are caught per callback inside the world; this is the host itself.
            EngineLog.Error($"window host stopped: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return FailureExitCode;
        }
    }

    private static int RunWindow(World world, WindowOptions options)
    {
        // Before the renderer's first allocations: see NativeHeap.
        NativeHeap.KeepFreedMemory();
        // The fonts are rasterised and the world prepared while the window opens; only the fonts'
        // upload waits for it.
        // Pictures and glyphs are made no finer than the window shows them (the scale is set
        // before the preparation paints any picture), and what the preparation lays out is laid
        // out for the window about to open.
        var placement = new WindowPlacement(options);
        var planned = Letterbox.Fit(placement.OpenWidth, placement.OpenHeight);
        int atlasSize = options.FontAtlasSizeFor(planned.PixelsPerUnit);
        var fontsReady = RaylibFonts.PrepareAsync(options.FontPath, options.BoldFontPath, atlasSize);
        world.Resources.PaintScale = ResourceStore.PaintScaleFor(planned.PixelsPerUnit);
        world.ScreenSize = planned.ScreenSize;
        var preparing = options.Preparing is { } prepare ? Task.Run(() => prepare(world)) : Task.CompletedTask;
        // The world is the worker's until it is prepared: it is never handed back (or disposed) mid-way.
        bool shown;
        try { shown = OpenWindow(options, placement); }
        catch
        {
            WaitQuietly(preparing);
            throw;
        }
        if (!shown)
        {
            WaitQuietly(preparing);
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return NoDisplayExitCode;
        }
        // A failure of the preparation itself is the run's.
        try { preparing.GetAwaiter().GetResult(); }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
        // A high-density display gave the window more pixels than planned: glyphs fine enough for them.
        int sharpAtlas = options.FontAtlasSizeFor(Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()).PixelsPerUnit);
        if (sharpAtlas > atlasSize)
        {
            RaylibFonts.Discard(fontsReady);
            fontsReady = RaylibFonts.PrepareAsync(options.FontPath, options.BoldFontPath, sharpAtlas);
        }

        var textures = new TextureCache();
        // Pictures painted ahead of use are uploaded ahead of use too, a little each frame.
        Action<string, Sprite> uploadAhead = (_, sprite) => textures.UploadAhead(sprite.Texture);
        world.Resources.SpritePainted += uploadAhead;
        var fonts = new RaylibFonts(fontsReady.GetAwaiter().GetResult());
        RaylibAudioOutput? audio = null;
        FrameLog? frameLog = null;
        int exit = 0;
        try
        {
            world.TextMeasurer = new RaylibTextMeasurer(fonts);
            world.Input.ClipboardReader = ReadClipboard;
            world.Input.ClipboardWriter = WriteClipboard;
            audio = CreateAudio(options);
            if (audio != null) world.AudioOutput = audio;

            var executor = new DrawListExecutor(textures, fonts);
            var drawList = new DrawList();
            var stats = new FrameStats();
            var counters = new RuntimeCounters();
            frameLog = OpenFrameLog(options.FrameLogPath);
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            world.ScreenSize = box.ScreenSize;
            textures.SetReferenceScale(box.PixelsPerUnit);

            var pacing = new FramePacing(options.MaxFrameTime);
            var clock = Stopwatch.StartNew();
            double hiddenSince = -1;
            int appliedFps = int.MinValue;
            int reshowFrames = 0;
            bool hadFocus = false;
            int frame = 0;
            // The icon is painted once the first screen's pictures are: beside them, at the start,
            // its large pictures added megabytes to the run's peak memory.
            var paintIcons = options.PaintIcons;
            Task<IReadOnlyList<Texture>>? icons = null;
            while (true)
            {
                if (Raylib.WindowShouldClose() || world.QuitRequested) break;

                // Xvfb has no window manager and never gives focus, so only a loss after having it counts.
                bool focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                bool hidden = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
                bool unfocused = hadFocus && !focused;
                world.SetPaused(hidden || unfocused);
                var visibility = hidden ? WindowVisibility.Hidden : unfocused ? WindowVisibility.Unfocused : WindowVisibility.InView;
                var plan = FramePacing.Plan(visibility, world.TargetFrameRate, world.ThrottleInBackground);
                if (!plan.Draw)
                {
                    if (hiddenSince < 0)
                    {
                        hiddenSince = clock.Elapsed.TotalSeconds;
                        EngineLog.Info($"window out of view: the game steps {plan.PerSecond} times a second and draws nothing");
                    }
                    StepUnseen(world, pacing, plan, clock, audio);
                    continue;
                }
                // The first frame back took the whole time out of view: it is no frame of play.
                bool resumed = hiddenSince >= 0;
                if (resumed)
                {
                    EngineLog.Info($"window back in view after {clock.Elapsed.TotalSeconds - hiddenSince:F1} s out of it");
                    hiddenSince = -1;
                }
                // Frames slowed down on purpose are not counted in the frame-time report either.
                bool slowed = plan.PerSecond < FramePacing.Plan(WindowVisibility.InView, world.TargetFrameRate, throttle: false).PerSecond;

                int fps = plan.PerSecond;
                if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }

                box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.ScreenSize = box.ScreenSize;
                textures.SetReferenceScale(box.PixelsPerUnit);

                long workStart = Stopwatch.GetTimestamp();
                if (FeedInput(world.Input, box) % 2 == 1) placement.ToggleFullScreen();
                placement.Track();
                float dt = pacing.Advance(clock.Elapsed.TotalSeconds, plan).Seconds;
                var sceneBefore = world.Scenes.ActiveScene;
                world.Step(dt);
                audio?.Update();

                // The step that builds a new scene and the next, which starts its objects, have spent
                // their frames on that: they show the last picture again. So does a third, which holds
                // the collection below; the new scene draws first in the frame after them.
                if (!ReferenceEquals(world.Scenes.ActiveScene, sceneBefore)) reshowFrames = 3;
                if (reshowFrames > 0 && drawList.Count > 0)
                {
                    // The new scene's objects are all made and started: the young generation is
                    // collected now, in a frame that shows the last picture anyway, rather than by
                    // the first collection of the scene's play, which copied them in a drawn frame.
                    // It pauses the game for 10-15 ms, so it gets a frame of its own, not the
                    // starting one's.
                    if (--reshowFrames == 0) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
                }
                else
                {
                    reshowFrames = 0;
                    drawList.Clear();
                    options.Collect(world, drawList);
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(DrawListExecutor.ToRaylib(options.ClearColor));
                executor.Execute(drawList, box);
                // The first frame goes on screen as soon as it is drawn; uploading ahead starts after it.
                if (frame > 0) textures.UploadQueued(UploadPacing.BudgetMilliseconds(options.UploadBudgetMilliseconds, fps, Stopwatch.GetElapsedTime(workStart).TotalMilliseconds));
                frame++;
                bool last = options.Frames > 0 && frame >= options.Frames;
                if (last && !string.IsNullOrEmpty(options.ScreenshotPath))
                {
                    // Read the back buffer before it is swapped away.
                    Rlgl.DrawRenderBatchActive();
                    if (!SaveScreenshot(options.ScreenshotPath)) exit = FailureExitCode;
                }
                Raylib.EndDrawing();
                if (frame == 1)
                {
                    EngineLog.Info($"first frame drawn {ProcessClock.MillisecondsSinceStart:F0} ms after process start");
                    options.FirstFrameDrawn?.Invoke();
                }
                // The first frame's time is the window's opening, and a screenshot's frame the writing
                // of the file: neither is a frame of play.
                double frameSeconds = Raylib.GetFrameTime();
                bool shot = last && !string.IsNullOrEmpty(options.ScreenshotPath);
                if (frame > 1 && !shot && !resumed && !slowed) stats.Add(frameSeconds);
                if (frameLog != null) frameLog.Write(frame, frame > 1 ? frameSeconds * 1000 : 0, world.Scenes.ActiveScene.Name, counters.Sample());
                if (frame % 300 == 0) textures.Sweep();
                if (paintIcons != null && world.Resources.PendingWarmups == 0)
                {
                    icons = Task.Run(paintIcons);
                    paintIcons = null;
                }
                if (icons is { IsCompleted: true })
                {
                    SetIcons(icons);
                    icons = null;
                }
                if (last) break;
            }
            world.NotifyQuit();
            if (options.ReportFrameRate)
            {
                Console.WriteLine("frame time: " + stats.Report() + (stats.Frames > 0 ? $" (frame {stats.WorstFrame + 1})" : ""));
                Console.WriteLine("memory: " + MemoryReport.Describe(textures.Count, textures.Bytes));
                Console.WriteLine("batches: " + executor.Batches.Report() + $", {textures.PageCount} atlas pages");
            }
        }
        finally
        {
            world.Resources.SpritePainted -= uploadAhead;
            frameLog?.Dispose();
            audio?.Dispose();
            if (audio != null && ReferenceEquals(world.AudioOutput, audio)) world.AudioOutput = null;
            textures.Dispose();
            fonts.Dispose();
            try { placement.Finish(); }
            catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Warning($"window state not kept: {e.Message}"); }
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>
    /// Minimised or hidden: the world steps at the plan's rate on the real time gone by, nothing is
    /// drawn, and the thread sleeps in between. Music keeps being fed as in view.
    /// </summary>
    private static void StepUnseen(World world, FramePacing pacing, FramePlan plan, Stopwatch clock, RaylibAudioOutput? audio)
    {
        // The window's own events still come in: a restore, a close.
        Raylib.PollInputEvents();
        double now = clock.Elapsed.TotalSeconds;
        if (pacing.StepDue(now, plan))
        {
            var steps = pacing.Advance(now, plan);
            for (int i = 0; i < steps.Count && !world.QuitRequested; i++) world.Step(steps.Seconds);
        }
        audio?.Update();
        double wait = pacing.UntilNextStep(clock.Elapsed.TotalSeconds, plan);
        if (audio is { IsStreaming: true }) wait = Math.Min(wait, MusicFeedSeconds);
        // Whole milliseconds, rounded up: a sleep cut short wakes before the step is due and spins.
        if (wait > 0) Thread.Sleep((int)Math.Ceiling(wait * 1000));
    }

    /// <summary>Opens the window and shows it in the clear colour; false when there is no display.</summary>
    private static bool OpenWindow(WindowOptions options, WindowPlacement placement)
    {
        // GLFW reports a missing display as warnings; say it once ourselves instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Pacing comes from the target frame rate alone, so it behaves the same with and without vsync.
        // Opened hidden, the window is sized and moved into place before anyone sees it. It is
        // sized for the display's scale there too, rather than by the window library's high-density
        // mode, which on Linux and Windows draws magnified once the window is resized; so drawing,
        // clipping and the mouse all stay in the window's own pixels. Raylib would otherwise stop
        // the loop while minimised, and the game's clock with it.
        Raylib.SetConfigFlags((options.Resizable ? ConfigFlags.ResizableWindow : 0) | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(Math.Max(1, placement.OpenWidth), Math.Max(1, placement.OpenHeight), options.Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Escape is the game's back key, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        placement.Place();
        // Show the window in the game's colour at once, not an empty frame while the first scene is built.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(DrawListExecutor.ToRaylib(options.ClearColor));
        Raylib.EndDrawing();
        EngineLog.Info($"window shown {ProcessClock.MillisecondsSinceStart:F0} ms after process start");
        return true;
    }

    private static void SetIcons(Task<IReadOnlyList<Texture>> icons)
    {
        try { WindowPlacement.SetIcons(icons.GetAwaiter().GetResult()); }
        catch (Exception e) when (e is not OutOfMemoryException) { EngineLog.Warning($"window icon not set: {e.Message}"); }
    }

    // The window never opened: the preparation's outcome no longer matters, only that it has stopped.
    private static void WaitQuietly(Task preparing)
    {
        if (TaskWaits.Quietly(preparing) is { } e) EngineLog.Warning($"preparation failed before the window opened: {e.Message}");
    }

    private static FrameLog? OpenFrameLog(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try { return new FrameLog(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"frame log '{path}' could not be opened ({e.Message}); running without it");
            return null;
        }
    }

    private static RaylibAudioOutput? CreateAudio(WindowOptions options)
    {
        // Without a sound card the device's start-up only fills the console with complaints.
        bool open = options.Audio && SoundDeviceCheck.HasSoundDevice();
        try { return new RaylibAudioOutput(openDevice: open); }
        catch (Exception e)
        {
            EngineLog.Warning($"sound output could not start ({e.Message}); playing silently");
            return null;
        }
    }

    private static string? ReadClipboard()
    {
        try { return Raylib.GetClipboardText_(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"clipboard could not be read: {e.Message}");
            return null;
        }
    }

    private static void WriteClipboard(string text)
    {
        try { Raylib.SetClipboardText(text); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Warning($"clipboard could not be written: {e.Message}");
        }
    }

    private static bool SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"screenshot: '{path}' must end in .png");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"screenshot: cannot create the folder for '{full}': {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) EngineLog.Info($"screenshot written: {full}");
        else Console.Error.WriteLine($"screenshot: could not write '{full}'");
        return ok;
    }

    private static readonly InputSample Sample = new();

    /// <summary>Feeds the frame's input to the world; returns how often it asked to switch full screen.</summary>
    private static int FeedInput(InputState input, Letterbox box)
    {
        var sample = Sample;
        sample.Clear();
        sample.Pointer = box.WindowToScreen(Raylib.GetMousePosition());
        // Raylib's own edges compare the state at two polls and miss a click within one.
        if (MouseButtonLatch.Attach()) MouseButtonLatch.Drain(sample.ButtonEdges);
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left)) sample.ButtonEdges.Add(true);
        else if (Raylib.IsMouseButtonReleased(MouseButton.Left)) sample.ButtonEdges.Add(false);
        sample.Wheel = Raylib.GetMouseWheelMove();

        // The key and character queues keep every press since the last frame, a tap within one too.
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0) sample.KeysPressed.Add((KeyboardKey)key);
        foreach (var (from, _, _) in InputFeed.KeyMap)
            if (Raylib.IsKeyDown(from)) sample.KeysDown.Add(from);
        foreach (var modifier in InputFeed.Modifiers)
        {
            if (Raylib.IsKeyDown(modifier)) sample.KeysDown.Add(modifier);
            if (Raylib.IsKeyReleased(modifier)) sample.KeysReleased.Add(modifier);
        }
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0) sample.Chars.Add(cp);

        InputFeed.Apply(input, sample);
        return InputFeed.FullScreenToggles(sample);
    }
}

/// <summary>Which typed characters reach text fields.</summary>
public static class TextFilter
{
    /// <summary>Printable Unicode scalars only; nothing typed while a shortcut modifier is held.</summary>
    public static bool IsTypable(int codepoint, bool commandHeld)
    {
        if (commandHeld) return false;
        if (codepoint < 0x20 || codepoint == 0x7F || (codepoint >= 0x80 && codepoint < 0xA0)) return false;
        if (codepoint > 0x10FFFF || (codepoint >= 0xD800 && codepoint <= 0xDFFF)) return false;
        return true;
    }
}
