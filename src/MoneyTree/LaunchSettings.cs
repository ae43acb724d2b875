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
    public bool ReportFps { get; init; }
    public bool Headless { get; init; }
    public int? Seed { get; init; }
}
