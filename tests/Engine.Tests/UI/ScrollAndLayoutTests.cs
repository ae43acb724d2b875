/*
 * Drives scroll views, a paged view and layout groups through a simulated host, then checks where
 * their transforms end up. Each test builds its own UiFixture, adds components, and steps the host
 * so that layout and input take effect before positions are read. Y grows upwards, so a list shows
 * its lower items as its content's anchored Y rises. The scroll tests share MakeList, whose
 * content can travel 1500 - 600 = 900 units.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class ScrollAndLayoutTests
{
    // A 400 x 600 viewport at (100, 100) with a 400 x 1500 content list anchored to its top.
    private static (ScrollRect Scroll, RectTransform Content, Button Item) MakeList(UiFixture fx, MovementType movement = MovementType.Elastic)
    {
        var canvas = fx.MakeCanvas();
        var view = UiFixture.MakeImage(canvas.GameObject, "view", 100, 100, 400, 600);
        view.AddComponent<RectMask>();
        var content = new GameObject("content", view.GameObject);
        // With (0, 1) for both anchor and pivot, anchored Y is 0 when the top of the list shows
        // and 900 when its end does.
        content.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 1500), new Vector2(0, 1));
        // Y 1200 is measured from the content's bottom, so the item fills the top 300 units of the
        // list: world Y 400 to 700 before scrolling. The presses at Y 650 rely on this.
        var item = UiFixture.MakeImage(content, "item", 0, 1200, 400, 300).AddComponent<Button>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        return (scroll, content.Transform, item);
    }

    [Fact]
    public void Dragging_moves_the_content_and_cancels_the_item_click()
    {
        using var fx = new UiFixture();
        var (scroll, content, item) = MakeList(fx);
        int clicks = 0;
        item.OnClick.AddListener(() => clicks++);
        fx.Host.Step();

        // Pressing on the item and dragging the list: the content follows the pointer exactly.
        fx.Host.PointerDown(new Vector2(300, 650));
        fx.Host.Step();
        // Eight moves of 25 give 200, well inside the 0 to 900 range, so no elastic resistance
        // bends the result.
        for (int i = 1; i <= 8; i++) { fx.Host.PointerMove(new Vector2(300, 650 + 25 * i)); fx.Host.Step(); }
        Assert.Equal(200, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, content.AnchoredPosition.X);
        fx.Host.PointerUp(new Vector2(300, 850));
        fx.Host.Step();
        Assert.Equal(0, clicks);
        Assert.False(item.IsPressed);

        // Ends any glide left from the drag, so the item holds still for the next tap. It now
        // spans Y 600 to 900, of which the viewport shows up to 700, so 650 still hits it.
        scroll.StopMovement();
        fx.Host.Step();
        var onItem = new Vector2(300, 650);
        Assert.Same(item.TargetGraphic, fx.World.Ui.Raycast(onItem));
        fx.Host.TapAt(onItem);
        // The earlier drag added no click, so this count comes from the tap alone and shows the
        // button still works after a cancelled press.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Clamped_content_stops_at_the_ends()
    {
        using var fx = new UiFixture();
        var (scroll, content, _) = MakeList(fx, MovementType.Clamped);
        fx.Host.Step();

        fx.Host.Drag(new Vector2(300, 300), new Vector2(300, 200), frames: 4); // pulling the top edge down
        // Following the pointer would give -100; clamping holds the content at 0, where the
        // normalised position is 1. The scale runs down to 0 at the end of the list.
        Assert.Equal(0, content.AnchoredPosition.Y, 2);
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        // A drag of 1500 asks for more than the 900 available, so the content has to stop at the
        // far end.
        fx.Host.Drag(new Vector2(300, 150), new Vector2(300, 1650), frames: 10);
        fx.Host.StepFrames(60);
        Assert.Equal(900, content.AnchoredPosition.Y, 1); // 1500 - 600
        Assert.Equal(0, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_overshoots_while_dragged_and_springs_back()
    {
        using var fx = new UiFixture();
        var (scroll, content, _) = MakeList(fx);
        fx.Host.Step();

        fx.Host.PointerDown(new Vector2(300, 500));
        fx.Host.Step();
        for (int i = 1; i <= 5; i++) { fx.Host.PointerMove(new Vector2(300, 500 - 40 * i)); fx.Host.Step(); }
        float stretched = content.AnchoredPosition.Y;
        // The pointer travelled 200 downwards past the top end. The content must follow by less
        // than that, but still move.
        Assert.True(stretched < 0 && stretched > -200, $"rubber band gave {stretched}");
        fx.Host.PointerUp(new Vector2(300, 300));
        fx.Host.StepSeconds(1.5f);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void Inertia_keeps_the_content_gliding_after_a_flick()
    {
        using var fx = new UiFixture();
        var (scroll, content, _) = MakeList(fx);
        fx.Host.Step();
        // Covering 200 units in only four frames leaves speed at release; the upward drag makes
        // the velocity's Y positive.
        fx.Host.Drag(new Vector2(300, 200), new Vector2(300, 400), frames: 4);
        float released = content.AnchoredPosition.Y;
        Assert.True(scroll.Velocity.Y > 0);
        fx.Host.StepFrames(20);
        Assert.True(content.AnchoredPosition.Y > released + 10);
        fx.Host.StepSeconds(5);
        // The comparison is exact, so the velocity has to reach zero and not just fade towards it.
        // The range below allows half a unit beyond the 900 end.
        Assert.Equal(0, scroll.Velocity.Y);
        Assert.InRange(content.AnchoredPosition.Y, 0, 900.5f);
    }

    [Fact]
    public void Wheel_and_normalised_position_move_the_content()
    {
        using var fx = new UiFixture();
        var (scroll, content, _) = MakeList(fx);
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        fx.Host.Step();

        fx.Host.PointerMove(new Vector2(300, 300));
        // A negative wheel step scrolls towards the end of the list: -1 moves the content up by
        // 60.
        fx.World.Input.Scroll(-1);
        fx.Host.Step();
        Assert.Equal(60, content.AnchoredPosition.Y, 2);
        Assert.NotEmpty(seen);

        scroll.VerticalNormalizedPosition = 0.5f;
        // Read without a step in between, so the setter must move the content at once: half of 900
        // is 450.
        Assert.Equal(450, content.AnchoredPosition.Y, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_page_view_snaps_to_the_next_page_after_a_swipe()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var view = UiFixture.MakeImage(canvas.GameObject, "pages", 0, 0, 1000, 800);
        view.AddComponent<RectMask>();
        var row = new GameObject("row", view.GameObject);
        // Anchored and pivoted at its left edge, the row rests at X = -1000 times the page index.
        row.Transform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(3000, 800), new Vector2(0, 0.5f));
        for (int i = 0; i < 3; i++) UiFixture.MakeImage(row, "page" + i, i * 1000, 0, 1000, 800);
        var pages = view.AddComponent<PageView>();
        pages.Content = row.Transform;
        var changes = new List<int>();
        pages.OnPageChanged.AddListener(changes.Add);
        fx.Host.Step();
        // No count is set here; three follows from the row, which is 3000 wide in a 1000 view and
        // has three children.
        Assert.Equal(3, pages.EffectivePageCount);

        // After 300 units the row itself is still nearer to page 0, so the motion of the swipe has
        // to carry it to page 1.
        fx.Host.Drag(new Vector2(800, 400), new Vector2(500, 400), frames: 6); // 30 % of a page to the left
        fx.Host.StepSeconds(1);
        Assert.Equal(1, pages.CurrentPage);
        Assert.Equal(-1000, row.Transform.AnchoredPosition.X, 2);
        Assert.False(pages.IsSettling);

        fx.Host.Drag(new Vector2(500, 400), new Vector2(450, 400), frames: 30); // small and slow: stays
        fx.Host.StepSeconds(1);
        // Returning to the same page must raise no event either: the list checked at the end holds
        // only 1 and 2.
        Assert.Equal(1, pages.CurrentPage);
        Assert.Equal(-1000, row.Transform.AnchoredPosition.X, 2);

        // Index 9 is clamped to the last page, 2. Without animation the row is in place at once,
        // so no step is needed before reading it.
        pages.SetPage(9, animate: false);
        Assert.Equal(2, pages.CurrentPage);
        Assert.Equal(-2000, row.Transform.AnchoredPosition.X, 2);
        Assert.Equal(new[] { 1, 2 }, changes);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 10f)]
    [InlineData(TextAnchor.MiddleCenter, 160f, 10f)]
    [InlineData(TextAnchor.LowerRight, 310f, 10f)]
    public void A_vertical_group_stacks_children_with_padding_spacing_and_alignment(TextAnchor align, float x, float firstTopGap)
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var list = UiFixture.MakeBox(canvas.GameObject, "list", 0, 0, 500, 1000);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.Padding = LayoutPadding.All(10);
        group.Spacing = 20;
        group.ChildAlignment = align;
        var a = UiFixture.MakeBox(list, "a", 0, 0, 180, 100);
        var b = UiFixture.MakeBox(list, "b", 0, 0, 180, 50);
        var skipped = UiFixture.MakeBox(list, "off", 0, 0, 180, 50);
        skipped.SetActive(false);
        fx.Host.Step();

        // Width is 180 + 2 * 10 = 200 and height 100 + 20 + 50 + 2 * 10 = 190. The inactive child
        // adds neither its size nor another gap.
        Assert.Equal(new Vector2(200, 190), group.PreferredSize);
        var ra = a.Transform.WorldRect;
        var rb = b.Transform.WorldRect;
        // Left gives the padding, 10; centre gives (500 - 180) / 2 = 160; right gives 500 - 10 -
        // 180 = 310.
        Assert.Equal(x, ra.X, 2);
        float used = 170; // 100 + 20 + 50
        // The children align as one block of 170: its top is at 990 for upper, 585 for middle and
        // 180 for lower alignment.
        float top = align switch { TextAnchor.UpperLeft => 1000 - firstTopGap, TextAnchor.MiddleCenter => 500 + used / 2, _ => 10 + used };
        Assert.Equal(top, ra.YMax, 2);
        Assert.Equal(ra.Y - 20, rb.YMax, 2);
    }

    [Fact]
    public void A_fitter_sizes_a_list_to_its_group_and_a_label_to_its_text()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var list = UiFixture.MakeBox(canvas.GameObject, "list", 0, 0, 500, 10);
        var group = list.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 5;
        group.ControlChildHeight = true;
        list.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++) UiFixture.MakeBox(list, "cell" + i, 0, 0, 100, 40);
        var label = UiFixture.MakeBox(canvas.GameObject, "label", 0, 0, 10, 10);
        var text = label.AddComponent<Text>();
        text.FontSize = 10;
        text.Value = "abcd";
        var fit = label.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        fx.Host.Step();

        // Three cells of 100 and two gaps of 5 make 310. Only the horizontal fit is set, so the
        // list keeps its height of 10, which the group then gives to the 40-high cells.
        Assert.Equal(310, list.Transform.Size.X, 2);
        // Two cells and two gaps come before the third: 2 * (100 + 5) = 210.
        Assert.Equal(210, list.GetChild(2).Transform.WorldRect.X, 2);
        Assert.Equal(10, list.GetChild(0).Transform.Size.Y, 2); // height taken from the group
        // Four characters at 0.55 * 10 are 22 wide, and one line at 1.2 * 10 is 12 high.
        Assert.Equal(new Vector2(22, 12), label.Transform.Size);
    }

    [Fact]
    public void A_grid_fills_rows_of_cells()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        // Three cells with their gaps need 320 of the 330 width and a fourth would need 430, so
        // five cells form rows of three and two.
        var grid = UiFixture.MakeBox(canvas.GameObject, "grid", 0, 0, 330, 1000);
        var g = grid.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100, 50);
        g.CellSpacing = new Vector2(10, 10);
        for (int i = 0; i < 5; i++) UiFixture.MakeBox(grid, "c" + i, 0, 0, 1, 1);
        fx.Host.Step();

        // Rows fill from the top: the first has its bottom at 1000 - 50 = 950, the second at 950 -
        // 10 - 50 = 890. Index 3 is the first cell to wrap.
        Assert.Equal(new Vector2(110, 950), grid.GetChild(1).Transform.WorldRect.Min);
        Assert.Equal(new Vector2(0, 890), grid.GetChild(3).Transform.WorldRect.Min);
        Assert.Equal(new Vector2(100, 50), grid.GetChild(4).Transform.Size);
        // Two rows and one gap: 50 + 10 + 50. The children's own 1 x 1 size plays no part.
        Assert.Equal(110, g.PreferredSize.Y, 2);
    }
}
