/*
 * Builds and tears down the scene that the cash-out tests play in. The constructor prepares a
 * private copy of the game's assets, resets process-wide settings, starts the world with simulated
 * advert and attribution services, and loads a scene holding both wallet icons. Given a
 * configuration, it then switches the redeem service to open by hand. Tests drive the result
 * through Host and read the icons, hub and recorded events from here. RewardRequester is the
 * companion that notes the callbacks a reward sends to whoever asked for it.
 */
using System.Numerics;
using Engine;
using Platform.Simulated.AdMediation;
using Platform.Simulated.Attribution;
using Game.Tests.Redeem;
using MoneyTree.Ads;
using MoneyTree.Cashout;
using MoneyTree.Frame;
using MoneyTree.Presentation;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

/// <summary>
/// A game scene with both wallet icons, the PP hub over the simulated ad SDK, and the redeem
/// SDK either opened on a given configuration or started against a server.
/// </summary>
public sealed class CashoutTestWorld : IDisposable
{
    private const string OrvexConfigJson =
        "{\"gameName\":\"moneytree\",\"androidAppsflyerkey\":\"attr-key\",\"androidRychannel\":\"desktop\"," +
        "\"androidTopOnAppid\":\"app\",\"androidTopOnKey\":\"sdk-key\",\"androidToponRewardPlacementId\":\"reward-unit\"," +
        "\"androidToponInterstitialPlacementId\":\"inter-unit\",\"androidToponBannePlacementId\":\"banner-unit\",\"debug\":false}";

    /// <summary>
    /// A separate folder per world, so the test configuration is never written into the shipped
    /// assets.
    /// </summary>
    private readonly TempDir _assets = new();

    /// <param name="config">Opens the redeem SDK on this configuration without a server; null leaves it to attribution.</param>
    public CashoutTestWorld(RdmConfig? config, AdMediationOptions? ads = null, RdmSettings? settings = null, OrvexSettings? orvex = null,
        AttributionOutcome attribution = AttributionOutcome.Fail)
    {
        // The shipped streaming assets (the sound bundle among them), with a test ads configuration.
        CopyTree(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), _assets.Path);
        // Written after the copy, so it replaces any shipped file of that name, and before the
        // world is created on this folder.
        File.WriteAllText(Path.Combine(_assets.Path, OrvexConfig.fileName), OrvexConfigJson);
        // These settings are static and outlive a test, so they are reset here as well as in
        // Dispose.
        Orvex.ResetProcessState();
        OrvexSettings.Current = orvex ?? new OrvexSettings { LogStoreHost = "http://127.0.0.1:9", ChnLogStoreHost = "http://127.0.0.1:9" };
        OrvexBase.NetworkProbe = () => true;
        W = new RedeemWorld(settings: settings, streamingAssets: _assets.Path, captureEvents: false);
        Mediation = new AdMediationSdk(ads ?? new AdMediationOptions { Seed = 1, InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.2f, RewardedSeconds = 2 });
        World.AddSystem(Mediation);
        World.AddSystem(new AttributionSdk(new AttributionOptions { Outcome = attribution, DelaySeconds = 0.5f }));

        GameContent.Register(World);
        CashoutContent.Register(World);
        // The builder runs when the scene is loaded below; until then both icon properties are
        // null.
        World.Scenes.Register(nameof(GameScene), _ =>
        {
            new GameObject("GameLoader").AddComponent<GameLoader>();
            var canvas = UIManager.CreateSceneCanvas().GameObject;
            (PayPalIcon, AmazonIcon) = WalletIcons.PlaceTopRight(canvas);
        });
        World.Scenes.LoadNow(nameof(GameScene));
        Host.Step();

        Hub = PPSDKHub.Instance;
        if (config != null)
        {
            // Opening takes three matching pieces: the configuration, a pop manager built on that
            // same configuration, and the status. With a null configuration the status stays as
            // start-up left it.
            var sdk = RdmSdk.GetInstance()!;
            sdk.rdmConfig = config;
            sdk.rdmPopManager = new RdmPopManager(config);
            RdmSdk.rdmStatus = RdmStatus.RDM_OPEN;
        }
    }

    public RedeemWorld W { get; }
    public HeadlessHost Host => W.Host;
    public World World => W.Host.World;
    public AdMediationSdk Mediation { get; }
    public PPSDKHub Hub { get; }
    public GameObject? PayPalIcon { get; private set; }
    public GameObject? AmazonIcon { get; private set; }

    public List<string> Refreshes { get; } = new();

    /// <summary>Counts the balance events that reach the scene.</summary>
    public void ListenForRefresh() =>
        GI.EventCtrl!.AddEvent(typeof(PPDLREvent.RefreshCashProgress), e => Refreshes.Add(((PPDLREvent.RefreshCashProgress)e).currency));

    /// <summary>
    /// The last match in the panel list, or null when no collect panel is open; tests use the null
    /// to show that none appeared.
    /// </summary>
    public PPCollectPanel? OpenPanel() => UIManager.Instance.GetAllPanel().OfType<PPCollectPanel>().LastOrDefault();

    public bool WaitForVideo() => Host.StepUntil(() => Hub.rewordAds.HasReward(), 600);

    /// <summary>
    /// Counts the clips played since the world began, so one complete flight of six coins gives 6.
    /// </summary>
    public int CoinSounds() => Host.Audio.PlayedClipNames.Count(n => n.Contains("sound_pp2", StringComparison.Ordinal));

    public static Text BalanceText(GameObject icon) => icon.FindDescendant("Balance")!.GetComponent<Text>()!;

    private static void CopyTree(string from, string to)
    {
        // A missing source folder copies nothing and is no error.
        if (!Directory.Exists(from)) return;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            // File.Copy does not create folders, so the target's parent is made first. Relative
            // paths are kept: from/a/b.txt becomes to/a/b.txt.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        // The hub goes before the world it lives in, and HasInstance lets a world without a hub be
        // disposed too. The asset folder is deleted last, after the world that was started on it.
        if (PPSDKHub.HasInstance) PPSDKHub.Instance.Destroy();
        W.Dispose();
        Orvex.ResetProcessState();
        OrvexSettings.Current = new OrvexSettings();
        _assets.Dispose();
    }
}

/// <summary>A reward requester that writes down what it was told.</summary>
public sealed class RewardRequester : IRdmPPAdsPlayer
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// When true, the callback that finishes a silent reward runs at once, as if the requester had
    /// no animation of its own.
    /// </summary>
    public bool CreditSilently { get; set; } = true;

    public void OnCollectAdFinish(bool bSuc) => Calls.Add("finish:" + bSuc);

    public void OnNoThanks() => Calls.Add("nothanks");

    public void ShowNopop(string currency, float value, Action animEndCallback)
    {
        // The invariant culture keeps 0.02 as "0.02" on machines that write decimal commas.
        Calls.Add($"nopop:{currency}:{value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (CreditSilently) animEndCallback();
    }
}
