/*
 * Guards the rule that a settled UI allocates no managed memory per frame. It builds a masked
 * scroll list of 100 rows with buttons, rich text and radial bars, warms it up, then measures 50
 * frames of UI passes and draw collection on the current thread.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Ui_passes_and_collecting_allocate_nothing_once_settled()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var view = UiFixture.MakeImage(canvas.GameObject, "view", 0, 0, 800, 800);
        view.AddComponent<RectMask>();
        var content = UiFixture.MakeBox(view.GameObject, "content", 0, 0, 800, 4000);
        content.AddComponent<VerticalLayoutGroup>().Spacing = 4;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Transform;
        for (int i = 0; i < 100; i++)
        {
            var row = UiFixture.MakeImage(content, "row" + i, 0, 0, 800, 36);
            row.AddComponent<Button>();
            var label = UiFixture.MakeBox(row.GameObject, "label", 0, 0, 400, 36).AddComponent<Text>();
            label.Value = "<color=#2BB673>$</color> " + i;
            var bar = UiFixture.MakeImage(row.GameObject, "bar", 400, 0, 300, 36);
            bar.Type = ImageType.Filled;
            bar.FillMethod = FillMethod.Radial360;
            bar.FillAmount = 0.3f;
        }
        var list = new DrawList();
        IWorldSystem ui = fx.World.Ui;
        // Calls the UI phases directly, so the measured frames leave out the rest of Host.Step.
        // The bits of f cycle the pointer through four points, X 100 or 400 and Y 200 or 400, so
        // hover handling is measured too.
        void Frame(int f)
        {
            fx.Host.PointerMove(new Vector2(100 + (f & 1) * 300, 200 + (f & 2) * 100));
            ui.EarlyUpdate();
            ui.EndOfFrame();
            list.Clear();
            CanvasRenderer.Collect(fx.World, list);
        }
        // Twenty warm-up frames let layouts, caches and the reused draw list reach their final
        // size before counting starts.
        for (int f = 0; f < 20; f++) { fx.Host.Step(); Frame(f); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 50; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Without this check, a frame that drew nothing would also pass the zero-allocation test.
        Assert.True(list.Count > 100, $"only {list.Count} commands");
        Assert.Equal(0, allocated);
    }
}
