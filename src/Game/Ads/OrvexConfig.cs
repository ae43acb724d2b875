/*
 * Turns the shipped JSON text into an OrvexConfig and hands it to whoever asked. GetConfig stores
 * the callback and starts the file routine; RunAfterReadFile then parses the text, lets the
 * optional loader replace the result, and calls back. Loader and callback are static, so a loader
 * must be set before the read ends, and a second GetConfig replaces the callback of one still
 * running. Parsing is all or nothing: an absent key gets a default, but one value of the wrong
 * type rejects the whole file.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Engine;

namespace MoneyTree.Ads;

/// <summary>Takes the configuration read from the file (possibly none) and returns the one to use.</summary>
public delegate OrvexConfig? OrvexConigLoader(OrvexConfig? config);

/// <summary>The service's configuration, read once per run from "OrvexConfig.json" in the streaming assets.</summary>
public sealed class OrvexConfig
{
    /// <summary>
    /// When null, the result of the file is used unchanged.
    /// </summary>
    public static OrvexConigLoader? configLoader;
    public const string fileName = "OrvexConfig.json";
    public static Action<OrvexConfig?>? configCallback;

    public string gameName = "";
    public string adjustAppkey = "";
    public string appsflyerKey = "";
    public string ryKey = "";
    public string ryChannel = "";
    public string appleid = "";
    public string toponAppid = "";
    public string toponKey = "";
    public string rewardPlacementId = "";
    public string interstitialPlacementId = "";
    public string bannePlacementId = "";
    public int bannerWidth;
    public int bannerHeight;
    public bool chn;
    public string adtag = "";
    public bool debug;

    public int GetBannerWidth() => bannerWidth;
    public int GetBannerHeight() => bannerHeight;

    public static void SetOrvexConfigLoader(OrvexConigLoader? loader) => configLoader = loader;

    /// <summary>Reads the file as a routine of <paramref name="host"/> and calls back with the configuration (null when there is none).</summary>
    public static void GetConfig(Component host, Action<OrvexConfig?> callback)
    {
        // Stored before the routine starts, because reading a local file involves no yield and can
        // finish in the routine's first step.
        configCallback = callback;
        host.StartRoutine(OrvexBase.ReadStreamAssetsFile(fileName, RunAfterReadFile));
    }

    private static void RunAfterReadFile(string text)
    {
        // Null for a missing or damaged file, yet the loader below still runs, so code can supply
        // a configuration where the file gave none. A loader that returns null likewise discards a
        // good one.
        var config = ParseFileContent(text);
        if (configLoader != null)
        {
            OrvexBase.Always("Orvex run config loader");
            config = configLoader(config);
        }
        if (configCallback != null)
        {
            OrvexBase.Always("config load finish and callback");
            configCallback(config);
        }
    }

    /// <summary>The configuration in <paramref name="text"/>, or null (with a log line) when it is missing or damaged.</summary>
    public static OrvexConfig? ParseFileContent(string? text)
    {
        int screenWidth = Screen.Width;
        // The reader delivers "" for an absent, unreadable or oversized file alike, so those cases
        // all end here.
        if (string.IsNullOrEmpty(text))
        {
            OrvexBase.Always("Orvex fail to read config file");
            return null;
        }
        try
        {
            JToken root;
            // With date parsing off, a string that looks like a date stays a String token;
            // otherwise Text would reject it as a Date.
            using (var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double })
            {
                root = JToken.ReadFrom(reader);
                // ReadFrom stops after the first complete value, so without this extra read a file
                // such as "{} {}" would pass. Trailing white space is accepted.
                if (reader.Read()) throw new JsonReaderException("text after the end of the object");
            }
            if (root is not JObject o) throw new ConfigFormatException($"the file holds a {root.Type}, not an object");
            // Default banner size: a screen 720 wide gives 710 by 118, as 710 / 6 is cut to a
            // whole number. The default height follows this width even when the file sets its own
            // bannerWidth.
            int defaultWidth = screenWidth - 10;
            var c = new OrvexConfig
            {
                gameName = Text(o, "gameName"),
                adjustAppkey = Text(o, "androidAdjustAppkey"),
                appsflyerKey = Text(o, "androidAppsflyerkey"),
                ryKey = Text(o, "androidRykey"),
                ryChannel = Text(o, "androidRychannel"),
                appleid = "",
                toponAppid = Text(o, "androidTopOnAppid"),
                toponKey = Text(o, "androidTopOnKey"),
                rewardPlacementId = Text(o, "androidToponRewardPlacementId"),
                interstitialPlacementId = Text(o, "androidToponInterstitialPlacementId"),
                bannePlacementId = Text(o, "androidToponBannePlacementId"),
                bannerWidth = Integer(o, "bannerWidth", defaultWidth),
                bannerHeight = Integer(o, "bannerHeight", defaultWidth / 6),
                chn = Flag(o, "chn"),
                adtag = Text(o, "adtag"),
                debug = Flag(o, "debug"),
            };
            OrvexBase.Always("Orvex load config success from file ");
            return c;
        }
        catch (Exception e) when (e is JsonException or ConfigFormatException)
        {
            // Reached for broken JSON and for values the helpers below refuse; other exception
            // types pass through to the caller.
            OrvexBase.AlwaysError("get config from file getting unknow error" + e.Message);
            return null;
        }
    }

    private sealed class ConfigFormatException(string message) : Exception(message);

    /// <summary>
    /// Key names must match exactly, including case. An absent key gives "", but an explicit null
    /// is a token of type Null and throws.
    /// </summary>
    private static string Text(JObject o, string key)
    {
        if (!o.TryGetValue(key, out var t)) return "";
        if (t.Type != JTokenType.String) throw new ConfigFormatException($"\"{key}\" is a {t.Type}, not text");
        return (string)t!;
    }

    private static int Integer(JObject o, string key, int fallback)
    {
        if (!o.TryGetValue(key, out var t)) return fallback;
        // Both 320.0 (a Float) and "320" (a String) are refused; only a plain 320 passes.
        if (t.Type != JTokenType.Integer) throw new ConfigFormatException($"\"{key}\" is a {t.Type}, not a whole number");
        // Values beyond 32 bits arrive as big integers; they are no usable size either.
        if (t is not JValue { Value: long v } || v > int.MaxValue) throw new ConfigFormatException($"\"{key}\" is out of range");
        // Zero and negatives mean the default, for example 0 or -5. The cast cannot overflow,
        // since larger values were refused above and anything below 1 takes the fallback.
        return v < 1 ? fallback : (int)v;
    }

    /// <summary>
    /// Absent means false; 1 or "true" in place of a JSON boolean throws and so rejects the file.
    /// </summary>
    private static bool Flag(JObject o, string key)
    {
        if (!o.TryGetValue(key, out var t)) return false;
        if (t.Type != JTokenType.Boolean) throw new ConfigFormatException($"\"{key}\" is a {t.Type}, not true or false");
        return (bool)t;
    }

    /// <summary>One line for the debug log; the SDK keys are left out.</summary>
    public override string ToString() =>
        $"gameName:{gameName} ryChannel:{ryChannel} appleid:{appleid} toponAppid:{toponAppid} reward:{rewardPlacementId} " +
        $"interstitial:{interstitialPlacementId} banner:{bannePlacementId} bannerSize:{bannerWidth}x{bannerHeight} chn:{chn} adtag:{adtag} debug:{debug}";
}
