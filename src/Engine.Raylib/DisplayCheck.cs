namespace Engine.Window;

/// <summary>Whether a window can be opened at all, checked before touching the native library.</summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "no display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\" (or set DISPLAY), or use --headless";

    /// <summary>On Linux a window needs an X or Wayland display; other systems always have one.</summary>
    public static bool HasDisplay(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());
}
