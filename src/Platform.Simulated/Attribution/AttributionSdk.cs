using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;

namespace Platform.Simulated.Attribution;

public enum AttributionOutcome
{
    /// <summary>Reports an organic install.</summary>
    Organic,
    /// <summary>Reports an install from the configured campaign.</summary>
    NonOrganic,
    /// <summary>Reports that the conversion data could not be fetched.</summary>
    Fail,
    /// <summary>Never answers.</summary>
    Silent,
}

/// <summary>How the simulated attribution SDK answers.</summary>
public sealed class AttributionOptions
{
    public const string Prefix = "attr";

    /// <summary>
    /// Seconds from Start to the conversion-data callback. A desktop install has no store
    /// referrer to wait for, so the simulated answer comes quickly; set longer to rehearse a slow network.
    /// </summary>
    public float DelaySeconds { get; set; } = DefaultDelaySeconds;

    public const float DefaultDelaySeconds = 0.3f;

    public AttributionOutcome Outcome { get; set; } = AttributionOutcome.Organic;

    /// <summary>"media_source" of a non-organic install.</summary>
    public string? MediaSource { get; set; } = "simulated_network";

    /// <summary>"campaign" of a non-organic install; null leaves the key out.</summary>
    public string? Campaign { get; set; } = "simulated_campaign";

    /// <summary>"af_siteId" of a non-organic install; null leaves the key out.</summary>
    public string? SiteId { get; set; } = "simulated_site";

    /// <summary>Options from a settings file (flat JSON, "attr-" names), then the command line ("--attr-outcome nonorganic").</summary>
    public static AttributionOptions Read(IReadOnlyList<string> args, string? settingsFile = null)
    {
        var o = new AttributionOptions();
        if (settingsFile != null) o.Apply(SdkSettingsReader.FromFile(settingsFile).Where(p => p.Key.StartsWith(Prefix + "-", StringComparison.OrdinalIgnoreCase))
            .Select(p => new KeyValuePair<string, string>(p.Key[(Prefix.Length + 1)..], p.Value)));
        o.Apply(SdkSettingsReader.FromCommandLine(args, Prefix));
        return o;
    }

    /// <summary>Applies named values: delay, outcome (organic, nonorganic, fail, silent), media-source, campaign, site-id.
    /// An empty campaign or site id leaves that key out of the data.</summary>
    public void Apply(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        foreach (var (rawName, text) in pairs)
        {
            bool ok = true;
            switch (rawName.ToLowerInvariant())
            {
                case "delay":
                    ok = SdkSettingsReader.TryFloat(text, out float d) && d >= 0 && d <= 3600;
                    if (ok) DelaySeconds = d;
                    break;
                case "outcome":
                    ok = Enum.TryParse(text.Replace("-", ""), ignoreCase: true, out AttributionOutcome outcome) && Enum.IsDefined(outcome);
                    if (ok) Outcome = outcome;
                    break;
                case "media-source": MediaSource = text.Length == 0 ? null : text; break;
                case "campaign": Campaign = text.Length == 0 ? null : text; break;
                case "site-id": SiteId = text.Length == 0 ? null : text; break;
            }
            if (!ok) SdkSettingsReader.Reject("attribution", rawName, text);
        }
    }
}

/// <summary>Receives what the attribution SDK learns about the install.</summary>
public interface IConversionDataListener
{
    void onConversionDataSuccess(string conversionData);
    void onConversionDataFail(string error);
    void onAppOpenAttribution(string attributionData);
    void onAppOpenAttributionFailure(string error);
}

/// <summary>
/// A desktop install-attribution SDK: it keeps its own device id in the data folder and, after
/// a set delay, reports conversion data (organic or a configured campaign) or a failure. Its
/// callbacks are raised on the main thread from the frame loop.
/// </summary>
public sealed class AttributionSdk : IWorldSystem
{
    public const string Version = "6.3.0-sim";
    private const string IdFile = "sdk/attribution-id";
    private const string LaunchFile = "sdk/attribution-launched";
    private static readonly Regex IdPattern = new("^[0-9]{13}-[0-9]{19}$", RegexOptions.CultureInvariant);

    private readonly List<(double Due, Action Run)> _timers = new();
    private double _now;
    private string? _deviceId;
    private IConversionDataListener? _listener;
    private string _devKey = "";
    private bool _started;

    public AttributionSdk() : this(new AttributionOptions()) { }

    public AttributionSdk(AttributionOptions options) => Options = options;

    public static AttributionSdk Current => World.Current.GetSystem<AttributionSdk>();

    public AttributionOptions Options { get; }
    public bool DebugLogging { get; private set; }
    public bool CollectAndroidId { get; private set; }
    public bool IsStarted => _started;

    /// <summary>Every exchange with the attribution server: status code and a short text.</summary>
    public event Action<int, string>? RequestResponse;

    /// <summary>Where the SDK's own lines go; standard: the engine log.</summary>
    public Action<string, string> Logger { get; set; } = (tag, text) => EngineLog.Info($"[attribution] {tag}{text}");

    public void Log(string tag, string text) => Logger(tag, text);

    public void SetDebugLog(bool on) => DebugLogging = on;

    public void SetCollectAndroidId(bool on) => CollectAndroidId = on;

    public void Init(string devKey, string appId, IConversionDataListener? listener)
    {
        _devKey = devKey ?? "";
        _listener = listener;
        if (DebugLogging) Log("init", $" key set: {_devKey.Length > 0}, app id: '{appId}'");
    }

    public void Start()
    {
        if (_started) return;
        _started = true;
        _ = GetDeviceId();
        After(Options.DelaySeconds, Report);
    }

    /// <summary>The SDK's own id of this installation, made once and kept in the data folder.</summary>
    public string GetDeviceId()
    {
        if (_deviceId != null) return _deviceId;
        string path = Path.Combine(World.Current.DataPath, IdFile);
        try
        {
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (IdPattern.IsMatch(text)) return _deviceId = text;
                string? kept = AtomicFile.SetAside(path, "damaged");
                EngineLog.Warning($"attribution device id file is damaged; a new id is made (old file kept as {kept ?? "nothing"})");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"attribution device id unreadable ({e.Message}); a new id is made");
        }
        long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string digits = string.Concat(Enumerable.Range(0, 19).Select(_ => (char)('0' + Random.Shared.Next(10))));
        _deviceId = $"{ms:D13}-{digits}";
        try { AtomicFile.WriteAllText(path, _deviceId); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"attribution device id not saved ({e.Message}); it lasts for this run only");
        }
        return _deviceId;
    }

    /// <summary>Turns conversion-data text into a map; unreadable text gives an empty map.</summary>
    public Dictionary<string, object?> ConversionDataToMap(string text)
    {
        var map = new Dictionary<string, object?>();
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.Null => null,
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Number => p.Value.TryGetInt64(out long l) ? l : p.Value.GetDouble(),
                    _ => p.Value.GetRawText(),
                };
            }
        }
        catch (JsonException e)
        {
            Log("conversion", $" data unreadable: {e.Message}");
            map.Clear();
        }
        return map;
    }

    void IWorldSystem.EarlyUpdate() => Tick(World.Current.Clock.UnscaledDeltaTime);

    internal void Tick(float dt)
    {
        _now += dt;
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > _now + 1e-9) continue;
            var run = _timers[i].Run;
            _timers.RemoveAt(i--);
            try { run(); }
            catch (Exception e) { EngineLog.Error($"attribution callback failed: {e}"); }
        }
    }

    private void Report()
    {
        if (Options.Outcome == AttributionOutcome.Silent) return;
        if (_devKey.Length == 0)
        {
            RequestResponse?.Invoke(401, "no dev key");
            _listener?.onConversionDataFail("dev key is missing");
            return;
        }
        RequestResponse?.Invoke(200, "launch");
        if (Options.Outcome == AttributionOutcome.Fail)
        {
            _listener?.onConversionDataFail("conversion data unavailable");
            return;
        }
        bool first = FirstLaunch();
        var data = new Dictionary<string, object?>();
        if (Options.Outcome == AttributionOutcome.NonOrganic)
        {
            data["af_status"] = "Non-organic";
            if (Options.MediaSource != null) data["media_source"] = Options.MediaSource;
            if (Options.Campaign != null) data["campaign"] = Options.Campaign;
            if (Options.SiteId != null) data["af_siteId"] = Options.SiteId;
        }
        else
        {
            data["af_status"] = "Organic";
            data["af_message"] = "organic install";
        }
        data["is_first_launch"] = first;
        data["install_time"] = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff");
        _listener?.onConversionDataSuccess(ToJson(data));
    }

    // Written by hand: the reflection serializer's first use costs several frames.
    private static string ToJson(Dictionary<string, object?> data)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, value) in data)
            {
                switch (value)
                {
                    case null: w.WriteNull(key); break;
                    case bool b: w.WriteBoolean(key, b); break;
                    default: w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private bool FirstLaunch()
    {
        string path = Path.Combine(World.Current.DataPath, LaunchFile);
        if (File.Exists(path)) return false;
        try { AtomicFile.WriteAllText(path, "1"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"attribution launch mark not saved ({e.Message})");
        }
        return true;
    }

    private void After(float seconds, Action run) => _timers.Add((_now + seconds, run));
}
