using MoneyTree.Frame;

namespace MoneyTree;

/// <summary>How this run was asked to start, from the command line and the environment.</summary>
public sealed record LaunchSettings
{
    public const string AppName = "MoneyTree";
    public const string DataDirVariable = "MONEYTREE_DATA_DIR";
    public const int DefaultScreenshotFrames = 30;
    public const int DefaultHeadlessFrames = 60;

    /// <summary>The resolved per-user data folder.</summary>
    public required string DataDir { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Frames to run before ending (0: until the window closes).</summary>
    public int Frames { get; init; }

    public int Width { get; init; } = Engine.Window.WindowOptions.DefaultWidth;
    public int Height { get; init; } = Engine.Window.WindowOptions.DefaultHeight;

    /// <summary>--width or --height was given: that size wins over the one the window was left at.</summary>
    public bool SizeGiven { get; init; }
    public bool ReportFps { get; init; }

    /// <summary>A file that receives one line per frame (frame, milliseconds, scene).</summary>
    public string? FrameLogPath { get; init; }

    /// <summary>Headless frames follow the real clock (paced at 60 a second) instead of fixed steps.</summary>
    public bool RealTime { get; init; }

    /// <summary>Seconds without a press before the idle interstitial; 0 never shows it; null keeps the game's own.</summary>
    public float? IdleAdvertSeconds { get; init; }

    /// <summary>Leave the sound device closed and play silently.</summary>
    public bool NoAudio { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }

    /// <summary>The service and SDK settings file, when one was named.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>A scene to open instead of the game's own first scene.</summary>
    public string? FirstScene { get; init; }

    /// <summary>Objects to tap by name at given frames (for screenshots of opened panels).</summary>
    public IReadOnlyList<(string Name, int Frame)> Taps { get; init; } = [];

    /// <summary>Developer start: branches to buy in a new game (0: a normal start).</summary>
    public int DevBranches { get; init; }

    /// <summary>Developer start: hours the prepared game has been away.</summary>
    public double DevAwayHours { get; init; }

    /// <summary>Options for the service and SDK layers, passed on to their own readers.</summary>
    public IReadOnlyList<string> ServiceArgs { get; init; } = [];
}
