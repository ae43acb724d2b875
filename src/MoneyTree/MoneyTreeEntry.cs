using Engine;
using Platform.Simulated.AdMediation;
using Platform.Simulated.Attribution;
using MoneyTree.Ads;
using MoneyTree.DevScenes;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation;
using MoneyTree.Presentation.Audio;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Upgrades;
using Services;

namespace MoneyTree;

/// <summary>
/// The real game: content, scenes, the service and SDK layers and their settings. Unless a
/// redeem server address is configured, the local services (redeem server, time server and
/// analytics log store) run inside the process on 127.0.0.1 with this installation's key.
/// </summary>
public sealed class MoneyTreeEntry : IGameEntry, IDisposable
{
    private LocalServices? _services;

    public string FirstScene => nameof(PPLoading);

    public string MainScene => nameof(GameScene);

    /// <summary>The clock of the embedded services (their time server among them); the system clock unless set.</summary>
    public TimeProvider ServicesClock { get; init; } = TimeProvider.System;

    /// <summary>Starts the embedded services; the real server unless set (tests hold the answer back).</summary>
    public Func<LocalServicesOptions, Task<LocalServices>> ServicesStart { get; init; } = options => LocalServices.StartAsync(options);

    /// <summary>The embedded services, when this run started them.</summary>
    public LocalServices? Services => _services;

    private Task<LocalServices>? _starting;
    // Services still starting when the SDKs gave up on them; stopped at the end of the run.
    private Task<LocalServices>? _late;
    private RdmSettings? _redeem;
    private string? _file;

    /// <summary>
    /// Starts the embedded services on a worker and registers the content, whose pictures start
    /// painting on workers at once: both run while the window opens.
    /// </summary>
    public void Prepare(World world, LaunchSettings settings)
    {
        if (_redeem != null) return;
        _file = SettingsFile(world, settings);
        var args = settings.ServiceArgs;
        var redeem = RdmSettings.Resolve(args, world.DataPath, _file);
        _redeem = redeem;
        _starting = redeem.RedeemBaseUrl.Length == 0 ? StartServices(world.DataPath, redeem.AesKey, ConfigDocument(args)) : null;

        _ = StaticInfo.PrepareAhead();
        world.AddSystem(OrvexAdCreative.CreateSdk(AdMediationOptions.Read(args, _file)));
        world.AddSystem(new AttributionSdk(AttributionOptions.Read(args, _file)));
        if (settings.IdleAdvertSeconds is { } idle) world.GetSystem<IdleAdvertSettings>().IdleSeconds = idle;
        RegisterContent(world);
        if (settings.DevBranches > 0) DevStart.Apply(settings.DevBranches, settings.DevAwayHours, DevBalance);
        Resources.WarmUpSprites();
        // The loading screen starts the music in its first frame.
        AudioManager.LoadAhead(AudioConfig.BGM01);
        // The player's progress is read here, beside the window's opening, rather than by the
        // first scene's loader on the window's thread.
        _ = DataManager.Instance;
    }

    /// <summary>The balance of a developer start: enough to show affordable upgrades.</summary>
    public const string DevBalance = "123456789";

    /// <summary>The scenes <c>--scene</c> can open, as <see cref="RegisterContent"/> registers them.</summary>
    public static readonly IReadOnlyList<string> SceneNames =
    [
        .. GameScenes.All.Select(t => t.Name),
        PresentationDemoScene.SceneName, UpgradeContent.PreviewScene,
        CashoutDemo.Name, CashoutDemo.Name + "Flight", CashoutDemo.Name + "Gift", CashoutDemo.Name + "Wallet", CashoutDemo.Name + "GiftWallet",
        .. Enum.GetValues<WalletDemo.Opening>().Select(o => o == WalletDemo.Opening.Orders ? WalletDemo.Name : WalletDemo.Name + o),
        EngineDemo.SceneName,
        AdvertDemo.SceneName, AdvertDemo.InterstitialSceneName, AdvertDemo.BannerSceneName,
    ];

    /// <summary>Templates, sprites and scenes of the game and its demonstrations; starts nothing.</summary>
    public static void RegisterContent(World world)
    {
        GameContent.Register(world);
        Orvex.RegisterTemplate(world.Resources);
        RdmSdk.RegisterTemplate(world.Resources);
        GameScenes.Register(world.Scenes, ScreenContent.Build);
        ScreenContent.Register(world);
        EngineDemo.Register(world);
        AdvertDemo.Register(world);
    }

    /// <summary>Registers the game and waits here for the embedded services, if they are starting.</summary>
    public void Register(World world, LaunchSettings settings)
    {
        Prepare(world, settings);
        var starting = _starting;
        _starting = null;
        Configure(settings, starting == null ? null : Wait(starting));
    }

    /// <summary>
    /// Registers the game without waiting for the embedded services: the SDKs' start is held back
    /// until they answer, and the loading screen draws meanwhile.
    /// </summary>
    public void RegisterWithoutWaiting(World world, LaunchSettings settings)
    {
        Prepare(world, settings);
        var starting = _starting;
        _starting = null;
        if (starting == null)
        {
            Configure(settings, null);
            return;
        }
        _late = starting;
        world.AddSystem(new SdkAddressGate(() => starting.IsCompleted, wait =>
        {
            if (wait)
            {
                _late = null;
                Configure(settings, Wait(starting));
                return;
            }
            EngineLog.Warning("local services did not answer in time; the SDKs start without them");
            Configure(settings, null);
        }));
    }

    private void Configure(LaunchSettings settings, LocalServices? services)
    {
        string? file = _file;
        var args = settings.ServiceArgs;
        var redeem = _redeem!;
        var analytics = OrvexSettings.Resolve(args, file);
        _services = services;
        if (services != null)
        {
            redeem = redeem with
            {
                RedeemBaseUrl = Origin(services.RedeemBaseUrl),
                TimeBaseUrl = redeem.TimeBaseUrl.Length == 0 ? Origin(services.TimeBaseUrl) : redeem.TimeBaseUrl,
            };
            if (analytics.LogStoreHost == OrvexSettings.DefaultLogStoreHost)
                analytics = analytics with { LogStoreHost = Origin(services.LogStoreBaseUrl), ChnLogStoreHost = Origin(services.LogStoreBaseUrl) };
            EngineLog.Info($"local services on {Origin(services.RedeemBaseUrl)}");
        }
        OrvexSettings.Current = analytics;
        RdmSdk.Configure(redeem);
        EngineLog.Info($"settings: {redeem}; log store {analytics.LogStoreHost}");
    }

    private static string? SettingsFile(World world, LaunchSettings settings)
    {
        if (settings.SettingsFile != null)
        {
            if (File.Exists(settings.SettingsFile)) return settings.SettingsFile;
            EngineLog.Warning($"settings file {settings.SettingsFile} not found; using defaults");
            return null;
        }
        string inData = Path.Combine(world.DataPath, "settings.json");
        return File.Exists(inData) ? inData : null;
    }

    /// <summary>"--services-config FILE": another redeem configuration document for the embedded server.</summary>
    private static string? ConfigDocument(IReadOnlyList<string> args)
    {
        string? path = null;
        foreach (var (key, value) in SdkSettingsReader.FromCommandLine(args, "services"))
            if (key == "config") path = Path.GetFullPath(value);
        return path;
    }

    private Task<LocalServices> StartServices(string dataPath, string key, string? configDocument) =>
        Task.Run(() => ServicesStart(new LocalServicesOptions
        {
            AesKey = key,
            DatabasePath = Path.Combine(dataPath, "services", "services.db"),
            Port = 0,
            ConfigDocumentPath = configDocument,
            TimeProvider = ServicesClock,
        }));

    private static LocalServices? Wait(Task<LocalServices> starting)
    {
        try
        {
            return starting.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // The game still plays without them; the cash layer simply stays closed.
            EngineLog.Error($"local services did not start: {e.Message}");
            return null;
        }
    }

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);

    public void Dispose()
    {
        var late = _late;
        _late = null;
        if (late != null && _services == null && late.IsCompletedSuccessfully) _services = late.Result;
        var services = _services;
        _services = null;
        if (services == null) return;
        try { services.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException e) { EngineLog.Warning($"local services did not stop cleanly: {e.InnerException?.Message}"); }
    }
}
