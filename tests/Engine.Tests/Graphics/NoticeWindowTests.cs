/*
 * Checks when the notice window is wanted and how NoticeWindow.Wrap cuts a message into lines.
 * Wrap is handed its measuring function, so no font is needed.
 */
using Engine.Window;

namespace Engine.Tests.Graphics;

public class NoticeWindowTests
{
    // Ten units a character: easy widths to reason about.
    private static float Measure(string s) => s.Length * 10f;

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void A_window_is_wanted_only_without_a_terminal_and_with_a_display(bool input, bool output, bool display, bool wanted) =>
        Assert.Equal(wanted, NoticeWindow.Wanted(input, output, display));

    [Fact]
    public void Words_wrap_at_spaces_and_no_line_is_wider_than_asked()
    {
        // A width of 200 holds 20 characters. "Another Money Tree" is 18, and " is" would make 21,
        // so the line ends there.
        var lines = NoticeWindow.Wrap("Another Money Tree is already running here; close it first.", 200, Measure);
        Assert.Equal(["Another Money Tree", "is already running", "here; close it", "first."], lines);
        Assert.All(lines, l => Assert.True(Measure(l) <= 200, l));
    }

    [Fact]
    public void A_path_too_long_for_a_line_breaks_after_its_separators()
    {
        // 14 characters fit. "on /home/" would too, but the long path starts on a line of its own;
        // its pieces are 13 characters each.
        var lines = NoticeWindow.Wrap("on /home/player/.local/share/MoneyTree; close", 140, Measure);
        Assert.Equal(["on", "/home/player/", ".local/share/", "MoneyTree;", "close"], lines);
        // Joining adds a space after each separator break; taking those out must give the text
        // back.
        Assert.Equal("on /home/player/.local/share/MoneyTree; close", string.Join(" ", lines).Replace("/ ", "/"));
    }

    [Fact]
    public void A_word_without_separators_breaks_anywhere_and_loses_nothing()
    {
        var lines = NoticeWindow.Wrap("abcdefghijklmnopqrstuvwxyz", 100, Measure);
        Assert.Equal(["abcdefghij", "klmnopqrst", "uvwxyz"], lines);
    }

    [Fact]
    public void Line_breaks_in_the_text_are_kept()
    {
        Assert.Equal(["one", "two"], NoticeWindow.Wrap("one\ntwo", 500, Measure));
    }
}
