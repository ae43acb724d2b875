using Engine;
using Tharnel;

namespace MoneyTree.Presentation.Settings;

public interface ILanguageManager
{
    string GetText(string key);
}

/// <summary>Looks up display texts by key; a key without a text shows as itself.</summary>
public sealed class LanguageManager : ILanguageManager
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal)
    {
        ["ok"] = "OK",
        ["cancel"] = "Cancel",
        ["tip"] = "Tip",
        ["close"] = "Close",
        ["settings"] = "Settings",
        ["music"] = "Music",
        ["sound"] = "Sound",
        ["vibration"] = "Vibration",
        ["user_id"] = "USER ID: {0}",
        ["collect"] = "Collect",
        ["upgrade"] = "Upgrade",
        ["no_thanks"] = "No, thanks",
        ["loading"] = "Loading...",
    };

    private LanguageManager() { }

    public static LanguageManager Instance => Tharnel.WorldLocal.Of(() => new LanguageManager());

    public string GetText(string key) => _texts.TryGetValue(key, out var text) ? text : key;

    /// <summary>Adds or replaces texts (content of a feature that brings its own words).</summary>
    public void AddTexts(IEnumerable<KeyValuePair<string, string>> texts)
    {
        foreach (var (key, value) in texts) _texts[key] = value;
    }
}
