using Engine;
using Game.Tests.Cashout;
using Game.Tests.TreeScreen;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;
using Services;

namespace Game.Tests.Rewards;

/// <summary>
/// A game scene with the reward content, the redeem SDK opened on the authored server
/// configuration, the screen's reward gateway with a recording advert stand-in, and a device
/// clock the test sets.
/// </summary>
internal sealed class RewardsWorld : IDisposable
{
    public static readonly RdmConfig Authored = ConfigParser.ParseConfig(RedeemConfigDocument.LoadDefaultText())
        ?? throw new InvalidOperationException("the authored redeem configuration does not parse");

    public readonly FakeRewardAds Reward = new();
    public readonly FakeIntersAds Inters = new();

    public RewardsWorld(DateTime? device = null, RdmSettings? settings = null, bool open = true)
    {
        Device = device ?? new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        PPUtility.DeviceUtcNow = () => Device;
        C = new CashoutTestWorld(open ? Authored : null, settings: settings);
        if (!open) RdmSdk.rdmStatus = RdmStatus.RDM_CLOSE;
        RewardsContent.Register(C.World);
        var canvas = GameObject.Find("Canvas")!;
        Ppk = new GameObject(GamePPKCtrl.ObjectName, canvas).AddComponent<GamePPKCtrl>();
        Ppk.RewardAds = Reward;
        Ppk.IntersAds = Inters;
        Host.Step();
    }

    public CashoutTestWorld C { get; }
    public DateTime Device { get; set; }
    public HeadlessHost Host => C.Host;
    public GamePPKCtrl Ppk { get; }

    public T Open<T>(string path, object? param = null) where T : UIPanelBase
    {
        var panel = UIManager.Instance.Create(Resources.Load(path), param, PanelMaskMode.Block, null);
        Host.Step();
        return Assert.IsType<T>(panel);
    }

    public T? Panel<T>() where T : UIPanelBase => UIManager.Instance.GetAllPanel().OfType<T>().LastOrDefault();

    /// <summary>Steps until the date request of the panels has come back.</summary>
    public void WaitForDate() => Host.StepUntilReal(() => RewardDay.Instance.Known, TimeSpan.FromSeconds(10));

    /// <summary>The last advert asked for ends with its reward (or without).</summary>
    public void FinishVideo(bool rewarded = true)
    {
        Assert.NotEmpty(Reward.shown);
        Reward.shown[^1].Player.onRewardedVideoAdPlayClosed("", rewarded, null);
    }

    public float Cash(string currency) => RdmApi.GetCash(currency);

    public IEnumerable<string> Warnings() => C.W.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    /// <summary>Error lines, leaving out the analytics uploader's (this world points it at a dead port on purpose).</summary>
    public IEnumerable<string> Errors() =>
        C.W.Lines.Where(l => l.Level == LogLevel.Error && !l.Text.StartsWith("fx:", StringComparison.Ordinal)).Select(l => l.Text);

    public void Dispose()
    {
        C.Dispose();
        PPUtility.DeviceUtcNow = () => DateTime.UtcNow;
    }
}
