using Engine;
using BenchmarkDotNet.Attributes;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Redeem;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Tasks;

namespace Benchmarks;

/// <summary>
/// One headless frame of the main tree screen with all 30 branches producing (cycles of 2 to
/// 9 seconds, so money texts change every few frames), their prop timers running, and the
/// flying gift out with its sparkles, the task bar, all twelve decorations on the background and
/// a rain at x16 falling with its rainbow and timer; a second case also collects the frame's draw list.
/// </summary>
[MemoryDiagnoser]
public class MainScreenBenchmarks
{
    private HeadlessHost _host = null!;
    private DrawList _list = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "bench-screen-" + Guid.NewGuid().ToString("N"));
        _host = TreeScreenWorld.Create(_data);
        _list = new DrawList();
        EngineLog.Enabled = false;
        var data = DataManager.Instance;
        for (int i = 0; i < 30; i++)
        {
            var b = data.GetIndexBase(i);
            b.isShow = true;
            b.factoryLevel = 1 + i * 3;
            b.moneySpendTime = 2 + i % 8;
            // Props keep growing: a prop takes far longer than the run, so the timer never stops at a full branch.
            b.propSpendTime = 1e7f;
        }
        foreach (var decoration in data.ScenePropTaskList) decoration.curTaskValue = 2;
        _host.World.Scenes.LoadNow(nameof(GameScene));
        var ppk = GameObject.Find(GamePPKCtrl.ObjectName)!.GetComponent<GamePPKCtrl>()!;
        ppk.PPAds = new ClosedPPAds();
        ppk.RewardAds = new NoAds();
        ppk.IntersAds = new NoAds();
        var gift = GameObject.Find("FlyParent")!.GetComponent<FlyParentCtrl>()!;
        gift.timer = FlyParentCtrl.Interval;
        // Let the screen start, the gift come out and its sparkles fill up.
        _host.StepSeconds(2f);
        if (!gift.isOut) throw new InvalidOperationException("the flying gift did not come out");
        _bottom = GameObject.Find("BottomCtrl")!.GetComponent<BottomCtrl>()!;
        KeepRaining();
        _host.StepSeconds(0.5f);
        if (_bottom.rainStatus != BottomCtrl.Raining) throw new InvalidOperationException("the rain did not start");
        var game = GameObject.Find("GameCtrl")!.GetComponent<GameCtrl>()!;
        if (game.curTaskCtrl is not SceneTaskCtrl) throw new InvalidOperationException("the task bar is missing");
        if (game.secenbgProp.Count(p => p is { ActiveSelf: true }) != 12) throw new InvalidOperationException("not all twelve decorations are shown");
    }

    private BottomCtrl _bottom = null!;

    // A rain lasts 30 s of game time; the measured run is far longer, so a new one follows at once.
    private void KeepRaining()
    {
        if (_bottom.rainStatus != BottomCtrl.Raining) _bottom.PlayRainPPK(16);
    }

    [Benchmark]
    public void Frame()
    {
        KeepRaining();
        _host.Step(HeadlessHost.DefaultFrame);
    }

    [Benchmark]
    public int FrameAndDrawList()
    {
        KeepRaining();
        _host.Step(HeadlessHost.DefaultFrame);
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
        return _list.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    internal sealed class ClosedPPAds : IRdmPPAds
    {
        public RdmStatus CurStatus => RdmStatus.RDM_CLOSE;
        public CanShowResult SendEvent(IRdmPPAdsPlayer? player, string currency, string eventName) => new();
        public float GetCash(string currency) => 0;
        public List<RdmItem>? GetAllItems(string currency) => null;
        public RdmItem? GetRdmItemByIndex(string currency, int index) => null;
        public RdmItem? GetRdmItemByName(string currency, MoneyCountType name) => null;
        public float GetTargetValue(string currency) => 0;
        public void SetLevel(int level) { }
        public RdmItem GetTargetItem(string currency) => new();
        public bool CheckEmail(string mail) => false;
        public void AddTestMoney(string currency, float count) { }
    }

    internal sealed class NoAds : IFxOrvexRewardAds, IFxOrvexIntersAds
    {
        public bool HasReward() => false;
        public void ShowReward(IRewardedAdsPlayer player, string adEntry) { }
        public string GetAdEntry() => "";
        public bool HasInterstitial() => false;
        public void ShowInterstitial(IIntersAdsPlayer player, string adEntry) { }
    }
}
