/*
 * Steps a headless world whose tweens never finish, so the load stays the same however long the
 * run lasts. Setup starts the tweens and runs them in; one benchmark then steps the whole world,
 * the other calls only the tween system's pass.
 */
using System.Numerics;
using Engine;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>One world frame with 500 endless tweens of mixed kinds running.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // Five tweens on each of 100 boxes make the 500; changing either number makes the
        // benchmark names wrong.
        for (int i = 0; i < 100; i++)
        {
            var box = new GameObject("box" + i);
            var image = box.AddComponent<Image>();
            box.Transform.MoveTo(new Vector2(i * 3, 500), 0.8f).SetLoops(-1, LoopType.Yoyo);
            box.Transform.ScaleTo(1.3f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
            image.FadeTo(0.2f, 0.7f).SetLoops(-1, LoopType.Restart);
            image.ColorTo(Color.Yellow, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            box.Transform.LocalPathTo(new[] { Vector2.Zero, new Vector2(40, 80), new Vector2(120, 10), new Vector2(60, -30) }, 2f, closed: true)
                .SetEase(Ease.Linear).SetLoops(-1);
        }
        // Gets first-frame work of the new objects and tweens done before measuring.
        _host.StepFrames(120);
        _tweens = Tweens.System;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void WorldStepWith500Tweens() => _host.Step();

    /// <summary>The tween pass alone, without the rest of the world's frame.</summary>
    [Benchmark]
    public void TweenPassWith500Tweens() => ((IWorldSystem)_tweens).AfterUpdate();
}
