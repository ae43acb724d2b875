/*
 * Runs the ads and analytics service from one component that survives scene loads. Awake claims
 * the static instance, Start calls Init once, and Init reads the configuration in a routine that
 * ends in RunAfterGetConfig. That method starts mediation, then attribution, then logs the first
 * event and starts the heartbeat; only afterwards does hasInit let Update drive the uploader,
 * mediation and attribution each frame. The static Log methods just put items in the queue of
 * OrvexAnalytics, where they wait until Update begins sending.
 */
using System.Globalization;
using Engine;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>
/// The ads and analytics facade: one persistent object that reads the configuration, starts
/// the ad mediation, attribution, the uploader and the heartbeat, and logs events.
/// </summary>
public sealed class Orvex : Behaviour
{
    public const string SDK_VERSION = "v0.3.2";
    public const string TemplatePath = "Load/Orvex";

    public static Orvex? instance;
    public static OrvexConfig? config;

    public StaticInfo staticInfo = new();
    public bool hasInit;
    public EditorChannel editorChannel = EditorChannel.Editor;

    /// <summary>
    /// Set before the configuration read begins, whereas hasInit is set only once everything has
    /// started; in between, Update does nothing.
    /// </summary>
    private bool _initStarted;

    /// <summary>Registers the template "Load/Orvex" that the start-up instantiates.</summary>
    public static void RegisterTemplate(ResourceStore resources) =>
        resources.RegisterTemplate(TemplatePath, () =>
        {
            var obj = new GameObject("Orvex");
            obj.AddComponent<Orvex>();
            return obj;
        });

    /// <summary>
    /// The static reference can outlast the world its object was made in, so an instance from
    /// another world counts as dead and a new one may take its place.
    /// </summary>
    private static bool IsLive(Orvex? o) => o != null && !o.IsDestroyed && o.GameObject.World == World.Current;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            // The whole duplicate object goes, not just this component. The static still points at
            // the first one, and OnDestroy leaves it alone because the duplicate is not the
            // instance.
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        // A duplicate turned away by Awake stops here too, should Start still reach it.
        if (instance != this || _initStarted) return;
        _initStarted = true;
        Init();
    }

    private void Init()
    {
        if (GetComponent<OrvexMainThreadDispatcher>() == null) AddComponent<OrvexMainThreadDispatcher>();
        OrvexConfig.GetConfig(this, RunAfterGetConfig);
    }

    private void RunAfterGetConfig(OrvexConfig? loaded)
    {
        // Stored even when null. Without a configuration hasInit stays false, so nothing is
        // uploaded and logged events only pile up to the queue's limit.
        config = loaded;
        if (loaded == null)
        {
            OrvexBase.Log("Orvex fail to get any config from file or code");
            return;
        }
        // Copied before the steps below so that their OrvexBase.Log lines obey the configured
        // flag.
        OrvexBase.debug = loaded.debug;
        if (loaded.chn)
        {
            OrvexBase.Log("set to upload log to chn");
            // Swaps the upload address before the first batch can leave, since Update sends
            // nothing until hasInit is set.
            OrvexAnalytics.instance.SetChn();
        }
        var adapter = OrvexAd.instance;
        var attribution = AttributionHelper.instance;
        OrvexBase.Log("init sdk with " + SDK_VERSION + " " + attribution.getAttrVersion() + " " + adapter.GetMediationType() + " " + adapter.GetMediationVersion());
        OrvexBase.Log(loaded.ToString());
        adapter.Init(loaded);
        attribution.Init(this, loaded);
        // Built after attribution.Init because it needs the device id from there. Until this point
        // GetStaticInfo returns a default description.
        staticInfo = new StaticInfo(loaded.gameName, attribution.GetAttributionDeviceId());
        Log(OrvexEvent.GAME_START, new Dictionary<string, string?>
        {
            ["model"] = staticInfo.model,
            ["band"] = staticInfo.band,
            ["version"] = SDK_VERSION,
            ["debug"] = loaded.debug ? "True" : "False",
            ["attr_name"] = attribution.getAttrName(),
            ["attr_version"] = attribution.getAttrVersion(),
            ["ad_mediation_type"] = adapter.GetMediationType(),
            ["ad_mediation_version"] = adapter.GetMediationVersion(),
            ["channel"] = loaded.ryChannel,
            ["adtag"] = string.IsNullOrEmpty(loaded.adtag) ? "" : loaded.adtag,
        });
        // Started after GAME_START is queued; the queue is first in, first out, so that event goes
        // out ahead of the first heartbeat.
        OrvexHeartbeat.instance.StartToSend(this);
        hasInit = true;
    }

    protected override void Update()
    {
        if (!hasInit || instance != this) return;
        OrvexAnalytics.instance.UpdateSend(this);
        OrvexAd.instance.Update();
        AttributionHelper.instance.update();
    }

    protected override void OnDestroy()
    {
        // Only the current holder clears the static, so a destroyed duplicate cannot unregister
        // the live instance.
        if (instance == this) instance = null;
    }

    // ----- offered to the rest of the game -----

    public static void SetAttributionInfoListener(Action<AttributionInfo>? callback) =>
        AttributionHelper.instance.SetAttributionInfoListener(callback);

    public static AttributionInfo? GetAttributionInfo() => AttributionHelper.instance.GetAttributionInfo();

    public static void Log(string eventName) => Log(new OrvexLogItem(eventName, new Dictionary<string, string?>()));

    public static void Log(string eventName, IEnumerable<KeyValuePair<string, string?>>? paramMap) =>
        Log(new OrvexLogItem(eventName, paramMap ?? new Dictionary<string, string?>()));

    /// <summary>
    /// The result of AddLog is not passed on: with 1000 items waiting the event is dropped and the
    /// caller is not told.
    /// </summary>
    public static void Log(OrvexLogItem item) => OrvexAnalytics.instance.AddLog(item);

    public static void LogPaySuccess(string store, string transactionID, string productID, string purchaseDate,
        float price, string priceString, string currency) =>
        Log("pay_success", new Dictionary<string, string?>
        {
            ["store"] = store,
            ["transactionID"] = transactionID,
            ["productID"] = productID,
            ["purchaseDate"] = purchaseDate,
            ["currency"] = currency,
            ["priceString"] = priceString,
            ["price"] = price.ToString(CultureInfo.InvariantCulture),
        });

    public static StaticInfo GetStaticInfo() => instance?.staticInfo ?? new StaticInfo();

    /// <summary>Forgets every process-wide piece of the service (a new process, for tests).</summary>
    internal static void ResetProcessState()
    {
        // The object itself is not destroyed, but its Update stops because it is no longer the
        // instance. Events still queued are lost with the old uploader.
        instance = null;
        config = null;
        OrvexBase.debug = false;
        OrvexConfig.configLoader = null;
        OrvexConfig.configCallback = null;
        OrvexAnalytics.Reset();
        OrvexHeartbeat.Reset();
        AttributionHelper.Reset();
        OrvexAd.Reset();
        OrvexLogItem.ResetIndex();
    }
}

public static class MediationHelper
{
    public static void FBSetEnabled() => OrvexBase.Log("set facebook AdvertiserTrackingEnabled");
}
