/*
 * Gives the advert and attribution tests a stepped engine world with simulated SDKs, and ways to
 * read back what was logged and queued. A test creates an AdsTestWorld, starts the service with
 * StartOrvex or uses a Pump as routine host, moves time through Host, then checks QueuedEvents or
 * Logged. LocalStore runs a log store whose Settings can be handed to the AdsTestWorld
 * constructor. Orvex, OrvexSettings and EngineLog hold static state, so two worlds alive at once
 * would disturb each other.
 */
using Engine;
using Platform.Simulated.AdMediation;
using Platform.Simulated.Attribution;
using MoneyTree.Ads;
using Services;

namespace Game.Tests.Ads;

/// <summary>
/// A headless world with its own data and streaming-assets folders, the simulated SDKs and a
/// clean service (its singletons belong to the process, so each test starts them afresh).
/// </summary>
public sealed class AdsTestWorld : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    /// <summary>
    /// Held for each read and write of _lines, so a message logged from another thread cannot
    /// change the list while a test searches it.
    /// </summary>
    private readonly object _gate = new();

    public AdsTestWorld(AdMediationOptions? ads = null, AttributionOptions? attribution = null, string? configJson = null,
        OrvexSettings? settings = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "ads-tests-" + Guid.NewGuid().ToString("N"));
        StreamingAssets = Path.Combine(Root, "StreamingAssets");
        Directory.CreateDirectory(StreamingAssets);
        if (configJson != null) WriteConfig(configJson);
        // The reset comes before the settings and the network probe are assigned, so those
        // assignments stand whatever the reset clears.
        Orvex.ResetProcessState();
        OrvexSettings.Current = settings ?? new OrvexSettings();
        OrvexBase.NetworkProbe = () => true;
        // Subscribed before the host is built, so lines logged during its start are captured as
        // well. The event is static, so Dispose has to take the handler off again.
        EngineLog.MessageReceived += Capture;
        Host = new HeadlessHost(new WorldOptions
        {
            DataPath = Path.Combine(Root, "data"),
            StreamingAssetsPath = StreamingAssets,
            LogToFile = false,
        });
        Mediation = OrvexAdCreative.CreateSdk(ads ?? new AdMediationOptions { Seed = 1 });
        // Adding the SDK as a system ties it to the world, so its delays pass as Host is stepped
        // and not in real time.
        Host.World.AddSystem(Mediation);
        Attribution = new AttributionSdk(attribution ?? new AttributionOptions());
        Host.World.AddSystem(Attribution);
    }

    public string Root { get; }
    public string StreamingAssets { get; }
    public HeadlessHost Host { get; }
    public AdMediationSdk Mediation { get; }
    public AttributionSdk Attribution { get; }

    public void WriteConfig(string json) => File.WriteAllText(Path.Combine(StreamingAssets, OrvexConfig.fileName), json);

    /// <summary>A full configuration with every ad kind on; <paramref name="extra"/> is added inside the object.</summary>
    public static string Config(bool debug = false, string extra = "") =>
        "{\"gameName\":\"moneytree\",\"androidAppsflyerkey\":\"attr-key\",\"androidRychannel\":\"desktop\"," +
        "\"androidTopOnAppid\":\"app\",\"androidTopOnKey\":\"sdk-key\",\"androidToponRewardPlacementId\":\"reward-unit\"," +
        "\"androidToponInterstitialPlacementId\":\"inter-unit\",\"androidToponBannePlacementId\":\"banner-unit\"," +
        "\"debug\":" + (debug ? "true" : "false") + extra + "}";

    /// <summary>Creates the facade object and steps until its start-up has finished.</summary>
    public Orvex StartOrvex()
    {
        // Registration has to come first, since Instantiate looks the template up by its path.
        Orvex.RegisterTemplate(Host.World.Resources);
        var obj = Resources.Instantiate(Orvex.TemplatePath)!;
        var orvex = obj.GetComponent<Orvex>()!;
        // StepUntil gives up at its limit of 30, so a start that hangs fails here with a clear
        // message and not in some later assert.
        Assert.True(Host.StepUntil(() => orvex.hasInit, 30), "the service did not start");
        return orvex;
    }

    /// <summary>A plain object whose component can host routines.</summary>
    public Pump MakePump(bool upload = false)
    {
        var pump = new GameObject("pump").AddComponent<Pump>();
        pump.Upload = upload;
        return pump;
    }

    /// <summary>
    /// A copy taken at the moment of reading. Later frames do not change it, so read it again after
    /// stepping.
    /// </summary>
    public IReadOnlyList<OrvexLogItem> Queued => OrvexAnalytics.instance.queues.ToArray();

    public List<OrvexLogItem> QueuedEvents(string name) => Queued.Where(i => i.data["ev"] == name).ToList();

    /// <summary>
    /// Matches a part of a line, with case, at whatever log level; the stored level is not looked
    /// at.
    /// </summary>
    public bool Logged(string fragment)
    {
        lock (_gate) return _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// Counts lines, not occurrences: a line holding the fragment twice adds one.
    /// </summary>
    public int CountLogged(string fragment)
    {
        lock (_gate) return _lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    private void Capture(LogLevel level, string text)
    {
        lock (_gate) _lines.Add((level, text));
    }

    public void Dispose()
    {
        // Capture stops first, then the host shuts down while the static state is still in place,
        // and only then is that state reset. The folder goes last because the host's data path
        // lies inside it.
        EngineLog.MessageReceived -= Capture;
        Host.Dispose();
        Orvex.ResetProcessState();
        OrvexSettings.Current = new OrvexSettings();
        // A file still in use must not fail a test that has passed, so the folder is then left in
        // the temp directory.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Hosts routines and, when asked, runs the upload cycle every frame.</summary>
public sealed class Pump : Behaviour
{
    public bool Upload;

    protected override void Update()
    {
        // Read each frame, so a test can turn uploading on or off midway.
        if (Upload) OrvexAnalytics.instance.UpdateSend(this);
    }
}

/// <summary>The local log store on a free loopback port with its database in a temporary folder.</summary>
public sealed class LocalStore : IAsyncDisposable
{
    private readonly string _folder;

    private LocalStore(string folder, LocalServices services)
    {
        _folder = folder;
        Services = services;
    }

    public LocalServices Services { get; }

    /// <summary>
    /// Built anew on each read, with both hosts pointing at the same local service. Only scheme,
    /// host and port are kept; the path is dropped.
    /// </summary>
    public OrvexSettings Settings => new()
    {
        LogStoreHost = Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority),
        ChnLogStoreHost = Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority),
    };

    public int Requests => Services.Counters.LogStoreRequests;

    public static LocalStore Start(LogStoreMode mode = LogStoreMode.Normal)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ads-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Blocks until the services are up, so tests need no await to start them. Port 0 lets the
        // system pick a free port, which is why the address is read from Services afterwards.
        var services = LocalServices.StartAsync(new LocalServicesOptions
        {
            AesKey = "AdsTestsKey00001",
            DatabasePath = Path.Combine(folder, "store.db"),
            Port = 0,
            LogStoreMode = mode,
            LogStoreStallDelay = TimeSpan.FromSeconds(8),
        }).GetAwaiter().GetResult();
        return new LocalStore(folder, services);
    }

    public async ValueTask DisposeAsync()
    {
        // The services stop before the folder is deleted, because their database file lies in it.
        await Services.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
