using Engine;
using Platform.Simulated.AdMediation;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using MoneyTree.Ads;

namespace Benchmarks;

/// <summary>
/// The frame that opens the first advert of a fresh world, of each kind, after the SDK has
/// started and its pictures were painted ahead on workers: building the overlay and drawing
/// its first frame, the frame a player sees when the idle advert appears. Each iteration is a
/// new world, so the overlay is always built anew.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class FirstAdvertBenchmarks
{
    private HeadlessHost _host = null!;
    private AdMediationSdk _sdk = null!;
    private DrawList _list = null!;

    [Params("interstitial", "rewarded")]
    public string Kind { get; set; } = "interstitial";

    [IterationSetup]
    public void Setup()
    {
        EngineLog.Enabled = false;
        _host = new HeadlessHost(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "bench-ad-" + Guid.NewGuid().ToString("N")), LogToFile = false });
        _list = new DrawList();
        _sdk = OrvexAdCreative.CreateSdk(new AdMediationOptions { InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.1f, Seed = 1 });
        _host.World.AddSystem(_sdk);
        _sdk.SetSdkKey("bench");
        _sdk.InitializeSdk();
        _host.StepSeconds(0.2f);
        _sdk.LoadInterstitial("i");
        _sdk.LoadRewardedAd("r");
        var store = _host.World.Resources;
        if (!_host.StepUntilReal(() => store.PendingWarmups == 0, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the advert's pictures were not painted ahead");
        _host.StepSeconds(0.5f);
        if (!_sdk.IsInterstitialReady("i") || !_sdk.IsRewardedAdReady("r"))
            throw new InvalidOperationException("the adverts did not load");
    }

    [Benchmark]
    public int OpenFirstAdvert()
    {
        if (Kind == "interstitial") _sdk.ShowInterstitial("i");
        else _sdk.ShowRewardedAd("r");
        if (_sdk.ActiveSession == null) throw new InvalidOperationException("the advert did not open");
        _host.Step(HeadlessHost.DefaultFrame);
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
        return _list.Count;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        string data = _host.World.DataPath;
        _host.Dispose();
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }
}
