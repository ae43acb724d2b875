/*
 * Holds the four attribution fields and converts them to JSON text and back.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tharnel;

namespace MoneyTree.Ads;

/// <summary>Where the install came from.</summary>
public sealed class AttributionInfo
{
    public string? network;
    public string? campaign;
    public string? adgroup;
    public string? createive;

    /// <summary>
    /// Null fields are written as empty text, so a null network comes back from FromJson as "" and
    /// not as "unknow".
    /// </summary>
    public string ToJson() => OrvexJson.Serialize(new Dictionary<string, string>
    {
        ["network"] = network ?? "",
        ["campaign"] = campaign ?? "",
        ["adgroup"] = adgroup ?? "",
        ["createive"] = createive ?? "",
    });

    /// <summary>Reads the four fields back; a missing key (or unreadable text) gives "unknow".</summary>
    public static AttributionInfo FromJson(string? text)
    {
        JObject? o = null;
        // Valid JSON that is not an object, such as [1], also leaves o null, and the four fields
        // then read "unknow".
        try { o = string.IsNullOrEmpty(text) ? null : JToken.Parse(text) as JObject; }
        catch (JsonException e) { OrvexBase.Log("attribution text unreadable", e); }
        if (o == null && !string.IsNullOrEmpty(text)) OrvexBase.Log("attribution text is not an object");
        return new AttributionInfo
        {
            network = Read(o, "network"),
            campaign = Read(o, "campaign"),
            adgroup = Read(o, "adgroup"),
            createive = Read(o, "createive"),
        };
    }

    /// <summary>
    /// An explicit JSON null counts as missing; a number such as 5 becomes the text "5".
    /// </summary>
    private static string Read(JObject? o, string key) =>
        o != null && o.TryGetValue(key, out var t) && t.Type != JTokenType.Null ? t.ToString() : "unknow";
}
