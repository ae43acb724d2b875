using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key/value preferences (int, float, text) kept in one JSON file of the data folder.
/// Changes are written shortly after they happen, off the main thread, and at once by
/// <see cref="Save"/>; every write is crash-safe. A damaged file is set aside and the store
/// starts empty rather than failing.
/// </summary>
public sealed class PrefsStore
{
    private const double AutoSaveDelay = 1.0;

    private readonly string _path;
    private readonly Dictionary<string, object> _values = new();
    private readonly object _writeGate = new();
    private Task _pendingWrite = Task.CompletedTask;
    private bool _dirty;
    private double _dirtySince = -1;

    public PrefsStore(string path)
    {
        _path = path;
        Load();
    }

    public string FilePath => _path;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) MarkDirty();
    }

    public void DeleteAll()
    {
        _values.Clear();
        MarkDirty();
    }

    public IEnumerable<string> Keys => _values.Keys;

    private void Set(string key, object value)
    {
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        MarkDirty();
    }

    private void MarkDirty()
    {
        _dirty = true;
        if (_dirtySince < 0) _dirtySince = double.NaN; // stamped by the next tick
    }

    /// <summary>Writes pending changes now (blocking until they are on disk).</summary>
    public void Save()
    {
        if (!_dirty) { WaitForPendingWrites(); return; }
        string json = Serialize();
        _dirty = false;
        _dirtySince = -1;
        WaitForPendingWrites();
        Write(json);
    }

    public void WaitForPendingWrites()
    {
        Task pending;
        lock (_writeGate) pending = _pendingWrite;
        try { pending.Wait(); }
        catch (AggregateException) { /* already logged by the writer */ }
    }

    /// <summary>Called once a frame: writes changes about a second after they happen, in the background.</summary>
    internal void Tick(double now)
    {
        if (!_dirty) return;
        if (double.IsNaN(_dirtySince)) { _dirtySince = now; return; }
        if (now - _dirtySince < AutoSaveDelay) return;
        _dirty = false;
        _dirtySince = -1;
        WriteInBackground(Serialize());
    }

    // Kept apart from Tick: a captured local would allocate its closure on every call of Tick.
    private void WriteInBackground(string json)
    {
        lock (_writeGate) _pendingWrite = _pendingWrite.ContinueWith(_ => Write(json), TaskScheduler.Default);
    }

    private void Write(string json)
    {
        // Preferences hold the player's bound addresses, so only the owner may read them.
        try { AtomicFile.WriteAllText(_path, json, ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"preferences not saved to {_path}: {e.Message}");
        }
    }

    private string Serialize()
    {
        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            root[key] = value switch
            {
                int i => new JsonObject { ["i"] = i },
                float f => new JsonObject { ["f"] = f.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["s"] = (string)value },
            };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path)) as JsonObject
                       ?? throw new JsonException("top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry) throw new JsonException($"entry '{key}' is not an object");
                if (entry["i"] is JsonValue iv && iv.TryGetValue(out int i)) _values[key] = i;
                else if (entry["f"] is JsonValue fv && float.TryParse(fv.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) _values[key] = f;
                else if (entry["s"] is JsonValue sv && sv.TryGetValue(out string? s)) _values[key] = s;
                else throw new JsonException($"entry '{key}' has no readable value");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            string? kept = AtomicFile.SetAside(_path, "damaged");
            EngineLog.Warning($"preferences file {_path} is damaged ({e.Message}); starting empty, old file kept as {kept ?? "(could not move)"}");
        }
    }
}

/// <summary>Static access to the current world's preferences.</summary>
public static class PlayerPrefs
{
    private static PrefsStore P => World.Current.Prefs;

    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
