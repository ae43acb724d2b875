using Engine;
using BenchmarkDotNet.Attributes;
using MoneyTree.Frame;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;

namespace Benchmarks;

/// <summary>
/// The reward column's badge check, which runs twice a second while the cash layer is open:
/// the sign-in list, the spin and key dates, today's tasks, the five achievements and the phone.
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class RewardColumnBenchmarks
{
    private HeadlessHost _host = null!;
    private RewardColumn _column = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "bench-rewards-" + Guid.NewGuid().ToString("N"));
        _host = TreeScreenWorld.Create(_data, RewardsContent.Register);
        EngineLog.Enabled = false;
        // Three days signed and some of today's tasks done: the lists the check reads are not empty.
        SignRecord.Save(PPWidgetConfig.SignDataKey, ["20260301", "20260302", "20260303"]);
        _host.World.Scenes.LoadNow(nameof(GameScene));
        var ppk = GameObject.Find(GamePPKCtrl.ObjectName)!.GetComponent<GamePPKCtrl>()!;
        ppk.PPAds = new OpenPPAds();
        DailyTaskBook.Instance.Record(PlayProgress.Tap, 20);
        _column = GameObject.Find("RewardColumnHolder")!.GetComponent<RewardColumn>()!;
        _host.StepFrames(3);
    }

    [Benchmark]
    public void RefreshBadges() => _column.RefreshBadges();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private sealed class OpenPPAds : IRdmPPAds
    {
        public RdmStatus CurStatus => RdmStatus.RDM_OPEN;
        public CanShowResult SendEvent(IRdmPPAdsPlayer? player, string currency, string eventName) => new();
        public float GetCash(string currency) => 12;
        public List<RdmItem>? GetAllItems(string currency) => null;
        public RdmItem? GetRdmItemByIndex(string currency, int index) => null;
        public RdmItem? GetRdmItemByName(string currency, MoneyCountType name) => null;
        public float GetTargetValue(string currency) => 100;
        public void SetLevel(int level) { }
        public RdmItem GetTargetItem(string currency) => new();
        public bool CheckEmail(string mail) => false;
        public void AddTestMoney(string currency, float count) { }
    }
}
