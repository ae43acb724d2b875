using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Key/value preferences (int, float, text) kept in one JSON file of the data folder.
/// Changes are written shortly after they happen, off the main thread, and at once by
/// <see cref="Save"/>; every write is crash-safe and keeps the copy it replaces as "prefs.json.bak".
/// A damaged file (not JSON, an entry without a readable finite value, a key twice) is set aside and
/// that last good copy is loaded instead. Every recovery logs one warning.
/// </summary>
public sealed class PrefsStore
{
    private const double AutoSaveDelay = 1.0;
    // After a failed write (a full disk, a read-only folder) the next try waits this long.
    internal const double RetryDelay = 10.0;

    /// <summary>Suffix of the last good copy beside the file.</summary>
    public const string BackupSuffix = ".bak";

    private readonly string _path;
    private readonly Dictionary<string, object> _values = new();
    private readonly object _writeGate = new();
    private Task _pendingWrite = Task.CompletedTask;
    private bool _dirty;
    private double _dirtySince = -1;
    // The text last on disk (loaded or written); it becomes the backup when the next write replaces it.
    private string? _onDisk;
    private readonly StorageHealth? _storage;
    // Set by the writer when a write failed; the values are still only in memory.
    private volatile bool _writeFailed;
    private double _retryAt = -1;

    public PrefsStore(string path, StorageHealth? storage = null)
    {
        _path = path;
        _storage = storage;
        Load();
    }

    /// <summary>Whether the last write failed, so the values on disk are older than these.</summary>
    public bool WriteFailing => _writeFailed;

    public string FilePath => _path;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value)
    {
        // "Infinity" or "NaN" in the file would be a value that means nothing when read back.
        if (!float.IsFinite(value))
        {
            EngineLog.Error($"preference '{LogText.Excerpt(key, 40)}' not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }
        Set(key, value);
    }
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
        if (_writeFailed) _dirty = true;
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
        if (_writeFailed && !_dirty)
        {
            if (_retryAt < 0) _retryAt = now + RetryDelay;
            else if (now >= _retryAt)
            {
                _retryAt = -1;
                _dirty = true;
                _dirtySince = now - AutoSaveDelay;
            }
        }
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
        // Preferences hold the player's bound addresses, so only the owner may read them (the last good copy too).
        try
        {
            // The copy on disk is known good (it was loaded or written by us): keep it before replacing it.
            if (_onDisk != null && !string.Equals(_onDisk, json, StringComparison.Ordinal))
                AtomicFile.WriteAllText(_path + BackupSuffix, _onDisk, ownerOnly: true);
            AtomicFile.WriteAllText(_path, json, ownerOnly: true);
            // A first write is its own last good copy, so a file damaged before the next write still comes back.
            if (_onDisk == null && !File.Exists(_path + BackupSuffix))
                AtomicFile.WriteAllText(_path + BackupSuffix, json, ownerOnly: true);
            _onDisk = json;
            _writeFailed = false;
            _storage?.Succeeded(StorageHealth.Preferences);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            if (_storage != null) _storage.Failed(StorageHealth.Preferences, _path, e);
            else EngineLog.Error($"preferences not saved to {_path}: {e.Message}");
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
        string backup = _path + BackupSuffix;
        string? problem = null;
        string? kept = null;
        if (File.Exists(_path))
        {
            var (text, p) = TryRead(_path, _values);
            if (p == null)
            {
                _onDisk = text;
                return;
            }
            problem = p;
            _values.Clear();
            kept = AtomicFile.SetAside(_path, "damaged");
        }
        else if (!File.Exists(backup))
        {
            return; // a first start
        }

        string what = problem == null ? $"preferences file {_path} is missing" : $"preferences file {_path} is damaged ({problem})";
        string aside = problem == null ? "" : $", old file kept as {kept ?? "(could not move)"}";
        if (File.Exists(backup))
        {
            var (backupText, backupProblem) = TryRead(backup, _values);
            if (backupProblem == null)
            {
                EngineLog.Warning($"{what}{aside}; the last good copy {Path.GetFileName(backup)} is used");
                // Written back at the first frame, so the recovered values are on disk under the usual name.
                _onDisk = backupText;
                _dirty = true;
                return;
            }
            _values.Clear();
            string? backupAside = AtomicFile.SetAside(backup, "damaged");
            EngineLog.Warning($"{what}{aside}, and its last good copy is damaged too ({backupProblem}{(backupAside == null ? "" : ", kept as " + backupAside)}); starting empty");
            return;
        }
        EngineLog.Warning($"{what}{aside} and there is no good copy; starting empty");
    }

    /// <summary>
    /// Reads one preferences file into <paramref name="into"/> (left alone when the file is bad): a JSON
    /// object of entries, each with one readable, finite value, and no key twice.
    /// </summary>
    private static (string? Text, string? Problem) TryRead(string path, Dictionary<string, object> into)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "cannot be read: " + e.Message);
        }
        var values = new Dictionary<string, object>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "top level is not an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string key = entry.Name;
                if (!seen.Add(key))
                    return (null, $"key \"{LogText.Excerpt(key, 40)}\" appears twice");
                if (ReadEntry(entry.Value) is { } v) values[key] = v;
                else return (null, $"entry \"{LogText.Excerpt(key, 40)}\" has no readable value");
            }
        }
        catch (JsonException e)
        {
            return (null, LogText.Excerpt(e.Message, 160));
        }
        into.Clear();
        foreach (var (k, v) in values) into[k] = v;
        return (text, null);
    }

    private static object? ReadEntry(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        object? value = null;
        int members = 0;
        foreach (var m in entry.EnumerateObject())
        {
            members++;
            value = m.Name switch
            {
                "i" when m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int i) => i,
                "f" when m.Value.ValueKind == JsonValueKind.String
                         && float.TryParse(m.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                         && float.IsFinite(f) => f,
                "s" when m.Value.ValueKind == JsonValueKind.String => m.Value.GetString(),
                _ => null,
            };
        }
        return members == 1 ? value : null;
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
