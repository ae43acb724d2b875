/*
 * Checks which UI object a ray finds and which handlers then receive presses, releases, clicks,
 * drags, scrolls and the back button. UiFixture supplies a world driven by a headless host; boxes
 * are given as x, y, width and height in the same units as the pointer positions. A test builds
 * its objects and steps once, then either raycasts through World.Ui or feeds input through the
 * host. PointerDown, PointerUp and PointerMove only queue input, so a step must follow before
 * handlers see it, while TapAt and Drag are checked straight after they return. Recorder and
 * ClickOnly note what was delivered.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class EventSystemTests
{
    /// <summary>Records every pointer event it gets.</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Kept in order of delivery, so comparing the whole list checks the sequence and also that
        /// nothing extra arrived.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnScroll(PointerEventData e) => Events.Add("scroll " + e.ScrollDelta);
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    /// <summary>
    /// Handles clicks and nothing else, to show which object in a hierarchy a click ends up at.
    /// </summary>
    private sealed class ClickOnly : Component, IPointerClickHandler
    {
        public int Clicks;
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void The_higher_sorting_order_wins_whatever_the_creation_order()
    {
        using var fx = new UiFixture();
        // The canvas with the higher order is made first, so a rule based on creation order would
        // pick the wrong image at (100, 100).
        var alert = fx.MakeCanvas("AlertCanvas", 99);
        var main = fx.MakeCanvas("Canvas", 9);
        var onAlert = UiFixture.MakeImage(alert.GameObject, "toast", 0, 0, 200, 200);
        var onMain = UiFixture.MakeImage(main.GameObject, "panel", 0, 0, 500, 500);
        fx.Host.Step();

        Assert.Same(onAlert, fx.World.Ui.Raycast(new Vector2(100, 100)));
        Assert.Same(onMain, fx.World.Ui.Raycast(new Vector2(300, 300)));
        Assert.Null(fx.World.Ui.Raycast(new Vector2(900, 900)));
    }

    [Fact]
    public void Later_siblings_and_children_are_on_top_and_non_targets_let_rays_through()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var back = UiFixture.MakeImage(canvas.GameObject, "back", 0, 0, 500, 500);
        var child = UiFixture.MakeImage(back.GameObject, "child", 0, 0, 100, 100);
        var front = UiFixture.MakeImage(canvas.GameObject, "front", 50, 50, 100, 100);
        // The label, the inactive image and the disabled one all come later and cover everything,
        // so any of them would win every ray below if it counted.
        var label = UiFixture.MakeBox(canvas.GameObject, "label", 0, 0, 500, 500).AddComponent<Text>(); // not a target
        var hidden = UiFixture.MakeImage(canvas.GameObject, "hidden", 0, 0, 500, 500);
        hidden.GameObject.SetActive(false);
        var off = UiFixture.MakeImage(canvas.GameObject, "off", 0, 0, 500, 500);
        off.Enabled = false;
        fx.Host.Step();

        // (60, 60) is inside back, child and front: a later sibling beats even the children of an
        // earlier one. (20, 20) is outside front, so there the child wins over its parent.
        Assert.Same(front, fx.World.Ui.Raycast(new Vector2(60, 60)));
        Assert.Same(child, fx.World.Ui.Raycast(new Vector2(20, 20)));
        Assert.Same(back, fx.World.Ui.Raycast(new Vector2(300, 300)));
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void A_point_outside_an_enclosing_mask_misses()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var back = UiFixture.MakeImage(canvas.GameObject, "back", 0, 0, 1000, 1000);
        var view = UiFixture.MakeBox(canvas.GameObject, "view", 0, 0, 200, 200);
        view.AddComponent<RectMask>();
        // The item is 800 wide but its mask only 200. At x = 150 it is hit; at x = 500 it is cut
        // off, and the ray goes on to the image behind.
        var item = UiFixture.MakeImage(view, "item", 0, 0, 800, 100);
        fx.Host.Step();

        Assert.Same(item, fx.World.Ui.Raycast(new Vector2(150, 50)));
        Assert.Same(back, fx.World.Ui.Raycast(new Vector2(500, 50)));
    }

    [Fact]
    public void A_group_that_does_not_block_rays_hides_its_subtree_from_them()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var back = UiFixture.MakeImage(canvas.GameObject, "back", 0, 0, 1000, 1000);
        var overlay = UiFixture.MakeImage(canvas.GameObject, "overlay", 0, 0, 1000, 1000);
        var group = overlay.AddComponent<CanvasGroup>();
        UiFixture.MakeImage(overlay.GameObject, "inner", 0, 0, 100, 100);
        fx.Host.Step();
        Assert.Equal("inner", fx.World.Ui.Raycast(new Vector2(50, 50))!.Name);

        // Takes effect without a step. Both the overlay and its inner image drop out, so the ray
        // reaches the back.
        group.BlocksRaycasts = false;
        Assert.Same(back, fx.World.Ui.Raycast(new Vector2(50, 50)));
        group.Alpha = 0; // fading alone does not stop rays
        group.BlocksRaycasts = true;
        Assert.Same(overlay, fx.World.Ui.Raycast(new Vector2(500, 500)));
    }

    [Fact]
    public void A_canvas_without_a_raycaster_gets_no_rays()
    {
        using var fx = new UiFixture();
        var bottom = fx.MakeCanvas("Bottom", 0);
        var top = fx.MakeCanvas("Top", 50, raycaster: false);
        var under = UiFixture.MakeImage(bottom.GameObject, "under", 0, 0, 100, 100);
        // Same place and a higher order, so it would win if its canvas took rays.
        UiFixture.MakeImage(top.GameObject, "over", 0, 0, 100, 100);
        fx.Host.Step();
        Assert.Same(under, fx.World.Ui.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void A_nested_canvas_overriding_sorting_is_its_own_layer()
    {
        using var fx = new UiFixture();
        var low = fx.MakeCanvas("Low", 1);
        var high = fx.MakeCanvas("High", 5);
        // It belongs to the canvas of order 1, which lies below High at 5; its own canvas lifts it
        // to 10. That nested canvas is given no raycaster of its own, yet the image is still hit.
        var raised = UiFixture.MakeImage(low.GameObject, "raised", 0, 0, 100, 100);
        var c = raised.AddComponent<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 10;
        UiFixture.MakeImage(high.GameObject, "cover", 0, 0, 100, 100);
        fx.Host.Step();

        Assert.Same(raised, fx.World.Ui.Raycast(new Vector2(50, 50)));
        var quads = fx.Collect().Commands.ToArray().Where(q => q.Kind == DrawKind.Quad).ToList();
        Assert.Equal(2, quads.Count); // cover first, then the raised layer on top
        Assert.Equal(new Vector2(0, 0), quads[1].P0);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_object_that_took_the_press()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var a = UiFixture.MakeImage(canvas.GameObject, "a", 0, 0, 100, 100).AddComponent<Recorder>();
        var b = UiFixture.MakeImage(canvas.GameObject, "b", 200, 0, 100, 100).AddComponent<Recorder>();
        fx.Host.Step();

        // The first tap also brings the pointer onto the object, hence the leading "enter".
        fx.Host.TapAt(new Vector2(50, 50));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, a.Events);

        a.Events.Clear();
        fx.Host.PointerDown(new Vector2(50, 50));
        fx.Host.Step();
        fx.Host.PointerUp(new Vector2(250, 50)); // released elsewhere in one jump: no drag, no click
        fx.Host.Step();
        // There is no "enter", as the pointer was still over a from the tap. The release goes to
        // a, which took the press, after the pointer has left it; b sees only the pointer arrive.
        Assert.Equal(new[] { "down", "exit", "up" }, a.Events);
        Assert.Equal(new[] { "enter" }, b.Events);
    }

    // Steps split by "|", each holding presses (d) and releases (u) over object a or b, fed before the step.
    [Theory]
    [InlineData("da ua", "enter down up click", "")]
    [InlineData("da ub", "enter down exit up", "enter")] // released elsewhere within the frame: no click
    [InlineData("db ua", "enter", "enter down exit up")]
    [InlineData("da | ua da | ua", "enter down up click down up click", "")] // the second press of a double-click
    [InlineData("da ua da ua", "enter down up click down up click", "")] // two taps in one frame
    [InlineData("da ua | db ub", "enter down up click exit", "enter down up click")]
    public void Every_press_and_release_in_a_frame_is_delivered_in_order(string steps, string onA, string onB)
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var a = UiFixture.MakeImage(canvas.GameObject, "a", 0, 0, 100, 100).AddComponent<Recorder>();
        var b = UiFixture.MakeImage(canvas.GameObject, "b", 200, 0, 100, 100).AddComponent<Recorder>();
        // Parks the pointer off both objects, so the first press on either one starts with
        // "enter".
        fx.Host.PointerMove(new Vector2(500, 500));
        fx.Host.Step();

        // In "da | ua da | ua" the middle step holds a release and a new press. Both must be
        // delivered, giving "up click down" in that frame, with no second "enter" because the
        // pointer never left.
        foreach (var step in steps.Split('|'))
        {
            // Dropping empty entries removes the blanks left around each "|".
            foreach (var edge in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The first letter is the action and the second the object: "ub" is a release at
                // (250, 50).
                var at = edge[1] == 'a' ? new Vector2(50, 50) : new Vector2(250, 50);
                if (edge[0] == 'd') fx.Host.PointerDown(at);
                else fx.Host.PointerUp(at);
            }
            fx.Host.Step();
        }
        Assert.Equal(onA, string.Join(" ", a.Events));
        Assert.Equal(onB, string.Join(" ", b.Events));
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_the_button_under_it_once()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var button = UiFixture.MakeImage(canvas.GameObject, "btn", 0, 0, 100, 100).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        fx.Host.Step();

        fx.Host.PointerDown(new Vector2(50, 50));
        fx.Host.PointerUp(new Vector2(50, 50));
        // Both edges came before the step, so the button already reads as not held. Only the press
        // count and the edge list still show the tap, and dispatch that looked at the held state
        // alone would miss it.
        Assert.Equal((1, false), (fx.World.Input.PointerPressCount, fx.World.Input.PointerHeld));
        Assert.Equal([new PointerEdge(true, new Vector2(50, 50)), new PointerEdge(false, new Vector2(50, 50))], fx.World.Input.PointerEdges);
        fx.Host.Step();
        Assert.Equal(1, clicks);
        Assert.Empty(fx.World.Input.PointerEdges); // edges last one frame
        // Idle frames must not deliver the tap again.
        fx.Host.StepFrames(3);
        Assert.Equal(1, clicks);

        fx.Host.PointerDown(new Vector2(50, 50));
        // x = 400 is outside the 100 wide button, so the release makes no click.
        fx.Host.PointerUp(new Vector2(400, 50));
        fx.Host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var card = UiFixture.MakeImage(canvas.GameObject, "card", 0, 0, 300, 300);
        var outer = card.AddComponent<ClickOnly>();
        var holder = UiFixture.MakeBox(card.GameObject, "holder", 0, 0, 100, 100);
        var inner = holder.AddComponent<ClickOnly>();
        // The icon has no handler, and its parent has a handler but no image: the ray finds the
        // icon, and the click climbs to the holder.
        UiFixture.MakeImage(holder, "icon", 0, 0, 50, 50);
        fx.Host.Step();

        fx.Host.TapAt(new Vector2(25, 25));
        // The click stops at the first handler it meets, so the card's count stays at 0. At (200,
        // 200) the card itself is hit.
        Assert.Equal((1, 0), (inner.Clicks, outer.Clicks));
        fx.Host.TapAt(new Vector2(200, 200));
        Assert.Equal((1, 1), (inner.Clicks, outer.Clicks));
    }

    [Fact]
    public void A_drag_past_the_threshold_cancels_the_click()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var r = UiFixture.MakeImage(canvas.GameObject, "r", 0, 0, 500, 500).AddComponent<Recorder>();
        fx.Host.Step();

        // A 4 unit move still ends in a click. The 60 unit one below is a drag, so the threshold
        // lies between them.
        fx.Host.Drag(new Vector2(100, 100), new Vector2(104, 100), frames: 2); // under the threshold
        Assert.Contains("click", r.Events);
        Assert.DoesNotContain("begin", r.Events);

        r.Events.Clear();
        fx.Host.Drag(new Vector2(100, 100), new Vector2(160, 100), frames: 3);
        // One "drag" for each of the 3 frames, with "begin" ahead of the first. "end" follows
        // "up", and no click is sent.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "drag", "up", "end" }, r.Events);
    }

    [Fact]
    public void The_wheel_goes_to_the_scroll_handler_under_the_pointer()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var r = UiFixture.MakeImage(canvas.GameObject, "r", 0, 0, 500, 500).AddComponent<Recorder>();
        fx.Host.Step();
        // The wheel carries no position, so the pointer must first be placed over the object.
        fx.Host.PointerMove(new Vector2(100, 100));
        fx.World.Input.Scroll(-2);
        fx.Host.Step();
        Assert.Contains("scroll -2", r.Events);
    }

    [Fact]
    public void Back_is_raised_once_per_press()
    {
        using var fx = new UiFixture();
        fx.MakeCanvas();
        int backs = 0;
        fx.World.Ui.BackPressed += () => backs++;
        fx.Host.PressBack();
        // Further frames must not raise the same press again.
        fx.Host.StepFrames(3);
        Assert.Equal(1, backs);
        fx.Host.PressBack();
        Assert.Equal(2, backs);
    }

    [Fact]
    public void A_click_handler_added_to_a_mask_closes_what_it_covers()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas("Canvas", 9);
        // Has a click handler of its own, so it would count any tap that the mask let through.
        var below = UiFixture.MakeImage(canvas.GameObject, "below", 0, 0, 1080, 2340).AddComponent<ClickOnly>();
        var mask = UiFixture.MakeImage(canvas.GameObject, "mask", 0, 0, 1080, 2340, new Color(0, 0, 0, 0.55f));
        var panel = UiFixture.MakeImage(canvas.GameObject, "panel", 240, 900, 600, 600);
        int closes = 0;
        // The mask is nearly see-through black over the full screen; this handler is what makes it
        // react to taps.
        EventTrigger.AddClick(mask.GameObject, () => closes++);
        fx.Host.Step();

        fx.Host.TapAt(new Vector2(100, 100));
        // The panel has no handler, and the mask is its sibling rather than its ancestor, so the
        // click does not bubble to it.
        fx.Host.TapAt(new Vector2(500, 1200)); // on the panel: not the mask
        Assert.Equal(1, closes);
        Assert.Equal(0, below.Clicks); // the mask swallowed it
        Assert.Same(panel, fx.World.Ui.Raycast(new Vector2(500, 1200)));
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_input_goes_on()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var img = UiFixture.MakeImage(canvas.GameObject, "boom", 0, 0, 100, 100);
        var trigger = EventTrigger.Get(img.GameObject);
        trigger.PointerClick.AddListener(_ => throw new InvalidOperationException("boom"));
        int after = 0;
        // Added after the throwing listener, so it runs only if the exception does not cut short
        // the rest of the listeners.
        trigger.PointerClick.AddListener(_ => after++);
        var errors = new List<Exception>();
        // The exception must arrive here, and exactly once, instead of escaping from TapAt and
        // failing the test.
        fx.World.UnhandledException += errors.Add;
        fx.Host.Step();
        fx.Host.TapAt(new Vector2(50, 50));
        Assert.Single(errors);
        Assert.Equal(1, after);
    }
}
