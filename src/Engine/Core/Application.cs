namespace Engine;

/// <summary>Static access to application-wide settings of the current world.</summary>
public static class Application
{
    public static string PersistentDataPath => World.Current.DataPath;
    public static string StreamingAssetsPath => World.Current.StreamingAssetsPath;

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate { get => World.Current.TargetFrameRate; set => World.Current.TargetFrameRate = value; }

    public static bool RunInBackground { get => World.Current.RunInBackground; set => World.Current.RunInBackground = value; }
    public static bool IsPaused => World.Current.IsPaused;

    /// <summary>Draw less while the window is unfocused and nothing while it is minimised; true by default.</summary>
    public static bool ThrottleInBackground { get => World.Current.ThrottleInBackground; set => World.Current.ThrottleInBackground = value; }

    /// <summary>The product version, from the entry assembly.</summary>
    public static string Version =>
        System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";

    public static string Platform => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public static void Quit() => World.Current.Quit();
}

/// <summary>The size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int Width => (int)World.Current.ScreenSize.X;
    public static int Height => (int)World.Current.ScreenSize.Y;
}
