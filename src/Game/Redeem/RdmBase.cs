using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Engine;
using Tharnel;
using MoneyTree.Ads;

namespace MoneyTree.Redeem;

/// <summary>Transport, cipher, file and time helpers of the redeem SDK.</summary>
public static partial class RdmBase
{
    public const string Prefix = "rdm:";
    public const float PostTimeoutSeconds = 15f;
    public const float GetTimeoutSeconds = 5f;

    /// <summary>Overrides the debug switch of the ads configuration (tests).</summary>
    public static Func<bool>? debugSource;

    public static bool debug => debugSource?.Invoke() ?? OrvexBase.debug;

    // ----- logging -----

    public static void Log(string text)
    {
        if (debug) EngineLog.Info(Prefix + text);
    }

    public static void LogException(string text, Exception e)
    {
        if (debug) EngineLog.Info(Prefix + text + " " + e);
    }

    // Members of a request that identify the player or the device: never written to a log line.
    private static readonly HashSet<string> PrivateMembers = new(StringComparer.OrdinalIgnoreCase)
    {
        "deviceId", "idfa", "gaid", "androidId", "adid", "paypalAccount", "email", "account", "address", "phone", "name",
    };

    /// <summary>The request as a log may show it: every identifying member replaced by "***".</summary>
    public static string ForLog(JsonNode? request) => Redact(request?.DeepClone())?.ToJsonString() ?? "";

    private static JsonNode? Redact(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                    o[key] = PrivateMembers.Contains(key) && o[key] is not JsonObject and not JsonArray ? "***" : Redact(o[key]);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) a[i] = Redact(a[i]?.DeepClone());
                break;
        }
        return node;
    }

    /// <summary>A server's or a file's text as a log may show it: short and escaped.</summary>
    public static string Excerpt(string? text) => LogText.Excerpt(text, 120);

    /// <summary>Lines the player's support needs even with debugging off.</summary>
    internal static void Always(string text) => EngineLog.Info(Prefix + text);

    internal static void Warn(string text) => EngineLog.Warning(Prefix + text);

    // ----- HTTP -----

    /// <summary>POSTs <paramref name="jsonBody"/> encrypted with <paramref name="key"/>; the answer is decrypted the same way.</summary>
    public static void HttpPostJson(Component host, string url, string jsonBody, string key, SuccessDelegate success, FailDelegate fail) =>
        HttpPostJson(host, url, jsonBody, key, RdmSdk.settings.MaxAnswerBytes, success, fail);

    /// <summary>The same with its own bound on the answer's size.</summary>
    public static void HttpPostJson(Component host, string url, string jsonBody, string key, long maxAnswerBytes, SuccessDelegate success, FailDelegate fail)
    {
        if (!Start(host, PostRoutine(url, jsonBody, key, maxAnswerBytes, success, fail)))
            fail(0, "rdm host object is not active");
    }

    private static IEnumerator PostRoutine(string url, string jsonBody, string key, long maxAnswerBytes, SuccessDelegate success, FailDelegate fail)
    {
        string? body = AesEncryptorBase64(jsonBody, key);
        if (body == null)
        {
            // Nothing readable can be sent, so there is no point asking.
            fail(0, "aes encryptor error");
            yield break;
        }
        var request = WebRequest.Post(url, Encoding.UTF8.GetBytes(body), "text/plain")
            .WithTimeout(PostTimeoutSeconds).WithMaxBytes(maxAnswerBytes).Send();
        yield return request;
        if (!request.Succeeded)
        {
            // Request errors are written whatever the debug switch says.
            Warn(" http request failed");
            Warn(Excerpt(request.Error ?? "unknown error"));
            fail(request.ResponseCode, request.Error ?? "unknown error");
            yield break;
        }
        success(AesDecryptorBase64(request.Text, key) ?? "");
    }

    /// <summary>A plain GET; no cipher.</summary>
    public static void HttpGET(Component host, string url, SuccessDelegate success, FailDelegate fail)
    {
        if (!Start(host, GetRoutine(url, success, fail)))
            fail(0, "rdm host object is not active");
    }

    private static IEnumerator GetRoutine(string url, SuccessDelegate success, FailDelegate fail)
    {
        var request = WebRequest.Get(url).WithTimeout(GetTimeoutSeconds).WithMaxBytes(RdmSdk.settings.MaxAnswerBytes).Send();
        yield return request;
        if (!request.Succeeded)
        {
            Warn(" http request failed");
            Warn(Excerpt(request.Error ?? "unknown error"));
            fail(request.ResponseCode, request.Error ?? "unknown error");
            yield break;
        }
        success(request.Text);
    }

    private static bool Start(Component host, IEnumerator routine)
    {
        if (host == null || host.IsDestroyed || !host.GameObject.ActiveInHierarchy) return false;
        host.StartRoutine(routine);
        return true;
    }

    // ----- cipher -----

    public static string? AesEncryptorBase64(string? text, string? key)
    {
        try
        {
            using var aes = CreateAes(key);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text ?? ""), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            Warn("aes encryptor error");
            return null;
        }
    }

    public static string? AesDecryptorBase64(string? text, string? key)
    {
        try
        {
            using var aes = CreateAes(key);
            byte[] cipher = Convert.FromBase64String((text ?? "").Trim());
            return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            Warn("aes decryptor error");
            return null;
        }
    }

    private static Aes CreateAes(string? key)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(key ?? "");
        if (bytes.Length != 16) throw new ArgumentException("the redeem key must give 16 bytes");
        var aes = Aes.Create();
        aes.Key = bytes;
        return aes;
    }

    // ----- files of the data folder -----

    public static void SaveFile(string fileName, string text)
    {
        string path = PathOf(fileName);
        try
        {
            CheckName(fileName);
            // Written beside and renamed over, so a crash leaves the old cache or the new one.
            AtomicFile.WriteAllText(path, text);
            World.Current.Storage.Succeeded(StorageHealth.Cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line while it lasts: the layer plays on from memory and writes again next time.
            World.Current.Storage.Failed(StorageHealth.Cache, path, e);
        }
        catch (ArgumentException e)
        {
            Warn("save file to " + path + "catch exception " + e.Message);
        }
    }

    public static string? LoadFile(string fileName)
    {
        string path = PathOf(fileName);
        try
        {
            CheckName(fileName);
            if (!File.Exists(path)) return null;
            // Nothing larger than the largest answer the layer takes was ever cached by it.
            long length = new FileInfo(path).Length;
            if (length > RdmSettings.MaxAnswerBytesLimit)
            {
                Warn($"cached file {fileName} is {length} bytes, above the {RdmSettings.MaxAnswerBytesLimit} of any answer; not read");
                return null;
            }
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Warn("read file with " + path + "catch exception " + e.Message);
            return null;
        }
    }

    private static string PathOf(string fileName) => Application.PersistentDataPath + "/" + fileName;

    private static void CheckName(string fileName)
    {
        // Only plain names: these files live directly in the data folder.
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException("not a plain file name: " + fileName);
    }

    // ----- small helpers -----

    public static string GetSystem() => "android";

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0);

    /// <summary>Whole seconds since 1970 counted from the local-time epoch.</summary>
    public static int ToTimestamp(DateTime time) => (int)(time - Epoch.ToLocalTime()).TotalSeconds;

    public static DateTime FromTimestamp(int seconds) => Epoch.AddSeconds(seconds);

    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A finite decimal number in invariant format.</summary>
    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static string FloatToStirng(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool JudgeOp(int now, string op, int target) => op switch
    {
        "lessThan" => now <= target,
        "moreThan" => now >= target,
        "less" => now < target,
        "more" => now > target,
        "equal" => now == target,
        _ => false,
    };

    // \z, not $: "$" also matches before a final line break, which would let "a@b.com\n" through.
    [GeneratedRegex(@"^([a-zA-Z0-9_\-\.]+)@((\[[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.)|(([a-zA-Z0-9\-]+\.)+))([a-zA-Z]{2,4}|[0-9]{1,3})(\]?)\z",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 200)]
    private static partial Regex EmailPattern();

    public static bool CheckEmail(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 254) return false;
        try { return EmailPattern().IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }
}
