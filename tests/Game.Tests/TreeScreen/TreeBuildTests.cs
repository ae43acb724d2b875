/*
 * Checks how the tree screen is built and scrolled: one node per branch, pages of five branches,
 * the background decorations, the rain position and the marker on affordable branches. Most tests
 * show a number of branches in the ScreenWorld callback, run one Step so the screen builds itself,
 * then act through the controller or the data and read the result. Scrolling and reveals take
 * time, so those tests advance the host by seconds before checking where things came to rest. The
 * last test needs no game state and inspects the thirty tree pictures themselves.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.TreeScreen;

namespace Game.Tests.TreeScreen;

public sealed class TreeBuildTests
{
    /// <summary>
    /// The opening page is (branches - 1) / 5 rounded down: 5 branches give 0, 6 give 1, 12 give 2
    /// and 30 give 5. There is one node more than branches until 30, where no next branch is left.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0)]
    [InlineData(5, 6, 0)]
    [InlineData(6, 7, 1)]
    [InlineData(12, 13, 2)]
    [InlineData(30, 30, 5)]
    public void The_tree_has_a_node_per_branch_and_opens_on_its_highest_page(int branches, int nodes, int page)
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, branches));
        w.Host.Step();
        var ctrl = w.Ctrl;
        Assert.Equal("tree" + branches, ctrl.curTreeImage!.Name);
        Assert.Equal(branches.ToString(), ctrl.curTreeCount!.Value);
        Assert.Equal(nodes, ctrl.curGenList.Count);
        Assert.Equal(nodes, ctrl.childBaseMBList.Count);
        // Below 30 the extra node is inactive, under "head", bound to the next branch.
        bool extra = branches < 30;
        // At 30 the last node belongs to a real branch, so there it must be active.
        Assert.Equal(extra, !ctrl.curGenList[^1].ActiveSelf);
        if (extra)
        {
            Assert.Equal("head", ctrl.curGenList[^1].Parent!.Name);
            // Indices start at 0, so the number of shown branches is also the index of the next
            // one.
            Assert.Same(w.Data.GetIndexBase(branches), ctrl.childBaseMBList[^1].GetBaseClass());
        }
        for (int i = 0; i < branches; i++)
        {
            Assert.Same(w.Data.GetIndexBase(i), ctrl.childBaseMBList[i].GetBaseClass());
            // Anchor names count from 1 while the lists count from 0, and a node hangs two levels
            // below its anchor.
            Assert.Equal("Node" + (i + 1), ctrl.curGenList[i].Parent!.Parent!.Name);
        }
        Assert.Equal(page, ctrl.GetMaxHIndex());
        Assert.Equal(page, ctrl.curShowPanelIndex);
        // With a single page there is nowhere to scroll, so both buttons must be hidden.
        Assert.Equal(page > 0, ctrl.ToUpBtn!.GameObject.ActiveSelf);
        Assert.Equal(page > 0, ctrl.ToDownBtn2!.GameObject.ActiveSelf);
        // Every layer sits at its height for that page.
        Assert.Equal(ctrl.GetCurH(0, page), ctrl.curTreeImage.Transform.AnchoredPosition.Y);
        // The first argument of GetCurH picks the layer and the second the page: 0 is the tree, 1
        // the level-up parent, 2 and 3 the two backgrounds.
        Assert.Equal(ctrl.GetCurH(2, page), ctrl.bgImage1!.Transform.AnchoredPosition.Y);
        Assert.Equal(ctrl.GetCurH(3, page), ctrl.bgImage2!.Transform.AnchoredPosition.Y);
    }

    [Fact]
    public void Pages_hold_five_branches_each_on_screen()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 12));
        w.Host.Step();
        // On page 2 branches 10 and 11 are in the band between the bars; branch 9 is below it.
        float Y(int i) => w.Node(i).Transform.Position.Y;
        Assert.InRange(Y(10), 600, 2000);
        Assert.InRange(Y(11), 600, 2000);
        Assert.True(Y(9) < 600);
        // Branches 5 and 10 hold the same place on neighbouring pages, so their distance is the
        // height of one page.
        Assert.Equal(1440f, Y(10) - Y(5), 1f);
    }

    [Fact]
    public void Unlocking_a_sixth_branch_rebuilds_once_and_jumps_to_the_new_page()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 5));
        w.Host.Step();
        Assert.Equal(0, w.Ctrl.curShowPanelIndex);
        // Kept so that the old picture can be checked as destroyed after the rebuild replaces it.
        var before = w.Ctrl.curTreeImage;
        // Collected only after the first Step, so that events from the initial build stay out of
        // the count.
        var moneyEvents = w.Events<PlayMoneyEvent>();
        w.Data.UnLockFactory(5);
        w.Host.Step();
        Assert.Equal("tree6", w.Ctrl.curTreeImage!.Name);
        Assert.True(before!.IsDestroyed);
        Assert.Single(w.Ctrl.TreeParent!.Children);
        Assert.Equal(1, w.Ctrl.curShowPanelIndex);
        Assert.True(w.Ctrl.ToUpBtn!.GameObject.ActiveSelf);
        // The unlock's event plus the one the rebuild sends; handling that one does not rebuild again.
        Assert.Equal(2, moneyEvents.Count);
    }

    /// <summary>
    /// Twelve branches open on page 2. The second press arrives while the first scroll is running
    /// and must be dropped, or the tree would end on page 0 instead of 1.
    /// </summary>
    [Fact]
    public void Two_quick_presses_scroll_one_page_and_the_top_page_is_the_limit()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 12));
        w.Host.Step();
        w.Ctrl.TreeToDown();
        w.Ctrl.TreeToDown();
        Assert.True(w.Ctrl.isTween);
        w.Host.StepSeconds(0.3f);
        Assert.False(w.Ctrl.isTween);
        Assert.Equal(1, w.Ctrl.curShowPanelIndex);
        Assert.Equal(w.Ctrl.GetCurH(0, 1), w.Ctrl.curTreeImage!.Transform.AnchoredPosition.Y, 0.5f);
        Assert.Equal(w.Ctrl.GetCurH(1, 1), w.Ctrl.LevelUpParent!.Transform.AnchoredPosition.Y, 0.5f);
        w.Ctrl.TreeToUp();
        w.Host.StepSeconds(0.3f);
        // Already on page 2, the highest, so this press must not even start a tween.
        w.Ctrl.TreeToUp();
        Assert.False(w.Ctrl.isTween);
        Assert.Equal(2, w.Ctrl.curShowPanelIndex);
    }

    [Fact]
    public void The_scroll_buttons_move_the_tree()
    {
        // Seven branches open on page 1, so a single tap reaches the ground page.
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 7));
        w.Host.Step();
        w.Host.Tap(w.Ctrl.ToDownBtn!.GameObject);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(0, w.Ctrl.curShowPanelIndex);
    }

    /// <summary>
    /// All 30 branches are shown, so the screen opens on page 5 and every expected page exists.
    /// Decorations 5, 8 and 2 therefore need a move, while 11 is on the page already open.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(8, 4)]
    [InlineData(11, 5)]
    [InlineData(2, 0)]
    public void A_built_decoration_is_revealed_on_its_page(int decoration, int page)
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 30));
        w.Host.Step();
        w.Data.ScenePropTaskList[decoration].curTaskValue = 1;
        w.Ctrl.GenBGTween(decoration);
        // Read without a Step in between: the page index changes at once, not when the scroll
        // ends.
        Assert.Equal(page, w.Ctrl.curShowPanelIndex);
        var picture = w.Ctrl.secenbgProp[decoration]!;
        Assert.True(picture.ActiveSelf);
        Assert.True(picture.GetChild(0).ActiveSelf);
        Assert.True(w.Ctrl.bgActiveList[decoration]);
        // Child 0 is shown during the reveal only, and 3.1 seconds must be enough for it to go.
        w.Host.StepSeconds(3.1f);
        Assert.False(picture.GetChild(0).ActiveSelf);
        // Upgraded: the second look shows.
        w.Data.ScenePropTaskList[decoration].curTaskValue = 2;
        w.Ctrl.ShowBg();
        Assert.True(picture.GetChild(1).ActiveSelf);
    }

    [Fact]
    public void Decorations_built_before_are_shown_without_the_reveal()
    {
        // Set before the first Step, so the screen meets the decoration as already built: the
        // picture shows, but child 0 stays off.
        using var w = new ScreenWorld(d => d.ScenePropTaskList[1].curTaskValue = 1);
        w.Host.Step();
        var picture = w.Ctrl.secenbgProp[1]!;
        Assert.True(picture.ActiveSelf);
        Assert.False(picture.GetChild(0).ActiveSelf);
        Assert.False(w.Ctrl.secenbgProp[0]!.ActiveSelf);
    }

    [Fact]
    public void The_rain_position_is_a_node_of_the_current_page()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 7));
        w.Host.Step();
        // Branches 5 and 6 are all that page 1 holds here. Contains compares positions exactly, so
        // nothing may step between reading them and the calls below.
        var page = Enumerable.Range(5, 2).Select(i => w.Node(i).Transform.Position).ToList();
        // Asked ten times because the answer may differ from call to call, and each one must be on
        // the page.
        for (int k = 0; k < 10; k++) Assert.Contains(w.Ctrl.GetRainPos(), page);
    }

    [Fact]
    public void The_marker_shows_on_affordable_branches_and_bounces()
    {
        using var w = new ScreenWorld(d => ScreenWorld.ShowBranches(d, 2));
        w.Host.Step();
        Assert.False(w.Node(0).canUpImage!.GameObject.ActiveSelf);
        w.Data.AddPlayerMoney(new UseString("100000"));
        Assert.True(w.Node(0).canUpImage!.GameObject.ActiveSelf);
        // The resting height, read before time passes. The marker must rise more than 10 above it
        // and be back on it once hidden, or later bounces would start from the wrong place.
        float start = w.Node(0).canUpImage!.Transform.AnchoredPosition.Y;
        w.Host.StepSeconds(0.4f);
        Assert.True(w.Node(0).canUpImage!.Transform.AnchoredPosition.Y > start + 10);
        // Takes back the same amount, so the branch is out of reach again and the marker must go
        // without a Step.
        w.Data.AddPlayerMoney(UseString.GetNegative(new UseString("100000")));
        Assert.False(w.Node(0).canUpImage!.GameObject.ActiveSelf);
        Assert.Equal(start, w.Node(0).canUpImage!.Transform.AnchoredPosition.Y);
    }

    [Fact]
    public void Every_tree_picture_has_its_anchors_and_grows()
    {
        using var host = new HeadlessHost();
        TreeScreenContent.Register(host.World);
        // Starting from zero lets the first picture pass the strict comparison; after that, each
        // must be taller and have a wider lowest trunk than the one before.
        float lastHeight = 0, lastWidth = 0;
        for (int n = 1; n <= 30; n++)
        {
            var tree = Resources.Instantiate(ResPath.TreeCount + n)!;
            // A missing anchor gives null through the ?. and fails here, just as an anchor whose
            // first child has no button does.
            for (int i = 1; i <= n; i++) Assert.NotNull(tree.FindChild("Node" + i)?.GetChild(0).GetComponent<Button>());
            Assert.Null(tree.FindChild("Node" + (n + 1)));
            var head = tree.FindChild("head")!;
            // The head carries the node of the next branch, so it has to stand above the highest
            // anchor.
            Assert.True(head.Transform.AnchoredPosition.Y > tree.FindChild("Node" + n)!.Transform.AnchoredPosition.Y);
            float width = tree.FindChild("Body/Trunk0")!.Transform.SizeDelta.X;
            Assert.True(tree.Transform.SizeDelta.Y > lastHeight && width > lastWidth);
            lastHeight = tree.Transform.SizeDelta.Y;
            lastWidth = width;
            // Alternately left and right.
            Assert.True(tree.FindChild("Node1")!.Transform.AnchoredPosition.X < 0);
            if (n > 1) Assert.True(tree.FindChild("Node2")!.Transform.AnchoredPosition.X > 0);
            GameObject.Destroy(tree);
            // Lets the destroyed picture go before the next one is made.
            host.Step();
        }
    }
}
