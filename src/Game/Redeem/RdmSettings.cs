using System.Security.Cryptography;
using System.Text;
using Engine;
using MoneyTree.Ads;

namespace MoneyTree.Redeem;

/// <summary>
/// Deployment settings of the cash-out layer: where the redeem and time servers live and the
/// shared AES key. Nothing here is built in; the executable fills it from the settings file,
/// the environment and its command line, and points it at the local services by default.
/// </summary>
public sealed record RdmSettings
{
    public const string EnvRedeemUrl = "MONEYTREE_REDEEM_URL";
    public const string EnvTimeUrl = "MONEYTREE_TIME_URL";
    public const string EnvRedeemKey = RedeemKeyRule.Variable;

    /// <summary>Scheme, host and port of the redeem server ("/mulitConfigV2", "/submitV2", "/timestamp").</summary>
    public string RedeemBaseUrl { get; init; } = "";

    /// <summary>Scheme, host and port of the time server of the cash-out panels.</summary>
    public string TimeBaseUrl { get; init; } = "";

    /// <summary>16 ASCII characters whose UTF-8 bytes are the AES-128 key. Never logged.</summary>
    public string AesKey { get; init; } = "";

    /// <summary>Largest configuration answer accepted ("redeemMaxConfigBytes", --redeem-max-config-bytes).</summary>
    public long MaxConfigBytes { get; init; } = 256 * 1024;

    /// <summary>Largest answer of the other redeem and time requests ("redeemMaxAnswerBytes", --redeem-max-answer-bytes).</summary>
    public long MaxAnswerBytes { get; init; } = 64 * 1024;

    /// <summary>Bounds a setting may take: enough for any real answer, small enough that none stalls a frame.</summary>
    public const long MinAnswerBytes = 1024, MaxAnswerBytesLimit = 16 * 1024 * 1024;

    public override string ToString() =>
        $"redeem {Show(RedeemBaseUrl)}, time {Show(TimeBaseUrl)}, key {(IsValidKey(AesKey) ? "set" : "missing")}";

    private static string Show(string url) => url.Length == 0 ? "(none)" : url;

    /// <summary>A key the cipher and the redeem server accept: exactly 16 printable ASCII characters, no space.</summary>
    public static bool IsValidKey(string? key) => RedeemKeyRule.IsValid(key);

    /// <summary>Scheme, host and port; plain http only to this machine (the same rule as the log store).</summary>
    public static bool IsValidBaseUrl(string? url) => url != null && OrvexSettings.TryHost(url, out _, out _);

    /// <summary>
    /// Settings from (later wins) <paramref name="defaults"/>, a flat JSON settings file with
    /// "redeemUrl", "redeemTimeUrl" and "redeemKey", the environment (MONEYTREE_REDEEM_URL,
    /// MONEYTREE_TIME_URL, MONEYTREE_REDEEM_KEY) and the command line (--redeem-url URL,
    /// --redeem-time-url URL, --redeem-key KEY). Without a usable key the per-installation key of
    /// <paramref name="dataPath"/> is used. Unusable values are logged (never the key) and skipped.
    /// </summary>
    public static RdmSettings Resolve(IReadOnlyList<string> args, string dataPath, string? settingsFile = null,
        Func<string, string?>? environment = null, RdmSettings? defaults = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = defaults ?? new RdmSettings();
        if (settingsFile != null)
        {
            foreach (var (key, value) in SdkSettingsReader.FromFile(settingsFile))
            {
                switch (key)
                {
                    case "redeemUrl": s = s.With("url", value, "settings file"); break;
                    case "redeemTimeUrl": s = s.With("time-url", value, "settings file"); break;
                    case "redeemKey": s = s.With("key", value, "settings file"); break;
                    case "redeemMaxConfigBytes": s = s.With("max-config-bytes", value, "settings file"); break;
                    case "redeemMaxAnswerBytes": s = s.With("max-answer-bytes", value, "settings file"); break;
                }
            }
        }
        if (environment(EnvRedeemUrl) is { Length: > 0 } u) s = s.With("url", u, EnvRedeemUrl);
        if (environment(EnvTimeUrl) is { Length: > 0 } t) s = s.With("time-url", t, EnvTimeUrl);
        if (environment(EnvRedeemKey) is { Length: > 0 } k) s = s.With("key", k, EnvRedeemKey);
        foreach (var (key, value) in SdkSettingsReader.FromCommandLine(args, "redeem"))
            s = s.With(key, value, "--redeem-" + key);
        if (!IsValidKey(s.AesKey))
        {
            // Fine with the embedded services, which use the same key; a real server will not understand it.
            if (s.RedeemBaseUrl.Length > 0)
                EngineLog.Warning($"rdm:no redeem key given ({EnvRedeemKey}, --redeem-key or \"redeemKey\" in the settings file); " +
                                  "using this installation's own key, which the redeem server at " + s.RedeemBaseUrl + " will not accept");
            s = s with { AesKey = RdmKeyFile.LoadOrCreate(dataPath) };
        }
        return s;
    }

    private RdmSettings With(string name, string value, string source)
    {
        switch (name)
        {
            case "url" or "time-url":
                if (!OrvexSettings.TryHost(value, out string host, out string why))
                {
                    EngineLog.Warning($"rdm:server address from {source} ignored: {why}");
                    return this;
                }
                return name == "url" ? this with { RedeemBaseUrl = host } : this with { TimeBaseUrl = host };
            case "key":
                if (IsValidKey(value)) return this with { AesKey = value };
                EngineLog.Warning($"rdm:redeem key from {source} ignored: it must be 16 printable ASCII characters without spaces");
                return this;
            case "max-config-bytes" or "max-answer-bytes":
                if (!long.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long bytes)
                    || bytes < MinAnswerBytes || bytes > MaxAnswerBytesLimit)
                {
                    EngineLog.Warning($"rdm:{name} from {source} ignored: it must be a byte count from {MinAnswerBytes} to {MaxAnswerBytesLimit}");
                    return this;
                }
                return name == "max-config-bytes" ? this with { MaxConfigBytes = bytes } : this with { MaxAnswerBytes = bytes };
            default:
                return this;
        }
    }
}

/// <summary>The redeem key of this installation, made once at random and kept in the data folder.</summary>
public static class RdmKeyFile
{
    public const string FileName = "redeem-aes.key";

    // Letters and digits only: printable, and nothing a shell or a JSON text would need to escape.
    private const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    public static string NewKey() => RandomNumberGenerator.GetString(Alphabet, 16);

    /// <summary>Reads the key file of <paramref name="dataPath"/>, creating it when missing or damaged.</summary>
    public static string LoadOrCreate(string dataPath)
    {
        string path = Path.Combine(dataPath, FileName);
        if (File.Exists(path))
        {
            try
            {
                string text = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (RdmSettings.IsValidKey(text)) return text;
                string? kept = AtomicFile.SetAside(path, "damaged");
                EngineLog.Warning($"rdm:redeem key file is damaged; a new key is made (old file kept as {kept ?? "(could not move)"})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"rdm:redeem key file {path} cannot be read ({e.Message}); a new key is made");
            }
        }
        string key = NewKey();
        try
        {
            Write(path, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"rdm:redeem key file {path} cannot be written ({e.Message}); the key lasts for this run only");
        }
        return key;
    }

    private static void Write(string path, string key)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(Encoding.ASCII.GetBytes(key));
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
