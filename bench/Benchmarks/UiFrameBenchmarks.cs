using System.Numerics;
using Engine;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

/// <summary>
/// One frame of a busy screen: 2,000 UI objects (images and texts in 20 masked panels, one
/// laid out by a vertical group), the pointer moving every frame so the event system raycasts,
/// then the draw list collected.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost _host = null!;
    private DrawList _list = null!;
    private IWorldSystem _ui = null!;
    private int _frame;

    [GlobalSetup(Targets = [nameof(WorldStepAndCollect), nameof(UiPassesAndCollect)])]
    public void Setup()
    {
        _host = new HeadlessHost();
        _list = new DrawList();
        var canvasObj = new GameObject("Canvas");
        canvasObj.AddComponent<Canvas>().SortingOrder = 9;
        canvasObj.AddComponent<CanvasScaler>();
        canvasObj.AddComponent<GraphicRaycaster>();
        var panelSprite = new Sprite(new Texture(64, 64, "panel"), border: Border.All(16));

        int objects = 0;
        for (int p = 0; p < 20; p++)
        {
            var panel = new GameObject("Panel" + p, canvasObj);
            panel.Transform.Place(Vector2.Zero, new Vector2(20 + (p % 4) * 260, 20 + (p / 4) * 460), new Vector2(250, 450), Vector2.Zero);
            var bg = panel.AddComponent<Image>();
            bg.Sprite = panelSprite;
            bg.Type = ImageType.Sliced;
            panel.AddComponent<RectMask>();
            if (p == 0) panel.AddComponent<VerticalLayoutGroup>().Spacing = 2;
            objects++;
            for (int i = 0; i < 99; i++)
            {
                var item = new GameObject("Item" + i, panel);
                item.Transform.Place(Vector2.Zero, new Vector2((i % 3) * 80, (i / 3) * 14), new Vector2(78, 12), Vector2.Zero);
                if (i % 2 == 0)
                {
                    var img = item.AddComponent<Image>();
                    img.Color = new Color(0.3f, 0.7f, 0.3f);
                    if (i % 6 == 0) { img.Type = ImageType.Filled; img.FillAmount = 0.6f; }
                }
                else
                {
                    var text = item.AddComponent<Text>();
                    text.FontSize = 10;
                    text.Value = i % 4 == 1 ? "1.23M" : "<color=#FFC928>$</color> 45.6K";
                }
                objects++;
            }
        }
        if (objects != 2000) throw new InvalidOperationException($"expected 2000 objects, made {objects}");
        _ui = _host.World.Ui;
        for (int i = 0; i < 10; i++) Frame(); // lay out texts and settle
    }

    /// <summary>The same screen with 500 of its objects animated by endless tweens (moves, scales, fades, fills).</summary>
    [GlobalSetup(Target = nameof(WorldStepWith500TweensAndCollect))]
    public void SetupWithTweens()
    {
        Setup();
        int started = 0;
        foreach (var graphic in GameObject.Find("Canvas")!.GetComponentsInChildren<Graphic>())
        {
            if (graphic.GameObject.Name.StartsWith("Panel", StringComparison.Ordinal)) continue;
            var t = graphic.Transform;
            var tween = (started % 4) switch
            {
                0 => t.LocalMoveTo(t.AnchoredPosition + new Vector2(30, 0), 1.5f),
                1 => t.ScaleTo(1.2f, 0.8f),
                2 => graphic.FadeTo(0.2f, 1.1f),
                _ => graphic is Image image ? image.FillTo(0.1f, 0.9f) : t.RotateTo(20, 1f),
            };
            tween.SetLoops(-1, LoopType.Yoyo);
            if (++started == 500) break;
        }
        if (started != 500) throw new InvalidOperationException($"expected 500 tweens, started {started}");
        for (int i = 0; i < 10; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    private void Frame()
    {
        _frame++;
        _host.PointerMove(new Vector2(100 + (_frame & 1) * 500, 300 + (_frame & 2) * 400));
        _host.Step();
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
    }

    /// <summary>A whole world frame (every system, components, routines) plus collecting the drawing.</summary>
    [Benchmark]
    public int WorldStepAndCollect()
    {
        Frame();
        return _list.Count;
    }

    /// <summary>A whole world frame of the busy screen with 500 running tweens, plus collecting the drawing.</summary>
    [Benchmark]
    public int WorldStepWith500TweensAndCollect()
    {
        Frame();
        return _list.Count;
    }

    /// <summary>Only the UI's own work: canvas fit, layout, events (a raycast) and collecting.</summary>
    [Benchmark]
    public int UiPassesAndCollect()
    {
        _frame++;
        _host.PointerMove(new Vector2(100 + (_frame & 1) * 500, 300 + (_frame & 2) * 400));
        _ui.EarlyUpdate();
        _ui.EndOfFrame();
        _list.Clear();
        CanvasRenderer.Collect(_host.World, _list);
        return _list.Count;
    }
}
