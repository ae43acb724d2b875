using System.Diagnostics;
using Raylib_cs;

namespace Engine.Window;

/// <summary>
/// GPU copies of engine textures, keyed by <see cref="Texture.Id"/>: uploaded on first draw,
/// updated when the texture's version changes, released when the texture is gone or at exit.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public required WeakReference<Texture> Source;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _dead = new();
    private readonly Queue<WeakReference<Texture>> _ahead = new();

    public int Count => _entries.Count;

    /// <summary>Textures waiting to be uploaded ahead of their first draw.</summary>
    public int QueuedCount => _ahead.Count;

    /// <summary>Queues a texture to be uploaded before it is first drawn.</summary>
    public void UploadAhead(Texture texture) => _ahead.Enqueue(new WeakReference<Texture>(texture));

    /// <summary>
    /// Uploads queued textures until the budget is spent (at least one a call), so a scene that
    /// shows many new pictures at once does not upload them all in its first frame.
    /// </summary>
    public void UploadQueued(double budgetMilliseconds)
    {
        long start = Stopwatch.GetTimestamp();
        while (_ahead.Count > 0)
        {
            if (_ahead.Dequeue().TryGetTarget(out var texture) && !_entries.ContainsKey(texture.Id)) Get(texture);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) break;
        }
    }

    public unsafe Texture2D Get(Texture texture)
    {
        if (_entries.TryGetValue(texture.Id, out var e))
        {
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                e.Version = texture.Version;
            }
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        _entries[texture.Id] = new Entry { Gpu = gpu, Version = texture.Version, Source = new WeakReference<Texture>(texture) };
        return gpu;
    }

    /// <summary>Releases the GPU copies of textures the game no longer holds.</summary>
    public void Sweep()
    {
        _dead.Clear();
        foreach (var (id, e) in _entries)
            if (!e.Source.TryGetTarget(out _)) _dead.Add(id);
        foreach (var id in _dead)
        {
            Raylib.UnloadTexture(_entries[id].Gpu);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
