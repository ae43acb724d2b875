/*
 * Measures frames of a focused input field on a headless host. Setup builds a canvas with one
 * field, fills and focuses it, and both benchmarks then step that same world, so each must leave
 * the field as it found it.
 */
using System.Numerics;
using Engine;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Frames of a focused e-mail field holding 40 characters: one frame with nothing typed (the
/// caret blinking), and a pair of frames that type a character and delete it again.
/// </summary>
[MemoryDiagnoser]
public class InputFieldBenchmarks
{
    private HeadlessHost _host = null!;
    private InputField _field = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The host comes first: the objects below are created without naming a world.
        _host = new HeadlessHost();
        EngineLog.Enabled = false;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var bg = new GameObject("Field", canvas);
        bg.Transform.Place(Vector2.Zero, new Vector2(40, 1000), new Vector2(1000, 120), Vector2.Zero);
        bg.AddComponent<Image>();
        var label = new GameObject("Text", bg);
        label.Transform.Stretch();
        var text = label.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        _field = bg.AddComponent<InputField>();
        _field.TextComponent = text;
        _field.ContentType = InputContentType.Email;
        _host.Step();
        _field.SetTextWithoutNotify("a.rather.long.address-1234@example.org");
        _field.ActivateInputField();
        // Runs the activation and its first frames here, outside the measured time.
        _host.StepSeconds(0.5f);
    }

    [Benchmark]
    public void IdleFocusedFrame() => _host.Step(HeadlessHost.DefaultFrame);

    [Benchmark]
    public int TypeAndDelete()
    {
        // The typed character and the Backspace get a frame each, so one invocation costs two
        // frames. Deleting restores the text; otherwise it would grow with every invocation and
        // later ones would measure a longer string.
        _host.World.Input.TypeText("x");
        _host.Step(HeadlessHost.DefaultFrame);
        _host.World.Input.PressKey(Key.Backspace);
        _host.Step(HeadlessHost.DefaultFrame);
        return _field.Text.Length;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
