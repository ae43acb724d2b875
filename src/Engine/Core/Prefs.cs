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

    /// <summary>
    /// Largest preferences file read: a real one holds a few kilobytes. Above this the file is not ours and
    /// is set aside unread, as a damaged one is, and the last good copy is loaded.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Longest text carried from the file into the next one. No key of ours comes near (a year of cash-out
    /// review ids is a few kilobytes): a longer value stays readable for this run, so its owner's own checks
    /// see it, but is written back only if it is set again.
    /// </summary>
    public const int CarriedTextLength = 64 * 1024;

    /// <summary>Longest text read at all; a longer value is dropped at load without being decoded.</summary>
    public const int MaxTextLength = 1024 * 1024;

    private readonly string _path;
    private readonly Dictionary<string, object> _values = new();
    private readonly object _writeGate = new();
    private Task _pendingWrite = Task.CompletedTask;
    private bool _dirty;
    private double _dirtySince = -1;
    // The text last on disk (loaded or written); it becomes the backup when the next write replaces it.
    private string? _onDisk;
    private readonly StorageHealth? _storage;
    // Long values from the file that are not written back unless set again this run.
    private readonly HashSet<string> _notCarried = new(StringComparer.Ordinal);
    // The long values found at load, told of once at the first write (unless set again by then).
    private List<string>? _untold;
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
        if (_notCarried.Count > 0) _notCarried.Remove(key);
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
        if (!_writeFailed) _retryAt = -1;
        else if (!_dirty)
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

    private void NotCarried(List<string> longKeys)
    {
        if (longKeys.Count == 0) return;
        foreach (var key in longKeys)
            if (_values.ContainsKey(key)) _notCarried.Add(key);
        _untold = longKeys;
    }

    private string Serialize()
    {
        if (_untold != null)
        {
            // A long value its owner set again (a checked, corrected one) is carried as it is now.
            var left = _untold.Where(k => _notCarried.Contains(k) || !_values.ContainsKey(k)).ToList();
            _untold = null;
            if (left.Count > 0)
                EngineLog.Warning($"preferences file {_path}: {left.Count} value(s) longer than {CarriedTextLength} characters " +
                                  $"({string.Join(", ", left.Take(3).Select(k => "\"" + LogText.Excerpt(k, 40) + "\""))}) are not written back");
        }
        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            if (_notCarried.Count > 0 && _notCarried.Contains(key)) continue;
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
            var (text, p, longKeys) = TryRead(_path, _values);
            if (p == null && longKeys.Count > 0)
            {
                NotCarried(longKeys);
                // Rewritten without them at the first frame; this copy never becomes the last good one.
                _dirty = true;
                return;
            }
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
            var (backupText, backupProblem, backupLongKeys) = TryRead(backup, _values);
            if (backupProblem == null)
            {
                NotCarried(backupLongKeys);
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
    private static (string? Text, string? Problem, List<string> LongKeys) TryRead(string path, Dictionary<string, object> into)
    {
        var longKeys = new List<string>();
        byte[] bytes;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxFileBytes) return (null, $"{length} bytes, above the {MaxFileBytes} preferences can hold", longKeys);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, "cannot be read: " + e.Message, longKeys);
        }
        var values = new Dictionary<string, object>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            // Parsed from the bytes: a long value is measured where it lies and decoded only when it is kept.
            using var doc = JsonDocument.Parse(bytes.AsMemory(Utf8Bom(bytes)), new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "top level is not an object", longKeys);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                string key = entry.Name;
                if (!seen.Add(key))
                    return (null, $"key \"{LogText.Excerpt(key, 40)}\" appears twice", longKeys);
                int longest = LongestText(entry.Value);
                if (key.Length > CarriedTextLength || longest > CarriedTextLength)
                {
                    longKeys.Add(key);
                    if (key.Length > MaxTextLength || longest > MaxTextLength) continue;
                }
                if (ReadEntry(entry.Value) is { } v) values[key] = v;
                else return (null, $"entry \"{LogText.Excerpt(key, 40)}\" has no readable value", longKeys);
            }
        }
        catch (JsonException e)
        {
            return (null, LogText.Excerpt(e.Message, 160), longKeys);
        }
        into.Clear();
        foreach (var (k, v) in values) into[k] = v;
        return (longKeys.Count == 0 ? System.Text.Encoding.UTF8.GetString(bytes, Utf8Bom(bytes), bytes.Length - Utf8Bom(bytes)) : null, null, longKeys);
    }

    private static int Utf8Bom(byte[] bytes) => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;

    // Bytes of the longest text inside an entry, read where it lies in the file.
    private static int LongestText(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return 0;
        int longest = 0;
        foreach (var m in entry.EnumerateObject())
            if (m.Value.ValueKind == JsonValueKind.String)
                longest = Math.Max(longest, System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(m.Value).Length);
        return longest;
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
