using System.Numerics;
using Engine;
using Engine.Window;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Tests.Graphics;

public class InputFeedTests
{
    private static readonly Vector2 At = new(120, 340);

    // The button held before the frame and the edges the window library counted ("d" a press,
    // "u" a release); then the edges the world sees and whether it is held after.
    [Theory]
    [InlineData(false, "d u", "d u", false)]         // a click within one frame
    [InlineData(false, "d u d u", "d u d u", false)] // two
    [InlineData(true, "u d", "u d", true)]           // a double-click's release and second press
    [InlineData(false, "d", "d", true)]
    [InlineData(true, "", "", true)]                 // held: nothing new
    [InlineData(false, "u", "", false)]              // a release of a press the game never saw
    public void Button_edges_reach_the_world_in_order(bool heldBefore, string edges, string expected, bool heldAfter)
    {
        var input = new InputState();
        if (heldBefore) input.PressPointer(At);
        input.EndFrame();
        var sample = new InputSample { Pointer = At };
        foreach (var e in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.ButtonEdges.Add(e == "d");

        InputFeed.Apply(input, sample);

        Assert.Equal(expected, string.Join(" ", input.PointerEdges.Select(e => e.Down ? "d" : "u")));
        Assert.All(input.PointerEdges, e => Assert.Equal(At, e.Position));
        Assert.Equal(heldAfter, input.PointerHeld);
        Assert.Equal(expected.Split(' ').Count(e => e == "d"), input.PointerPressCount);
        Assert.Equal(At, input.PointerPosition);
    }

    // Keys pressed in order, keys down at the sample, characters typed; then the presses the
    // world counts, the editing keys it sees held and the text typed.
    [Theory]
    [InlineData("Escape Backspace Backspace", "", "hi", "Escape:1 Backspace:2", "", "hi")] // tapped within the frame
    [InlineData("V", "LeftControl", "v", "Paste:1", "", "")]        // a shortcut types nothing
    [InlineData("Insert", "RightShift", "", "Paste:1", "", "")]
    [InlineData("C X A", "LeftSuper", "", "Copy:1 Cut:1 SelectAll:1", "", "")]
    [InlineData("LeftControl A", "", "a", "SelectAll:1", "", "")]   // Ctrl already let go when the frame looked
    [InlineData("RightControl V C", "", "vc", "Paste:1 Copy:1", "", "")]
    [InlineData("V C", "", "vc", "", "", "vc")]                     // without a modifier they are letters
    [InlineData("KpEnter Enter Tab", "", "", "Enter:2 Tab:1", "", "")]
    [InlineData("Left", "Left Delete", "", "Left:1", "Left Delete", "")]
    [InlineData("", "Backspace Escape", "é\u0007", "", "Backspace", "é")] // held only; a control character is dropped
    [InlineData("Space Up PageDown", "KpEnter Down", "", "Space:1 Up:1 PageDown:1", "Enter Down", "")] // keyboard play
    public void Keys_reach_the_world_each_press_counted(string pressed, string down, string chars, string presses, string held, string typed)
    {
        var input = new InputState();
        var sample = new InputSample();
        foreach (var k in pressed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysPressed.Add(Enum.Parse<KeyboardKey>(k));
        foreach (var k in down.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysDown.Add(Enum.Parse<KeyboardKey>(k));
        foreach (var rune in chars.EnumerateRunes()) sample.Chars.Add(rune.Value);

        InputFeed.Apply(input, sample);

        Assert.Equal(presses, string.Join(" ", Enum.GetValues<Key>().Where(k => input.GetKeyPressCount(k) > 0).Select(k => $"{k}:{input.GetKeyPressCount(k)}")));
        Assert.Equal(held, string.Join(" ", Enum.GetValues<Key>().Where(input.GetKey)));
        Assert.Equal(typed, input.TypedText);
        Assert.Equal(down.Contains("Shift"), input.ShiftHeld);
    }

    // A modifier down at the sample, pressed since the last one (a quick Shift+Tab let go within
    // the frame) or let go since the last one (its key came a sample after it) counts as held.
    [Theory]
    [InlineData("Tab", "LeftShift", "", "Tab:1", true)]
    [InlineData("LeftShift Tab", "", "", "Tab:1", true)]
    [InlineData("RightShift Tab", "", "", "Tab:1", true)]
    [InlineData("Tab", "", "LeftShift", "Tab:1", true)]
    [InlineData("Tab", "", "", "Tab:1", false)]
    [InlineData("A", "", "LeftControl", "SelectAll:1", false)]
    [InlineData("C", "", "RightSuper", "Copy:1", false)]
    [InlineData("A", "", "LeftAlt", "", false)] // Alt makes no shortcut
    public void A_modifier_down_at_any_time_since_the_last_sample_counts_as_held(string pressed, string down, string released, string presses, bool shift)
    {
        var input = new InputState();
        var sample = new InputSample();
        foreach (var k in pressed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysPressed.Add(Enum.Parse<KeyboardKey>(k));
        foreach (var k in down.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysDown.Add(Enum.Parse<KeyboardKey>(k));
        foreach (var k in released.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysReleased.Add(Enum.Parse<KeyboardKey>(k));

        InputFeed.Apply(input, sample);

        Assert.Equal(shift, input.ShiftHeld);
        Assert.Equal(presses, string.Join(" ", Enum.GetValues<Key>().Where(k => input.GetKeyPressCount(k) > 0).Select(k => $"{k}:{input.GetKeyPressCount(k)}")));
    }

    [Fact]
    public void The_button_callback_setter_is_found_in_the_shipped_raylib()
    {
        // Only the Linux library carries its symbol table; elsewhere the host reads raylib's own edges.
        Assert.Equal(OperatingSystem.IsLinux(), MouseButtonLatch.FindSetter() is not null);
        if (!OperatingSystem.IsLinux()) return;
        string library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var symbols = ElfSymbols.Find(library, "InitWindow", "glfwSetMouseButtonCallback", "NoSuchFunction");
        Assert.NotNull(symbols["glfwSetMouseButtonCallback"]);
        Assert.Null(symbols["NoSuchFunction"]);
        // The exported function's place in memory less its value is the load base: a page boundary.
        Assert.True(NativeLibrary.TryLoad(library, out var handle));
        Assert.True(NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow));
        Assert.Equal(0, ((long)initWindow - (long)symbols["InitWindow"]!.Value) % 4096);
    }

    // Keys pressed and keys held; then how often the window switches full screen and the presses the game sees.
    [Theory]
    [InlineData("F11", "", 1, "")]
    [InlineData("Enter", "LeftAlt", 1, "")]
    [InlineData("KpEnter", "RightAlt", 1, "")]
    [InlineData("F11 Enter F11", "", 2, "Enter:1")]   // twice is back where it was; Enter alone is the game's
    [InlineData("LeftAlt Enter", "", 1, "")]           // Alt already let go when the frame looked
    [InlineData("Enter LeftAlt", "", 0, "Enter:1")]
    [InlineData("Enter Tab", "LeftControl", 0, "Enter:1 Tab:1")]
    public void F11_and_Alt_Enter_switch_full_screen_and_the_game_never_sees_them(string pressed, string down, int toggles, string presses)
    {
        var input = new InputState();
        var sample = new InputSample();
        foreach (var k in pressed.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysPressed.Add(Enum.Parse<KeyboardKey>(k));
        foreach (var k in down.Split(' ', StringSplitOptions.RemoveEmptyEntries)) sample.KeysDown.Add(Enum.Parse<KeyboardKey>(k));

        InputFeed.Apply(input, sample);

        Assert.Equal(toggles, InputFeed.FullScreenToggles(sample));
        Assert.Equal(presses, string.Join(" ", Enum.GetValues<Key>().Where(k => input.GetKeyPressCount(k) > 0).Select(k => $"{k}:{input.GetKeyPressCount(k)}")));
    }
}
