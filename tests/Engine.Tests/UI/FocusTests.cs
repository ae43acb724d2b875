/*
 * Checks how Tab, Enter, Space, the arrow and page keys and the wheel act on controls laid out on
 * a canvas, and when and with which picture the focus ring is drawn. The tests place controls with
 * Make or MakeList, step the host, send keys through Press, and then read the focused control, its
 * state or the collected draw commands. Keys and wheel movement only take effect in a step, so the
 * asserts about them come after one. Heights count upward from the bottom of the canvas, so a
 * control at 1800 comes before one at 1200.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// The selectable shares its object with an image. That image matters to the focus: a button on
    /// a fully clear one is passed over by Tab, as the first test shows.
    /// </summary>
    private static T Make<T>(GameObject parent, string name, float x, float y, float w = 300, float h = 120) where T : Selectable, new()
    {
        var img = UiFixture.MakeImage(parent, name, x, y, w, h);
        return img.AddComponent<T>();
    }

    /// <summary>
    /// Gives the key a frame of its own, with Shift down for that frame only; without the reset, a
    /// later plain Tab would walk backwards.
    /// </summary>
    private static void Press(UiFixture fx, Key key, bool shift = false)
    {
        fx.World.Input.ShiftHeld = shift;
        fx.World.Input.PressKey(key);
        fx.Host.Step();
        fx.World.Input.ShiftHeld = false;
    }

    /// <summary>
    /// Returns "-" when nothing has the focus, so a lost focus shows up as a failed comparison
    /// instead of a null reference.
    /// </summary>
    private static string FocusedName(UiFixture fx) => fx.World.Ui.Focused?.GameObject.Name ?? "-";

    /// <summary>
    /// Counts only quads drawn with the shared ring texture. A ring with a picture of its own
    /// radius counts as 0 here, which the round button's test relies on.
    /// </summary>
    private static int RingQuads(UiFixture fx)
    {
        int n = 0;
        foreach (var c in fx.Collect().Commands)
            if (c.Kind == DrawKind.Quad && c.Texture == FocusRing.Texture) n++;
        return n;
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_wrapping_both_ways_and_leaves_a_text_field()
    {
        using var fx = new UiFixture();
        var root = fx.MakeCanvas().GameObject;
        // Made out of order on purpose: the order comes from where they are.
        var field = Make<InputField>(root, "field", 300, 600);
        Make<Toggle>(root, "toggle", 600, 1190);
        // Ten units higher than "left" and still expected after it: small differences in height
        // make one row, which is read from left to right. "toggle" at 1190 follows "below" at 1200
        // in the same way.
        Make<Button>(root, "right", 600, 1810);
        Make<Button>(root, "left", 100, 1800);
        Make<Button>(root, "below", 100, 1200);
        // From here on come the controls that Tab must skip: not interactable, inactive, with a
        // clear image, and wholly off the screen (its top is at -400 + 120 = -280).
        Make<Button>(root, "off", 100, 300).Interactable = false;
        Make<Button>(root, "hidden", 600, 300).GameObject.SetActive(false);
        UiFixture.MakeImage(root, "clear hit area", 600, 300, 300, 120, Color.Clear).AddComponent<Button>();
        Make<Button>(root, "below the screen", 100, -400);
        fx.Host.Step();

        // Each key, then where the focus is.
        (Key Key, bool Shift, string Focused)[] steps =
        {
            (Key.Tab, false, "left"), (Key.Tab, false, "right"), (Key.Tab, false, "below"),
            (Key.Tab, false, "toggle"), (Key.Tab, false, "field"), (Key.Tab, false, "left"),
            (Key.Tab, true, "field"), (Key.Tab, true, "toggle"), (Key.Tab, true, "below"),
        };
        // The first Tab starts with no focus and lands on the first control. The sixth wraps from
        // the last to the first, and the seventh, with Shift, wraps straight back.
        foreach (var (key, shift, focused) in steps)
        {
            Press(fx, key, shift);
            Assert.Equal(focused, FocusedName(fx));
            // A text field reached by Tab takes the typing at once; anything else ends it.
            Assert.Equal(focused == "field", fx.World.Ui.Selected == field);
        }

        // The loop ended on "below", so this Tab reaches "toggle" and the next one the field.
        Press(fx, Key.Tab);
        Press(fx, Key.Tab); // into the field
        // Queued without a step, so the typed characters and the Space key below arrive in the
        // same frame, as they do when a space is typed on a keyboard.
        fx.World.Input.TypeText("ab ");
        Press(fx, Key.Space);
        Assert.Equal("ab ", field.Text); // Space types in a field, it presses nothing
        Press(fx, Key.Tab);
        Assert.Equal("left", FocusedName(fx));
        Assert.Null(fx.World.Ui.Selected);
        Assert.True(fx.World.Ui.FocusVisible);
    }

    [Fact]
    public void Enter_and_space_press_the_focused_control_as_a_click_does_and_the_pointer_hides_the_ring()
    {
        using var fx = new UiFixture();
        var root = fx.MakeCanvas().GameObject;
        var button = Make<Button>(root, "button", 100, 1800);
        var toggle = Make<Toggle>(root, "toggle", 100, 1200);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        fx.Host.Step();
        Assert.Equal(0, RingQuads(fx));

        Press(fx, Key.Tab);
        Assert.Equal(8, RingQuads(fx)); // the nine slices less the clear middle
        // PressKey reports only the moment of pressing; the hold is what keeps the button down
        // over the next frames. The click comes when the hold ends, so the count is still 0 while
        // the button is shrunk.
        fx.World.Input.HoldKey(Key.Enter, true);
        Press(fx, Key.Enter);
        fx.Host.Step();
        Assert.True(button.IsPressed); // held down while the key is
        Assert.Equal(new Vector2(0.94f, 0.94f), button.Transform.LocalScale);
        Assert.Equal(0, clicks);
        fx.World.Input.HoldKey(Key.Enter, false);
        fx.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);

        Press(fx, Key.Tab);
        // No hold this time, so the press ends by itself; the toggle is read after one more step.
        Press(fx, Key.Space);
        fx.Host.Step();
        Assert.True(toggle.IsOn);

        // The mouse takes over: no ring, and the keys press nothing until Tab again.
        fx.Host.PointerMove(new Vector2(900, 100));
        fx.Host.Step();
        Assert.Null(fx.World.Ui.FocusRingTarget);
        Assert.Equal(0, RingQuads(fx));
        // The toggle is already on, so a Space that still reached it would turn it off.
        Press(fx, Key.Space);
        fx.Host.Step();
        Assert.True(toggle.IsOn);
        Press(fx, Key.Tab);
        Assert.Equal("button", FocusedName(fx));
        Assert.Equal(8, RingQuads(fx));
    }

    [Fact]
    public void A_modal_panel_keeps_the_focus_to_itself_and_hides_the_ring_of_what_it_covers()
    {
        using var fx = new UiFixture();
        var screen = fx.MakeCanvas("screen").GameObject;
        Make<Button>(screen, "under", 100, 1800);
        Make<Button>(screen, "also under", 500, 1200);
        fx.Host.Step();
        Press(fx, Key.Tab);
        Assert.Equal("under", FocusedName(fx));

        // The higher order puts this canvas above the first, and the dim image fills the whole
        // screen, so both buttons underneath are covered.
        var panel = fx.MakeCanvas("panel", order: 10).GameObject;
        UiFixture.MakeImage(panel, "dim", 0, 0, 1080, 2340, new Color(0, 0, 0, 0.5f));
        var close = Make<Button>(panel, "close", 400, 1000);
        var ok = Make<Button>(panel, "ok", 400, 700);
        // Opened this frame: the ring of the covered button is not drawn, not even once.
        Assert.Null(fx.World.Ui.FocusRingTarget);
        // Collected before any step has run since the panel opened: the ring must check for cover
        // when it is drawn, not wait for the next update. The focus itself is dropped by the step
        // below.
        Assert.Equal(0, RingQuads(fx));
        fx.Host.Step();
        Assert.Null(fx.World.Ui.Focused);

        var seen = new List<string>();
        // Four presses go round the two buttons twice, so a Tab that escaped to the covered canvas
        // would show in the list.
        for (int i = 0; i < 4; i++) { Press(fx, Key.Tab); seen.Add(FocusedName(fx)); }
        Assert.Equal(new[] { "close", "ok", "close", "ok" }, seen);
        Assert.Equal(new[] { close, ok }, fx.World.Ui.FocusOrder());

        // Closed: the focus it held goes with it.
        GameObject.Destroy(panel);
        fx.Host.StepFrames(2); // destroyed at the end of the first
        Assert.True(panel.IsDestroyed);
        Assert.Null(fx.World.Ui.Focused);
        // With no focus left, Shift+Tab starts from the end of the order, which is the lower of
        // the two buttons.
        Press(fx, Key.Tab, shift: true);
        Assert.Equal("also under", FocusedName(fx));
    }

    // A 400 x 600 list at (100, 100) with 1500 of content and a button in the content, and a
    // smaller list beside it; the keys scroll the focused control's list, else the larger one.
    [Theory]
    [InlineData(Key.Down, false, 2 * 60f)]
    [InlineData(Key.PageDown, false, 600 * 0.85f)]
    [InlineData(Key.Down, true, 2 * 60f)]
    [InlineData(Key.PageDown, true, 300 * 0.85f)]
    public void Arrow_and_page_keys_scroll_the_focused_list_or_else_the_main_one(Key key, bool focusInSmall, float expected)
    {
        using var fx = new UiFixture();
        var root = fx.MakeCanvas().GameObject;
        // A page is 0.85 of the view's height: 510 for this list and 255 for the small one. An
        // arrow key moves 120 in either. With 1500 of content this list can travel 900, so
        // clamping does not cut the step short.
        var (big, bigContent) = MakeList(root, "big", 100, 600);
        var (small, smallContent) = MakeList(root, "small", 600, 300);
        Make<Button>(smallContent.GameObject, "item", 0, 900, 300, 100);
        fx.Host.Step();
        if (focusInSmall) Press(fx, Key.Tab);
        var scrolled = focusInSmall ? smallContent : bigContent;
        var still = focusInSmall ? bigContent : smallContent;
        // Read after the Tab, so any scrolling done to show the focused item belongs to the
        // starting point and not to the measured step.
        float before = scrolled.AnchoredPosition.Y;

        Press(fx, key);
        Assert.Equal(before + expected, scrolled.AnchoredPosition.Y, 1);
        Assert.Equal(0, still.AnchoredPosition.Y, 1);

        // And back up the same way.
        Press(fx, key == Key.Down ? Key.Up : Key.PageUp);
        Assert.Equal(before, scrolled.AnchoredPosition.Y, 1);
        Assert.NotNull(big);
        Assert.NotNull(small);
    }

    /// <summary>
    /// Writes down each step it is asked for, so the test can compare kind and order: PageDown
    /// gives "down page", an arrow or a wheel notch just "up" or "down". It accepts vertical
    /// scrolling only.
    /// </summary>
    private sealed class Pager : Component, IKeyScrollable
    {
        public readonly List<string> Steps = new();
        public RectTransform ScrollArea => Transform;
        public bool ScrollsAlong(bool vertical) => vertical;
        public void ScrollByKeys(Vector2 towards, bool page) => Steps.Add((towards.Y > 0 ? "up" : "down") + (page ? " page" : ""));
    }

    [Fact]
    public void A_paging_screen_steps_with_the_keys_and_the_wheel_unless_a_panel_covers_it()
    {
        using var fx = new UiFixture();
        var screen = UiFixture.MakeBox(fx.MakeCanvas("screen").GameObject, "screen", 0, 0, 1080, 2340);
        var pager = screen.AddComponent<Pager>();
        var wheelList = MakeList(screen, "list", 100, 600).Item2;
        fx.Host.Step();

        Press(fx, Key.Up);
        Press(fx, Key.PageDown);
        fx.World.Input.Scroll(1); // over nothing that takes the wheel
        fx.Host.Step();
        fx.Host.PointerMove(new Vector2(300, 400)); // over the list: the list takes it
        fx.Host.Step();
        // One notch moves the list by 60, half of what an arrow key does, and adds nothing to the
        // pager's steps.
        fx.World.Input.Scroll(-1);
        fx.Host.Step();
        Assert.Equal(new[] { "up", "down page", "up" }, pager.Steps);
        Assert.Equal(60, wheelList.AnchoredPosition.Y, 1);

        var panel = fx.MakeCanvas("panel", order: 10).GameObject;
        UiFixture.MakeImage(panel, "dim", 0, 0, 1080, 2340, new Color(0, 0, 0, 0.5f));
        fx.Host.Step();
        Press(fx, Key.PageUp);
        fx.World.Input.Scroll(1);
        fx.Host.Step();
        // Still the three steps from before the panel: neither the page key nor the wheel reaches
        // a covered screen.
        Assert.Equal(3, pager.Steps.Count);
    }

    /// <summary>
    /// The radius has a floor and a ceiling. Roundness 0 still gives 16, and a 400 square stops at
    /// 96 although half its side is 200. For a 100 square at roundness 1, half the side is 50 and
    /// the reach adds 10, which makes 60.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0f, 16)]   // small fixed corners
    [InlineData(100, 100, 1f, 60)]   // a round button: half its side plus the ring's reach
    [InlineData(200, 80, 0.8f, 40)]  // a pill: its ends' radius plus the reach
    [InlineData(400, 400, 1f, 96)]   // the largest painted radius
    [InlineData(100, 100, 3f, 60)]   // roundness past 1 counts as 1
    public void The_ring_rounds_its_corners_to_the_control(float w, float h, float roundness, int radius) =>
        Assert.Equal(radius, FocusRing.CornerRadius(new Rect(0, 0, w, h), roundness));

    [Fact]
    public void A_round_control_gets_a_round_ring_drawn_from_its_own_picture()
    {
        using var fx = new UiFixture();
        var root = fx.MakeCanvas().GameObject;
        var round = Make<Button>(root, "round", 540, 1170, 100, 100);
        round.FocusRoundness = 1;
        fx.Host.Step();
        Press(fx, Key.Tab);
        Assert.Equal("round", FocusedName(fx));
        // A set, because the ring is drawn as several quads that share one texture; one name left
        // means one picture.
        var textures = new SortedSet<string>();
        foreach (var c in fx.Collect().Commands)
            if (c.Kind == DrawKind.Quad && c.Texture is { } t && t.Name.StartsWith("focus-ring", StringComparison.Ordinal)) textures.Add(t.Name);
        Assert.Equal(new[] { "focus-ring-" + FocusRing.CornerRadius(round.Transform.WorldRect, 1) }, textures);
        // The round picture replaces the shared ring texture rather than being drawn along with
        // it.
        Assert.Equal(0, RingQuads(fx));
    }

    /// <summary>
    /// The content is anchored and pivoted at its top left, so its anchored Y is 0 at the top of
    /// the list and grows as the list scrolls down. The tests read their scroll distances straight
    /// from that value.
    /// </summary>
    private static (ScrollRect, RectTransform) MakeList(GameObject parent, string name, float x, float height)
    {
        var view = UiFixture.MakeImage(parent, name, x, 100, 400, height);
        view.AddComponent<RectMask>();
        var content = new GameObject(name + " content", view.GameObject);
        content.Transform.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(400, 1500), new Vector2(0, 1));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.Transform;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        return (scroll, content.Transform);
    }
}
