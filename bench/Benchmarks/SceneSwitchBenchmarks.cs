using Engine;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using MoneyTree.Economy;
using MoneyTree.Frame;

namespace Benchmarks;

/// <summary>
/// The frame that switches to the tree screen, with every registered picture painted ahead as
/// the loading screen does: building the screen's objects for 1 or 30 branches, its first step
/// and its first draw list. Each iteration is a new world, so nothing of the screen is left over.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class SceneSwitchBenchmarks
{
    private HeadlessHost _host = null!;
    private DrawList _list = null!;

    [Params(1, 30)]
    public int Branches { get; set; }

    [IterationSetup]
    public void Setup()
    {
        EngineLog.Enabled = false;
        _host = TreeScreenWorld.Create(Path.Combine(Path.GetTempPath(), "bench-switch-" + Guid.NewGuid().ToString("N")));
        _list = new DrawList();
        var data = DataManager.Instance;
        for (int i = 0; i < 30; i++)
        {
            var b = data.GetIndexBase(i);
            b.isShow = i < Branches;
            b.factoryLevel = i < Branches ? 1 + i * 3 : 0;
        }
        var store = _host.World.Resources;
        Resources.WarmUpSprites();
        if (!_host.StepUntilReal(() => store.PendingWarmups == 0, TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException("the pictures were not painted ahead");
    }

    [Benchmark]
    public int SwitchToTreeScreen()
    {
        _host.World.Scenes.LoadNow(nameof(GameScene));
        _host.Step(HeadlessHost.DefaultFrame);
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
        if (_host.World.Scenes.ActiveScene.Name != nameof(GameScene)) throw new InvalidOperationException("the tree screen did not open");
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
