using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

/// <summary>
/// Deployment settings of the cash-out layer: where the redeem and time servers live and the
/// shared AES key. Nothing here is built in; the executable fills it from the settings file,
/// the environment and its command line.
/// </summary>
public sealed record RdmSettings
{
    public const string SettingsFileName = "redeem-settings.json";
    public const string EnvRedeemUrl = "MONEYTREE_REDEEM_URL";
    public const string EnvTimeUrl = "MONEYTREE_TIME_URL";
    public const string EnvRedeemKey = "MONEYTREE_REDEEM_KEY";
    public const string EnvPackageName = "MONEYTREE_PACKAGE_NAME";

    /// <summary>Scheme, host and port of the redeem server ("/mulitConfigV2", "/submitV2", "/timestamp").</summary>
    public string RedeemBaseUrl { get; init; } = "";

    /// <summary>Scheme, host and port of the time server of the cash-out panels.</summary>
    public string TimeBaseUrl { get; init; } = "";

    /// <summary>16 ASCII characters whose UTF-8 bytes are the AES-128 key. Never logged.</summary>
    public string AesKey { get; init; } = "";

    /// <summary>The package identifier the redeem server knows this game by.</summary>
    public string PackageName { get; init; } = "com.moneytree.idle";

    public override string ToString() =>
        $"redeem {Show(RedeemBaseUrl)}, time {Show(TimeBaseUrl)}, package {PackageName}, key {(IsValidKey(AesKey) ? "set" : "missing")}";

    private static string Show(string url) => url.Length == 0 ? "(none)" : url;

    /// <summary>A key the cipher accepts: exactly 16 printable ASCII characters.</summary>
    public static bool IsValidKey(string? key) =>
        key is { Length: 16 } && key.All(c => c is > ' ' and < (char)127);

    /// <summary>True for an absolute http or https address.</summary>
    public static bool IsValidBaseUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Settings from, lowest first: the file "redeem-settings.json" of the data folder, the
    /// environment, then <paramref name="overrides"/> (the command line: "redeem-url", "time-url",
    /// "redeem-key", "package-name"). Without a usable key the per-installation key is used.
    /// </summary>
    public static RdmSettings Resolve(string dataPath, IReadOnlyDictionary<string, string?>? overrides = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var s = FromFile(Path.Combine(dataPath, SettingsFileName));
        s = Apply(s, environment(EnvRedeemUrl), environment(EnvTimeUrl), environment(EnvRedeemKey), environment(EnvPackageName), "environment");
        if (overrides != null)
        {
            overrides.TryGetValue("redeem-url", out var r);
            overrides.TryGetValue("time-url", out var t);
            overrides.TryGetValue("redeem-key", out var k);
            overrides.TryGetValue("package-name", out var p);
            s = Apply(s, r, t, k, p, "command line");
        }
        if (!IsValidKey(s.AesKey)) s = s with { AesKey = RdmKeyFile.LoadOrCreate(dataPath) };
        return s;
    }

    private static RdmSettings FromFile(string path)
    {
        var s = new RdmSettings();
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            string? Read(string name) =>
                doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return Apply(s, Read("redeemBaseUrl"), Read("timeBaseUrl"), Read("aesKey"), Read("packageName"), path);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"rdm:settings file {path} is unreadable ({e.Message}); using the other settings");
            return s;
        }
    }

    private static RdmSettings Apply(RdmSettings s, string? redeem, string? time, string? key, string? package, string origin)
    {
        if (!string.IsNullOrWhiteSpace(redeem))
        {
            if (IsValidBaseUrl(redeem.Trim())) s = s with { RedeemBaseUrl = redeem.Trim() };
            else EngineLog.Warning($"rdm:redeem server address from {origin} is not an http address; ignored");
        }
        if (!string.IsNullOrWhiteSpace(time))
        {
            if (IsValidBaseUrl(time.Trim())) s = s with { TimeBaseUrl = time.Trim() };
            else EngineLog.Warning($"rdm:time server address from {origin} is not an http address; ignored");
        }
        if (!string.IsNullOrEmpty(key))
        {
            if (IsValidKey(key)) s = s with { AesKey = key };
            else EngineLog.Warning($"rdm:redeem key from {origin} is not 16 printable ASCII characters; ignored");
        }
        if (!string.IsNullOrWhiteSpace(package)) s = s with { PackageName = package.Trim() };
        return s;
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
