using Engine;
using MoneyTree;
using MoneyTree.Ads;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The executable's own composition on a headless host: content, scenes, the simulated SDKs
/// and the local services on 127.0.0.1, with a data folder that outlives one run so a second
/// start can be tested.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private readonly MoneyTreeEntry _entry;

    public GameBoot(string dataDir, params string[] serviceArgs) : this(dataDir, TimeProvider.System, serviceArgs) { }

    /// <param name="servicesClock">The clock of the embedded services, so a test can move the server's day.</param>
    public GameBoot(string dataDir, TimeProvider servicesClock, params string[] serviceArgs)
    {
        _entry = new MoneyTreeEntry { ServicesClock = servicesClock };
        Orvex.ResetProcessState();
        OrvexSettings.Current = new OrvexSettings();
        // The services answer in real time, so the loading screen's wait limit is counted in real time too,
        // however fast the test steps its frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Host = new HeadlessHost(new WorldOptions { DataPath = dataDir, LogToFile = false, RealtimeSource = () => clock.Elapsed.TotalSeconds });
        var settings = new LaunchSettings
        {
            DataDir = dataDir,
            Headless = true,
            // Quick adverts and attribution keep the test short; everything else is the real run's.
            ServiceArgs = ["--attr-delay", "0.5", "--ads-rewarded-seconds", "3", "--ads-load-delay", "0.2", .. serviceArgs],
        };
        _entry.Register(Host.World, settings);
        Host.World.Scenes.LoadNow(_entry.FirstScene);
    }

    public HeadlessHost Host { get; }

    /// <summary>The embedded local services (redeem server and its review store).</summary>
    public Services.LocalServices? Services => _entry.Services;
    public World World => Host.World;
    public string SceneName => World.Scenes.ActiveScene.Name;

    /// <summary>Steps (in real time, for the HTTP round trips) until the scene is the named one.</summary>
    public bool WaitForScene(string name, int seconds = 20) =>
        Host.StepUntilReal(() => SceneName == name, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        Host.Dispose();
        _entry.Dispose();
        Orvex.ResetProcessState();
        OrvexSettings.Current = new OrvexSettings();
    }
}

/// <summary>A data folder for one test, removed afterwards.</summary>
public sealed class TempDataDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moneytree-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
