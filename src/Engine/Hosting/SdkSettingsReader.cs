using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads "name value" settings for the simulated SDKs from a command line ("--prefix-name value"
/// or "--prefix-name=value") and from a flat JSON settings file. Unknown names are ignored so one
/// command line can carry the settings of several parts; unreadable values are logged once and
/// leave the default in place.
/// </summary>
public static class SdkSettingsReader
{
    /// <summary>Pairs of the command line whose option starts with "--" + prefix + "-".</summary>
    public static IEnumerable<KeyValuePair<string, string>> FromCommandLine(IReadOnlyList<string> args, string prefix)
    {
        string start = "--" + prefix + "-";
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (!a.StartsWith(start, StringComparison.OrdinalIgnoreCase)) continue;
            string body = a[start.Length..];
            int eq = body.IndexOf('=');
            if (eq >= 0)
            {
                yield return new(body[..eq], body[(eq + 1)..]);
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                yield return new(body, args[i + 1]);
                i++;
            }
            else
            {
                yield return new(body, "true");
            }
        }
    }

    /// <summary>Pairs of a flat JSON object file; a missing file gives nothing, a damaged one a log line.</summary>
    public static IEnumerable<KeyValuePair<string, string>> FromFile(string path)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (!File.Exists(path)) return pairs;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => p.Value.GetRawText(),
                };
                pairs.Add(new(p.Name, text));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"sdk settings file {path} is unreadable ({e.Message}); defaults kept");
            pairs.Clear();
        }
        return pairs;
    }

    public static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryBool(string text, out bool value)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": value = true; return true;
            case "false": case "0": case "no": case "off": value = false; return true;
            default: value = false; return false;
        }
    }

    public static void Reject(string owner, string name, string text) =>
        EngineLog.Warning($"{owner} setting '{name}' has an unusable value '{text}'; default kept");
}
