using System.Numerics;
using Engine;
using MoneyTree.UiKit;

namespace Game.Tests.UiKit;

public sealed class CardFitTests
{
    // footprint (x, y, width, height around the pivot), position from the screen's centre, screen, expected scale
    [Theory]
    [InlineData(-430, -320, 900, 640, 0, 40, 1080, 2340, 1f)] // room to spare: never grown
    [InlineData(-450, -500, 934, 1034, 0, 40, 936, 2340, (468f - 24) / 484)] // the close button's overhang decides the width
    [InlineData(-450, -640, 900, 1280, 0, 0, 832, 2340, (416f - 24) / 450)] // the narrowest window
    [InlineData(-440, -1000, 880, 2000, 0, 0, 2000, 1500, (750f - 24) / 1000)] // a short window: the height decides
    [InlineData(-440, -400, 880, 800, 0, 300, 1080, 1200, (600f - 24 - 300) / 400)] // set high, the top edge decides
    public void A_card_shrinks_just_enough_to_keep_its_outermost_part_on_the_screen(float x, float y, float w, float h, float px, float py,
        float sw, float sh, float expected)
    {
        float s = CardFit.Factor(new Rect(x, y, w, h), new Vector2(px, py), new Vector2(sw, sh));
        Assert.Equal(expected, s, 3);
        // What it gives keeps the whole footprint inside, less the margin.
        Assert.True(py + s * (y + h) <= sh / 2 - CardFit.Margin + 0.01f);
        Assert.True(Math.Max(-x, x + w) * s <= sw / 2 - CardFit.Margin + 0.01f);
    }
}

public sealed class TextOutlineTests
{
    [Theory]
    [InlineData("#FF692D")] // the orange button
    [InlineData("#29A2FF")] // the blue button
    [InlineData("#FFB444")] // the title ribbon
    [InlineData("#38C37F")] // the cash ribbon
    [InlineData("#FFF4E0")] // a cream row
    [InlineData("#FFFFFF")]
    public void The_rim_is_a_shade_of_the_picture_that_stands_out_from_it(string hex)
    {
        var background = Color.Hex(hex);
        var rim = TextOutline.DarkShade(background);
        Assert.True(TextOutline.Contrast(rim, background) >= TextOutline.MinContrast);
        Assert.Equal(1f, rim.A);
        // A darker shade of the same hue: the channels keep their order.
        Assert.Equal(Order(background), Order(rim));
    }

    [Fact]
    public void A_preferred_rim_dark_enough_is_kept_as_it_is()
    {
        var brown = Color.Hex("#3A2616");
        Assert.Equal(brown, TextOutline.DarkShade(Color.Hex("#FFB444"), brown));
    }

    private static int[] Order(Color c) => new[] { c.R, c.G, c.B }.Select((v, i) => (v, i)).OrderBy(p => p.v).ThenBy(p => p.i).Select(p => p.i).ToArray();
}
