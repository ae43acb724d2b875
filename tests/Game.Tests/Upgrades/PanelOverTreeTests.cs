/*
 * Checks that the upgrade sheet and its rows stay lined up with the tree behind them, and how the
 * sheet opens, closes and shows what can be bought. The constructor prepares the save data and
 * starts the screen; a test then taps ShowLevelUpBtn or TreeCount and waits 0.5 s for the slide. A
 * row shares its index with the branch node it belongs to, which lets AssertRowsOnTheirNodes
 * compare the two in world positions, at rest, after a slide or in the middle of a scroll.
 */
using System.Numerics;
using Engine;
using Game.Tests.TreeScreen;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Upgrades;

/// <summary>The upgrade panel opened from the bottom bar of the real tree screen.</summary>
public sealed class PanelOverTreeTests : IDisposable
{
    private readonly ScreenWorld _w;

    public PanelOverTreeTests()
    {
        // Seven bought branches and the eighth unlocked: two pages, the screen opens on the upper one.
        _w = new ScreenWorld(d =>
        {
            ScreenWorld.ShowBranches(d, 7);
            d.GetIndexBase(7).isShow = true;
            d.AddPlayerMoney(new UseString("100000"));
        }, allContent: true);
        _w.Host.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The sheet's object is inactive until opened, so the search has to include inactive objects.
    /// </summary>
    private LevelUpCtrl Panel => GameObject.Find("Canvas")!.GetComponentInChildren<LevelUpCtrl>(includeInactive: true)!;

    /// <summary>
    /// Returns indices rather than rows, because the same index finds the tree node through
    /// _w.Node.
    /// </summary>
    private List<int> VisibleRows() =>
        Panel.curChildList.Select((r, i) => (r, i)).Where(x => x.r.GameObject.ActiveInHierarchy).Select(x => x.i).ToList();

    /// <summary>
    /// Each shown row at its node's height and over its node; beside the scroll buttons a row
    /// may stand a little toward the trunk, and over a node so low that its row would dip under
    /// the open sheet it stands just above the sheet, never off its node.
    /// </summary>
    private void AssertRowsOnTheirNodes()
    {
        var rows = VisibleRows();
        Assert.NotEmpty(rows);
        // The lowest place for a row's bottom edge: the sheet's top plus RowLift. It is read anew
        // on each call, as the sheet moves.
        float sheetTop = Panel.UpTweenNode!.Transform.WorldRect.YMax + LevelUpCtrl.RowLift;
        foreach (int i in rows)
        {
            var node = _w.Node(i).Transform.Position;
            var row = Panel.curChildList[i].Transform;
            var r = row.WorldRect;
            // A row passes in one of two ways: level with its node to within 1 unit, or raised so
            // that its bottom edge rests at sheetTop while the node is still more than 20 above
            // that edge.
            bool atNode = MathF.Abs(node.Y - row.Position.Y) <= 1;
            bool lifted = row.Position.Y > node.Y && MathF.Abs(r.Y - sheetTop) <= 1 && node.Y > r.Y + 20;
            Assert.True(atNode || lifted, $"row {i} at {row.Position}, its node at {node}, the open sheet to {sheetTop}");
            // Sideways the row may shift, but the node must stay at least 60 inside both of its
            // ends.
            Assert.True(node.X > r.X + 60 && node.X < r.XMax - 60, $"row {i} at {r} is not over its node at {node}");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData("ShowLevelUpBtn")]
    [InlineData("TreeCount")]
    public void The_upgrade_button_and_the_branch_counter_both_open_the_sheet(string pressed)
    {
        Assert.False(Panel.GameObject.ActiveSelf);
        _w.Host.Tap(GameObject.Find(pressed)!);
        _w.Host.StepSeconds(0.5f);
        Assert.True(Panel.GameObject.ActiveSelf, $"a tap on {pressed} leaves the sheet shut");
        Assert.NotEmpty(VisibleRows());
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_greys_its_price_readably_and_gets_its_colours_back_when_affordable()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        // Needs a shown row that the starting money can't pay for; First throws if there is none.
        var row = Panel.curChildList.First(r => r.GameObject.ActiveInHierarchy && r.LevelUpBtn is { } b && b.GameObject.ActiveInHierarchy && !b.Interactable);
        var price = row.LevelUpBtn!.GameObject.GetComponentInChildren<Text>()!;
        var coin = row.LevelUpBtn.GameObject.FindChild("Coin")!.GetComponent<Image>()!;
        Assert.Equal(DisabledLook.DisabledText, price.Color);
        Assert.Equal(0, price.OutlineWidth);
        Assert.Equal(DisabledLook.DisabledIcon, coin.Color);
        // 4.5 to 1 is the usual WCAG minimum for normal text, measured here against the button's
        // disabled background.
        double ratio = Color.Contrast(Color.Hex("#C9CFD4"), price.Color);
        Assert.True(ratio >= 4.5, $"contrast {ratio:0.00} on the disabled grey");

        _w.Data.AddPlayerMoney(new UseString("1000000000000000000000"));
        // Nothing is refreshed by hand: the row has to notice the new money by itself within three
        // frames.
        _w.Host.StepFrames(3);
        Assert.True(row.LevelUpBtn.Interactable);
        Assert.Equal(Color.White, price.Color);
        Assert.True(price.OutlineWidth > 0);
        Assert.Equal(Color.White, coin.Color);
    }

    [Fact]
    public void While_the_sheet_is_open_the_node_cards_step_aside_and_the_locked_branch_is_a_small_badge()
    {
        // The group's alpha covers the whole card, so 0 hides it without deactivating the node
        // that the rows are lined up with.
        var card = _w.Node(5).tapSquash!.GameObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, card.Alpha);
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(0f, card.Alpha);
        // Branch 8 (index 8) is the next to unlock: its row shows the lock, shrunk.
        var locked = Panel.curChildList[8];
        Assert.True(locked.huiParent!.ActiveSelf);
        Assert.Equal(CompactWhenLocked.LockedScale, locked.Transform.LocalScale.X);
        Assert.Equal(1f, Panel.curChildList[5].Transform.LocalScale.X);
        // Rows clip below the top bar: their clip ends where the bar's backing begins.
        var clip = Panel.curChildList[5].GameObject.Parent!.Parent!;
        // The mask sits two levels above the row. Its top must meet the bottom of the bar's
        // backing, or rows would show over the bar or be cut off too early.
        Assert.NotNull(clip.GetComponent<RectMask>());
        var backing = GameObject.Find("TopBar")!.FindChild("Backing")!.Transform.WorldRect;
        Assert.Equal(backing.Y, clip.Transform.WorldRect.YMax, 1);

        _w.Host.Tap(Panel.CloseBtn!.GameObject);
        _w.Host.StepSeconds(0.6f);
        Assert.Equal(1f, card.Alpha);
    }

    [Fact]
    public void Per_tap_follows_the_amount_however_long_it_grows()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        var amount = Panel.curHandCtrl!.ShowCurClickMoney!;
        var each = amount.GameObject.Parent!.FindChild("PerTap")!.GetComponent<Text>()!;
        // A best-fit label never draws wider than its box.
        float Gap() => each.Transform.WorldRect.X - (amount.Transform.WorldRect.X + MathF.Min(amount.PreferredWidth * amount.Transform.LossyScale.X, amount.Transform.WorldRect.Width));
        // Gap is measured from where the drawn text ends, not from its box: the preferred width in
        // world scale, capped at the box width. Text 80 wide in a box of 200 ends at 80; text that
        // wants 260 ends at 200.
        float before = Gap();
        // Written straight to the label, so the "per tap" text must follow the label's width
        // rather than a change in the money.
        amount.Value = "123.45aa";
        _w.Host.StepFrames(2);
        Assert.InRange(Gap(), before - 2, before + 2);
        Assert.InRange(before, 0, 30);
    }

    [Fact]
    public void Escape_slides_the_sheet_away_but_closes_a_panel_over_it_first()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        Assert.True(Panel.GameObject.ActiveSelf);

        // A panel opened over the sheet takes the first press.
        Assert.NotNull(UIManager.Instance.Create(Resources.Load(ResPath.OffLineMoney), new UseString("5"), PanelMaskMode.Block, (Action<object?>?)null));
        _w.Host.Step();
        // Counted with the extra panel open, so the first press must close exactly one panel and
        // leave the sheet up.
        int panels = UIManager.Instance.GetPanelCount();
        _w.World.Input.PressKey(Key.Escape);
        _w.Host.StepSeconds(0.5f);
        Assert.Equal(panels - 1, UIManager.Instance.GetPanelCount());
        Assert.True(Panel.GameObject.ActiveSelf);

        _w.World.Input.PressKey(Key.Escape);
        _w.Host.StepSeconds(0.5f);
        Assert.False(Panel.GameObject.ActiveSelf);

        // Closed, the sheet leaves the key alone: nothing else is open to close.
        _w.World.Input.PressKey(Key.Escape);
        _w.Host.StepSeconds(0.5f);
        Assert.False(Panel.GameObject.ActiveSelf);
        // Opening once more shows that the key press made while the sheet was shut left nothing
        // behind that would close it.
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        Assert.True(Panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void After_the_slide_every_shown_row_sits_on_its_node_clear_of_the_sheet_and_the_scroll_buttons()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);

        Assert.False(Panel.isTween);
        // Page 1 starts on the right, beside the lower scroll button.
        Assert.Equal(1, _w.Ctrl.curShowPanelIndex);
        // The upper page holds indices 5 to 8, the last being the branch still locked; the lower
        // page holds 0 to 4.
        Assert.Equal([5, 6, 7, 8], VisibleRows());
        AssertRowsOnTheirNodes();
        var sheet = Panel.UpTweenNode!.Transform.WorldRect;
        var buttons = new[] { _w.Ctrl.ToUpBtn!, _w.Ctrl.ToDownBtn! };
        Assert.All(buttons, b => Assert.True(b.GameObject.ActiveInHierarchy));
        foreach (int i in VisibleRows())
        {
            var r = Panel.curChildList[i].Transform.WorldRect;
            Assert.True(r.X >= 0 && r.XMax <= _w.World.ScreenSize.X && r.YMax <= _w.World.ScreenSize.Y, $"row {i} at {r} leaves the screen");
            // Stricter than the node check: no part of a row may reach below the sheet's top edge.
            Assert.True(r.Y >= sheet.YMax, $"row {i} at {r} lies on the sheet at {sheet}");
            foreach (var b in buttons)
                Assert.False(Overlap(r, b.Transform.WorldRect), $"row {i} at {r} covers {b.GameObject.Name}");
        }
    }

    [Fact]
    public void During_the_slide_the_rows_ride_with_the_sheet_onto_their_nodes()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.1f);
        Assert.True(Panel.isTween);
        var sheet = Panel.UpTweenNode!.Transform;
        // The way the sheet still has to go. The assertion on it makes sure the sample was taken
        // well before the end of the slide.
        float below = Panel.showH - sheet.AnchoredPosition.Y;
        Assert.True(below > 100, "the sheet is still on its way up");
        var rows = VisibleRows();
        // ToList reads the positions now; a lazy query would read them after the slide and find no
        // movement.
        var midway = rows.Select(i => Panel.curChildList[i].Transform.Position).ToList();

        _w.Host.StepSeconds(0.4f);
        Assert.False(Panel.isTween);
        for (int k = 0; k < rows.Count; k++)
        {
            var moved = Panel.curChildList[rows[k]].Transform.Position - midway[k];
            // From here each row must rise by just what the sheet had left and not move sideways:
            // with 300 to go, a row at 500 ends at 800.
            Assert.Equal(0, moved.X, 1);
            Assert.Equal(below, moved.Y, 1);
        }
        AssertRowsOnTheirNodes();
    }

    [Fact]
    public void Rows_follow_their_nodes_through_a_page_scroll()
    {
        _w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        _w.Host.StepSeconds(0.5f);
        _w.Ctrl.TreeToDown();
        // Stops partway through the scroll, where rows updated only at its end would be seen apart
        // from their nodes.
        _w.Host.StepSeconds(0.1f);
        Assert.True(_w.Ctrl.isTween);
        // Mid-scroll the rows of the page left behind travel with their nodes.
        AssertRowsOnTheirNodes();
        _w.Host.StepSeconds(0.3f);
        Assert.Equal(0, _w.Ctrl.curShowPanelIndex);
        Assert.Equal([0, 1, 2, 3, 4], VisibleRows());
        AssertRowsOnTheirNodes();
    }
}
