using Engine;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.TreeScreen;

namespace Benchmarks;

/// <summary>
/// A steady frame of the tree screen with 1, 10 and 30 branches: every branch's production and
/// prop timers run (cycles far longer than the run, so none pays out), the flying gift is out
/// with its sparkles, and the frame's draw list is collected. The memory diagnoser holds such a
/// frame at 0 bytes. A second benchmark taps a branch holding money, the road of one tap.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class SteadyFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private DrawList _list = null!;
    private string _data = "";
    private FactoryBaseMB _tapped = null!;
    private FactoryBaseClass _tappedBranch = null!;

    [Params(1, 10, 30)]
    public int Branches { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "bench-steady-" + Guid.NewGuid().ToString("N"));
        _host = TreeScreenWorld.Create(_data);
        _list = new DrawList();
        EngineLog.Enabled = false;
        var data = DataManager.Instance;
        for (int i = 0; i < 30; i++)
        {
            var b = data.GetIndexBase(i);
            b.isShow = i < Branches;
            b.factoryLevel = i < Branches ? 1 + i * 3 : 0;
            // Cycles far longer than the run: the timers tick every frame and none completes.
            b.moneySpendTime = 10_000_000;
            b.propSpendTime = 1e7f;
        }
        _host.World.Scenes.LoadNow(nameof(GameScene));
        var ppk = GameObject.Find(GamePPKCtrl.ObjectName)!.GetComponent<GamePPKCtrl>()!;
        ppk.PPAds = new MainScreenBenchmarks.ClosedPPAds();
        ppk.RewardAds = new MainScreenBenchmarks.NoAds();
        ppk.IntersAds = new MainScreenBenchmarks.NoAds();
        var gift = GameObject.Find("FlyParent")!.GetComponent<FlyParentCtrl>()!;
        gift.timer = FlyParentCtrl.Interval;
        // Let the screen start, the gift come out and its sparkles fill their pool.
        _host.StepSeconds(3f);
        if (!gift.isOut) throw new InvalidOperationException("the flying gift did not come out");
        _tapped = GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>()?.childBaseMBList[0]
            ?? throw new InvalidOperationException("the tree screen has no branch nodes");
        _tappedBranch = _tapped.GetBaseClass()!;
    }

    [Benchmark]
    public int SteadyFrame()
    {
        _host.Step(HeadlessHost.DefaultFrame);
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
        return _list.Count;
    }

    [Benchmark]
    public void TapBranch()
    {
        _tappedBranch.curMoney.curValue = "1234.56";
        _tapped.ClickImage();
        // The tap's floating amount and coins live for their animation; one frame keeps them moving.
        _host.Step(HeadlessHost.DefaultFrame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
