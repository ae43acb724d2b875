using Engine;

namespace MoneyTree.Presentation.Settings;

/// <summary>
/// The player's power saving switch: while on (the default) the window draws less when it is
/// unfocused and nothing when it is minimised. The game plays on the same either way.
/// </summary>
public static class PowerSaving
{
    public const string PowerSavingKey = "powerSavingKey";

    public static bool IsOn
    {
        get => PlayerPrefs.GetInt(PowerSavingKey, 1) == 1;
        set
        {
            PlayerPrefs.SetInt(PowerSavingKey, value ? 1 : 0);
            Application.ThrottleInBackground = value;
        }
    }

    /// <summary>Hands the stored choice to the host at start.</summary>
    public static void Apply() => Application.ThrottleInBackground = IsOn;
}
