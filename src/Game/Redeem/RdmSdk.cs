using System.Collections;
using System.Text.Json.Nodes;
using Engine;
using Tharnel;
using MoneyTree.Ads;

namespace MoneyTree.Redeem;

/// <summary>
/// The redeem SDK's single persistent object: it fetches the server configuration once per
/// run, owns the counters and the pop rules and hosts the SDK's web requests.
/// </summary>
public sealed class RdmSdk : Behaviour
{
    public const string TemplatePath = "Load/RdmSdk";
    public const string RDM_SDK_VERSION = "rdmv2-v0.1.4";

    private static RdmSettings s_settings = new();

    public static RdmSdk? instance;
    public static RdmStatus rdmStatus = RdmStatus.NOT_INIT;

    /// <summary>Replaces the ads service's event log as the receiver of the SDK's events (tests listen here).</summary>
    public static Action<string, Dictionary<string, string>>? eventSink;

    public InitInfo initInfo;
    public RdmConfig? rdmConfig;
    public bool hasInit;
    public RdmCallbackManager rdmCallbackManager = null!;
    public RdmAchievementManager achievementManager = null!;
    public RdmPopManager? rdmPopManager;
    public OpenRdmSuccess? openRdmSuccess;
    public OpenRdmFail? openRdmFail;
    private RdmConfigManager? _configManager;

    public static RdmSettings settings => s_settings;

    /// <summary>Sets where the servers are and the shared key; done by the executable before the hub starts.</summary>
    public static void Configure(RdmSettings value)
    {
        s_settings = value ?? new RdmSettings();
        if (!RdmSettings.IsValidBaseUrl(s_settings.RedeemBaseUrl)) RdmBase.Warn("no redeem server address is set; the cash-out layer will stay closed unless a cached configuration exists");
        if (!RdmSettings.IsValidKey(s_settings.AesKey)) RdmBase.Warn("no usable redeem key is set");
    }

    public static string RULE_URL => Join(s_settings.RedeemBaseUrl, "/mulitConfigV2");
    public static string CASH_URL => Join(s_settings.RedeemBaseUrl, "/submitV2");
    public static string TIME_UTL => Join(s_settings.RedeemBaseUrl, "/timestamp");
    internal static string AES_SECRET => s_settings.AesKey;

    internal static string Join(string baseUrl, string path) => baseUrl.TrimEnd('/') + path;

    /// <summary>Registers the default template of the SDK object unless the game registered its own.</summary>
    public static void RegisterTemplate(ResourceStore resources)
    {
        if (resources.HasTemplate(TemplatePath)) return;
        resources.RegisterTemplate(TemplatePath, () =>
        {
            var obj = new GameObject("RdmSdk");
            obj.AddComponent<RdmSdk>();
            return obj;
        });
    }

    /// <summary>The live SDK object of the current world, if any.</summary>
    public static RdmSdk? GetInstance()
    {
        var i = instance;
        if (i == null || i.IsDestroyed || !World.HasCurrent || i.GameObject.World != World.Current) return null;
        return i;
    }

    protected override void Awake()
    {
        if (GetInstance() is { } existing && existing != this)
        {
            EngineLog.Info("rdm:object exists!");
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        // A fresh SDK object is a fresh start of the cash-out layer.
        rdmStatus = RdmStatus.NOT_INIT;
        GameObject.DontDestroyOnLoad(GameObject);
        rdmCallbackManager = new RdmCallbackManager(this);
        achievementManager = new RdmAchievementManager(this);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void UploadLog(string eventName, Dictionary<string, string> param)
    {
        if (eventSink != null) eventSink(eventName, param);
        else Orvex.Log(eventName, param.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
    }

    internal void InnerInit(InitInfo info)
    {
        if (hasInit) return;
        initInfo = info;
        RdmBase.Always("init the sdk object!");
        hasInit = true;
        // A start the loading screen already closed stays closed; the fetch below only refreshes the cache.
        if (!startDecided) rdmStatus = RdmStatus.INITING;
        _configManager = new RdmConfigManager(this, info, LoadConfigFinish);
        _configManager.LoadConfig();
    }

    /// <summary>
    /// True once this start's answer is final: from then on a fetched configuration only refreshes the cache
    /// for the next start, and the status stays what it is.
    /// </summary>
    public bool startDecided;

    /// <summary>
    /// The game goes on without waiting any longer (the loading screen's limit): unless the layer is
    /// already open or closed, it stays closed for this start. The fetch itself runs on with its retries.
    /// </summary>
    public static void CloseForThisStart(string why)
    {
        if (rdmStatus is RdmStatus.RDM_OPEN or RdmStatus.RDM_CLOSE) return;
        rdmStatus = RdmStatus.RDM_CLOSE;
        if (GetInstance() is { } sdk) sdk.startDecided = true;
        RdmBase.Always("the cash-out layer stays closed for this start: " + why);
    }

    private void LoadConfigFinish(RdmConfig? config)
    {
        if (startDecided)
        {
            RdmBase.Log(config == null ? "no configuration for the next start either" : "configuration kept for the next start");
            return;
        }
        startDecided = true;
        if (config == null)
        {
            rdmStatus = RdmStatus.RDM_CLOSE;
            openRdmFail?.Invoke("did not pass the rule");
            return;
        }
        rdmConfig = config;
        UploadLog("rdm_open", new Dictionary<string, string>
        {
            ["rdm_sdk_version"] = RDM_SDK_VERSION,
            ["is_open"] = config.isSuccess ? "True" : "False",
            ["open_times"] = achievementManager.GetOpenTimes().ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        if (!config.isSuccess)
        {
            rdmStatus = RdmStatus.RDM_CLOSE;
            openRdmFail?.Invoke("did not pass the rule");
            return;
        }
        rdmPopManager = new RdmPopManager(config);
        rdmStatus = RdmStatus.RDM_OPEN;
        openRdmSuccess?.Invoke(config);
        UploadLog("rdm_status", new Dictionary<string, string> { ["archieves"] = AchievementJson() });
    }

    internal string AchievementJson()
    {
        if (achievementManager == null) return "";
        var map = new JsonObject();
        foreach (var (k, v) in achievementManager.GetAllAchievement()) map[k] = v;
        return map.ToJsonString();
    }
}

/// <summary>
/// Fetches the configuration. A good cached copy serves this start at once and the fetch refreshes the
/// cache for the next one; without a cache the first good answer serves. The fetch keeps its schedule
/// either way: up to three requests ten seconds apart, each failure also trying the cached copy.
/// </summary>
public sealed class RdmConfigManager
{
    public const string FileName = "rdm_config.dat";

    public string fileName = FileName;
    public Component hostObject;
    public InitInfo initInfo;
    public LoadConfigFinish loadConfigFinish;
    public int tryTimes = 3;
    public int waitSeconds = 10;

    // Whether loadConfigFinish has had its one call: a later answer only refreshes the cache.
    private bool _served;
    private bool _cacheTried;

    public RdmConfigManager(Component host, InitInfo info, LoadConfigFinish finish)
    {
        hostObject = host;
        initInfo = info;
        loadConfigFinish = finish;
    }

    public void LoadConfig()
    {
        if (!_cacheTried)
        {
            _cacheTried = true;
            if (ReadCache() is { } cached)
            {
                RdmBase.Log("the cached configuration serves this start; fetching a fresh one for the next");
                Serve(cached);
            }
        }
        var request = new JsonObject
        {
            ["gameId"] = initInfo.gameId ?? "",
            ["system"] = initInfo.system ?? "",
            ["packageName"] = initInfo.packageName ?? "",
            ["deviceId"] = initInfo.deviceId ?? "",
            ["idfa"] = initInfo.idfa ?? "",
            ["channel"] = initInfo.channel ?? "",
        };
        string body = request.ToJsonString();
        RdmBase.Log("read to send " + RdmSdk.RULE_URL + " " + RdmBase.ForLog(request));
        RdmBase.HttpPostJson(hostObject, RdmSdk.RULE_URL, body, RdmSdk.AES_SECRET, RdmSdk.settings.MaxConfigBytes, LoadHttpSuccess, LoadHttpFail);
    }

    private void Serve(RdmConfig? config)
    {
        if (_served) return;
        _served = true;
        loadConfigFinish(config);
    }

    private void LoadHttpSuccess(string? text)
    {
        var config = ConfigParser.ParseConfig(text);
        if (config == null)
        {
            LoadFromFile();
            return;
        }
        RdmBase.Log("save config to file " + fileName);
        RdmBase.SaveFile(fileName, text!);
        Serve(config);
    }

    private void LoadHttpFail(long code, string message)
    {
        RdmBase.Log("load http config error" + code + " " + RdmBase.Excerpt(message));
        LoadFromFile();
    }

    private RdmConfig? ReadCache()
    {
        RdmBase.Log("load config from file " + fileName);
        string? text = RdmBase.LoadFile(fileName);
        if (text == null)
        {
            RdmBase.Log("load from file error");
            return null;
        }
        var config = ConfigParser.ParseConfig(text);
        if (config == null) RdmBase.Warn("parse file error");
        else RdmBase.Log("load from file success");
        return config;
    }

    private void LoadFromFile()
    {
        if (!_served && ReadCache() is { } cached)
        {
            Serve(cached);
            return;
        }
        LoadFailAndTryAgain();
    }

    private void LoadFailAndTryAgain()
    {
        tryTimes -= 1;
        RdmBase.Log("wait " + waitSeconds + " seconds and try again. try times " + tryTimes);
        if (tryTimes >= 1 && hostObject is { IsDestroyed: false } && hostObject.GameObject.ActiveInHierarchy)
        {
            hostObject.StartRoutine(WaitAndLoad());
            return;
        }
        RdmBase.Log("load config fail with try all times");
        Serve(null);
    }

    private IEnumerator WaitAndLoad()
    {
        yield return new WaitForSeconds(waitSeconds);
        LoadConfig();
    }
}
