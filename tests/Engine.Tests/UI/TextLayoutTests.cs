/*
 * Checks how TextLayout breaks, sizes and places text, using a fixed measurer so that expected
 * values can be worked out by hand. Most tests call Lay to build a fresh layout and then read its
 * runs, where X counts from the rectangle's left and Baseline from its bottom. The last two cover
 * reuse of a layout between updates and the preferred sizes reported by a Text component.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

// The headless measurer makes every character 0.55 em wide and every line 1.2 em high.
public class TextLayoutTests
{
    private static readonly ITextMeasurer M = new FixedTextMeasurer();

    /// <summary>
    /// Wrapping and rich text are on by default, so a test that needs a single overflowing line or
    /// literal tags must switch them off.
    /// </summary>
    private static TextLayout Lay(string text, float size, Vector2 rect, bool wrap = true, TextAnchor anchor = TextAnchor.UpperLeft,
        bool bestFit = false, float spacing = 1f, bool rich = true)
    {
        var layout = new TextLayout();
        layout.Update(new TextSettings(text, size, false, rich, wrap, bestFit, spacing, anchor), rect, M);
        return layout;
    }

    private static string[] Lines(TextLayout l)
    {
        var lines = new string[l.LineCount];
        // Joins runs that share a line, since one line may hold several styles. Array entries
        // start as null and null + text is the text; a line without runs would stay null.
        foreach (var run in l.Runs) lines[run.Line] += run.Text;
        return lines;
    }

    [Fact]
    public void Wraps_at_the_rectangle_width_between_words()
    {
        // 10 px font: 5.5 px a character; "aaaa bbbb" is 49.5 px.
        var l = Lay("aaaa bbbb cccc", 10, new Vector2(50, 100));
        // The space at the break belongs to neither line. Adding " cccc" to the first would make
        // it 77 px, over the limit of 50.
        Assert.Equal(new[] { "aaaa bbbb", "cccc" }, Lines(l));
        Assert.Equal(24, l.Height, 3);
        Assert.Equal(49.5f, l.Width, 3);
    }

    [Fact]
    public void Without_wrap_a_line_overflows_and_newlines_still_break()
    {
        var l = Lay("aaaa bbbb cccc\nd", 10, new Vector2(50, 100), wrap: false);
        Assert.Equal(new[] { "aaaa bbbb cccc", "d" }, Lines(l));
        // Width is that of the widest line, 14 characters * 5.5, even though it exceeds the
        // rectangle.
        Assert.Equal(77f, l.Width, 3);
    }

    [Fact]
    public void A_word_wider_than_the_line_is_cut()
    {
        var l = Lay("abcdefghij", 10, new Vector2(30, 100));
        // Five characters take 27.5 px and a sixth would make 33, over 30, so the word is cut
        // after each fifth.
        Assert.Equal(new[] { "abcde", "fghij" }, Lines(l));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 90.4f)]
    [InlineData(TextAnchor.UpperRight, 189f, 90.4f)]
    [InlineData(TextAnchor.MiddleCenter, 94.5f, 46.4f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 46.4f)]
    [InlineData(TextAnchor.LowerCenter, 94.5f, 2.4f)]
    [InlineData(TextAnchor.LowerRight, 189f, 2.4f)]
    public void Aligns_by_the_anchor(TextAnchor anchor, float x, float baseline)
    {
        // "ab" at 10 px: 11 wide, 12 high, baseline 9.6 below the line's top.
        var run = Assert.Single(Lay("ab", 10, new Vector2(200, 100), anchor: anchor).Runs);
        // The free width is 200 - 11 = 189, all of it for right and half for centre. The baseline
        // is the line's top minus 9.6: tops at 100, 56 and 12 give 90.4, 46.4 and 2.4.
        Assert.Equal(x, run.X, 3);
        Assert.Equal(baseline, run.Baseline, 3);
    }

    [Theory]
    [InlineData(110f, 100f, 20f)]   // fits on one line at 20 px
    [InlineData(50f, 100f, 20f)]    // never below half the size
    [InlineData(500f, 100f, 40f)]   // fits already
    public void Best_fit_shrinks_to_the_largest_size_that_fits(float width, float height, float expected)
    {
        // Ten characters are 5.5 em wide: 220 px at size 40 and exactly 110 at 20. A width of 50
        // would need about size 9, so the floor of 20 applies and the text overflows.
        var l = Lay("aaaaaaaaaa", 40, new Vector2(width, height), wrap: false, bestFit: true);
        Assert.Equal(expected, l.FontSizeUsed);
        Assert.All(l.Runs, r => Assert.Equal(expected, r.FontSize));
    }

    [Fact]
    public void Best_fit_with_wrap_shrinks_until_the_lines_fit_the_height()
    {
        // At 40 px the words need two 48-px lines (96 > 60); at 30 px they share one 148.5-px line.
        var l = Lay("aaaa bbbb", 40, new Vector2(150, 60), bestFit: true);
        // At 31 px the line would be 153.45 wide, over 150, and would wrap into two lines too high
        // for 60; 30 is the largest whole size that fits.
        Assert.Equal(30, l.FontSizeUsed);
        Assert.Equal(1, l.LineCount);
        Assert.Equal(36, l.Height, 3);
    }

    [Fact]
    public void Line_spacing_spreads_the_lines()
    {
        var l = Lay("a\nb", 10, new Vector2(100, 100), spacing: 1.5f);
        // Spacing stretches the step from line to line, not the last line: 18 + 12 = 30.
        Assert.Equal(12 * 1.5f + 12, l.Height, 3);
        Assert.Equal(l.Runs[0].Baseline - 18, l.Runs[1].Baseline, 3);
    }

    [Fact]
    public void Rich_text_gives_one_run_per_style_with_the_tag_colour()
    {
        var l = Lay("a<color=#ff0000>bb</color>c", 10, new Vector2(200, 50));
        Assert.Equal(3, l.Runs.Count);
        Assert.Equal(new[] { "a", "bb", "c" }, l.Runs.Select(r => r.Text));
        // Each run starts where the one before ends: 5.5 for "a", then 11 more for "bb".
        Assert.Equal(new[] { 0f, 5.5f, 16.5f }, l.Runs.Select(r => r.X));
        Assert.True(l.Runs[1].HasColor);
        Assert.Equal(Color.Red, l.Runs[1].Color);
        Assert.False(l.Runs[0].HasColor || l.Runs[2].HasColor);
    }

    [Fact]
    public void Rich_text_off_keeps_the_tags_as_text()
    {
        var l = Lay("<b>x</b>", 10, new Vector2(200, 50), rich: false);
        Assert.Equal("<b>x</b>", Assert.Single(l.Runs).Text);
    }

    [Fact]
    public void A_bigger_size_tag_makes_its_line_taller()
    {
        var l = Lay("a<size=20>b</size>\nc", 10, new Vector2(200, 100));
        // The tallest run sets the line's height, 20 * 1.2 = 24; the next line returns to 12.
        Assert.Equal(24 + 12, l.Height, 3);
        Assert.Equal(20, l.Runs[1].FontSize);
    }

    [Fact]
    public void The_layout_is_kept_until_an_input_changes()
    {
        var layout = new TextLayout();
        var s = new TextSettings("hello", 10);
        Assert.True(layout.Update(s, new Vector2(100, 20), M));
        // The new string has equal characters but is another object, so the inputs must be
        // compared by content for the layout to be kept.
        Assert.False(layout.Update(s with { Text = new string("hello".ToCharArray()) }, new Vector2(100, 20), M));
        Assert.True(layout.Update(s, new Vector2(120, 20), M));
        Assert.True(layout.Update(s with { FontSize = 12 }, new Vector2(120, 20), M));
        // Version goes up once per rebuild: three of the four updates returned true.
        Assert.Equal(3, layout.Version);
    }

    [Fact]
    public void Text_reports_preferred_width_and_height()
    {
        using var fx = new UiFixture();
        var canvas = fx.MakeCanvas();
        var go = UiFixture.MakeBox(canvas.GameObject, "Label", 0, 0, 60, 10);
        var text = go.AddComponent<Text>();
        text.FontSize = 10;
        text.Value = "aaaa bbbb cccc";
        // Preferred width ignores wrapping and the rectangle's width of 60; preferred height below
        // uses that width to count lines.
        Assert.Equal(77f, text.PreferredWidth, 3);
        Assert.Equal(24f, text.PreferredHeight, 3); // "aaaa bbbb" (49.5) and "cccc"
        // At 200 px the whole 77 px text fits on one line. No step follows, so the height must be
        // worked out from the current width when read.
        go.Transform.SetSize(width: 200);
        Assert.Equal(12f, text.PreferredHeight, 3);
    }
}
