using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// Runs a world in one desktop window: letterboxed drawing of the UI, mouse and keyboard input,
/// application pause on minimise / focus loss, screenshots and a frame-time report.
/// </summary>
public static class WindowHost
{
    /// <summary>Exit code when no window could be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Exit code when the run failed after the window opened (screenshot not written, native failure).</summary>
    public const int FailureExitCode = 1;

    private static readonly (KeyboardKey From, Key To, bool Repeats)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Tab, Key.Tab, false),
    };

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
        var planned = Letterbox.Fit(options.Width, options.Height);
        var fontsReady = RaylibFonts.PrepareAsync(options.FontPath, options.BoldFontPath, options.FontAtlasSizeFor(planned.PixelsPerUnit));
        world.Resources.PaintScale = ResourceStore.PaintScaleFor(planned.PixelsPerUnit);
        world.ScreenSize = planned.ScreenSize;
        var preparing = options.Preparing is { } prepare ? Task.Run(() => prepare(world)) : Task.CompletedTask;
        // The world is the worker's until it is prepared: it is never handed back (or disposed) mid-way.
        bool shown;
        try { shown = OpenWindow(options); }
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

            int appliedFps = int.MinValue;
            int reshowFrames = 0;
            bool hadFocus = false;
            int frame = 0;
            while (true)
            {
                if (Raylib.WindowShouldClose() || world.QuitRequested) break;

                int fps = world.TargetFrameRate > 0 ? world.TargetFrameRate : 60;
                if (fps != appliedFps) { Raylib.SetTargetFPS(fps); appliedFps = fps; }

                box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                world.ScreenSize = box.ScreenSize;
                textures.SetReferenceScale(box.PixelsPerUnit);

                // Xvfb has no window manager and never gives focus, so only a loss after having it counts.
                bool focused = Raylib.IsWindowFocused();
                hadFocus |= focused;
                world.SetPaused(Raylib.IsWindowMinimized() || (hadFocus && !focused));

                long workStart = Stopwatch.GetTimestamp();
                FeedInput(world.Input, box);
                float dt = Math.Clamp(Raylib.GetFrameTime(), 0f, options.MaxFrameTime);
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
                if (frame > 1 && !shot) stats.Add(frameSeconds);
                if (frameLog != null) frameLog.Write(frame, frame > 1 ? frameSeconds * 1000 : 0, world.Scenes.ActiveScene.Name, counters.Sample());
                if (frame % 300 == 0) textures.Sweep();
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
            Raylib.CloseWindow();
        }
        return exit;
    }

    /// <summary>Opens the window and shows it in the clear colour; false when there is no display.</summary>
    private static bool OpenWindow(WindowOptions options)
    {
        // GLFW reports a missing display as warnings; say it once ourselves instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Pacing comes from the target frame rate alone, so it behaves the same with and without vsync.
        Raylib.SetConfigFlags(options.Resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Escape is the game's back key, not a quit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(120, 260);
        // Show the window in the game's colour at once, not an empty frame while the first scene is built.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(DrawListExecutor.ToRaylib(options.ClearColor));
        Raylib.EndDrawing();
        EngineLog.Info($"window shown {ProcessClock.MillisecondsSinceStart:F0} ms after process start");
        return true;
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

    private static void FeedInput(InputState input, Letterbox box)
    {
        var pointer = box.WindowToScreen(Raylib.GetMousePosition());
        input.MovePointer(pointer);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(pointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(pointer);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);

        // Keys held are reported too: text fields repeat the editing keys on the game clock.
        foreach (var (from, to, repeats) in KeyMap)
        {
            if (Raylib.IsKeyPressed(from)) input.PressKey(to);
            if (repeats) input.HoldKey(to, Raylib.IsKeyDown(from));
        }

        bool command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ||
                       Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        input.ShiftHeld = shift;
        if ((command && Raylib.IsKeyPressed(KeyboardKey.V)) || (shift && Raylib.IsKeyPressed(KeyboardKey.Insert)))
            input.PressKey(Key.Paste);
        if (command && Raylib.IsKeyPressed(KeyboardKey.C)) input.PressKey(Key.Copy);
        if (command && Raylib.IsKeyPressed(KeyboardKey.X)) input.PressKey(Key.Cut);
        if (command && Raylib.IsKeyPressed(KeyboardKey.A)) input.PressKey(Key.SelectAll);

        StringBuilder? typed = null;
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (!TextFilter.IsTypable(cp, command)) continue;
            (typed ??= new StringBuilder()).Append(char.ConvertFromUtf32(cp));
        }
        if (typed != null) input.TypeText(typed.ToString());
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
