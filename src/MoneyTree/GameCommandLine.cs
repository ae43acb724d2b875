/*
 * Turns the executable's arguments into a LaunchSettings or into one of three side commands:
 * simulate, generate-content and export-icon. The constructor adds the options and validators to a
 * root command and attaches the actions, which call the delegates passed in. Invoke parses and
 * runs: when no validator objects, the root action rejects unknown dashed tokens, then hands
 * ToSettings' result to the run delegate and returns its exit code. The option properties double
 * as keys for reading values back from a parse, so an option must be added to Root or a subcommand
 * before it can be read.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Engine;
using MoneyTree.Frame;
using MoneyTree.TreeScreen;

namespace MoneyTree;

/// <summary>The executable's command line.</summary>
public sealed class GameCommandLine
{
    /// <summary>
    /// GameLauncher returns this code too, when --dev-branches meets a folder that already holds a
    /// game. It differs from the launcher's own codes 4 and 5, so a script can tell bad usage from
    /// a folder it cannot use.
    /// </summary>
    public const int UsageExitCode = 2;

    public Option<string?> DataDir { get; } = new("--data-dir")
    {
        Description = $"Folder for saves, preferences and logs (default: ${LaunchSettings.DataDirVariable}, else the per-user data folder)",
        HelpName = "DIR",
    };

    public Option<string?> Screenshot { get; } = new("--screenshot")
    {
        Description = $"Write a PNG of the window after --frames frames (default {LaunchSettings.DefaultScreenshotFrames}) and exit",
        HelpName = "FILE",
    };

    /// <summary>
    /// Has no default value on purpose: ToSettings tells an absent option from an explicit 0 by
    /// whether a result exists.
    /// </summary>
    public Option<int> Frames { get; } = new("--frames")
    {
        Description = "Run this many frames, then exit",
        HelpName = "N",
    };

    /// <summary>
    /// The default factory gives this option a result even when it was not typed, so ToSettings
    /// looks at Implicit to learn whether the size was really given.
    /// </summary>
    public Option<int> Width { get; } = new("--width")
    {
        Description = "Window width in pixels",
        HelpName = "W",
        DefaultValueFactory = _ => Engine.Window.WindowOptions.DefaultWidth,
    };

    public Option<int> Height { get; } = new("--height")
    {
        Description = "Window height in pixels",
        HelpName = "H",
        DefaultValueFactory = _ => Engine.Window.WindowOptions.DefaultHeight,
    };

    public Option<bool> ReportFps { get; } = new("--report-fps")
    {
        Description = "Print frames, mean, median (p50), 99th percentile and worst frame time when the run ends, and in a window the peak memory",
    };

    public Option<string?> FrameLog { get; } = new("--frame-log")
    {
        Description = "Write one line per frame (frame number, milliseconds, scene, oldest generation collected, methods compiled) to this file",
        HelpName = "FILE",
    };

    public Option<bool> RealTime { get; } = new("--real-time")
    {
        Description = "With --headless: run frames on the real clock at 60 a second, so network answers arrive as in play",
    };

    public Option<float?> IdleAdvert { get; } = new("--idle-advert")
    {
        Description = $"Seconds without a press before the idle advert (default {GamePPKCtrl.IdleSeconds}; 0 never shows it)",
        HelpName = "SECONDS",
    };

    public Option<bool> NoAudio { get; } = new("--no-audio")
    {
        Description = "Do not open the sound device; sounds are silent",
    };

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = $"Run the game without a window (--frames, default {LaunchSettings.DefaultHeadlessFrames}), for smoke tests",
    };

    /// <summary>
    /// Without a default, an absent seed becomes null in the settings and the launcher leaves the
    /// random numbers unseeded, while an explicit 0 still counts as a seed.
    /// </summary>
    public Option<int> Seed { get; } = new("--seed")
    {
        Description = "Seed for the game's random numbers, for repeatable runs",
        HelpName = "N",
    };

    public Option<string?> Settings { get; } = new("--settings")
    {
        Description = "JSON settings file for the service and SDK options (default: settings.json in the data folder, when present)",
        HelpName = "FILE",
    };

    /// <summary>
    /// The name is not checked while parsing. GameLauncher logs a warning for an unregistered scene
    /// and opens the entry's first scene instead.
    /// </summary>
    public Option<string?> Scene { get; } = new("--scene")
    {
        Description = "Open this scene first instead of the loading screen (for checking one screen)",
        HelpName = "NAME",
    };

    /// <summary>
    /// Each --tap takes a single value, so several taps mean repeating the option.
    /// </summary>
    public Option<string[]> Taps { get; } = new("--tap")
    {
        Description = "Tap the object with this name at this frame (repeatable), e.g. --tap SettingsBtn@20; a path of names tells apart objects of the same name, e.g. --tap Row3/LevelUpBtn@40",
        HelpName = "NAME@FRAME",
        AllowMultipleArgumentsPerToken = false,
    };

    public Option<int> DevBranches { get; } = new("--dev-branches")
    {
        Description = "Developer start: a new game with N branches bought (only on a data folder without a save, e.g. a fresh --data-dir)",
        HelpName = "N",
    };

    public Option<double> DevAwayHours { get; } = new("--dev-away-hours")
    {
        Description = "Developer start: the prepared game was last saved H hours ago (shows the offline earnings)",
        HelpName = "H",
    };

    public Option<double> Hours { get; } = new("--hours")
    {
        Description = "Hours of play to simulate",
        HelpName = "H",
        DefaultValueFactory = _ => 24,
    };

    public Option<string> OutDir { get; } = new("--out")
    {
        Description = "Folder that receives the generated streaming assets",
        HelpName = "DIR",
        DefaultValueFactory = _ => Path.Combine("src", "Game", "StreamingAssets"),
    };

    public Argument<string> IconDir { get; } = new("DIR")
    {
        Description = "Folder that receives the icon files (created if missing)",
    };

    /// <summary>
    /// Options of the service and SDK layers, read by their own settings readers: redeem and time
    /// servers (--redeem-*), analytics log store (--log-store*), simulated adverts (--ads-*),
    /// attribution (--attr-*) and the embedded services (--services-config FILE).
    /// </summary>
    public static readonly string[] PassThroughPrefixes = ["--redeem-", "--log-store", "--ads-", "--attr-", "--services-"];

    /// <summary>
    /// Holds the callbacks given to the constructor, so invoking it runs the game or a side
    /// command, while Parse only reads the arguments.
    /// </summary>
    public RootCommand Root { get; }

    /// <param name="sceneNames">The scenes <c>--scene</c> can open, listed in the help.</param>
    public GameCommandLine(Func<LaunchSettings, int> run, Func<double, int>? simulate = null, Func<string, int>? generateContent = null,
        IEnumerable<string>? sceneNames = null)
    {
        // The names are added before any help is printed. A null or empty list leaves the
        // description as it stands.
        if (sceneNames != null && sceneNames.Any()) Scene.Description += ": " + string.Join(", ", sceneNames);
        Root = new RootCommand("Money Tree: grow a tree of money branches.");
        Root.Add(DataDir);
        Root.Add(Screenshot);
        Root.Add(Frames);
        Root.Add(Width);
        Root.Add(Height);
        Root.Add(ReportFps);
        Root.Add(FrameLog);
        Root.Add(RealTime);
        Root.Add(IdleAdvert);
        IdleAdvert.Validators.Add(r =>
        {
            // NaN needs its own test because comparisons with it are false, so it would slip
            // through both bounds. 0 and 86400 (24 hours) are accepted, and an absent option stays
            // null in the settings.
            if (TryGet(r, out float? v) && v is { } s && (s < 0 || s > 86400 || float.IsNaN(s))) r.AddError("--idle-advert must be between 0 and 86400 seconds");
        });
        FrameLog.Validators.Add(r =>
        {
            if (TryGet(r, out string? path) && string.IsNullOrWhiteSpace(path)) r.AddError("--frame-log needs a file name");
        });
        Root.Add(NoAudio);
        Root.Add(Headless);
        Root.Add(Seed);
        Root.Add(Settings);
        Root.Add(Scene);
        Root.Add(Taps);
        Root.Add(DevBranches);
        Root.Add(DevAwayHours);
        DevBranches.Validators.Add(r =>
        {
            // 0 cannot be typed, which lets the launcher read DevBranches 0 as "no developer
            // start". DevStart.Apply clamps the number again to the game's own branch limit.
            if (TryGet(r, out int n) && (n < 1 || n > 30)) r.AddError("--dev-branches must be between 1 and 30");
        });
        DevAwayHours.Validators.Add(r =>
        {
            if (TryGet(r, out double h) && (h < 0 || h > 24 * 365)) r.AddError("--dev-away-hours must be between 0 and 8760");
        });
        Taps.Validators.Add(r =>
        {
            // Every malformed tap gets an error of its own, so one run reports them together.
            // ToSettings relies on this check when it parses the same strings again.
            if (!TryGet(r, out string[]? taps) || taps == null) return;
            foreach (var t in taps)
                if (!ScriptedTaps.TryParse(t, out _)) r.AddError($"--tap takes NAME@FRAME, not '{t}'");
        });
        // Left as errors, the pass-through options would fail the parse before the root action
        // could sort them from typos.
        Root.TreatUnmatchedTokensAsErrors = false;

        var simulateCommand = new Command("simulate", "Play the economy headlessly with a greedy player and print its progress");
        simulateCommand.Add(Hours);
        Hours.Validators.Add(r =>
        {
            if (TryGet(r, out double h) && (h <= 0 || h > 24 * 365)) r.AddError("--hours must be above 0 and at most a year");
        });
        // Without a simulate callback the command does nothing and exits with 1; generate-content
        // below behaves the same way.
        simulateCommand.SetAction(parse => simulate?.Invoke(parse.GetValue(Hours)) ?? 1);
        Root.Add(simulateCommand);

        var generateCommand = new Command("generate-content", "Write the game's generated asset bundles (tables, sounds)");
        generateCommand.Add(OutDir);
        generateCommand.SetAction(parse => generateContent?.Invoke(parse.GetValue(OutDir)!) ?? 1);
        Root.Add(generateCommand);

        var iconCommand = new Command("export-icon", $"Write the application icon as PNG files ({string.Join(", ", AppIconArt.Sizes)} pixels) into DIR");
        iconCommand.Add(IconDir);
        // Prints the path of each file written to the configured output, so a caller of Invoke can
        // capture the list.
        iconCommand.SetAction(parse =>
        {
            foreach (var file in IconExport.Write(Path.GetFullPath(parse.GetValue(IconDir)!)))
                parse.InvocationConfiguration.Output.WriteLine(file);
            return 0;
        });
        Root.Add(iconCommand);

        Frames.Validators.Add(r =>
        {
            if (TryGet(r, out int v) && v < 0) r.AddError("--frames must be 0 or more");
        });
        Width.Validators.Add(r => CheckSize(r, "--width"));
        Height.Validators.Add(r => CheckSize(r, "--height"));
        Screenshot.Validators.Add(r =>
        {
            if (!TryGet(r, out string? path)) return;
            if (string.IsNullOrWhiteSpace(path)) r.AddError("--screenshot needs a file name");
            else if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot must name a .png file");
        });
        // Rules that span several options sit on the root because an option's validator sees only
        // its own result. The away-hours rule tests presence, not value: --dev-away-hours 0
        // without --dev-branches is still refused.
        Root.Validators.Add(r =>
        {
            if (r.GetValue(Headless) && r.GetValue(Screenshot) != null) r.AddError("--screenshot needs a window; it cannot be used with --headless");
            if (r.GetResult(DevAwayHours) != null && r.GetResult(DevBranches) == null) r.AddError("--dev-away-hours goes with --dev-branches");
            if (r.GetValue(RealTime) && !r.GetValue(Headless)) r.AddError("--real-time is for --headless; the window always runs on the real clock");
        });

        Root.SetAction(parse =>
        {
            // Only the service and SDK options may pass through unparsed; anything else is a typo.
            var unknown = parse.UnmatchedTokens.Where(t => t.StartsWith('-') && !PassThroughPrefixes.Any(p => t.StartsWith(p, StringComparison.Ordinal))).ToList();
            // Only tokens that start with a dash can be unknown; bare words pass, since they may
            // be the values of pass-through options. For example, --headles stops the run here,
            // while an option beginning with --ads- and the word after it both end up in
            // ServiceArgs.
            if (unknown.Count > 0)
            {
                parse.InvocationConfiguration.Error.WriteLine($"unknown option {string.Join(", ", unknown)} (see --help)");
                return UsageExitCode;
            }
            return run(ToSettings(parse));
        });
    }

    private static void CheckSize(OptionResult r, string name)
    {
        // Both ends are allowed: 100 and 10000 pass, 99 and 10001 do not.
        if (TryGet(r, out int v) && (v < 100 || v > 10000)) r.AddError($"{name} must be between 100 and 10000 pixels");
    }

    // A value that failed to convert already carries its own error; the range checks skip it.
    private static bool TryGet<T>(OptionResult r, out T value)
    {
        try
        {
            value = r.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default!;
            return false;
        }
    }

    public ParseResult Parse(params string[] args) => Root.Parse(args);

    /// <summary>The settings of a successful parse, with defaults filled in and the data folder resolved.</summary>
    public LaunchSettings ToSettings(ParseResult parse)
    {
        bool headless = parse.GetValue(Headless);
        string? shot = parse.GetValue(Screenshot);
        // An explicit --frames wins, then the screenshot default, then the headless default, else
        // 0, which sets no frame limit. With --screenshot, --frames 0 is raised to 1 so that there
        // is a frame to capture.
        int? frames = parse.GetResult(Frames) != null ? parse.GetValue(Frames) : null;
        int resolvedFrames = frames ?? (shot != null ? LaunchSettings.DefaultScreenshotFrames : headless ? LaunchSettings.DefaultHeadlessFrames : 0);
        if (shot != null && resolvedFrames == 0) resolvedFrames = 1;
        // Call this only on a parse without errors: a tap that fails to parse would silently
        // become a default value here. Screenshot, frame log and settings paths are made absolute
        // against the current directory.
        return new LaunchSettings
        {
            DataDir = DataFolder.Resolve(LaunchSettings.AppName, parse.GetValue(DataDir), LaunchSettings.DataDirVariable),
            ScreenshotPath = shot != null ? Path.GetFullPath(shot) : null,
            Frames = resolvedFrames,
            Width = parse.GetValue(Width),
            Height = parse.GetValue(Height),
            SizeGiven = parse.GetResult(Width) is { Implicit: false } || parse.GetResult(Height) is { Implicit: false },
            ReportFps = parse.GetValue(ReportFps),
            FrameLogPath = parse.GetValue(FrameLog) is { } log ? Path.GetFullPath(log) : null,
            RealTime = parse.GetValue(RealTime),
            IdleAdvertSeconds = parse.GetValue(IdleAdvert),
            NoAudio = parse.GetValue(NoAudio),
            Headless = headless,
            Seed = parse.GetResult(Seed) != null ? parse.GetValue(Seed) : null,
            SettingsFile = parse.GetValue(Settings) is { } file ? Path.GetFullPath(file) : null,
            FirstScene = parse.GetValue(Scene),
            Taps = (parse.GetValue(Taps) ?? []).Select(t => ScriptedTaps.TryParse(t, out var tap) ? tap : default).ToArray(),
            DevBranches = parse.GetValue(DevBranches),
            DevAwayHours = parse.GetValue(DevAwayHours),
            ServiceArgs = parse.UnmatchedTokens.ToArray(),
        };
    }

    /// <summary>Parses and runs; usage errors print to <paramref name="error"/> and give <see cref="UsageExitCode"/>.</summary>
    public int Invoke(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var parse = Root.Parse(args);
        var config = new InvocationConfiguration();
        if (output != null) config.Output = output;
        if (error != null) config.Error = error;
        int code = parse.Invoke(config);
        // The library's own code for a failed parse is replaced by the usage code. A 0 is kept
        // even beside parse errors, and codes from the run delegate pass through unchanged when
        // the parse succeeded.
        return parse.Errors.Count > 0 && code != 0 ? UsageExitCode : code;
    }
}
