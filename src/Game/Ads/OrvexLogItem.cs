using System.Globalization;

namespace MoneyTree.Ads;

/// <summary>One analytics event: text keys to text values, in the order they were added.</summary>
public sealed class OrvexLogItem
{
    public static readonly object lockObj = new();
    public static int logIndex;

    public readonly OrderedDictionary<string, string> data = new();

    public OrvexLogItem(string eventName, IEnumerable<KeyValuePair<string, string?>>? paramMap)
    {
        string value = "{}";
        if (paramMap != null)
        {
            var kept = new OrderedDictionary<string, string>();
            foreach (var (k, v) in paramMap)
                if (k != null && v != null) kept[k] = v;
            value = OrvexJson.Serialize(kept);
        }
        FilterAndAdd("value", value);
        FilterAndAdd("ev", eventName);
        FilterAndAdd("clientTs", OrvexBase.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        FilterAndAdd("logIndex", GetIndex().ToString(CultureInfo.InvariantCulture));
    }

    public OrvexLogItem(string eventName) : this(eventName, null) { }

    /// <summary>Adds the pair only when the value is neither null nor empty.</summary>
    public void FilterAndAdd(string key, string? value)
    {
        if (!string.IsNullOrEmpty(value)) data[key] = value;
    }

    /// <summary>The next index of this run; safe from any thread.</summary>
    public static int GetIndex()
    {
        lock (lockObj) return logIndex++;
    }

    /// <summary>The record as uploaded: the event with this device's description added.</summary>
    public OrderedDictionary<string, string> ToMap()
    {
        var info = Orvex.instance?.staticInfo;
        if (info != null)
        {
            FilterAndAdd("gameName", info.gameName);
            FilterAndAdd("deviceId", info.deviceid);
            FilterAndAdd("package", info.pn);
            FilterAndAdd("appVersion", info.appVersion);
            FilterAndAdd("platform", info.platform);
            FilterAndAdd("idfa", info.idfa);
            FilterAndAdd("uid", info.uid);
            FilterAndAdd("idfv", info.idfv);
            FilterAndAdd("androidId", info.android_id);
            FilterAndAdd("attrid", info.attrid);
            FilterAndAdd("sessionId", info.sessionId);
        }
        return data;
    }

    internal static void ResetIndex()
    {
        lock (lockObj) logIndex = 0;
    }
}
