/*
 * Drives buttons, toggles, sliders and input fields with simulated pointer and keyboard input and
 * checks the state and events that follow. Each test builds its own UiFixture and canvas, places
 * widgets at fixed rectangles, attaches listeners, and then sends input and steps frames so the
 * widgets can react. Pointer positions are picked from those rectangles, so moving a widget means
 * moving the taps aimed at it. The listeners write to locals of the test, which is how the number
 * and order of events are checked.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The Button goes on the same object as its image, which tests then reach through
    /// TargetGraphic. At the default size a button placed at (100, 100) reaches to (300, 200), so a
    /// pointer at (150, 150) is inside it.
    /// </summary>
    private static Button MakeButton(GameObject parent, string name, float x, float y, float w = 200, float h = 100)
    {
        var img = UiFixture.MakeImage(parent, name, x, y, w, h);
        return img.AddComponent<Button>();
    }

    [Fact]
    public void A_button_shrinks_and_darkens_while_held_and_clicks_on_release()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var button = MakeButton(canvas.GameObject, "ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        fx.Host.Step();

        // Press and release each get a step of their own, so the held state can be observed
        // between them and the click count is still 0 at that point.
        fx.Host.PointerDown(new Vector2(150, 150));
        fx.Host.Step();
        Assert.True(button.IsPressed);
        // Compared exactly after a single step, so a scale that eased in over several frames would
        // fail here.
        Assert.Equal(new Vector2(0.94f, 0.94f), button.Transform.LocalScale);
        Assert.Equal(button.PressedColor, button.TargetGraphic!.Tint);
        Assert.Equal(0, clicks);

        fx.Host.PointerUp(new Vector2(150, 150));
        fx.Host.Step();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
        Assert.Equal(button.NormalColor, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void A_button_released_off_itself_does_not_click_but_restores()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var button = MakeButton(canvas.GameObject, "ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        fx.Host.Step();
        // The press starts on the button and the release lands at (800, 800), well outside its
        // rectangle. The scale must still return to one, or the button would stay stuck in its
        // pressed look.
        fx.Host.Drag(new Vector2(150, 150), new Vector2(800, 800), frames: 4);
        Assert.Equal(0, clicks);
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
    }

    /// <summary>
    /// Two ways to disable the same button: "self" clears its own flag, "group" puts a disabled
    /// CanvasGroup on its parent. Both must give the same result.
    /// </summary>
    public static TheoryData<string> Disablers => new() { "self", "group" };

    [Theory]
    [MemberData(nameof(Disablers))]
    public void A_non_interactable_button_ignores_presses_and_shows_the_disabled_tint(string how)
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var holder = UiFixture.MakeBox(canvas.GameObject, "holder", 0, 0, 1000, 1000);
        var button = MakeButton(holder, "ok", 100, 100);
        var behind = UiFixture.MakeImage(canvas.GameObject, "under", 0, 0, 10, 10);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        if (how == "self") button.Interactable = false;
        else holder.AddComponent<CanvasGroup>().Interactable = false;
        fx.Host.Step();

        fx.Host.PointerDown(new Vector2(150, 150));
        fx.Host.Step();
        // Checked while the pointer is still down, because after the release the scale would be
        // one for an enabled button too.
        Assert.Equal(Vector2.One, button.Transform.LocalScale);
        fx.Host.PointerUp(new Vector2(150, 150));
        fx.Host.Step();
        Assert.Equal(0, clicks);
        // In the "group" case the test never touches the button's own Interactable flag, so this
        // passes only if IsInteractable() also takes the parent's CanvasGroup into account.
        Assert.False(button.IsInteractable());
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.Tint);
        Assert.Same(button.TargetGraphic, fx.World.Ui.Raycast(new Vector2(150, 150))); // still blocks what is behind
        Assert.NotSame(behind, fx.World.Ui.Raycast(new Vector2(150, 150)));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_shows_its_check_mark()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var box = UiFixture.MakeImage(canvas.GameObject, "music", 0, 0, 100, 100);
        var check = UiFixture.MakeImage(box.GameObject, "check", 10, 10, 80, 80);
        var toggle = box.AddComponent<Toggle>();
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        fx.Host.Step();
        // The toggle starts off, and by the end of the first step its check mark is hidden by
        // making the whole object inactive, not by disabling the Image.
        Assert.False(check.GameObject.ActiveSelf);

        fx.Host.TapAt(new Vector2(50, 50));
        Assert.True(toggle.IsOn);
        Assert.True(check.GameObject.ActiveSelf);
        // The check mark is now visible and covers 10 to 90 on both axes, so this tap lands on the
        // child. It must still reach the Toggle on the parent box.
        fx.Host.TapAt(new Vector2(50, 50));
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, seen);

        // Changes the value and the check mark but skips the listeners, so the list keeps the two
        // entries made by the taps.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(2, seen.Count);
        Assert.True(check.GameObject.ActiveSelf);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var a = UiFixture.MakeImage(canvas.GameObject, "a", 0, 0, 100, 100).AddComponent<Toggle>();
        var b = UiFixture.MakeImage(canvas.GameObject, "b", 200, 0, 100, 100).AddComponent<Toggle>();
        // Both toggles join the group before one is turned on, so the group is already in place
        // when the first choice is made.
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        fx.Host.Step();

        // Toggle b covers x from 200 to 300. Turning it on must also turn a off, which nothing in
        // the test does directly.
        fx.Host.TapAt(new Vector2(250, 50));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        fx.Host.TapAt(new Vector2(250, 50)); // cannot switch the only one off
        Assert.True(b.IsOn);
        Assert.Same(b, group.ActiveToggle);
    }

    [Fact]
    public void A_slider_moves_its_fill_with_the_value_and_drags_only_when_allowed()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var track = UiFixture.MakeImage(canvas.GameObject, "track", 0, 0, 400, 40);
        var fill = new GameObject("fill", track.GameObject);
        // Stretching ties the fill to its parent through anchors, so the slider can size it by
        // moving AnchorMax alone. Value 50 of 200 gives 0.25, and 0.25 of the 400 wide track is
        // 100.
        fill.Transform.Stretch();
        fill.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill.Transform;
        // The maximum is set before the value because Value is clamped to it, as 500 becoming 200
        // shows below. In the other order 50 could be cut to an earlier maximum.
        slider.MaxValue = 200;
        slider.Value = 50;
        fx.Host.Step();
        Assert.Equal(0.25f, fill.Transform.AnchorMax.X, 4);
        Assert.Equal(100, fill.Transform.Size.X, 3);

        slider.Value = 500;
        Assert.Equal(200, slider.Value);
        fx.Host.TapAt(new Vector2(100, 20));
        Assert.Equal(200, slider.Value); // a progress display ignores the pointer

        slider.Draggable = true;
        // Starts at -1, which the expected 50 cannot be mistaken for, so a listener that was not
        // called shows up.
        float seen = -1;
        slider.OnValueChanged.AddListener(v => seen = v);
        // The tap is at 100 of the track's 400 units, a quarter of the way, and a quarter of 200
        // is 50.
        fx.Host.TapAt(new Vector2(100, 20));
        Assert.Equal(50, slider.Value, 3);
        Assert.Equal(50, seen, 3);
    }

    /// <summary>
    /// Puts the InputField on the background image, with the text and the placeholder as children
    /// of the same 600 by 100 size. Both children are assigned before the field is first stepped,
    /// and a tap at (300, 50) hits the middle.
    /// </summary>
    private static (InputField Field, Text Label, Text Placeholder) MakeField(GameObject parent)
    {
        var bg = UiFixture.MakeImage(parent, "email", 0, 0, 600, 100);
        var label = UiFixture.MakeBox(bg.GameObject, "Text", 0, 0, 600, 100).AddComponent<Text>();
        label.Alignment = TextAnchor.MiddleLeft;
        var hint = UiFixture.MakeBox(bg.GameObject, "Placeholder", 0, 0, 600, 100).AddComponent<Text>();
        hint.Value = "Enter your e-mail";
        var field = bg.AddComponent<InputField>();
        field.TextComponent = label;
        field.Placeholder = hint;
        return (field, label, hint);
    }

    [Fact]
    public void An_input_field_takes_focus_on_a_press_and_edits_at_the_caret()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var (field, label, hint) = MakeField(canvas.GameObject);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        fx.Host.Step();
        Assert.True(hint.Enabled);

        // Text typed while no field has focus must be dropped, not held back. If it were kept, it
        // would appear in front of "helo" once the field is tapped.
        fx.World.Input.TypeText("ignored");
        fx.Host.Step();
        Assert.Equal("", field.Text);

        fx.Host.TapAt(new Vector2(300, 50));
        Assert.True(field.IsFocused);
        Assert.Same(field, fx.World.Ui.Selected);
        fx.World.Input.TypeText("helo");
        fx.Host.Step();
        Assert.Equal("helo", label.Value);
        Assert.False(hint.Enabled);

        // The caret stands at 4 after "helo". Left moves it to 3, between the l and the o, so the
        // typed l gives "hello".
        Press(fx, Key.Left);
        fx.World.Input.TypeText("l");
        fx.Host.Step();
        Assert.Equal("hello", field.Text);
        // Home and Delete take off the h, leaving "ello". End and Backspace then take off the o,
        // leaving "ell" with the caret at 3.
        Press(fx, Key.Home);
        Press(fx, Key.Delete);
        Press(fx, Key.End);
        Press(fx, Key.Backspace);
        Assert.Equal("ell", field.Text);
        Assert.Equal(3, field.CaretPosition);

        Press(fx, Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ell" }, ended);
        // One entry per edit: "helo" arrived in one step and counts once, while caret moves and
        // Enter add nothing.
        Assert.Equal(new[] { "helo", "hello", "ello", "ell" }, changes);
    }

    /// <summary>
    /// Steps after each key, so keys sent one after another are handled in separate frames and in
    /// order.
    /// </summary>
    private static void Press(UiFixture fx, Key key)
    {
        fx.World.Input.PressKey(key);
        fx.Host.Step();
    }

    /// <summary>
    /// A limit of 0 means no limit, so the first row keeps its six characters, while 4 cuts
    /// "abcdef" to "abcd". The integer row keeps a minus only at the front: "-12a3-4" loses the a
    /// and the second minus.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 0, "a b<c>", "a b<c>")]
    [InlineData(InputContentType.Standard, 4, "abcdef", "abcd")]
    [InlineData(InputContentType.Email, 0, "me @x.com@y", "me@x.com@y")] // a space is dropped, a second @ kept for the address check
    [InlineData(InputContentType.Integer, 0, "-12a3-4", "-1234")]
    public void Content_type_and_limit_filter_what_is_typed(InputContentType type, int limit, string typed, string expected)
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var (field, _, _) = MakeField(canvas.GameObject);
        field.ContentType = type;
        field.CharacterLimit = limit;
        fx.Host.Step();
        // Gives focus from code, so the filter is tested without depending on a tap.
        field.ActivateInputField();
        fx.World.Input.TypeText(typed);
        fx.Host.Step();
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_within_the_limit()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var (field, _, _) = MakeField(canvas.GameObject);
        field.CharacterLimit = 8;
        fx.World.Input.ClipboardReader = () => "pasted text\n";
        fx.Host.Step();
        field.ActivateInputField();
        fx.World.Input.TypeText("ab");
        fx.Host.Step();
        // "ab" uses 2 of the 8 places, so only the first six characters of the clipboard text fit,
        // which are "pasted".
        Press(fx, Key.Paste);
        Assert.Equal("abpasted", field.Text);

        fx.World.Input.ClipboardReader = () => throw new InvalidOperationException("no clipboard");
        // Backspace frees one place first. Text that stays at "abpaste" is then due to the failing
        // clipboard reader and not to a full field, and the exception must not escape the step.
        Press(fx, Key.Backspace);
        Press(fx, Key.Paste);
        Assert.Equal("abpaste", field.Text);
    }

    [Fact]
    public void Focus_is_lost_by_pressing_elsewhere_and_the_caret_blinks()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var (field, _, _) = MakeField(canvas.GameObject);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        fx.Host.Step();
        fx.Host.TapAt(new Vector2(300, 50));
        Assert.True(field.CaretVisible);
        var seen = new HashSet<bool>();
        // Collects the caret state over 90 steps. Two entries in the set mean it was seen both
        // shown and hidden.
        for (int i = 0; i < 90; i++) { fx.Host.Step(); seen.Add(field.CaretVisible); }
        Assert.Equal(2, seen.Count);

        // This point is outside the 600 by 100 field. Losing focus this way hides the caret and
        // ends the edit exactly once, as Enter does.
        fx.Host.TapAt(new Vector2(900, 1500));
        Assert.False(field.IsFocused);
        Assert.False(field.CaretVisible);
        Assert.Equal(1, ended);
    }
}
