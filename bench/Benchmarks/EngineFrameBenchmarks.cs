/*
 * Measures the steady cost of a frame on a screen built once. Setup builds the canvas, panels,
 * items and tweens, checks the tween count, then runs ten frames through Frame, the same path the
 * benchmark measures. Frame moves the pointer, steps the world and collects into one draw list
 * that is cleared and reused. State carries over between invocations, so the tweens loop without
 * end to keep the load from fading.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// One headless frame of a busy screen: 2,000 UI objects (images and texts under 20 masked
/// panels) of which 500 are animated by running tweens (moves, scales, fades, fills), the
/// pointer moving so the event system raycasts, and the frame's drawing collected.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private DrawList _list = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _list = new DrawList();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<GraphicRaycaster>();
        var sprite = new Sprite(new Texture(64, 64, "panel"), border: Border.All(16));

        int tweens = 0;
        for (int p = 0; p < 20; p++)
        {
            var panel = new GameObject("Panel" + p, canvas);
            panel.Transform.Place(Vector2.Zero, new Vector2(20 + (p % 4) * 260, 20 + (p / 4) * 460), new Vector2(250, 450), Vector2.Zero);
            var bg = panel.AddComponent<Image>();
            bg.Sprite = sprite;
            bg.Type = ImageType.Sliced;
            panel.AddComponent<RectMask>();
            for (int i = 0; i < 99; i++)
            {
                var item = new GameObject("Item" + i, panel);
                var t = item.Transform;
                // Items sit three to a row on an 80 x 14 grid, leaving gaps of 2. The last, i =
                // 98, lands at (160, 448), so its row crosses the panel's 450 height and meets the
                // mask.
                t.Place(Vector2.Zero, new Vector2((i % 3) * 80, (i / 3) * 14), new Vector2(78, 12), Vector2.Zero);
                Graphic graphic;
                if (i % 2 == 0)
                {
                    var img = item.AddComponent<Image>();
                    img.Type = ImageType.Filled;
                    graphic = img;
                }
                else
                {
                    var text = item.AddComponent<Text>();
                    text.FontSize = 10;
                    text.Value = "<color=#FFC928>$</color> 45.6K";
                    graphic = text;
                }
                // Each panel offers 25 candidates (i = 0, 4, ..., 96), so 20 panels give exactly
                // 500. These indices are even, so the tweened graphics are images.
                if (tweens < 500 && i % 4 == 0)
                {
                    var tween = (tweens % 4) switch
                    {
                        0 => t.LocalMoveTo(t.AnchoredPosition + new Vector2(30, 0), 1.5f),
                        1 => t.ScaleTo(1.2f, 0.8f),
                        2 => graphic.FadeTo(0.2f, 1.1f),
                        _ => graphic is Image fillable ? fillable.FillTo(0.1f, 0.9f) : t.RotateTo(20, 1f),
                    };
                    tween.SetLoops(-1, LoopType.Yoyo);
                    tweens++;
                }
            }
        }
        // Stops the run if a changed layout or condition alters the load the benchmark's name
        // promises.
        if (tweens != 500) throw new InvalidOperationException($"expected 500 tweens, made {tweens}");
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Frame()
    {
        _frame++;
        // The low two bits of the counter give a four-frame cycle: (600, 300), (100, 1100), (600,
        // 1100), (100, 300). The pointer thus lands somewhere new on each frame.
        _host.PointerMove(new Vector2(100 + (_frame & 1) * 500, 300 + (_frame & 2) * 400));
        _host.Step();
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
    }

    [Benchmark]
    public int FrameWith2000ObjectsAnd500Tweens()
    {
        Frame();
        return _list.Count;
    }
}
