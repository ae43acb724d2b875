/*
 * Connects the settings panel's buttons to the objects that own the settings. Awake adds the click
 * handlers and then draws each toggle from the current value. A handler flips the setting, reads
 * it back from its owner and redraws its toggle, so the panel keeps no copy of the state.
 */
using Engine;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Presentation.Settings;

/// <summary>
/// The settings panel: music, effects, vibration, power saving and reduced-motion toggles and the player's id. Each toggle
/// button has two child images, off first and on second; exactly one shows.
/// </summary>
public class SetPanelCtrl : UIPanelBase
{
    public const string UserIdFormat = "USER ID: {0}";

    /// <summary>
    /// These fields are filled by SettingsPanel when it builds the template and must be set before
    /// Awake runs; a null one is skipped.
    /// </summary>
    public Button? CloseBtn;
    public Button? MusicBtn;
    public Button? EffBtn;
    public Button? ShakeBtn;
    public Button? PowerSavingBtn;
    public Button? MotionBtn;
    public Text? UidText;

    /// <summary>Where the player's id comes from; the cash-out layer sets it.</summary>
    public static Func<string> UserId { get; set; } = () => "";

    protected override void Awake()
    {
        CloseBtn?.OnClick.AddListener(Close);
        MusicBtn?.OnClick.AddListener(() =>
        {
            // Fetched at click time, so the handler acts on the manager of that moment; without
            // one the click changes nothing.
            var audio = AudioManager.Instance;
            if (audio == null) return;
            audio.SwitchBGMAudio = !audio.SwitchBGMAudio;
            Show(MusicBtn, audio.SwitchBGMAudio);
        });
        EffBtn?.OnClick.AddListener(() =>
        {
            var audio = AudioManager.Instance;
            if (audio == null) return;
            audio.SwitchEffectAudio = !audio.SwitchEffectAudio;
            Show(EffBtn, audio.SwitchEffectAudio);
        });
        ShakeBtn?.OnClick.AddListener(() =>
        {
            var vib = Visrator.Instance;
            vib.IsOn = !vib.IsOn;
            Show(ShakeBtn, vib.IsOn);
            // Comes after the flip, so the request is made under the new setting.
            vib.SetVibrator(1);
        });
        PowerSavingBtn?.OnClick.AddListener(() =>
        {
            PowerSaving.IsOn = !PowerSaving.IsOn;
            Show(PowerSavingBtn, PowerSaving.IsOn);
        });
        MotionBtn?.OnClick.AddListener(() =>
        {
            ReducedMotion.IsOn = !ReducedMotion.IsOn;
            Show(MotionBtn, ReducedMotion.IsOn);
        });
        Show(MotionBtn, ReducedMotion.IsOn);
        // The id is read once, here; a UserId source set later does not change a panel that is
        // already awake.
        if (UidText != null) UidText.Value = string.Format(UserIdFormat, UserId());
        // With no audio manager both sound toggles show as off.
        Show(MusicBtn, AudioManager.Instance?.SwitchBGMAudio ?? false);
        Show(EffBtn, AudioManager.Instance?.SwitchEffectAudio ?? false);
        Show(ShakeBtn, Visrator.Instance.IsOn);
        Show(PowerSavingBtn, PowerSaving.IsOn);
    }

    /// <summary>
    /// Picks the pictures by child index: 0 is off, 1 is on. Both are set on each call, so exactly
    /// one stays active whatever showed before. A null toggle, or one with fewer than two children,
    /// is left alone.
    /// </summary>
    private static void Show(Button? toggle, bool on)
    {
        if (toggle == null || toggle.GameObject.ChildCount < 2) return;
        toggle.GameObject.GetChild(0).SetActive(!on);
        toggle.GameObject.GetChild(1).SetActive(on);
    }

    /// <summary>Whether the toggle shows its on image.</summary>
    public static bool ShowsOn(Button toggle) => toggle.GameObject.ChildCount >= 2 && toggle.GameObject.GetChild(1).ActiveSelf;
}
