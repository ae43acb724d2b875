using System.Numerics;

namespace Engine;

/// <summary>
/// Runs a world without a window, one frame at a time on a clock the caller controls.
/// Pointer helpers let a test tap what a player would tap.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrame = 1f / 60f;

    private readonly string? _ownedDataPath;

    public HeadlessHost(WorldOptions? options = null)
    {
        if (options == null)
        {
            _ownedDataPath = Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
            options = new WorldOptions { DataPath = _ownedDataPath, LogToFile = false };
        }
        AudioAssets.Register();
        World = new World(options);
        Audio = new RecordingAudioOutput();
        World.AudioOutput = Audio;
        World.TextMeasurer ??= new FixedTextMeasurer();
    }

    public World World { get; }
    public RecordingAudioOutput Audio { get; }

    /// <summary>Advances exactly one frame.</summary>
    public void Step(float deltaTime = DefaultFrame) => World.Step(deltaTime);

    public void StepFrames(int frames, float deltaTime = DefaultFrame)
    {
        for (int i = 0; i < frames; i++) World.Step(deltaTime);
    }

    /// <summary>Advances whole frames until at least <paramref name="seconds"/> have passed.</summary>
    public void StepSeconds(float seconds, float deltaTime = DefaultFrame)
    {
        int frames = (int)MathF.Ceiling(seconds / deltaTime - 1e-4f);
        StepFrames(Math.Max(frames, 0), deltaTime);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600, float deltaTime = DefaultFrame)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(deltaTime);
        }
        return condition();
    }

    /// <summary>Steps real time until the condition holds (for work on other threads such as HTTP).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout, float deltaTime = DefaultFrame)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            World.Step(deltaTime);
            Thread.Sleep(1);
        }
        return condition();
    }

    // ----- pointer -----

    public void PointerDown(Vector2 screen) => World.Input.PressPointer(screen);
    public void PointerUp(Vector2 screen) => World.Input.ReleasePointer(screen);
    public void PointerMove(Vector2 screen) => World.Input.MovePointer(screen);

    /// <summary>Press in one frame, release in the next.</summary>
    public void TapAt(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Taps the centre of the active object with this name; false when there is none.</summary>
    public bool Tap(string objectName)
    {
        var obj = GameObject.Find(objectName);
        if (obj == null) return false;
        TapAt(obj.Transform.WorldRect.Center);
        return true;
    }

    public void Tap(GameObject obj) => TapAt(obj.Transform.WorldRect.Center);

    /// <summary>Drags from one point to another over several frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void PressBack()
    {
        World.Input.PressKey(Key.Escape);
        Step();
    }

    public void Pause(bool paused) => World.SetPaused(paused);

    public void Dispose()
    {
        World.NotifyQuit();
        World.Dispose();
        if (_ownedDataPath != null)
        {
            try { Directory.Delete(_ownedDataPath, recursive: true); }
            catch (IOException) { }
        }
    }
}
