/*
 * Checks the fixed parts of the tree screen by laying it out with a chosen number of branches and
 * reading rectangles, colours and flags from the live scene. The number of branches sets the
 * number of pages, and the screen starts on the top one: 3 branches give one page, 8 give two and
 * 30 give six. Tests page down with TreeToDown and then step the host, because slides and colour
 * changes take time.
 */
using System.Numerics;
using Engine;
using MoneyTree.TreeScreen;
using MoneyTree.UiKit;

namespace Game.Tests.TreeScreen;

/// <summary>The tree screen's HUD: a top bar that covers what scrolls under it, the balance centred, only useful scroll chevrons.</summary>
public sealed class HudTests
{
    /// <summary>
    /// With 8 branches the screen starts on the top page, so only the down chevron leads anywhere.
    /// The row with 3 branches returns early and its two flags are not read.
    /// </summary>
    [Theory]
    [InlineData(3, false, false)]
    [InlineData(8, false, true)]
    public void Only_the_chevrons_that_lead_somewhere_show_while_the_buttons_stay_as_the_screen_sets_them(int branches, bool upOnTop, bool downOnTop)
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, branches));
        w.Host.StepFrames(2);
        // Find passes over inactive objects, so a hidden button gives null here, which the
        // one-page case relies on.
        var up = GameObject.Find("ToUpBtn")?.GetComponent<Image>();
        var down = GameObject.Find("ToDownBtn")?.GetComponent<Image>();
        if (branches <= 5)
        {
            // One page: the screen hides the buttons altogether.
            Assert.Null(up);
            Assert.Null(down);
            return;
        }
        // Enabled belongs to the picture and not to the object: a useless chevron is not drawn
        // while its button stays active.
        Assert.Equal((upOnTop, downOnTop), (up!.Enabled, down!.Enabled));

        w.Ctrl.TreeToDown();
        w.Host.StepSeconds(0.4f);
        Assert.Equal(0, w.Ctrl.curShowPanelIndex);
        Assert.Equal((true, false), (up.Enabled, down.Enabled));
        // Both objects must still be active on the last page, although one of the pictures is now
        // off.
        Assert.True(up.GameObject.ActiveSelf && down.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_top_bar_backing_spans_the_top_and_draws_over_the_tree_area()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 8));
        w.Host.StepFrames(2);
        var bar = GameObject.Find("TopBar")!;
        var area = GameObject.Find("TreeArea")!;
        // Sibling order decides what is drawn on top only among children of one parent, so the
        // shared parent is checked before the indices are compared.
        Assert.Same(area.Parent, bar.Parent);
        Assert.True(bar.GetSiblingIndex() > area.GetSiblingIndex(), "the bar is drawn after what scrolls");
        var back = bar.FindChild("Backing")!.GetComponent<Image>()!;
        Assert.True(back.RaycastTarget, "taps on what is under the bar do not reach it");
        var canvas = GameObject.Find("Canvas")!.Transform.WorldRect;
        var r = back.Transform.WorldRect;
        Assert.Equal(canvas.X, r.X, 1);
        Assert.Equal(canvas.XMax, r.XMax, 1);
        // Y grows upward, so YMax is the top edge. The edges are compared to one decimal place to
        // allow for rounding in the layout.
        Assert.Equal(canvas.YMax, r.YMax, 1);
        // It reaches below the balance and the branch counter it backs.
        foreach (var name in new[] { "Balance", "TreeCount" })
            Assert.True(bar.FindChild(name)!.Transform.WorldRect.Y > r.Y, $"{name} sticks out below the backing");
    }

    [Fact]
    public void The_top_bar_backing_darkens_on_the_night_pages_and_comes_back_by_day()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 30));
        w.Host.StepSeconds(1f);
        var back = GameObject.Find("TopBar")!.FindChild("Backing")!.GetComponent<Image>()!;
        // Thirty branches make pages 0 to 5, and the top one lies in the night sky.
        Assert.Equal(5, w.Ctrl.curShowPanelIndex);
        var night = back.Color;
        // The limits ask only for a clearly darkened colour, so the exact tint can change without
        // breaking the test.
        Assert.True(night.R < 0.8f && night.G < 0.8f && night.B < 0.9f, $"the bar is {night} against the night sky");
        Assert.True(night.B > night.R, "the night tint stays blue");
        // Goes down one page at a time, giving each slide 0.4 seconds to end before the next
        // begins.
        for (int page = 5; page > 0; page--)
        {
            w.Ctrl.TreeToDown();
            w.Host.StepSeconds(0.4f);
        }
        // The tint needs time to fade back; after it the colour must be exactly white, with no
        // trace of the night left.
        w.Host.StepSeconds(1f);
        Assert.Equal(0, w.Ctrl.curShowPanelIndex);
        Assert.Equal(Color.White, back.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_balance_stays_centred_with_or_without_the_wallets(bool ppOpen)
    {
        using var w = new ScreenWorld(ppOpen: ppOpen);
        w.Host.StepFrames(3);
        var canvas = GameObject.Find("Canvas")!.Transform.WorldRect;
        var balance = GameObject.Find("Balance")!.Transform.WorldRect;
        // Compared with the middle of the canvas, so wallets that push the balance aside would
        // show up here.
        Assert.Equal(canvas.Center.X, balance.Center.X, 1);
        var paypal = GameObject.Find(TreeScreenContent.PayPalIconName);
        // With the cash layer closed there is no wallet to overlap, and the centring above is all
        // there is to check.
        if (ppOpen)
        {
            var pill = paypal!.Transform.WorldRect;
            Assert.True(pill.X >= balance.XMax, $"the wallet at {pill} overlaps the balance at {balance}");
        }
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(8, 1)]
    [InlineData(30, 5)]
    public void The_page_dots_count_the_pages_and_follow_the_page_in_view_as_it_eases(int branches, int topPage)
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, branches));
        w.Host.StepFrames(2);
        // Inactive objects are included because the dots are hidden on a single page and would
        // otherwise not be found at all.
        var dots = GameObject.Find("Canvas")!.GetComponentsInChildren<PageDots>(includeInactive: true).Single();
        (int Lit, int Shown) Seen() => (
            dots.dots.FindIndex(d => d.GameObject.ActiveSelf && d.Color == Palette.Gold),
            dots.dots.Count(d => d.GameObject.ActiveSelf));
        if (topPage == 0)
        {
            Assert.False(dots.GameObject.ActiveInHierarchy, "one page needs no indicator");
            return;
        }
        Assert.True(dots.GameObject.ActiveInHierarchy);
        // The lit dot has the index of the page in view and the count is one more than the top
        // index: with 30 branches, dot 5 of 6.
        Assert.Equal((topPage, topPage + 1), Seen());
        // The lowest page's dot is the lowest one.
        Assert.True(dots.dots[0].Transform.WorldRect.Y < dots.dots[topPage].Transform.WorldRect.Y);

        var tree = w.Ctrl.curTreeImage!.Transform;
        // The height to reach is taken from the controller before the slide begins, so the
        // progress below can be worked out as a fraction of the whole way.
        float from = tree.AnchoredPosition.Y, to = w.Ctrl.GetCurH(0, topPage - 1);
        w.Ctrl.TreeToDown();
        w.Host.StepSeconds(GameCtrl.ScrollSeconds * 0.2f);
        // Eased: a fifth of the way in time is well under a fifth of the way in height.
        float part = (tree.AnchoredPosition.Y - from) / (to - from);
        // A linear slide would stand at 0.2 here. The lower limit shows that it has begun to move,
        // the upper one that it starts slowly.
        Assert.InRange(part, 0.001f, 0.15f);
        // A whole slide's time is added to the fifth already spent, so the slide is surely over.
        w.Host.StepSeconds(GameCtrl.ScrollSeconds);
        Assert.Equal(to, tree.AnchoredPosition.Y, 1);
        // The light moves down one dot while the number of dots stays the same.
        Assert.Equal((topPage - 1, topPage + 1), Seen());
    }
}
