/*
 * Collects what the cash-out panels share: the short player id, file access, dates and countdown
 * texts, loading of templates and sprites, and small layout and list operations. A date request
 * goes from GetSeverDateRequest to the routine GetSeverTime, which asks the time server and falls
 * back to DeviceUtcNow on a failed, empty or unreadable answer, so the callback gets a date in
 * each case. The routine runs on the caller's component or on a PPRoutineHost that outlives scene
 * changes. Loading helpers return null for unknown paths, which callers must check.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Platform.Simulated.PhoneBridge;

namespace MoneyTree.Redeem;

/// <summary>Receives the data of a progress view opened by <see cref="PPUtility.ShowProgressView"/>.</summary>
public interface IPPProgressView
{
    void Show(Dictionary<string, object> map, Action? closeCallback);
}

/// <summary>Helpers shared by the cash-out panels.</summary>
public static class PPUtility
{
    public const float TimeRequestTimeout = 5f;

    /// <summary>The device's own clock in universal time, the fallback of every date request; tests move it.</summary>
    public static Func<DateTime> DeviceUtcNow = () => DateTime.UtcNow;
    /// <summary>
    /// Has 34 characters, without "l" and "o", the two letters that GetUserId replaces as well. The
    /// bound 34 in GetUserConfigFile must follow any change in length.
    /// </summary>
    private const string UserConfigAlphabet = "0123456789abcdefghijkmnpqrstuvxyzw";

    public static string GetUserId() => GetUserId(InstallationIds.Get("device"));

    /// <summary>The short player id shown to the player and support, made from a device id.</summary>
    internal static string GetUserId(string deviceId)
    {
        // Lower-casing comes first so that capital O and L are replaced too.
        string id = (deviceId ?? "").ToLowerInvariant().Replace("o", "a").Replace("l", "d");
        // Longer ids keep their first and last four characters: "LO12345678" becomes "da12345678"
        // and then "da125678". Ids of up to eight characters stay whole, and null gives "".
        // Different devices can share a short id, so it isn't a unique key.
        return id.Length >= 9 ? id[..4] + id[^4..] : id;
    }

    public static void GetUserConfigFile()
    {
        // Each row takes 10 characters: two random ones, four asterisks, three random ones and the
        // line break.
        var text = new StringBuilder(2000 * 10);
        for (int i = 0; i < 2000; i++)
        {
            // Starting at 1 skips index 0, so a row never begins with "0".
            text.Append(UserConfigAlphabet[EngineRandom.Range(1, 34)]);
            text.Append(UserConfigAlphabet[EngineRandom.Range(0, 34)]);
            text.Append("****");
            for (int k = 0; k < 3; k++) text.Append(UserConfigAlphabet[EngineRandom.Range(0, 34)]);
            text.Append('\n');
        }
        string folder = GetSavePath();
        AtomicFile.WriteAllText(folder + "userConfig.csv", text.ToString());
        EngineLog.Info(folder);
    }

    public static string GetSavePath()
    {
        string path = Application.PersistentDataPath + "/PPSDK/";
        // Does nothing when the folder exists. The returned path ends in a slash, so callers
        // append the file name directly.
        Directory.CreateDirectory(path);
        return path;
    }

    public static string GetStreamingAssetsFile(string path) => Application.StreamingAssetsPath + "/" + path;

    /// <summary>Reads a file shipped with the game and hands its text to <paramref name="callback"/>.</summary>
    public static IEnumerator ReadConfig(string path, Action<string>? callback)
    {
        string full = GetStreamingAssetsFile(path);
        string text = "";
        try
        {
            // A missing or unreadable file leaves the text empty; the callback still runs with "",
            // so a waiting caller isn't left hanging.
            if (File.Exists(full)) text = File.ReadAllText(full, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("read " + full + " failed: " + e.Message);
        }
        if (string.IsNullOrEmpty(text)) EngineLog.Warning("file not exit or empty:" + full);
        callback?.Invoke(text);
        // Makes the method an iterator. The whole read happens in the routine's first step, and
        // nothing happens until the routine is started.
        yield break;
    }

    /// <summary>The time server's clock; the device's UTC time when it cannot be had.</summary>
    public static IEnumerator GetSeverTime(Action<DateTime> callback)
    {
        var request = WebRequest.Get(RdmSdk.Join(RdmSdk.settings.TimeBaseUrl, "/timestamp"))
            .WithTimeout(TimeRequestTimeout).WithMaxBytes(RdmSdk.settings.MaxAnswerBytes).Send();
        yield return request;
        if (!request.Succeeded)
        {
            EngineLog.Warning("time server request failed: " + RdmBase.Excerpt(request.Error) + " " + RdmBase.Excerpt(request.Text));
            callback(DeviceUtcNow());
            yield break;
        }
        string text = request.Text;
        if (string.IsNullOrEmpty(text))
        {
            callback(DeviceUtcNow());
            yield break;
        }
        if (!TryReadTimesTamp(text, out long ms))
        {
            EngineLog.Warning("time server answer unreadable: " + RdmBase.Excerpt(text));
            callback(DeviceUtcNow());
            yield break;
        }
        // Integer division drops the milliseconds, so 1999 ms counts as 1 second.
        callback(LocalEpoch().AddSeconds(ms / 1000));
    }

    /// <summary>
    /// Reads {"timestamp": ms} (a number or a numeric string). Read as a document rather than
    /// deserialised: the serializer's first use in a run costs over 20 ms, and this answer
    /// arrives in the tree screen's first frames.
    /// </summary>
    internal static bool TryReadTimesTamp(string text, out long ms)
    {
        ms = 0;
        try
        {
            using var answer = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (answer.RootElement.ValueKind != JsonValueKind.Object || !answer.RootElement.TryGetProperty("timestamp", out var t)) return false;
            // A number is taken as its raw text so that both forms pass through the same integer
            // parse. A fraction or exponent such as 1.5e3 is refused, and other kinds give null,
            // which TryParse answers with false and 0.
            string? value = t.ValueKind switch
            {
                JsonValueKind.String => t.GetString(),
                JsonValueKind.Number => t.GetRawText(),
                _ => null,
            };
            return long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out ms);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Passes the server date as "yyyy-MM-dd"; the routine runs on <paramref name="host"/> or a persistent helper object.</summary>
    public static void GetSeverDateRequest(Action<string> callback, Component? host = null)
    {
        host ??= RoutineHost();
        host.StartRoutine(GetSeverTime(time => callback(time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))));
    }

    private static Component RoutineHost()
    {
        // Looking the object up by name first lets later requests reuse one helper. A new one is
        // made only when none is found or the one found has no PPRoutineHost.
        var found = GameObject.Find("PPUtility")?.GetComponent<PPRoutineHost>();
        if (found != null) return found;
        var obj = new GameObject("PPUtility");
        GameObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<PPRoutineHost>();
    }

    /// <summary>
    /// The epoch on the device's local clock, 08:00 in a zone that was at UTC+8, so that adding
    /// elapsed seconds yields local time.
    /// </summary>
    private static DateTime LocalEpoch() => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();

    public static DateTime GetDateTimeByTimestamp(string text)
    {
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ms))
        {
            EngineLog.Warning("not a timestamp: " + text);
            // Unreadable text counts as 0, so the caller gets the epoch and no exception.
            ms = 0;
        }
        return LocalEpoch().AddSeconds(ms / 1000);
    }

    public static string GetTimeStamp() => GetTimeStamp(DateTime.UtcNow);

    /// <summary>
    /// Subtracting DateTime values ignores their Kind, so the time passed in must be UTC or the
    /// result is off by the zone's offset.
    /// </summary>
    public static string GetTimeStamp(DateTime time) =>
        Math.Round((time - new DateTime(1970, 1, 1)).TotalMilliseconds).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Counts calendar days, not spans of 24 hours: 23:59 to 00:01 the next day is 1. An end before
    /// the start gives a negative number.
    /// </summary>
    public static int DateDiff(DateTime start, DateTime end) => (int)(end.Date - start.Date).TotalDays;

    public static string GetCutDownTimeStr(int leftTime, string template)
    {
        if (leftTime <= 0) return string.Format(CultureInfo.InvariantCulture, template, 0, 0, 0);
        // The template receives hours, minutes and seconds as {0}, {1} and {2}: 3725 gives 1, 2
        // and 5. Hours aren't wrapped into days, so 90000 gives 25, 0 and 0.
        int hours = leftTime / 3600;
        int rest = leftTime % 3600;
        return string.Format(CultureInfo.InvariantCulture, template, hours, rest / 60, rest % 60);
    }

    public static IEnumerator Wait(float t, Action<object?> callback, object? param)
    {
        yield return new WaitForSeconds(t);
        callback(param);
    }

    public static Template? LoadPrefab(string path)
    {
        // Asking HasTemplate first keeps unknown paths away from Resources.Load; they end in the
        // logged error and null.
        var template = World.Current.Resources.HasTemplate(path) ? Resources.Load(path) : null;
        if (template == null) EngineLog.Error("没找到对应的预制体 _path:" + path);
        return template;
    }

    /// <summary>
    /// Unlike LoadPrefab, a missing sprite gives null without a log entry.
    /// </summary>
    public static Sprite? LoadSourceSprite(string relativePath) =>
        World.Current.Resources.HasSprite(relativePath) ? Resources.LoadSprite(relativePath) : null;

    public static void ShowProgressView(Dictionary<string, object> map, Action? callback)
    {
        // A map without "id" opens nothing, and the callback isn't called either.
        if (map == null || !map.ContainsKey("id")) return;
        var template = LoadPrefab(PPWidgetConfig.PPTruthProgress);
        if (template == null) return;
        var view = template.Instantiate(GameObject.Find("Canvas"));
        // Inactive children are searched too, so a view that starts hidden is still found and
        // given its data.
        view.GetComponentInChildren<IPPProgressView>(includeInactive: true)?.Show(map, callback);
    }

    public static void SetHeight(GameObject obj, float height)
    {
        var t = obj.Transform;
        // The size is assigned as a whole new vector, with the current width carried over.
        t.SizeDelta = new System.Numerics.Vector2(t.SizeDelta.X, height);
    }

    public static float GetHeight(GameObject obj) => obj.Transform.SizeDelta.Y;

    public static void RandomList<T>(IList<T> list)
    {
        // Shuffles in place with as many swaps as there are elements. Both positions are random
        // and may coincide, so elements can stay where they were; an empty list is left alone.
        for (int i = 0; i < list.Count; i++)
        {
            int a = EngineRandom.Range(0, list.Count);
            int b = EngineRandom.Range(0, list.Count);
            (list[a], list[b]) = (list[b], list[a]);
        }
    }
}

/// <summary>Hosts the cash-out helpers' routines across scene changes.</summary>
public sealed class PPRoutineHost : Behaviour
{
}
