/*
 * Vibrates the phone through a helper object made over the Android bridge, or shakes the main
 * canvas for the default vibration. The player's switch is held in memory, read from PlayerPrefs
 * in the constructor and written back by the IsOn setter. The vibration methods test it first and
 * do nothing while it is off.
 */
using Engine;
using Platform.Simulated.PhoneBridge;
using Tharnel;
using MoneyTree.Presentation.UI;

namespace MoneyTree.Presentation.Settings;

/// <summary>Short phone vibrations for taps and rewards, switchable by the player.</summary>
public sealed class Visrator
{
    public const string visratorIsOnKey = "visratorIsOnKey";
    public const string FirstLaunchKey = "VisratorFirstLauch";
    public const string VibratorClass = "com.example.vibrate.VibratorTool";

    private bool Visrator_IsOn;

    private Visrator()
    {
        Visrator_IsOn = true;
        // An unset key reads as 0, so a first run takes the else branch and stores vibration as
        // on. Later runs restore the saved switch, where 1 alone means on.
        if (PlayerPrefs.GetInt(FirstLaunchKey) != 0)
        {
            Visrator_IsOn = PlayerPrefs.GetInt(visratorIsOnKey) == 1;
        }
        else
        {
            PlayerPrefs.SetInt(FirstLaunchKey, 1);
            PlayerPrefs.SetInt(visratorIsOnKey, 1);
        }
    }

    public static Visrator Instance => Tharnel.WorldLocal.Of(() => new Visrator());

    public bool IsOn
    {
        get => Visrator_IsOn;
        set
        {
            Visrator_IsOn = value;
            PlayerPrefs.SetInt(visratorIsOnKey, value ? 1 : 0);
        }
    }

    public void SetVibrator(float Intensity)
    {
        if (!Visrator_IsOn) return;
        var bridge = AndroidBridge.Current;
        // Intensity scales a base of 60 and the cast drops the fraction: 0.5 gives 30, 0.01 gives
        // 0.
        bridge.NewObject(VibratorClass)?.Call("setVibrator", bridge.CurrentActivity, (long)(Intensity * 60));
    }

    public void SoundVibrator(int style)
    {
        if (!Visrator_IsOn) return;
        var bridge = AndroidBridge.Current;
        bridge.NewObject(VibratorClass)?.Call("setVibrator", bridge.CurrentActivity, 60);
    }

    /// <summary>The device's default vibration; the desktop answers it with the same short shake.</summary>
    public void DeviceVibrator()
    {
        if (!Visrator_IsOn) return;
        DesktopVibratorTool.Shake(UIManager.Instance.MainCanvas?.GameObject, 0.4f);
    }
}
