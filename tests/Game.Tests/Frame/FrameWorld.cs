/*
 * Provides the shared setup for the frame tests: a headless host whose log output is collected,
 * and a scene object that counts what is done to it. Log settings are static, so only one world
 * should live at a time and each must be disposed to restore them.
 */
using Engine;
using Tharnel;
using MoneyTree.Frame;

namespace Game.Tests.Frame;

/// <summary>A headless world with the game's scenes registered and, by default, booted into PPLoading.</summary>
internal sealed class FrameWorld : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public FrameWorld(bool boot = true, Action<string, GameObject>? extraContent = null)
    {
        // Attached before the scenes load, so lines written during the boot are captured too.
        EngineLog.MessageReceived += OnLine;
        GameScenes.Register(Host.World.Scenes, extraContent);
        if (boot)
        {
            Host.World.Scenes.LoadNow(nameof(PPLoading));
            Host.Step();
        }
    }

    /// <summary>
    /// Null when no scene has been attached, as in a world created with boot set to false.
    /// </summary>
    public BaseScene Scene => (BaseScene)SceneController.Instance.CurScene!;

    public int Count(string text) => Lines.Count(l => l.Text == text);
    public int IndexOf(string text) => Lines.FindIndex(l => l.Text == text);

    public void Step(int frames = 1, float dt = HeadlessHost.DefaultFrame) => Host.StepFrames(frames, dt);

    private void OnLine(LogLevel level, string text)
    {
        // Messages can arrive from several threads, and List does not support concurrent adds.
        lock (Lines) Lines.Add((level, text));
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLine;
        Host.Dispose();
        // Booting leaves this static flag false, so it is switched back on for whatever runs next.
        EngineLog.Enabled = true;
        TharnelFrameworkLog.SetLogHelper(null);
    }
}

/// <summary>A scene object that records what the scene does to it.</summary>
internal class Probe : SceneObject
{
    public readonly List<string> Calls = new();
    public Action<Probe>? OnStart;
    public int Updates;

    protected internal override void Start()
    {
        Calls.Add("Start");
        OnStart?.Invoke(this);
    }

    protected internal override void Update()
    {
        Updates++;
    }

    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    public int Slot => m_innerUpdateIndex;
}
