using System.Net;
using Engine;

namespace MoneyTree.Ads;

/// <summary>
/// Where the analytics go, filled by the executable from its command line, its settings file or
/// the environment. Both log-store hosts default to the local store that ships with the game.
/// </summary>
public sealed record OrvexSettings
{
    public const string DefaultLogStoreHost = "http://127.0.0.1:5080";
    public const string TrackPath = "/logstores/sdklog/track";
    public const string EnvLogStore = "MONEYTREE_LOG_STORE";
    public const string EnvChnLogStore = "MONEYTREE_LOG_STORE_CHN";

    /// <summary>The settings in force; set before the service starts.</summary>
    public static OrvexSettings Current { get; set; } = new();

    /// <summary>Scheme, host and port of the default log store.</summary>
    public string LogStoreHost { get; init; } = DefaultLogStoreHost;

    /// <summary>Scheme, host and port of the China-region log store.</summary>
    public string ChnLogStoreHost { get; init; } = DefaultLogStoreHost;

    /// <summary>The application's package identifier sent with every event.</summary>
    public string PackageName { get; init; } = "com.korvane.moneytree";

    public string PostUrl => LogStoreHost.TrimEnd('/') + TrackPath;
    public string ChnPostUrl => ChnLogStoreHost.TrimEnd('/') + TrackPath;

    /// <summary>
    /// Settings from (later wins) the defaults, a flat JSON settings file with "logStore",
    /// "logStoreChn" and "packageName", the environment (MONEYTREE_LOG_STORE, MONEYTREE_LOG_STORE_CHN)
    /// and the command line (--log-store URL, --log-store-chn URL). A value that is not a usable
    /// address is logged and skipped.
    /// </summary>
    public static OrvexSettings Resolve(IReadOnlyList<string> args, string? settingsFile = null, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = new OrvexSettings();
        if (settingsFile != null)
        {
            foreach (var (key, value) in SdkSettingsReader.FromFile(settingsFile))
            {
                switch (key)
                {
                    case "logStore": s = s.WithHost(value, chn: false, "settings file"); break;
                    case "logStoreChn": s = s.WithHost(value, chn: true, "settings file"); break;
                    case "packageName" when value.Length > 0: s = s with { PackageName = value }; break;
                }
            }
        }
        if (environment(EnvLogStore) is { Length: > 0 } e1) s = s.WithHost(e1, chn: false, EnvLogStore);
        if (environment(EnvChnLogStore) is { Length: > 0 } e2) s = s.WithHost(e2, chn: true, EnvChnLogStore);
        foreach (var (key, value) in SdkSettingsReader.FromCommandLine(args, "log"))
        {
            if (key == "store") s = s.WithHost(value, chn: false, "--log-store");
            else if (key == "store-chn") s = s.WithHost(value, chn: true, "--log-store-chn");
        }
        return s;
    }

    private OrvexSettings WithHost(string text, bool chn, string source)
    {
        if (!TryHost(text, out string host, out string why))
        {
            EngineLog.Warning($"log store address from {source} ignored: {why}");
            return this;
        }
        return chn ? this with { ChnLogStoreHost = host } : this with { LogStoreHost = host };
    }

    /// <summary>
    /// Accepts "scheme://host[:port]". Events carry device ids, so plain http is allowed only to
    /// this machine; any other host needs https.
    /// </summary>
    public static bool TryHost(string text, out string host, out string why)
    {
        host = "";
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            why = $"'{text}' is not an http or https address";
            return false;
        }
        if (uri.PathAndQuery is not ("/" or "") || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
        {
            why = $"'{text}' must be scheme, host and port only";
            return false;
        }
        bool loopback = uri.IsLoopback || (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip));
        if (uri.Scheme == "http" && !loopback)
        {
            why = $"'{text}' is plain http to another machine; use https";
            return false;
        }
        host = uri.GetLeftPart(UriPartial.Authority);
        why = "";
        return true;
    }
}
