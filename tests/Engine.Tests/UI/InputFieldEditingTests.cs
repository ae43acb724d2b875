/*
 * Checks editing in an InputField through simulated input: caret, selection, clipboard, key
 * repeat, pointer drags, Tab between fields, submitting, and keeping field and caret in view.
 * Typed supplies a field that is already being edited, with the caret after its text; tests that
 * need several fields or a special layout build them with MakeField. Keys, typed text and the
 * Shift state wait in World.Input until a step of the host handles them, so they must be set
 * before that step. The fixture returned by Typed belongs to the caller, who disposes it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

public sealed class InputFieldEditingTests
{
    /// <summary>
    /// The label fills the background exactly, without padding. The drag and sliding tests depend
    /// on this: the text's left edge at rest is the field's left edge.
    /// </summary>
    private static InputField MakeField(GameObject parent, string name, float y)
    {
        var bg = UiFixture.MakeImage(parent, name, 0, y, 600, 100);
        var label = UiFixture.MakeBox(bg.GameObject, "Text", 0, 0, 600, 100).AddComponent<Text>();
        label.Alignment = TextAnchor.MiddleLeft;
        label.FontSize = 40;
        var field = bg.AddComponent<InputField>();
        field.TextComponent = label;
        return field;
    }

    /// <summary>
    /// Shift goes up again after the frame, so a plain key that follows moves the caret instead of
    /// extending the selection.
    /// </summary>
    private static void Press(UiFixture fx, Key key, bool shift = false)
    {
        fx.World.Input.ShiftHeld = shift;
        fx.World.Input.PressKey(key);
        fx.Host.Step();
        fx.World.Input.ShiftHeld = false;
    }

    private static (UiFixture Fx, InputField Field) Typed(string text)
    {
        var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var field = MakeField(canvas.GameObject, "field", 0);
        fx.Host.Step();
        // The field must be active before the text is queued, since typing goes to the field being
        // edited.
        field.ActivateInputField();
        fx.World.Input.TypeText(text);
        fx.Host.Step();
        return (fx, field);
    }

    [Fact]
    public void Each_press_of_a_key_within_one_frame_counts()
    {
        var (fx, field) = Typed("hello");
        using var _ = fx;
        int backs = 0;
        fx.World.Ui.BackPressed += () => backs++;
        // Five presses with no step between them, so all are handled in one frame.
        fx.World.Input.PressKey(Key.Backspace);
        fx.World.Input.PressKey(Key.Backspace);
        fx.World.Input.PressKey(Key.Left);
        fx.World.Input.PressKey(Key.Escape);
        fx.World.Input.PressKey(Key.Escape);
        Assert.Equal(2, fx.World.Input.GetKeyPressCount(Key.Backspace));
        fx.Host.Step();
        // Two backspaces turn "hello" into "hel" with the caret at 3, Left moves it to 2, and both
        // Escapes arrive as separate back presses without undoing the edit.
        Assert.Equal(("hel", 2, 2), (field.Text, field.CaretPosition, backs));
        fx.Host.StepFrames(2); // nothing held: no repeat, and the presses are gone
        Assert.Equal(("hel", 2, 2), (field.Text, field.CaretPosition, backs));
    }

    [Theory]
    // keys pressed after typing "hello" (caret at 5), upper case with Shift, A select all; then the text typed over the selection
    [InlineData("L", "X", "hellX")]          // shift+left selects the "o"
    [InlineData("LLL", "X", "heX")]          // three characters
    [InlineData("H", "", "")]                // shift+home selects all; the key below deletes it
    [InlineData("LLr", "X", "helloX")]       // shift+left twice, plain right collapses at the selection's end
    [InlineData("LLl", "X", "helXlo")]       // plain left collapses at the selection's start
    [InlineData("LA", "X", "X")]             // select all (Ctrl+A) takes the whole text, whatever was selected
    [InlineData("hA", "X", "X")]             // and from a caret at the start
    [InlineData("hE", "X", "X")]             // home, then shift+end selects all
    [InlineData("h", "X", "Xhello")]         // plain home moves the caret without selecting
    [InlineData("LLe", "X", "helloX")]       // plain end collapses the selection at the end
    public void Shift_with_the_editing_keys_selects_and_typing_replaces_the_selection(string keys, string typed, string expected)
    {
        var (fx, field) = Typed("hello");
        using var _ = fx;
        foreach (char k in keys)
        {
            // Upper case only adds Shift, so "A" sends select all with Shift down. Any letter not
            // listed means Home. Traced for "LLl": two shifted lefts select "lo" from 5 back to 3,
            // the plain left stops at 3 rather than going on to 2, and the X gives "helXlo".
            var key = char.ToUpperInvariant(k) switch { 'L' => Key.Left, 'R' => Key.Right, 'E' => Key.End, 'A' => Key.SelectAll, _ => Key.Home };
            Press(fx, key, shift: char.IsUpper(k));
        }
        // An empty text stands for deleting: Backspace removes the whole selection, not one
        // character.
        if (typed.Length > 0)
        {
            fx.World.Input.TypeText(typed);
            fx.Host.Step();
        }
        else Press(fx, Key.Backspace);
        Assert.Equal(expected, field.Text);
        Assert.False(field.HasSelection);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_select_all_takes_everything()
    {
        var (fx, field) = Typed("name@mail.com");
        using var _ = fx;
        var clipboard = new List<string>();
        // Each copy or cut appends to the list and a paste reads the last entry, so the test sees
        // every write and not just the latest.
        fx.World.Input.ClipboardWriter = clipboard.Add;
        fx.World.Input.ClipboardReader = () => clipboard.Count > 0 ? clipboard[^1] : null;

        Press(fx, Key.Copy); // nothing selected: nothing copied
        Assert.Empty(clipboard);

        for (int i = 0; i < 4; i++) Press(fx, Key.Left, shift: true);
        Assert.Equal(".com", field.SelectedText);
        Press(fx, Key.Cut);
        Assert.Equal(["name@mail"], [field.Text]);
        Assert.Equal([".com"], clipboard);

        // The caret ends up behind the pasted text, so the second paste follows the first and
        // gives ".com.com".
        Press(fx, Key.Paste);
        Press(fx, Key.Paste);
        Assert.Equal("name@mail.com.com", field.Text);

        Press(fx, Key.SelectAll);
        Assert.Equal(field.Text, field.SelectedText);
        Press(fx, Key.Copy);
        Assert.Equal("name@mail.com.com", clipboard[^1]);
        Press(fx, Key.Delete);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void A_failing_clipboard_writer_keeps_the_text_of_a_cut()
    {
        var (fx, field) = Typed("keep me");
        using var _ = fx;
        // The cut has to write to the clipboard before it removes anything, or the text would be
        // lost in both places. The exception must not escape from the step either, as that would
        // fail the test.
        fx.World.Input.ClipboardWriter = _ => throw new InvalidOperationException("no clipboard");
        Press(fx, Key.SelectAll);
        Press(fx, Key.Cut);
        Assert.Equal("keep me", field.Text);
    }

    [Fact]
    public void Dragging_across_the_text_selects_from_the_press_and_shift_press_extends()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var field = MakeField(canvas.GameObject, "field", 0);
        field.SetTextWithoutNotify("abcdefghij");
        fx.Host.Step();
        var layout = field.TextComponent!.EnsureLayout();
        // Caret positions are relative to the label, but serve as pointer positions here because
        // field and label both start at the canvas's left edge.
        float X(int i) => layout.CaretAt(i).X;

        // From the gap before index 2 to the gap before index 7, which covers the characters 2 to
        // 6, "cdefg".
        fx.Host.Drag(new Vector2(X(2), 50), new Vector2(X(7), 50), frames: 8);
        Assert.True(field.IsFocused);
        Assert.Equal("cdefg", field.SelectedText);

        // A plain press collapses; a shift-press extends from the caret's anchor.
        fx.Host.TapAt(new Vector2(X(1), 50));
        Assert.False(field.HasSelection);
        Assert.Equal(1, field.CaretPosition);
        // Set and cleared by hand because a tap does not go through Press. The anchor stays at 1
        // from the plain tap, so a tap at 4 selects the characters 1 to 3.
        fx.World.Input.ShiftHeld = true;
        fx.Host.TapAt(new Vector2(X(4), 50));
        fx.World.Input.ShiftHeld = false;
        Assert.Equal("bcd", field.SelectedText);
        Assert.True(fx.Collect().Count > 0);
    }

    [Fact]
    public void A_held_backspace_repeats_after_the_delay_on_the_game_clock()
    {
        var (fx, field) = Typed(new string('x', 40));
        using var _ = fx;
        // Both calls are needed: the press deletes the first character at once, and the hold
        // drives the repeats.
        fx.World.Input.HoldKey(Key.Backspace, true);
        fx.World.Input.PressKey(Key.Backspace);
        fx.Host.Step(0.01f);
        Assert.Equal(39, field.Text.Length);

        fx.Host.StepSeconds(0.45f); // still inside the delay
        Assert.Equal(39, field.Text.Length);

        // 0.5 s delay, then 30 a second: a little after 0.5 + 10/30 s eleven more have gone.
        fx.Host.StepSeconds(0.05f + 10f / 30f + 0.008f);
        // The first repeat falls at 0.5 s and ten more follow by 0.833 s. The extra 0.008 s
        // absorbs rounding and still ends before the twelfth, due at 0.867 s.
        Assert.Equal(39 - 11, field.Text.Length);

        fx.World.Input.HoldKey(Key.Backspace, false);
        fx.Host.StepSeconds(1);
        Assert.Equal(28, field.Text.Length);
    }

    [Fact]
    public void Tab_moves_to_the_next_field_of_the_group_wrapping_and_shift_tab_goes_back()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var panel = UiFixture.MakeBox(canvas.GameObject, "panel", 0, 0, 1000, 1000);
        // This group limits where Tab may go: "outside" shares the canvas but not the group, and
        // is never reached.
        panel.AddComponent<CanvasGroup>();
        var first = MakeField(panel, "first", 600);
        var disabled = MakeField(panel, "disabled", 400);
        // Lies between the other two by height, so Tab would stop here if it did not skip disabled
        // fields.
        disabled.Interactable = false;
        var second = MakeField(panel, "second", 200);
        var outside = MakeField(canvas.GameObject, "outside", 1500);
        second.SetTextWithoutNotify("filled");
        fx.Host.Step();

        first.ActivateInputField();
        Press(fx, Key.Tab);
        Assert.Same(second, fx.World.Ui.Selected);
        Assert.Equal("filled", second.SelectedText); // the next field's text is selected, ready to retype
        Press(fx, Key.Tab);
        Assert.Same(first, fx.World.Ui.Selected);
        Press(fx, Key.Tab, shift: true);
        Assert.Same(second, fx.World.Ui.Selected);
        Assert.False(outside.IsFocused);
    }

    [Fact]
    public void Enter_submits_then_ends_the_edit()
    {
        var (fx, field) = Typed("done");
        using var _ = fx;
        // Both listeners write to one list, which makes the order of the two events visible as
        // well as the text each receives.
        var order = new List<string>();
        field.OnSubmit.AddListener(t => order.Add("submit:" + t));
        field.OnEndEdit.AddListener(t => order.Add("end:" + t));
        Press(fx, Key.Enter);
        Assert.Equal(["submit:done", "end:done"], order);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_field_tabbed_to_below_a_scrolled_list_scrolls_into_view()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var panel = UiFixture.MakeBox(canvas.GameObject, "panel", 0, 0, 1080, 2340);
        panel.AddComponent<CanvasGroup>();
        var view = UiFixture.MakeImage(panel, "view", 0, 1000, 700, 300);
        view.AddComponent<RectMask>();
        // The content is 1000 high and starts 700 below the view's bottom, so its top meets the
        // top of the 300-high view: the list begins unscrolled.
        var content = UiFixture.MakeBox(view.GameObject, "content", 0, -700, 700, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Content = content.Transform;
        // Five fields of 100 down the content; only the top ones show in the 300-high view.
        var fields = Enumerable.Range(0, 5).Select(i => MakeField(content, "f" + i, 900 - i * 150)).ToList();
        fx.Host.Step();
        // In canvas units the last field's bottom is at 1000 - 700 + 300 = 600, well under the
        // view's bottom at 1000, so it can only be seen after scrolling.
        Assert.True(fields[4].Transform.WorldRect.Y < view.Transform.WorldRect.Y);

        fields[3].ActivateInputField();
        Press(fx, Key.Tab);
        Assert.Same(fields[4], fx.World.Ui.Selected);
        var shown = fields[4].Transform.WorldRect;
        var port = view.Transform.WorldRect;
        // Bottom and top edge are both checked, so the whole field has to be inside the view and
        // not just a part of it; half a unit is allowed for rounding.
        Assert.InRange(shown.Y, port.Y - 0.5f, port.YMax);
        Assert.InRange(shown.YMax, port.Y, port.YMax + 0.5f);
    }

    [Fact]
    public void A_text_longer_than_its_box_slides_so_the_caret_stays_inside_and_comes_back_when_the_edit_ends()
    {
        var (fx, field) = Typed(new string('m', 60));
        using var _ = fx;
        var text = field.TextComponent!.Transform;
        var box = field.Transform.WorldRect;
        // Guards the setup: if the text fitted its box, nothing would slide and the checks below
        // would prove nothing.
        Assert.True(field.TextComponent.PreferredWidth > box.Width);
        // Worked out anew at each call, since the label itself moves: its left edge in the world
        // plus the caret's offset in the label, scaled to world units.
        float CaretX() => text.WorldRect.X + field.TextComponent!.EnsureLayout().CaretAt(field.CaretPosition).X * text.LossyScale.X;
        Assert.InRange(CaretX(), box.X, box.XMax);

        Press(fx, Key.Home);
        Assert.InRange(CaretX(), box.X, box.XMax);
        Assert.Equal(box.X, text.WorldRect.X, 1);

        // Slides the text away from its resting place again, so that the return after Enter is a
        // real movement.
        Press(fx, Key.End);
        Assert.InRange(CaretX(), box.X, box.XMax);
        Press(fx, Key.Enter);
        Assert.Equal(box.X, text.WorldRect.X, 1);
    }
}
