using Engine;

namespace MoneyTree.Presentation.Settings;

/// <summary>
/// The player's wish for less motion: no screen shake for a vibration and coin and cash flights
/// cut to <see cref="FlightScale"/> of their length, so rewards land quickly instead of sweeping
/// across the screen. Off by default; kept in the preferences.
/// </summary>
public static class ReducedMotion
{
    public const string PrefKey = "reducedMotionOn";
    public const float FlightScale = 0.4f;

    public static bool IsOn
    {
        get => PlayerPrefs.GetInt(PrefKey) == 1;
        set => PlayerPrefs.SetInt(PrefKey, value ? 1 : 0);
    }

    /// <summary>A flight's (or the gap between flights') seconds as the player wants them.</summary>
    public static float Flight(float seconds) => IsOn ? seconds * FlightScale : seconds;
}
