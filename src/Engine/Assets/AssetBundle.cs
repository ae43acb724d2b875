using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// A bundle of assets in one zip file, opened once and kept open. Assets are addressed by
/// their entry name; decoders turn bytes into typed assets (text, audio ...).
/// </summary>
public sealed class AssetBundle : IDisposable
{
    private static readonly Dictionary<Type, Func<string, byte[], object?>> Decoders = new()
    {
        [typeof(TextAsset)] = (name, bytes) => new TextAsset(name, bytes),
        [typeof(byte[])] = (_, bytes) => bytes,
    };

    private readonly ZipArchive _zip;
    private readonly Dictionary<string, ZipArchiveEntry> _entries;
    private readonly Dictionary<(string, Type), object> _loaded = new();

    private AssetBundle(string path, ZipArchive zip)
    {
        Path = path;
        _zip = zip;
        _entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var e in zip.Entries)
            if (!string.IsNullOrEmpty(e.Name)) _entries[e.FullName] = e;
    }

    public string Path { get; }
    public IEnumerable<string> AssetNames => _entries.Keys;

    /// <summary>Teaches bundles to decode an asset type from its bytes.</summary>
    public static void RegisterDecoder<T>(Func<string, byte[], T?> decode) where T : class =>
        Decoders[typeof(T)] = (n, b) => decode(n, b);

    /// <summary>Opens a bundle file, or returns null (with one error line) when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var cache = World.Current.GetSystem<BundleCache>();
        string full = System.IO.Path.GetFullPath(path);
        if (cache.Open.TryGetValue(full, out var open)) return open;
        if (!File.Exists(full))
        {
            EngineLog.Error($"asset bundle not found: {path}");
            return null;
        }
        try
        {
            var zip = new ZipArchive(File.OpenRead(full), ZipArchiveMode.Read);
            var bundle = new AssetBundle(full, zip);
            cache.Open[full] = bundle;
            return bundle;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"asset bundle {path} cannot be read: {e.Message}");
            return null;
        }
    }

    public bool Contains(string name) => _entries.ContainsKey(name);

    private const long DirectReadLimit = 64 << 20;

    public byte[]? LoadBytes(string name)
    {
        if (!_entries.TryGetValue(name, out var entry)) return null;
        lock (_zip)
        {
            using var s = entry.Open();
            // The size is in the zip's directory: read straight into an array of that size
            // rather than through a growing stream and a copy of it. A size a damaged directory
            // made up is never trusted with a large allocation.
            if (entry.Length is >= 0 and <= DirectReadLimit)
            {
                var bytes = new byte[entry.Length];
                try { s.ReadExactly(bytes); }
                catch (EndOfStreamException)
                {
                    EngineLog.Error($"asset {name} in {Path} is shorter than its bundle says");
                    return null;
                }
                return bytes;
            }
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
    }

    /// <summary>The named asset as T, decoded once and cached; null when absent or undecodable.</summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (_loaded.TryGetValue((name, typeof(T)), out var cached)) return (T)cached;
        if (!Decoders.TryGetValue(typeof(T), out var decode))
        {
            EngineLog.Error($"no decoder for {typeof(T).Name} assets");
            return null;
        }
        var bytes = LoadBytes(name);
        if (bytes == null) return null;
        object? asset;
        try { asset = decode(name, bytes); }
        catch (Exception e)
        {
            EngineLog.Error($"asset {name} in {Path} cannot be decoded as {typeof(T).Name}: {e.Message}");
            return null;
        }
        if (asset is not T typed) return null;
        _loaded[(name, typeof(T))] = typed;
        return typed;
    }

    /// <summary>Every asset decodable as T.</summary>
    public List<T> LoadAllAssets<T>() where T : class
    {
        var list = new List<T>();
        foreach (var name in _entries.Keys)
        {
            var a = LoadAsset<T>(name);
            if (a != null) list.Add(a);
        }
        return list;
    }

    public void Unload()
    {
        World.Current.GetSystem<BundleCache>().Open.Remove(Path);
        Dispose();
    }

    public void Dispose() => _zip.Dispose();

    /// <summary>Writes a bundle file from named byte arrays (used by content generators).</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in assets.OrderBy(a => a.Key, StringComparer.Ordinal))
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero); // stable bytes
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        AtomicFile.WriteAllBytes(path, ms.ToArray());
    }
}

/// <summary>A text or binary asset.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => Encoding.UTF8.GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>Bundles opened in this world, by full path.</summary>
internal sealed class BundleCache : IWorldSystem
{
    public readonly Dictionary<string, AssetBundle> Open = new(StringComparer.Ordinal);
}
