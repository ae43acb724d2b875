namespace Engine.Window;

/// <summary>
/// Tells whether a machine plainly has no way to play sound, so the window host can skip
/// opening the audio device (on Linux that attempt prints dozens of ALSA complaints).
/// Only a clear "none" counts: no card listed by the kernel and no sound server to talk to.
/// Anything unsure says yes and lets the device try.
/// </summary>
public static class SoundDeviceCheck
{
    public const string CardsFile = "/proc/asound/cards";

    public static bool HasSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        return HasSoundDevice(ReadCards(), HasSoundServer());
    }

    /// <summary>
    /// The decision on its own: <paramref name="cards"/> is the kernel's card list (null when the
    /// file is missing), <paramref name="soundServer"/> whether a PulseAudio or PipeWire server
    /// is reachable (it may play through a card this machine cannot see, as in a container).
    /// </summary>
    public static bool HasSoundDevice(string? cards, bool soundServer)
    {
        if (soundServer) return true;
        if (cards == null) return false;
        string text = cards.Trim();
        return text.Length > 0 && !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
    }

    private static string? ReadCards()
    {
        try
        {
            return File.Exists(CardsFile) ? File.ReadAllText(CardsFile) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not the same as absent: let the device try.
            return "unreadable";
        }
    }

    private static bool HasSoundServer()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime)) return false;
        try
        {
            return File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }
}
