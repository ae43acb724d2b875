using System.Numerics;
using Engine;
using Platform.Simulated.PhoneBridge;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.Rewards;

namespace Game.Tests.Presentation;

/// <summary>The game played from the keyboard, and the reduced-motion switch.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.InPresentationScene();

    public void Dispose() => _world.Dispose();

    private HeadlessHost Host => _world.Host;
    private UiSystem Ui => _world.World.Ui;

    private void Press(Key key, bool shift = false)
    {
        var input = _world.World.Input;
        input.ShiftHeld = shift;
        input.PressKey(key);
        Host.Step();
        input.ShiftHeld = false;
    }

    private string Focused => Ui.Focused?.GameObject.Name ?? "-";

    [Fact]
    public void The_settings_panel_is_walked_with_tab_in_reading_order_and_enter_presses_the_focused_toggle()
    {
        Assert.NotEmpty(Ui.FocusOrder()); // the screen under it has controls of its own
        var panel = (SetPanelCtrl)UIManager.Instance.Create(Resources.Load(SettingsPanel.Path), null, PanelMaskMode.Block, null)!;
        Host.StepFrames(20);

        // Only the panel's controls, from the top: the close button, then the rows.
        Assert.All(Ui.FocusOrder(), s => Assert.NotNull(s.GameObject.GetComponentInParent<SetPanelCtrl>()));
        string[] expected = ["CloseBtn", "MusicBtn", "EffBtn", "ShakeBtn", "PowerSavingBtn", "MotionBtn", "CloseBtn"];
        foreach (var name in expected)
        {
            Press(Key.Tab);
            Assert.Equal(name, Focused);
        }
        Press(Key.Tab, shift: true);
        Assert.Equal("MotionBtn", Focused); // back across the wrap

        // Up to the music switch; Enter works it as a tap does, click sound and all.
        for (int i = 0; i < 4; i++) Press(Key.Tab, shift: true);
        Assert.Equal("MusicBtn", Focused);
        var audio = AudioManager.Instance!;
        Assert.True(audio.SwitchBGMAudio);
        Press(Key.Enter);
        Host.Step();
        Assert.False(audio.SwitchBGMAudio);
        Assert.False(SetPanelCtrl.ShowsOn(panel.MusicBtn!));

        // The motion switch stores the wish.
        for (int i = 0; i < 4; i++) Press(Key.Tab);
        Assert.Equal("MotionBtn", Focused);
        Press(Key.Space);
        Host.Step();
        Assert.True(ReducedMotion.IsOn);
        Assert.Equal(1, PlayerPrefs.GetInt(ReducedMotion.PrefKey));
        Assert.True(SetPanelCtrl.ShowsOn(panel.MotionBtn!));

        // Enter on the close button closes the panel; the focus goes with it.
        Press(Key.Tab);
        Assert.Equal("CloseBtn", Focused);
        Press(Key.Enter);
        Host.StepFrames(3);
        Assert.True(panel.IsDestroyed);
        Assert.Null(Ui.Focused);
    }

    private sealed class Flyer : BaseBehaviour { }

    // Reduced motion off and on: whether a vibration shakes the canvas, and whether a one-coin
    // flight (0.4 s at full length) has landed 0.25 s after it left.
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void Reduced_motion_drops_the_shake_and_shortens_the_flights(bool reduced, bool shakes, bool landedEarly)
    {
        ReducedMotion.IsOn = reduced;
        var canvas = UIManager.Instance.MainCanvas!.GameObject;
        Visrator.Instance.IsOn = true;
        Visrator.Instance.SetVibrator(1);
        Host.Step();
        Assert.Equal(shakes, canvas.GetComponent<CanvasShake>()?.IsShaking ?? false);

        var owner = new GameObject("Flyer", canvas).AddComponent<Flyer>();
        _world.World.Resources.RegisterTemplate("Test/Coin", () =>
        {
            var made = new GameObject("Coin");
            made.AddComponent<Image>();
            return made;
        });
        var coin = Resources.Load("Test/Coin")!.Instantiate(canvas)!;
        var target = new GameObject("Wallet", canvas);
        target.Transform.AnchoredPosition = new Vector2(300, 900);
        bool landed = false;
        var flight = new ClipFlight();
        flight.Start(owner, coin, target, () => Vector2.Zero, () => landed = true, count: 1);
        Host.Step();
        Assert.Single(flight.doMoveTrans); // a copy is in the air
        Assert.False(landed);
        Host.StepSeconds(0.25f);
        Assert.Equal(landedEarly, landed);
        Host.StepSeconds(0.3f);
        Assert.True(landed); // at full length it lands all the same
    }
}
