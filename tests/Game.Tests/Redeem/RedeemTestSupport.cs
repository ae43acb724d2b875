/*
 * Supplies the harness for the redeem tests: a headless world, temporary folders, and builders for
 * configuration documents. RedeemWorld installs its hooks and settings in the SDK's statics on
 * construction and resets them on Dispose, so two worlds must not overlap. A test then either
 * calls CreateSdk and lets Init fetch a configuration while Pump runs frames, or calls OpenWith to
 * start from a parsed document. Docs builds that document as JSON, which is sent as text to a
 * server or turned into an RdmConfig by Parse.
 */
using System.Text.Json.Nodes;
using Engine;
using MoneyTree.Redeem;

namespace Game.Tests.Redeem;

/// <summary>
/// A headless world with the redeem SDK's statics set for one test and put back afterwards.
/// Log lines and uploaded SDK events are captured.
/// </summary>
public sealed class RedeemWorld : IDisposable
{
    public const string Key = "TestRedeemKey001";

    /// <summary>
    /// Set only when the world made up its own path. A folder passed in stays after Dispose, which
    /// lets a second world start from the first one's files.
    /// </summary>
    private readonly string? _ownedFolder;

    public RedeemWorld(string? dataPath = null, RdmSettings? settings = null, bool debug = true, string? streamingAssets = null,
        bool captureEvents = true)
    {
        if (dataPath == null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "mt-redeem-" + Guid.NewGuid().ToString("N"));
            dataPath = _ownedFolder;
        }
        DataPath = dataPath;
        Host = streamingAssets == null
            ? new HeadlessHost(new WorldOptions { DataPath = dataPath, LogToFile = false })
            : new HeadlessHost(new WorldOptions { DataPath = dataPath, StreamingAssetsPath = streamingAssets, LogToFile = false });
        // Exceptions are collected, not rethrown, so a test that cares has to check Unhandled
        // itself.
        Host.World.UnhandledException += e => Unhandled.Add(e);
        EngineLog.MessageReceived += OnLog;
        RdmBase.debugSource = () => debug;
        // The parameters are copied so that later changes to the SDK's dictionary cannot alter
        // what was recorded.
        if (captureEvents) RdmSdk.eventSink = (name, param) => Events.Add((name, new Dictionary<string, string>(param)));
        RdmSdk.Configure(settings ?? new RdmSettings { AesKey = Key });
    }

    public HeadlessHost Host { get; }
    public string DataPath { get; }
    public List<(LogLevel Level, string Text, double GameTime)> Lines { get; } = new();
    public List<(string Name, Dictionary<string, string> Params)> Events { get; } = new();
    public List<Exception> Unhandled { get; } = new();

    public string CachePath => Path.Combine(DataPath, RdmConfigManager.FileName);

    private void OnLog(LogLevel level, string text)
    {
        // A line logged while no world is current gets the time -1 instead of failing on the
        // missing clock.
        double t = World.HasCurrent ? World.Current.Clock.GameTime : -1;
        lock (Lines) Lines.Add((level, text, t));
    }

    public IEnumerable<string> Texts()
    {
        // ToList makes a snapshot inside the lock; a lazy query would read the list after the lock
        // was released, while new lines may be arriving.
        lock (Lines) return Lines.Select(l => l.Text).ToList();
    }

    /// <summary>Game-clock times at which the SDK sent a configuration request.</summary>
    public List<double> ConfigRequestTimes()
    {
        // Requests are recognised by the SDK's log text, so this prefix must match it exactly,
        // wording included.
        lock (Lines) return Lines.Where(l => l.Text.StartsWith("rdm:read to send ", StringComparison.Ordinal)).Select(l => l.GameTime).ToList();
    }

    /// <summary>Creates the SDK object from its resource, as the hub does.</summary>
    public RdmSdk CreateSdk()
    {
        // The template has to be registered before Instantiate looks it up by path.
        RdmSdk.RegisterTemplate(Host.World.Resources);
        var obj = Resources.Instantiate(RdmSdk.TemplatePath)!;
        return obj.GetComponent<RdmSdk>()!;
    }

    /// <summary>Runs frames without moving the game clock until the condition holds (for HTTP answers).</summary>
    public bool Pump(Func<bool> condition, double seconds = 20)
    {
        // The limit is wall-clock time, because game time stands still here. Zero-length steps let
        // pending work run, and the one-millisecond sleep leaves room for the network. A timeout
        // returns false, so callers should assert the result; the final check catches a condition
        // met by the last step.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Host.Step(0f);
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>An SDK object already open on <paramref name="config"/>, without any server.</summary>
    public RdmSdk OpenWith(RdmConfig config, Func<DateTime>? utcNow = null)
    {
        // Skips Init and sets by hand the configuration, the pop manager and the open status. A
        // supplied clock goes to the pop manager, so tests can move time for cooldown rules.
        var sdk = CreateSdk();
        sdk.rdmConfig = config;
        sdk.rdmPopManager = new RdmPopManager(config, utcNow);
        RdmSdk.rdmStatus = RdmStatus.RDM_OPEN;
        return sdk;
    }

    public void Dispose()
    {
        // Detached before the host shuts down, so this static event no longer reaches a finished
        // world.
        EngineLog.MessageReceived -= OnLog;
        Host.Dispose();
        RdmBase.debugSource = null;
        RdmSdk.eventSink = null;
        // From here the statics return to their unopened state. Left alone, they would let the
        // next test find an open layer where it expects "rdmsdk is not init".
        RdmSdk.Configure(new RdmSettings());
        RdmSdk.rdmStatus = RdmStatus.NOT_INIT;
        RdmSdk.instance = null;
        RdmPPAds.panelOpener = null;
        RdmPPAds.refreshCashProgress = null;
        PPSDKHub.backgroundMusic = null;
        if (_ownedFolder != null)
        {
            // Runs after the host is disposed so that its files are released. A file still in use
            // leaves the folder behind rather than failing the test.
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A private temporary folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is assigned inside the call, and System.IO.Path is written out because the property
    /// hides the class name.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mt-redeem-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Small configuration documents written for the tests.</summary>
public static class Docs
{
    /// <summary>
    /// The defaults describe an event that passes at a rate of 100 and pays a random amount.
    /// Numbers are strings, as in the document format, which also lets tests pass malformed ones;
    /// coinNum matters for fixed_coin.
    /// </summary>
    public static JsonObject PopRule(string ev, string name = "event_with_rate", string param = "100", string pick = "direct",
        string coin = "rand_coin", string coinNum = "") => new()
    {
        ["name"] = name,
        ["pick_condition"] = pick,
        ["param"] = param,
        ["event"] = ev,
        ["coin_rule_name"] = coin,
        ["coin_num"] = coinNum,
    };

    public static JsonObject Item(string name, string value, params (string Name, string Param)[] conditions) => new()
    {
        ["item_name"] = name,
        ["value"] = value,
        ["item_conditions"] = new JsonArray(conditions.Select(c => (JsonNode)new JsonObject
        {
            ["name"] = c.Name,
            ["param"] = c.Param,
            ["op"] = "moreThan",
        }).ToArray()),
    };

    /// <summary>
    /// A tier reads "threshold,min,max". Passing no tiers gives "0,1,5", not an empty list, so a
    /// test that wants a rule without usable tiers must pass a malformed one. A JsonNode can have
    /// one parent, so items and popRules need fresh nodes for each currency.
    /// </summary>
    public static JsonObject Currency(string currency, string isFloat = "1", JsonNode? items = null, JsonNode? popRules = null,
        string cashRule = "cost_total", params string[] tiers) => new()
    {
        ["currency"] = currency,
        ["is_float"] = isFloat,
        ["item_configs"] = items ?? new JsonArray(Item("g0", "5")),
        ["pop_rules"] = popRules ?? new JsonArray(PopRule("FreePP")),
        ["cash_rule"] = new JsonObject
        {
            ["name"] = cashRule,
            ["params"] = new JsonArray((tiers.Length == 0 ? ["0,1,5"] : tiers).Select(t => (JsonNode)new JsonObject { ["param"] = t }).ToArray()),
        },
    };

    /// <summary>
    /// The key "mulit_currency" is part of the document format and must keep this spelling. The
    /// currency objects become children of the new document and cannot be put into a second one.
    /// </summary>
    public static JsonObject Document(params JsonObject[] currencies) => new()
    {
        ["isSuccess"] = true,
        ["msg"] = "",
        ["data"] = new JsonObject { ["mulit_currency"] = new JsonArray(currencies.Cast<JsonNode>().ToArray()) },
    };

    /// <summary>
    /// Goes through text so that the parser sees what a download would give it, and throws on null
    /// so that a bad test document fails here and not in a later assertion.
    /// </summary>
    public static RdmConfig Parse(JsonObject doc) => ConfigParser.ParseConfig(doc.ToJsonString()) ?? throw new InvalidOperationException("test document did not parse");
}
