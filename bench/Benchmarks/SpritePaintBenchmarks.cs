using Engine;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// Painting every picture the game registers, as the start-up warm-up does (on one thread here):
/// at the design size and at the half size the default window paints them at.
/// </summary>
[MemoryDiagnoser]
// Every iteration paints a fresh world's pictures once: one invocation each.
[SimpleJob(invocationCount: 1, warmupCount: 2, iterationCount: 10)]
public class SpritePaintBenchmarks
{
    private string _data = null!;
    private HeadlessHost? _host;
    private IReadOnlyList<string> _paths = [];

    [Params(1f, 0.5f)]
    public float Scale { get; set; }

    [GlobalSetup]
    public void Setup() => _data = Directory.CreateTempSubdirectory("sprite-paint-bench").FullName;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [IterationSetup]
    public void FreshWorld()
    {
        _host?.Dispose();
        _host = TreeScreenWorld.Create(_data);
        _host.World.Resources.PaintScale = Scale;
        _paths = _host.World.Resources.UnpaintedSpritePaths();
    }

    [IterationCleanup]
    public void DropWorld()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark]
    public long PaintEverySprite()
    {
        long pixels = 0;
        foreach (var path in _paths) pixels += Resources.LoadSprite(path)?.Texture.Pixels.Length ?? 0;
        return pixels;
    }
}
