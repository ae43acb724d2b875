/*
 * Covers the tree portrait: how a branch count picks its picture, what the painted picture looks
 * like, and that the guide uses it. The pixel tests sample a few places of a 240 by 240 painting
 * instead of comparing a stored image, so small changes of shape pass. The last test loads the
 * real scene and compares sprite references.
 */
using Engine;
using Game.Tests.Upgrades;
using MoneyTree.Frame;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Guide;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Art;

/// <summary>The one tree picture the loading screen, the guide and the advert share.</summary>
public sealed class TreePortraitTests
{
    /// <summary>
    /// Stages begin at 1, 3 and 6 branches: 5 falls back to 3, 30 stays at 6, and 0 is raised to
    /// the first stage.
    /// </summary>
    [Theory]
    [InlineData(1, "Tree/Portrait1")]
    [InlineData(2, "Tree/Portrait1")]
    [InlineData(3, "Tree/Portrait3")]
    [InlineData(5, "Tree/Portrait3")]
    [InlineData(6, "Tree/Portrait6")]
    [InlineData(30, "Tree/Portrait6")]
    [InlineData(0, "Tree/Portrait1")]
    public void A_branch_count_picks_the_stage_at_or_below_it(int branches, string path) =>
        Assert.Equal(path, TreePortrait.StageFor(branches));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void Each_stage_stands_on_its_trunk_with_green_leaves_above_and_clear_sky_in_the_corners(int branches)
    {
        var t = TreePortrait.Paint(branches, 240).Texture;
        Assert.Equal((240, 240), (t.Width, t.Height));
        // Rows count from the top, so y = 2 is the upper edge; alpha must be 0 to two decimals.
        Assert.Equal(0, t.GetPixel(2, 2).A, 2);
        Assert.Equal(0, t.GetPixel(237, 2).A, 2);
        // Low in the middle: the trunk, brown (red above blue).
        var trunk = t.GetPixel(120, 190);
        Assert.True(trunk.A > 0.9f && trunk.R > trunk.B + 0.15f, $"trunk pixel {trunk}");
        // High in the middle: the crown, green.
        int greens = 0;
        for (int y = 20; y < 100; y++)
        {
            var c = t.GetPixel(120, y);
            if (c.A > 0.9f && c.G > c.R && c.G > c.B) greens++;
        }
        // The loop samples 80 rows of the middle column, so gaps in the leaves are tolerated as
        // long as more than 30 are opaque and mainly green.
        Assert.True(greens > 30, $"only {greens} green pixels in the crown column");
    }

    [Fact]
    public void The_guide_shows_the_portrait()
    {
        using var w = new PanelsWorld();
        TreeScreenContent.Register(w.World);
        w.Load(nameof(FirstScene));
        var guide = UpgradeLinks.FindInScene<FirstGameCtrl>()!;
        // The same sprite object is required, not an equal picture.
        Assert.Same(w.World.Resources.LoadSprite(GuideContent.TreePicture), guide.animationSpine!.GetComponent<Image>()!.Sprite);
        Assert.Equal(TreePortrait.Path(3), GuideContent.TreePicture);
    }
}
