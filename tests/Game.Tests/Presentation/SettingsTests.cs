/*
 * Checks the vibration switch, the desktop replacement for the vibration call and the language
 * lookup in a plain headless world without a loaded scene. The switch lives in PlayerPrefs and is
 * read and written through Visrator, whose calls end in the Android bridge. The tests therefore
 * prepare the stored keys or register a class on the bridge first, and only then use Visrator.
 */
using Engine;
using Platform.Simulated.PhoneBridge;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;

namespace Game.Tests.Presentation;

public sealed class SettingsTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Does nothing itself: the bridge records each call, and the test reads that record.
    /// </summary>
    private sealed class FakeVibrator : IJavaObject
    {
        public object? Call(string method, params object?[] args) => null;
    }

    [Fact]
    public void First_start_turns_vibration_on_and_stores_both_keys()
    {
        // Nothing is stored beforehand; this access makes Visrator write the defaults that the
        // next two lines read.
        Assert.True(Visrator.Instance.IsOn);
        Assert.Equal(1, PlayerPrefs.GetInt("VisratorFirstLauch"));
        Assert.Equal(1, PlayerPrefs.GetInt("visratorIsOnKey"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Stored_vibration_switch_is_read_as_on_only_for_one(int stored, bool on)
    {
        // Marking the first launch as done keeps the first-start default from replacing the stored
        // switch.
        PlayerPrefs.SetInt("VisratorFirstLauch", 1);
        PlayerPrefs.SetInt("visratorIsOnKey", stored);
        Assert.Equal(on, Visrator.Instance.IsOn);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Vibration_calls_the_java_class_only_when_on(bool on, int calls)
    {
        var bridge = AndroidBridge.Current;
        bridge.RegisterClass("com.example.vibrate.VibratorTool", () => new FakeVibrator());
        Visrator.Instance.IsOn = on;
        Assert.Equal(on ? 1 : 0, PlayerPrefs.GetInt("visratorIsOnKey"));

        Visrator.Instance.SetVibrator(1);
        Assert.Equal(calls, bridge.Calls.Count);
        if (calls == 0) return;
        var call = bridge.Calls[0];
        Assert.Equal(("com.example.vibrate.VibratorTool", "setVibrator"), (call.ClassName, call.Method));
        Assert.Same(bridge.CurrentActivity, call.Args[0]);
        // The duration is expected as a long here and as an int for SoundVibrator below; boxed
        // numbers of different types are not equal under object.Equals.
        Assert.Equal(60L, call.Args[1]);

        Visrator.Instance.SoundVibrator(3);
        Assert.Equal(60, bridge.Calls[1].Args[1]);
    }

    [Fact]
    public void Desktop_stand_in_shakes_the_main_canvas_content_and_puts_it_back()
    {
        // The canvas is passed as a lookup, so it may be assigned to MainCanvas after
        // registration, as happens below.
        DesktopVibratorTool.Register(_world.World, () => UIManager.Instance.MainCanvas?.GameObject);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var child = new GameObject("content", canvas.GameObject);
        UIManager.Instance.MainCanvas = canvas;
        using var log = new LogCapture();

        Visrator.Instance.SetVibrator(1);
        Assert.Contains("vibrate 60 ms", log.Lines);
        _world.Host.StepFrames(3);
        Assert.NotEqual(System.Numerics.Vector2.Zero, child.Transform.AnchoredPosition);
        _world.Host.StepSeconds(1);
        // A small tolerance is used because the position is a float result of the shake.
        Assert.True(child.Transform.AnchoredPosition.Length() < 1e-3f);
    }

    [Theory]
    [InlineData("ok", "OK")]
    [InlineData("settings", "Settings")]
    [InlineData("no_such_key", "no_such_key")]
    [InlineData("", "")]
    public void Language_lookup_falls_back_to_the_key(string key, string text) =>
        Assert.Equal(text, LanguageManager.Instance.GetText(key));
}
