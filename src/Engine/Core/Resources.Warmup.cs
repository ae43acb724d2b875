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
    // Paints handed to worker threads; their results enter the cache on the main thread.
    private readonly Dictionary<string, PaintJob> _painting = new();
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

    /// <summary>
    /// One sprite handed to the workers. Whoever claims it first paints it: a worker when its
    /// turn comes, or the main thread when the sprite is asked for before that.
    /// </summary>
    private sealed class PaintJob(Func<Sprite> make)
    {
        private int _claimed;
        private readonly TaskCompletionSource<Sprite> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<Sprite> Done => _done.Task;

        public bool TryClaim() => Interlocked.Exchange(ref _claimed, 1) == 0;

        public void Run()
        {
            try { _done.SetResult(make()); }
            catch (Exception e) { _done.SetException(e); }
        }
    }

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

    /// <summary>
    /// Hands the factory to a worker thread, which paints it once one of the <paramref name="gate"/>'s
    /// places is free; factories only paint pixels and touch no world state.
    /// </summary>
    internal void PaintInBackground(string path, Func<Sprite> make, SemaphoreSlim gate)
    {
        SpritePaintCount++;
        var job = new PaintJob(AtPaintScale(make));
        _painting[path] = job;
        _ = Task.Run(async () =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try { if (job.TryClaim()) job.Run(); }
            finally { gate.Release(); }
        });
    }

    /// <summary>Paints on the main thread now; a failure is logged and left to the first real use.</summary>
    internal void PaintAhead(string path, Func<Sprite> make)
    {
        try { PaintNow(path, make); }
        catch (Exception e) { ReportEarlyPaintFailure(path, e); }
    }

    /// <summary>
    /// Drops the queue and every paint no worker has started, so they never run; paints already
    /// running finish on their worker and are thrown away. Returns how many were dropped.
    /// </summary>
    public int CancelPendingPaints()
    {
        int dropped = _warmup.Count;
        _warmup.Clear();
        _queued.Clear();
        foreach (var job in _painting.Values)
            if (job.TryClaim()) dropped++;
        _painting.Clear();
        return dropped;
    }

    /// <summary>Moves finished background paints into the cache.</summary>
    internal void AdoptFinishedPaints()
    {
        if (_painting.Count == 0) return;
        List<string>? done = null;
        foreach (var (path, job) in _painting)
            if (job.Done.IsCompleted) (done ??= new List<string>()).Add(path);
        if (done == null) return;
        foreach (var path in done)
        {
            _painting.Remove(path, out var job);
            TryAdopt(path, job!.Done);
        }
    }

    private Sprite PaintNow(string path, Func<Sprite> make)
    {
        if (_painting.Remove(path, out var job))
        {
            // Not started yet: paint it here and now, and the worker skips it. Already on a
            // worker: waiting for it is never slower than painting it again here.
            if (job.TryClaim()) job.Run();
            if (TryAdopt(path, job.Done) is { } painted) return painted;
        }
        SpritePaintCount++;
        var s = AtPaintScale(make)();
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
    private void ForgetPaint(string path)
    {
        // A paint not started yet never runs the old factory.
        if (_painting.Remove(path, out var job)) job.TryClaim();
    }
}

/// <summary>
/// Paints the sprites queued with <see cref="ResourceStore.QueueWarmup"/>: on worker threads
/// when the machine has cores to spare, otherwise on the main thread within a per-frame
/// budget (at least one sprite a frame while any is queued).
/// </summary>
public sealed class SpriteWarmup : IWorldSystem
{
    /// <summary>
    /// Sprites painted at once on worker threads; 0 paints on the main thread. Two on a small
    /// machine, four where cores are plenty: the loading screen waits for the pictures, and each
    /// paint holds its scratch buffers, so more would only raise the memory peak.
    /// </summary>
    public int Workers { get; set; } = Environment.ProcessorCount >= 12 ? 4 : Math.Clamp(Environment.ProcessorCount / 2, 0, 2);

    /// <summary>Main-thread milliseconds a frame may spend painting when there are no workers.</summary>
    public double BudgetMilliseconds { get; set; } = 4;

    private int _paintedInRun;

    void IWorldSystem.EndOfFrame()
    {
        var r = World.Current.Resources;
        r.AdoptFinishedPaints();
        try { Paint(r); }
        finally { NoteDrain(r); }
    }

    // One line when a batch of warm-ups has all been painted, for reading start-up in the log.
    private void NoteDrain(ResourceStore r)
    {
        if (_paintedInRun == 0 || r.PendingWarmups > 0) return;
        EngineLog.Info($"sprites painted ahead: {_paintedInRun}, done {ProcessClock.MillisecondsSinceStart:F0} ms after process start");
        _paintedInRun = 0;
    }

    private SemaphoreSlim? _gate;
    private int _gateSize;

    /// <summary>
    /// Hands every queued sprite to the workers now; at most <see cref="Workers"/> paint at once,
    /// each taking the next as soon as it is free rather than at the end of a frame. Nothing
    /// happens without workers.
    /// </summary>
    internal void StartWorkers(ResourceStore r)
    {
        if (Workers <= 0) return;
        if (_gate == null || _gateSize != Workers)
        {
            _gate = new SemaphoreSlim(Workers);
            _gateSize = Workers;
        }
        while (r.TryTakeWarmup(out var path, out var make))
        {
            r.PaintInBackground(path, make, _gate);
            _paintedInRun++;
        }
    }

    private void Paint(ResourceStore r)
    {
        if (Workers > 0)
        {
            StartWorkers(r);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        do
        {
            if (!r.TryTakeWarmup(out var path, out var make)) return;
            r.PaintAhead(path, make);
            _paintedInRun++;
        } while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < BudgetMilliseconds);
    }
}
