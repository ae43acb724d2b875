using System.Diagnostics;

namespace Engine;

/// <summary>
/// Painting sprites ahead of their first use. A code-painted sprite can take longer than a
/// frame, so scenes queue the sprites they will need (for example while a loading screen
/// waits anyway) and <see cref="SpriteWarmup"/> paints them on worker threads or in small
/// slices of main-thread time. Only when a sprite is painted changes, never what it looks
/// like: each one is still made by its own factory, once per run.
/// </summary>
public sealed partial class ResourceStore
{
    // Paints running on worker threads; their results enter the cache on the main thread.
    private readonly Dictionary<string, Task<Sprite>> _painting = new();
    private readonly Queue<string> _warmup = new();
    private readonly HashSet<string> _queued = new();

    /// <summary>How many times a sprite factory has been run.</summary>
    public int SpritePaintCount { get; private set; }

    /// <summary>Raised on the main thread when a sprite enters the cache after being painted.</summary>
    public event Action<string, Sprite>? SpritePainted;

    public bool IsSpritePainted(string path) => _sprites.ContainsKey(path);

    /// <summary>Paths of sprites registered with a factory and not painted yet, in registration order.</summary>
    public IReadOnlyList<string> UnpaintedSpritePaths() =>
        _spriteFactories.Keys.Where(p => !_sprites.ContainsKey(p)).ToList();

    /// <summary>Queues sprites to be painted before they are asked for; returns how many were added.</summary>
    public int QueueWarmup(IEnumerable<string> paths)
    {
        int added = 0;
        foreach (var path in paths)
        {
            if (!_spriteFactories.ContainsKey(path) || _sprites.ContainsKey(path) || _painting.ContainsKey(path)) continue;
            if (!_queued.Add(path)) continue;
            _warmup.Enqueue(path);
            added++;
        }
        return added;
    }

    /// <summary>Sprites queued or being painted that are not in the cache yet.</summary>
    public int PendingWarmups
    {
        get
        {
            int n = _painting.Count;
            foreach (var path in _warmup)
                if (!_sprites.ContainsKey(path) && !_painting.ContainsKey(path)) n++;
            return n;
        }
    }

    internal int PaintingCount => _painting.Count;

    /// <summary>The next queued sprite that still needs painting.</summary>
    internal bool TryTakeWarmup(out string path, out Func<Sprite> make)
    {
        while (_warmup.Count > 0)
        {
            path = _warmup.Dequeue();
            _queued.Remove(path);
            if (_sprites.ContainsKey(path) || _painting.ContainsKey(path)) continue;
            if (_spriteFactories.TryGetValue(path, out var factory))
            {
                make = factory;
                return true;
            }
        }
        path = "";
        make = null!;
        return false;
    }

    /// <summary>Runs the factory on a worker thread; factories only paint pixels and touch no world state.</summary>
    internal void PaintInBackground(string path, Func<Sprite> make)
    {
        SpritePaintCount++;
        _painting[path] = Task.Run(make);
    }

    /// <summary>Paints on the main thread now; a failure is logged and left to the first real use.</summary>
    internal void PaintAhead(string path, Func<Sprite> make)
    {
        try { PaintNow(path, make); }
        catch (Exception e) { ReportEarlyPaintFailure(path, e); }
    }

    /// <summary>Moves finished background paints into the cache.</summary>
    internal void AdoptFinishedPaints()
    {
        if (_painting.Count == 0) return;
        List<string>? done = null;
        foreach (var (path, task) in _painting)
            if (task.IsCompleted) (done ??= new List<string>()).Add(path);
        if (done == null) return;
        foreach (var path in done)
        {
            _painting.Remove(path, out var task);
            TryAdopt(path, task!);
        }
    }

    private Sprite PaintNow(string path, Func<Sprite> make)
    {
        // Already on a worker: waiting for it is never slower than painting it again here.
        if (_painting.Remove(path, out var running) && TryAdopt(path, running) is { } painted) return painted;
        SpritePaintCount++;
        var s = make();
        Cache(path, s);
        return s;
    }

    private Sprite? TryAdopt(string path, Task<Sprite> task)
    {
        try
        {
            var s = task.GetAwaiter().GetResult();
            Cache(path, s);
            return s;
        }
        catch (Exception e)
        {
            ReportEarlyPaintFailure(path, e);
            return null;
        }
    }

    // Left to the first real use, which paints it again and fails where it is needed.
    private static void ReportEarlyPaintFailure(string path, Exception e) =>
        EngineLog.Warning($"sprite '{path}' could not be painted ahead of use: {e.GetType().Name}: {e.Message}");

    private void Cache(string path, Sprite s)
    {
        _sprites[path] = s;
        try { SpritePainted?.Invoke(path, s); }
        catch (Exception e) { EngineLog.Error($"sprite-painted handler failed for '{path}': {e.Message}"); }
    }

    // A new registration replaces whatever was being painted for the old one.
    private void ForgetPaint(string path) => _painting.Remove(path);
}

/// <summary>
/// Paints the sprites queued with <see cref="ResourceStore.QueueWarmup"/>: on worker threads
/// when the machine has cores to spare, otherwise on the main thread within a per-frame
/// budget (at least one sprite a frame while any is queued).
/// </summary>
public sealed class SpriteWarmup : IWorldSystem
{
    /// <summary>Sprites painted at once on worker threads; 0 paints on the main thread.</summary>
    public int Workers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 0, 4);

    /// <summary>Main-thread milliseconds a frame may spend painting when there are no workers.</summary>
    public double BudgetMilliseconds { get; set; } = 4;

    void IWorldSystem.EndOfFrame()
    {
        var r = World.Current.Resources;
        r.AdoptFinishedPaints();
        if (Workers > 0)
        {
            while (r.PaintingCount < Workers && r.TryTakeWarmup(out var path, out var make)) r.PaintInBackground(path, make);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        do
        {
            if (!r.TryTakeWarmup(out var path, out var make)) return;
            r.PaintAhead(path, make);
        } while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMilliseconds);
    }
}
