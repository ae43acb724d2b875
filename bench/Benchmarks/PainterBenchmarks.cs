/*
 * Compares painting costs at 512 x 512: a gradient card as the baseline, the same with a shadow,
 * that again on a new painter, and a star. All but the new-painter case share one painter and
 * clear it first, so no earlier picture lies beneath.
 */
using System.Numerics;
using Engine;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>The cost of painting a large procedural panel: a 512 x 512 rounded card with a gradient and a soft shadow.</summary>
[MemoryDiagnoser]
public class PainterBenchmarks
{
    private static readonly Color Top = Color.Hex("#FF7A3D");
    private static readonly Color Bottom = Color.Hex("#FF5A1F");
    private Painter _painter = null!;

    [GlobalSetup]
    public void Setup() => _painter = new Painter(512, 512, "bench");

    [Benchmark(Baseline = true)]
    public Texture RoundedRectGradient()
    {
        var p = _painter;
        p.Clear(Color.Clear);
        var area = new Rect(0, 0, 512, 512);
        p.Fill(Shape.RoundedRect(area, 96), Fill.Vertical(area, Top, Bottom));
        return p.Finish();
    }

    [Benchmark]
    public Texture RoundedRectGradientShadow()
    {
        var p = _painter;
        p.Clear(Color.Clear);
        // The card spans 16 to 480 in y; the shadow's offset of 24 moves it to 40 to 504, still
        // inside 512. It is painted before the card, which then covers it.
        var card = new Rect(24, 16, 464, 464);
        var shape = Shape.RoundedRect(card, 96);
        p.DropShadow(shape, new Vector2(0, 24), 24, new Color(0, 0, 0, 0.12f));
        p.Fill(shape, Fill.Vertical(card, Top, Bottom));
        return p.Finish();
    }

    [Benchmark]
    public Texture NewPainterRoundedRectGradientShadow()
    {
        // Creating the painter inside the measured method adds its cost and allocations to the
        // result.
        var p = new Painter(512, 512, "bench");
        var card = new Rect(24, 16, 464, 464);
        var shape = Shape.RoundedRect(card, 96);
        p.DropShadow(shape, new Vector2(0, 24), 24, new Color(0, 0, 0, 0.12f));
        p.Fill(shape, Fill.Vertical(card, Top, Bottom));
        return p.Finish();
    }

    [Benchmark]
    public Texture Star512()
    {
        var p = _painter;
        p.Clear(Color.Clear);
        // A radius of 250 around 256 reaches from 6 to 506, so the star stays within the texture.
        p.FillStar(new Vector2(256, 256), 5, 250, 100, Fill.Radial(new Vector2(256, 256), 250, Color.White, Top));
        return p.Finish();
    }
}
