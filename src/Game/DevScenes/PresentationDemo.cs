/*
 * Lays out a column of buttons that try the shared interface pieces through the alert and UI
 * managers, plus one for vibration. Build runs when the scene is opened: it adds the loader, then
 * the canvas that everything visible hangs from, and DemoMusic last. The calls sit in click
 * handlers, so no toast, dialog or panel is requested here until a button is pressed.
 */
using System.Numerics;
using Engine;
using MoneyTree.Frame;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.Settings;
using MoneyTree.Presentation.UI;
using MoneyTree.UiKit;
using static MoneyTree.UiKit.UiBuild;

namespace MoneyTree.DevScenes;

/// <summary>A screen with buttons that open a toast, the OK / Cancel dialog and the settings panel.</summary>
public static class PresentationDemoScene
{
    /// <summary>
    /// Matches the name of the scene class PresentationDemo below; rename both together.
    /// </summary>
    public const string SceneName = "PresentationDemo";

    public static void Register(World world) => world.Scenes.Register(SceneName, _ => Build());

    private static void Build()
    {
        new GameObject("GameLoader").AddComponent<GameLoader>();
        var canvas = UIManager.CreateSceneCanvas().GameObject;
        var sky = Stretched("Sky", canvas);
        AddImage(sky, UiSprites.Sky);

        var title = Label(canvas, "Title", "Presentation", 72, Color.White, bold: true);
        title.Transform.Place(new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(960, 120));
        title.OutlineColor = Palette.Outline;
        title.OutlineWidth = 3;

        // The anchor is the canvas centre. Offsets fall in steps of 210, from 260 to -370, so
        // buttons 150 high leave gaps of 60.
        var top = new Vector2(0.5f, 0.5f);
        var toast = Button(canvas, "ToastBtn", UiSprites.ButtonPrimary, "Show toast", top, new Vector2(0, 260), new Vector2(640, 150), out _);
        toast.OnClick.AddListener(() => AlertManager.Instance.Show("Collected 1.25M coins!"));

        var dialog = Button(canvas, "DialogBtn", UiSprites.ButtonSecondary, "OK / Cancel dialog", top, new Vector2(0, 50), new Vector2(640, 150), out _);
        // Both callbacks only show a toast that tells which button was pressed; no video is
        // requested.
        dialog.OnClick.AddListener(() => AlertManager.Instance.AlertOkAndCancel(
            "Watch a short video to double your reward?",
            () => AlertManager.Instance.Show("OK pressed"),
            () => AlertManager.Instance.Show("Cancelled")));

        var settings = Button(canvas, "SettingsBtn", UiSprites.ButtonPrimary, "Settings", top, new Vector2(0, -160), new Vector2(640, 150), out _);
        settings.OnClick.AddListener(() => UIManager.Instance.Create(Resources.Load(SettingsPanel.Path), null, PanelMaskMode.Block, null));

        var shake = Button(canvas, "VibrateBtn", UiSprites.ButtonSecondary, "Vibrate", top, new Vector2(0, -370), new Vector2(640, 150), out _);
        shake.OnClick.AddListener(() => Visrator.Instance.SetVibrator(1));
        canvas.AddComponent<DemoMusic>();
    }
}

/// <summary>The scene class of the demonstration screen.</summary>
public sealed class PresentationDemo : UniformScene
{
}

/// <summary>Starts the game's music once the audio settings have been read.</summary>
public sealed class DemoMusic : Behaviour
{
    /// <summary>
    /// Without an audio manager the call is skipped and not tried again here, so no music starts.
    /// </summary>
    protected override void Start() => GI.AudioMgr?.PlayBGM(AudioConfig.BGM01, true);
}
