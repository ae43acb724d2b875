using System.Text.RegularExpressions;
using Engine;

namespace Platform.Simulated.PhoneBridge;

/// <summary>
/// Desktop stand-in for the phone plugin class "com.korvane.orvexbridge.OrvexBridgeBase":
/// the application version comes from the assembly, the advertising id is a random id made
/// once per installation and kept in the data folder.
/// </summary>
public static class OrvexBridgeBase
{
    public const string ClassName = "com.korvane.orvexbridge.OrvexBridgeBase";

    public static string getAppVersion() => Application.Version;

    public static string getGaid() => InstallationIds.Get("gaid");
}

/// <summary>Desktop stand-in for the system's secure settings ("android_id": a stable id of this installation).</summary>
public static class SecureSettings
{
    public const string AndroidId = "android_id";

    public static string? getString(string name) => name == AndroidId ? InstallationIds.Get("android_id") : null;
}

/// <summary>Ids made once per installation and kept in the data folder, each in its own small file.</summary>
internal static class InstallationIds
{
    private static readonly Regex Format = new("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", RegexOptions.CultureInvariant);
    private static readonly object Gate = new();

    public static string Get(string name) => Get(name, Application.PersistentDataPath);

    /// <summary>The id kept in <paramref name="dataFolder"/>; safe from any thread.</summary>
    public static string Get(string name, string dataFolder)
    {
        lock (Gate)
        {
            string path = Path.Combine(dataFolder, "orvex", name + ".id");
            if (File.Exists(path))
            {
                string text = File.ReadAllText(path).Trim();
                if (Format.IsMatch(text)) return text;
                string? kept = AtomicFile.SetAside(path, "damaged");
                EngineLog.Warning($"installation id '{name}' was damaged; a new one is made (old file kept as {kept ?? "nothing"})");
            }
            string id = Guid.NewGuid().ToString("D");
            AtomicFile.WriteAllText(path, id);
            return id;
        }
    }
}
