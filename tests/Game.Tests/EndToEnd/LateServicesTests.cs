/*
 * Holds back the embedded services' answer to see what the loading screen does meanwhile. The
 * ServicesStart hook records the options it is given and returns the task of _answer, so the game
 * waits until a test completes that source, fails it or moves the clock past the limit. The
 * loading screen reads its time from _real plus _skipped, which lets a test pass a long wait at
 * once. Orvex, OrvexSettings and RdmSdk keep process-wide state, so Dispose puts them back for the
 * next test.
 */
using System.Diagnostics;
using Engine;
using MoneyTree;
using MoneyTree.Ads;
using MoneyTree.Frame;
using MoneyTree.Loading;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen.Upgrades;
using Services;

namespace Game.Tests.EndToEnd;

/// <summary>
/// The window's start: the loading screen draws while the embedded services start, and the SDKs
/// start only once the services have answered (or the loading screen gave up on them).
/// </summary>
public sealed class LateServicesTests : IDisposable
{
    private readonly TempDataDir _data = new();
    /// <summary>
    /// Continuations run asynchronously, so completing the source does not run the game's waiting
    /// code inside the test's own call.
    /// </summary>
    private readonly TaskCompletionSource<LocalServices> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly MoneyTreeEntry _entry;
    private readonly HeadlessHost _host;
    private readonly Stopwatch _real = Stopwatch.StartNew();
    /// <summary>
    /// Stays null until the game asks for its services; the first test then starts real ones with
    /// exactly these options.
    /// </summary>
    private LocalServicesOptions? _asked;
    private LocalServices? _started;

    // The real clock the loading screen counts its wait on: real time plus what a test skips.
    private double _skipped;

    public LateServicesTests()
    {
        Orvex.ResetProcessState();
        OrvexSettings.Current = new OrvexSettings();
        _entry = new MoneyTreeEntry
        {
            ServicesStart = options =>
            {
                _asked = options;
                return _answer.Task;
            },
        };
        _host = new HeadlessHost(new WorldOptions { DataPath = _data.Path, LogToFile = false, RealtimeSource = () => _real.Elapsed.TotalSeconds + _skipped });
        var settings = new LaunchSettings
        {
            DataDir = _data.Path,
            Headless = true,
            ServiceArgs = ["--attr-delay", "0.5", "--ads-load-delay", "0.2"],
        };
        // Has to return with the answer still open, since nothing completes it before the test
        // body runs.
        _entry.RegisterWithoutWaiting(_host.World, settings);
        _host.World.Scenes.LoadNow(_entry.FirstScene);
    }

    private World World => _host.World;
    private string SceneName => World.Scenes.ActiveScene.Name;
    private static PPLoadingPanel? Panel => UpgradeLinks.FindInScene<PPLoadingPanel>();

    /// <summary>
    /// Returns the smallest draw count of the frames stepped, so a single blank frame among thirty
    /// gives 0 and fails the caller's check.
    /// </summary>
    private int DrawFrames(int frames)
    {
        var list = new DrawList();
        int least = int.MaxValue;
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            // Without this the list would keep earlier frames' draws and hide a blank one.
            list.Clear();
            CanvasRenderer.Collect(World, list);
            least = Math.Min(least, list.Count);
        }
        return least;
    }

    [Fact]
    public async Task The_loading_screen_draws_before_the_services_answer_and_the_sdks_start_with_their_addresses()
    {
        var panel = Panel!;
        // Slow steps on a busy machine must not reach the wait limit while the answer is held back.
        panel.maxWaitSeconds = panel.startBudgetSeconds = 60;

        Assert.True(DrawFrames(30) > 0, "a loading frame drew nothing");
        Assert.Equal(nameof(PPLoading), SceneName);
        Assert.NotNull(_asked);
        // Starting the hub this early would leave it without the redeem address, which is still
        // empty here.
        Assert.False(PPSDKHub.HasInstance, "the hub started before the services answered");
        Assert.False(panel.HubStarted);
        Assert.Equal("", RdmSdk.settings.RedeemBaseUrl);

        _started = await LocalServices.StartAsync(_asked!);
        _answer.SetResult(_started);
        Assert.True(_host.StepUntilReal(() => SceneName == nameof(FirstScene), TimeSpan.FromSeconds(20)), $"still in {SceneName}");

        // Keeps only scheme, host and port, because the settings hold the origin without a path.
        string origin = _started.RedeemBaseUrl.GetLeftPart(UriPartial.Authority);
        Assert.Equal(origin, RdmSdk.settings.RedeemBaseUrl);
        Assert.Equal(origin, OrvexSettings.Current.LogStoreHost);
        Assert.Same(_started, _entry.Services);
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Services_that_fail_or_never_answer_leave_the_game_playable_with_the_cash_layer_closed(bool fail)
    {
        DrawFrames(5);
        Assert.False(PPSDKHub.HasInstance);
        // A failure arrives through the task, while silence is played by leaving the task open and
        // jumping the clock by the start budget plus the longest wait.
        if (fail)
        {
            _answer.SetException(new IOException("address in use"));
        }
        else
        {
            // Past the loading screen's longest wait without an answer.
            _skipped = PPLoadingPanel.StartBudgetSeconds + PPLoadingPanel.MaxWaitSeconds;
        }
        Assert.True(_host.StepUntilReal(() => SceneName != nameof(PPLoading), TimeSpan.FromSeconds(20)), $"still in {SceneName}");

        Assert.True(PPSDKHub.HasInstance, "the game was entered without the SDKs");
        Assert.Equal("", RdmSdk.settings.RedeemBaseUrl);
        Assert.Null(_entry.Services);
        // The game goes on without services, but the cash layer must not report itself open.
        Assert.NotEqual(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
    }

    public void Dispose()
    {
        // Ends a wait that is still pending; it does nothing once a test has set a result or an
        // exception.
        _answer.TrySetCanceled();
        _host.Dispose();
        _entry.Dispose();
        // Services the test started are stopped here only when the entry holds none, with at most
        // five seconds' wait.
        if (_started != null && _entry.Services == null) _started.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        Orvex.ResetProcessState();
        OrvexSettings.Current = new OrvexSettings();
        RdmSdk.Configure(new RdmSettings());
        _data.Dispose();
    }
}
