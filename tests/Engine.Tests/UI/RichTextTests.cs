/*
 * Checks how RichText.Parse turns marked-up source into visible text plus a list of styled spans.
 * Each test parses one literal, compares Text with what should remain visible, then reads the
 * position and style of the spans. Offsets count visible characters, so a recognised tag takes up
 * no room in them.
 */
using Engine;

namespace Engine.Tests.UI;

public class RichTextTests
{
    [Fact]
    public void Plain_text_is_one_unstyled_span()
    {
        var r = RichText.Parse("hello world");
        Assert.Equal("hello world", r.Text);
        var span = Assert.Single(r.Spans);
        Assert.Equal((0, 11, false, false), (span.Start, span.Length, span.HasColor, span.Bold));
    }

    [Theory]
    [InlineData("a<color=#ff0000>bc</color>d", 1f, 0f, 0f, 1f)]
    [InlineData("a<color=#00ff0080>bc</color>d", 0f, 1f, 0f, 128 / 255f)]
    [InlineData("a<color=blue>bc</color>d", 0f, 0f, 1f, 1f)]
    [InlineData("a<COLOR=\"#FFFFFF\">bc</COLOR>d", 1f, 1f, 1f, 1f)]
    public void Colour_tags_colour_their_span(string source, float r, float g, float b, float a)
    {
        // "a<color=#ff0000>bc</color>d" leaves "abcd" and the spans a (0, 1), bc (1, 2) and d (3,
        // 1). In the eight-digit form the last pair is alpha: hex 80 is 128, hence 128 / 255.
        var result = RichText.Parse(source);
        Assert.Equal("abcd", result.Text);
        Assert.Equal(3, result.Spans.Count);
        var mid = result.Spans[1];
        Assert.Equal((1, 2, true), (mid.Start, mid.Length, mid.HasColor));
        Assert.Equal(r, mid.Color.R, 3);
        Assert.Equal(g, mid.Color.G, 3);
        Assert.Equal(b, mid.Color.B, 3);
        Assert.Equal(a, mid.Color.A, 3);
        Assert.False(result.Spans[0].HasColor);
        Assert.False(result.Spans[2].HasColor);
    }

    [Fact]
    public void Bold_and_size_nest_inside_colour()
    {
        var r = RichText.Parse("<color=red>x<b>y<size=20>z</size></b></color>w");
        Assert.Equal("xyzw", r.Text);
        Assert.Equal(4, r.Spans.Count);
        Assert.True(r.Spans[0].HasColor && !r.Spans[0].Bold);
        // Size 0 stands for "no size tag here"; the colour and bold opened earlier still apply
        // inside the inner tags.
        Assert.True(r.Spans[1].HasColor && r.Spans[1].Bold && r.Spans[1].Size == 0);
        Assert.True(r.Spans[2].HasColor && r.Spans[2].Bold && r.Spans[2].Size == 20);
        Assert.False(r.Spans[3].HasColor || r.Spans[3].Bold);
    }

    [Theory]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")]
    [InlineData("a</b>c", "a</b>c")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("x <", "x <")]
    public void Unknown_or_bad_tags_stay_as_text(string source, string visible)
    {
        // A rejected opening tag leaves its closing tag in the text as well, and a closing tag
        // with nothing open stays too.
        Assert.Equal(visible, RichText.Parse(source).Text);
    }

    [Fact]
    public void An_unclosed_tag_runs_to_the_end()
    {
        var r = RichText.Parse("ab<color=#112233>cd");
        Assert.Equal("abcd", r.Text);
        Assert.Equal(2, r.Spans.Count);
        Assert.True(r.Spans[1].HasColor);
        // End is exclusive: start 2 plus the two letters "cd" gives 4.
        Assert.Equal(4, r.Spans[1].End);
    }

    [Fact]
    public void Spans_cover_the_visible_text_end_to_end()
    {
        var r = RichText.Parse("<b>a</b><b>b</b>c<color=red></color>d");
        Assert.Equal("abcd", r.Text);
        int pos = 0;
        // Each span must begin where the one before ended, so a gap or an overlap fails here. The
        // bold "ab" gives 0 to 2 and the plain "cd" 2 to 4; the empty colour pair adds no span.
        foreach (var s in r.Spans) { Assert.Equal(pos, s.Start); pos = s.End; }
        Assert.Equal(4, pos);
        Assert.Equal(2, r.Spans.Count); // equal neighbours merge
    }
}
