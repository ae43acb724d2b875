/*
 * Tests the upgrade panel inside a headless game, reading the same data, labels and buttons a
 * player would see. Tests begin with Open, which loads the scene, writes branches and balance,
 * builds the panel, swaps in a fixed tree and a recording request object, and opens it. Tests then
 * tap buttons or change the data, refresh the panel where needed, and compare rows, money, levels
 * and recorded requests. The game data is reached through a process-wide instance, so the world is
 * disposed after each test case.
 */
using Engine;
using MoneyTree.Frame;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Upgrades;

public sealed class UpgradePanelTests : IDisposable
{
    private readonly PanelsWorld _w = new();
    private LevelUpCtrl _panel = null!;
    private RecordingRequests _requests = new(open: true);

    public void Dispose() => _w.Dispose();

    /// <summary>Branch 0 bought at level 1 for 1000 (7 % growth), branch 1 unlocked at 500, the rest locked.</summary>
    private void Open(string balance, ILevelUpTree? tree = null, bool cashOpen = true, string path = UpgradeContent.ListPanelPath)
    {
        // The scene comes first because CreatePanel needs its Canvas. Branches and balance follow
        // before the panel opens, so its first refresh already shows the test's numbers.
        _w.Load(nameof(GameScene));
        _w.SetBranch(0, 1, true, "1000");
        _w.SetBranch(1, 0, true, "500");
        // Level 0 and not shown makes a branch locked; index 1 is also at level 0 but shown, which
        // makes it ready to grow.
        for (int i = 2; i < 30; i++) _w.SetBranch(i, 0, false, "100000");
        _w.SetBalance(balance);
        _panel = UpgradeContent.CreatePanel(GameObject.Find("Canvas")!, path)!;
        // The tree and the request recorder must be in place before Open and before any purchase,
        // since the rows and reward counters work through them.
        _panel.curGameCtrl = tree ?? new FixedTree(nodes: 3, page: 0);
        _requests = new RecordingRequests(cashOpen);
        _panel.curLevelPPKCtrl!.curPPK = _requests;
        _panel.Open();
        // Lets the opening slide finish. The multiplier ignores presses during a slide, so without
        // this wait the first presses of a test would be lost.
        _w.Host.StepSeconds(0.4f);
    }

    private ChildFactoryLevelUp Row(int i) => _panel.curChildList[i];

    private static string Label(Button b) => b.GameObject.GetChild(0).GetComponent<Text>()!.Value;

    /// <summary>
    /// Each level's price is the previous one times 1.07 with the fraction dropped, and a purchase
    /// sums the levels it covers. For five levels from level 1: 1070 + 1144 + 1224 + 1309 + 1400 =
    /// 6147, where rounding only the total would give 6153. The label also cuts rather than rounds,
    /// so 6147 reads 6.14K. The paired rows one unit apart pin the button's limit: a balance equal
    /// to the price is enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "1070", "1.07K", "1069", false)]
    [InlineData(0, 1, "1070", "1.07K", "1070", true)]
    [InlineData(1, 5, "6147", "6.14K", "6146", false)]
    [InlineData(1, 5, "6147", "6.14K", "6147", true)]
    [InlineData(2, 10, "14755", "14.75K", "20000", true)]
    [InlineData(3, 25, "67411", "67.41K", "20000", false)]
    public void Branch_row_price_and_button_follow_the_multiplier_and_the_balance(int presses, int mul, string price, string shown, string balance, bool enabled)
    {
        Open(balance);
        for (int i = 0; i < presses; i++) _w.Host.Tap(_panel.AddMulBtn!.GameObject);
        _w.Host.Step();

        Assert.Equal("X " + mul, Label(_panel.AddMulBtn!));
        Assert.Equal(mul, _w.Data.levelUpClickMul);
        Assert.Equal(price, Row(0).showMoney.curValue);
        Assert.Equal(shown, Label(Row(0).LevelUpBtn!));
        Assert.Equal(enabled, Row(0).LevelUpBtn!.Interactable);
        Assert.Equal("LV 1", Row(0).CurLevelText!.Value);
    }

    [Fact]
    public void Four_presses_of_the_multiplier_return_to_one_and_a_slide_blocks_it()
    {
        // The multiplier runs 1, 5, 10, 25 and then wraps, so four presses end where they began.
        Open("10");
        for (int i = 0; i < 4; i++) _w.Host.Tap(_panel.AddMulBtn!.GameObject);
        Assert.Equal("X 1", Label(_panel.AddMulBtn!));
        // Child 0 of the button is its label, so the four dots are children 1 to 4; the first one
        // is lit for the multiplier 1.
        var dots = Enumerable.Range(1, 4).Select(k => _panel.AddMulBtn!.GameObject.GetChild(k).GetComponent<Image>()!.Sprite).ToArray();
        Assert.Equal([_panel.onSprite, _panel.offSprite, _panel.offSprite, _panel.offSprite], dots);

        // UpTween starts a slide and no time is stepped, so AddMul runs in the middle of it and
        // must leave the multiplier at 1.
        _panel.UpTween();
        _panel.AddMul();
        Assert.Equal(1, _w.Data.levelUpClickMul);
    }

    [Fact]
    public void The_tree_sheet_names_the_next_branch_to_grow_its_price_then_what_unlocks_the_one_after()
    {
        Open("600", path: UpgradeContent.PanelPath);
        var next = _panel.nextBranch!;
        Assert.True(next.GameObject.ActiveInHierarchy);
        // Branch numbers on screen are the index plus one: index 1, unlocked at 500, is named
        // Branch 2 and priced 0.50K.
        Assert.Equal(("Branch 2 is ready", "Grow it on the tree for 0.50K"), (next.title!.Value, next.note!.Value));
        Assert.True(next.leafIcon!.ActiveSelf);

        // Growing index 1 leaves index 2 as the next one. It is still locked, so the row swaps the
        // leaf for the lock and gives the unlocking condition instead of a price.
        _w.SetBranch(1, 1, true, "500");
        _panel.UpdateChildLevelStatus(null);
        Assert.Equal(("Next branch: 3", "Finish the theme tasks to unlock it"), (next.title.Value, next.note.Value));
        Assert.True(next.lockIcon!.ActiveSelf);
        Assert.False(next.leafIcon.ActiveSelf);

        // Every branch of the tree's three grown: nothing left to name.
        _w.SetBranch(2, 1, true, "100000");
        // The fixed tree has three nodes, so index 2 is the last one considered even though the
        // data holds further locked branches.
        _panel.UpdateChildLevelStatus(null);
        Assert.Equal((NextBranchRow.AllGrown, NextBranchRow.AllGrownNote), (next.title.Value, next.note.Value));
    }

    [Fact]
    public void An_unlocked_branch_grows_alone_at_its_first_price_and_a_locked_one_shows_its_number()
    {
        Open("600");
        // Three presses set the multiplier to 25. A branch at level 0 must ignore it, keeping a
        // levelMul of 1 and its first price of 500, which a balance of 600 can pay.
        _panel.AddMul();
        _panel.AddMul();
        _panel.AddMul();
        _w.Host.Step();
        var grow = Row(1);
        Assert.True(grow.lvParent!.ActiveSelf);
        Assert.False(grow.nomalParent!.ActiveSelf);
        Assert.Equal("GROW 0.50K", grow.showMoneyText!.Value);
        Assert.Equal(1, grow.levelMul);
        Assert.True(grow.GrowBtn!.Interactable);

        var locked = Row(2);
        Assert.True(locked.huiParent!.ActiveSelf);
        Assert.False(locked.nomalParent!.ActiveSelf || locked.lvParent!.ActiveSelf);
        Assert.Equal("3", locked.treeCount!.Value);

        _w.Host.Tap(grow.GrowBtn.GameObject);
        Assert.Equal(1, _w.Data.GetIndexBase(1).factoryLevel);
        // 600 less the first price of 500.
        Assert.Equal("100", _w.Data.playerCurMoney.curValue);
        Assert.Contains(_w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_2", StringComparison.Ordinal));
        // Now bought: the row offers its next levels and the grow button is gone.
        Assert.True(grow.nomalParent.ActiveSelf);
    }

    [Fact]
    public void Buying_25_levels_moves_money_and_level_and_asks_for_one_LevelPP()
    {
        Open("100000");
        for (int i = 0; i < 3; i++) _panel.AddMul();
        _w.Host.Step();
        Assert.Equal("67411", Row(0).showMoney.curValue);
        _w.Host.Tap(Row(0).LevelUpBtn!.GameObject);

        // Level 1 plus 25 is 26, and 100000 less 67411 leaves 32589. The 25 levels come from one
        // tap and produce one request, after which the tree counter stands at 0.
        Assert.Equal(26, _w.Data.GetIndexBase(0).factoryLevel);
        Assert.Equal("32589", _w.Data.playerCurMoney.curValue);
        Assert.Equal(["LevelPP"], _requests.Asked);
        Assert.Equal(0, _panel.curLevelPPKCtrl!.curTreeIndex);
        // The refreshed price is the one of levels 27 to 51.
        Assert.Equal(_w.Data.GetIndexLevelUpMoney(0, 25).curValue, Row(0).showMoney.curValue);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Three_collect_power_presses_ask_for_LevelAM_whatever_the_multiplier(int mul)
    {
        // The balance is large so that three presses at either multiplier can be paid.
        Open("100000000");
        while (_w.Data.levelUpClickMul != mul) _panel.AddMul();
        _w.Host.Step();
        var hand = _panel.curHandCtrl!;
        var price = hand.GetCurMulMoney(mul);
        Assert.Equal(hand.SpendMoneyText!.Value, price.GetShowStr());
        for (int i = 0; i < 3; i++) _w.Host.Tap(hand.LevelUpBtn!.GameObject);

        // Requests follow presses, not levels: three presses give level 4 at multiplier 1 and
        // level 31 at multiplier 10, yet both ask exactly once and leave the hand counter at 0.
        Assert.Equal(1 + 3 * mul, _w.Data.curClickLevel);
        Assert.Equal(["LevelAM"], _requests.Asked);
        Assert.Equal(0, _panel.curLevelPPKCtrl!.curHandIndex);
        Assert.Equal("LV " + (1 + 3 * mul), hand.CurLevelText!.Value);
    }

    [Fact]
    public void Collect_power_price_is_the_sum_of_the_next_levels()
    {
        Open("10");
        // The first level costs 0.50 and the second 0.56, so two together cost 1.06.
        Assert.Equal("0.50", _panel.curHandCtrl!.GetCurMulMoney(1).curValue);
        Assert.Equal("1.06", _panel.curHandCtrl.GetCurMulMoney(2).curValue);
        Assert.Equal("0.25", _panel.curHandCtrl.ShowCurClickMoney!.Value);
    }

    [Fact]
    public void With_the_cash_layer_closed_purchases_only_vibrate()
    {
        Open("100000", cashOpen: false);
        for (int i = 0; i < 3; i++) _panel.AddMul();
        _w.Host.Step();
        _w.Host.Tap(Row(0).LevelUpBtn!.GameObject);
        _w.Host.Tap(_panel.curHandCtrl!.LevelUpBtn!.GameObject);
        // Nothing is requested and neither counter moves, while the branch purchase itself still
        // goes through to level 26.
        Assert.Empty(_requests.Asked);
        Assert.Equal((0, 0), (_panel.curLevelPPKCtrl!.curTreeIndex, _panel.curLevelPPKCtrl.curHandIndex));
        Assert.Equal(26, _w.Data.GetIndexBase(0).factoryLevel);
    }

    /// <summary>
    /// Twelve nodes give twelve rows, of which page one shows indexes 5 to 9. Row 11 joins them
    /// only while its branch is not shown; row 10 stays hidden in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 5, 6, 7, 8, 9, 11 })]
    [InlineData(true, new[] { 5, 6, 7, 8, 9 })]
    public void Page_one_shows_rows_5_to_9_and_row_11_while_branch_11_is_locked(bool branch11Shown, int[] visible)
    {
        Open("10", new FixedTree(nodes: 12, page: 1));
        _w.SetBranch(11, 0, branch11Shown, "100");
        _panel.UpdateChildLevelStatus(null);
        var shown = _panel.curChildList.Select((r, i) => (r, i)).Where(x => x.r.GameObject.ActiveSelf).Select(x => x.i);
        Assert.Equal(visible, shown);
        Assert.Equal(12, _panel.curChildList.Count);
    }

    [Fact]
    public void Closing_slides_the_panel_away_and_hides_it()
    {
        Open("10");
        Assert.Equal(_panel.showH, _panel.UpTweenNode!.Transform.AnchoredPosition.Y, 1);
        _w.Host.Tap(_panel.CloseBtn!.GameObject);
        // The panel must stay active while it slides, and is switched off only once the slide has
        // ended.
        Assert.True(_panel.isTween);
        _w.Host.StepSeconds(0.4f);
        Assert.False(_panel.isTween);
        Assert.False(_panel.GameObject.ActiveSelf);
        Assert.Equal(_panel.hideH, _panel.UpTweenNode.Transform.AnchoredPosition.Y, 1);
    }
}
