using System.Globalization;

namespace Engine.Window;

/// <summary>Frame times over a run: mean, median, 99th percentile and the worst, for the frame-rate report.</summary>
public sealed class FrameStats
{
    private readonly List<double> _samples = new(4096);
    private double _total;

    public int Frames => _samples.Count;
    public double WorstSeconds { get; private set; }

    /// <summary>The frame (counted from 1 among the added ones) that took longest.</summary>
    public int WorstFrame { get; private set; }
    public double AverageSeconds => Frames > 0 ? _total / Frames : 0;
    public double AverageFps => AverageSeconds > 0 ? 1 / AverageSeconds : 0;

    public void Add(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds) || double.IsInfinity(seconds)) return;
        _samples.Add(seconds);
        _total += seconds;
        if (seconds > WorstSeconds)
        {
            WorstSeconds = seconds;
            WorstFrame = _samples.Count;
        }
    }

    /// <summary>The smallest frame time that at least <paramref name="fraction"/> of the frames do not exceed (nearest rank).</summary>
    public double Percentile(double fraction)
    {
        if (_samples.Count == 0) return 0;
        var sorted = _samples.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Report() => string.Create(CultureInfo.InvariantCulture,
        $"frames {Frames}, mean {AverageSeconds * 1000:F2} ms ({AverageFps:F1} fps), p50 {Percentile(0.5) * 1000:F2} ms, p99 {Percentile(0.99) * 1000:F2} ms, max {WorstSeconds * 1000:F2} ms");
}

/// <summary>
/// One line per frame ("frame milliseconds scene gc jit") written to a file for the whole run: gc is
/// the oldest generation the garbage collector collected during the frame ("-" for none), jit the
/// methods the frame's own thread compiled during it (compiles on workers do not stall a frame), so a slow frame can be told apart as collection, compilation or
/// neither. Lines are formatted into a reused buffer and written through a large file buffer, so
/// logging costs a frame neither allocations nor a disk wait.
/// </summary>
public sealed class FrameLog : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly char[] _line = new char[256];

    public FrameLog(string path)
    {
        string full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), bufferSize: 1 << 16);
        _writer.WriteLine("# frame ms scene gc jit gcpause");
        FullPath = full;
    }

    public string FullPath { get; }

    public void Write(int frame, double milliseconds, string scene, in RuntimeCounters.Delta counters)
    {
        var span = _line.AsSpan();
        int n = 0;
        frame.TryFormat(span, out int w, provider: CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
        milliseconds.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture);
        n += w;
        span[n++] = ' ';
        int len = Math.Min(scene.Length, span.Length - n - 1);
        scene.AsSpan(0, len).CopyTo(span[n..]);
        n += len;
        if (span.Length - n > 40)
        {
            span[n++] = ' ';
            if (counters.Generation < 0) span[n++] = '-';
            else { counters.Generation.TryFormat(span[n..], out w, provider: CultureInfo.InvariantCulture); n += w; }
            span[n++] = ' ';
            counters.Jitted.TryFormat(span[n..], out w, provider: CultureInfo.InvariantCulture);
            n += w;
            span[n++] = ' ';
            counters.PauseMilliseconds.TryFormat(span[n..], out w, "F3", CultureInfo.InvariantCulture);
            n += w;
        }
        _writer.WriteLine(span[..n]);
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>Garbage collections, the time they paused the program, and methods compiled by the sampling thread, since the last sample.</summary>
public sealed class RuntimeCounters
{
    private readonly int[] _collections = new int[3];
    private long _jitted;
    private TimeSpan _paused;

    public RuntimeCounters() => Sample();

    /// <param name="Generation">The oldest generation collected since the last sample, or -1.</param>
    /// <param name="Jitted">Methods the sampling thread compiled since the last sample.</param>
    /// <param name="PauseMilliseconds">How long collections held every managed thread since the last sample.</param>
    public readonly record struct Delta(int Generation, long Jitted, double PauseMilliseconds = 0);

    public Delta Sample()
    {
        int oldest = -1;
        for (int g = 0; g < _collections.Length; g++)
        {
            int n = GC.CollectionCount(g);
            if (n != _collections[g]) oldest = g;
            _collections[g] = n;
        }
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        long delta = jitted - _jitted;
        _jitted = jitted;
        var paused = GC.GetTotalPauseDuration();
        double pausedMs = (paused - _paused).TotalMilliseconds;
        _paused = paused;
        return new Delta(oldest, delta, pausedMs);
    }
}
