/*
 * Checks the task strip of the tree screen: which task items it shows and where, how the list bar
 * and its flags fill, when the unlock buttons appear, and which money counts towards a collect
 * task. Each test builds its own ScreenWorld, sets progress in the constructor's callback or
 * directly on the data, and runs a Step before reading the screen. Bar and Shown then read the
 * live controls, while Finish marks tasks done without playing them. Most checks compare text,
 * positions and fill amounts, so a change to the strip's layout or wording shows up here.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Tasks;

namespace Game.Tests.TreeScreen;

public sealed class TaskBarTests
{
    /// <summary>
    /// The strip is looked up again on each call and not kept. The cast throws if the current
    /// control is another type, and a null control fails at the caller's first use.
    /// </summary>
    private static SceneTaskCtrl Bar(ScreenWorld w) => (SceneTaskCtrl)w.Ctrl.curTaskCtrl!;

    /// <summary>
    /// Items not in use stay under the parent as inactive children, so the child count alone says
    /// nothing. The list keeps child order, which the tests rely on as left to right, and it is a
    /// snapshot: call again after a change.
    /// </summary>
    private static List<SceneTaskItem> Shown(ScreenWorld w)
    {
        var items = Bar(w).taskParents!;
        var list = new List<SceneTaskItem>();
        for (int k = 0; k < items.ChildCount; k++)
            if (items.GetChild(k).ActiveSelf) list.Add(items.GetChild(k).GetComponent<SceneTaskItem>()!);
        return list;
    }

    /// <summary>
    /// Marks the first count tasks of a list, in order, and leaves their progress amounts alone. A
    /// count above the list's length throws.
    /// </summary>
    private static void Finish(DataManager d, int list, int count)
    {
        for (int j = 0; j < count; j++) d.curTaskLists[list][j].hadSuccess = true;
    }

    [Fact]
    public void A_fresh_game_shows_three_tasks_of_list_0_and_an_empty_list_bar()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var items = Shown(w);
        Assert.Equal([-360f, -21f, 318f], items.Select(i => i.Transform.AnchoredPosition.X));
        Assert.Equal(
            [("COLLECT MONEY", "0.25K", "0/0.25K"), ("UPGRADE COLLECT POWER", "25", "1/25"), ("UPGRADE BRANCH 1", "", "1/25")],
            items.Select(i => (i.taskStrLine1!.Value, i.taskStrLine2!.Value, i.taskValueText!.Value)));
        // One of 25 levels is 0.04 of the bar.
        Assert.Equal(0.04f, items[1].taskValueImage!.FillAmount, 3);
        var state = Bar(w).GetTaskIndexList();
        Assert.Equal((0, 4, false), (state.Done, state.Total, state.ShowUnlock));
        Assert.Equal(0f, Bar(w).taskValue!.FillAmount);
        // Three dividers split a list of four; the other marks are hidden.
        var dividers = Bar(w).valueParent!;
        Assert.Equal(3, Enumerable.Range(0, dividers.ChildCount).Count(k => dividers.GetChild(k).ActiveSelf));
        // Positions are measured from the middle of a bar 709 wide, so the first divider stands
        // one quarter in from the left edge: 177.25 - 354.5 = -177.25.
        Assert.Equal(709f / 4 - 709f / 2, dividers.GetChild(0).Transform.AnchoredPosition.X, 3);
        Assert.False(Bar(w).AddNewTreeBtn!.GameObject.ActiveSelf);
        Assert.Same(Resources.LoadSprite(TreeArt.Coin), items[0].taskIcon!.Sprite);
    }

    /// <summary>
    /// The strip has room for three of the list's four tasks. With one done, three remain and the
    /// positions are those of a fresh game; with two done the pair is centred, and the last task
    /// stands alone at 0.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { -360f, -21f, 318f })]
    [InlineData(2, new[] { -184f, 154f })]
    [InlineData(3, new[] { 0f })]
    public void The_items_close_up_as_tasks_of_the_list_are_done(int done, float[] xs)
    {
        using var w = new ScreenWorld(d => Finish(d, 0, done));
        w.Host.Step();
        var items = Shown(w);
        Assert.Equal(xs, items.Select(i => i.Transform.AnchoredPosition.X));
        Assert.Equal(done, Bar(w).GetTaskIndexList().Done);
        if (done == 3)
            Assert.Equal(("COLLECT MONEY", "1.00K"), (items[0].taskStrLine1!.Value, items[0].taskStrLine2!.Value));
    }

    [Fact]
    public void Finishing_list_0_shows_the_unlock_buttons_and_pressing_them_unlocks_branch_1()
    {
        using var w = new ScreenWorld(d => Finish(d, 0, 3), ppOpen: true);
        w.Host.Step();
        var last = w.Data.curTaskLists[0][3];
        // A plain credit does not add to a collect task, so its progress is written straight to
        // the 1.00K target. The small credit that follows goes through the data manager before
        // hadSuccess is read.
        last.curGetMoney.SetValue("1000");
        w.Data.AddPlayerMoney(new UseString("0.5"));
        Assert.True(last.hadSuccess);
        Assert.Empty(Shown(w));
        var bar = Bar(w);
        Assert.True(bar.AddNewTreeBtn!.GameObject.ActiveSelf);
        Assert.True(bar.AddNewTreeBtn2!.GameObject.ActiveSelf);
        // The index names the branch that the press will unlock, checked below through
        // GetIndexBase(1).
        Assert.Equal(1, bar.activeShowIndex);
        Assert.Equal(1f, bar.taskValue!.FillAmount);
        var flags = bar.flagParent!;
        // Under each flag, child 1 is the reached look and child 0 the unreached one.
        Assert.All(Enumerable.Range(0, 3), k => Assert.True(flags.GetChild(k).GetChild(1).ActiveSelf));

        // Taken before the tap, because unlocking must add exactly one node to this count.
        int nodes = w.Ctrl.curCount;
        w.Host.Tap(bar.AddNewTreeBtn.GameObject);
        Assert.True(w.Data.GetIndexBase(1).isShow);
        Assert.Equal(nodes + 1, w.Ctrl.curCount);
        Assert.Contains(("PayPal", "BranchePP"), w.Ads.events);
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_6", StringComparison.Ordinal));
        // List 1 takes the bar at once.
        Assert.Equal(3, Shown(w).Count);
        Assert.Equal("COLLECT MONEY", Shown(w)[0].taskStrLine1!.Value);
        Assert.False(bar.AddNewTreeBtn.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Decorations come in fours per theme. For branch 20, decorations 0 to 3 are complete and only
    /// number 4 of the next four is built, so the alert must say 1/4: it counts the previous theme
    /// alone, not the five built in total.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 3)]
    [InlineData(20, 1, 1)]
    public void A_theme_gate_stops_the_unlock_until_the_previous_themes_decorations_are_built(int branch, int theme, int built)
    {
        using var w = new ScreenWorld(d =>
        {
            // Every list before the gated branch is finished over its own Count, since otherwise
            // the strip would still show tasks and not offer the unlock.
            for (int i = 0; i < branch; i++) Finish(d, i, d.curTaskLists[i].Count);
            ScreenWorld.ShowBranches(d, branch);
            for (int k = 0; k < 4 * theme; k++) d.ScenePropTaskList[k].curTaskValue = 1;
            for (int k = 0; k < 4; k++) d.ScenePropTaskList[4 * theme + k].curTaskValue = k < built ? 1 : 0;
        });
        w.Host.Step();
        var bar = Bar(w);
        Assert.Equal(branch, bar.activeShowIndex);
        // The handler is called directly, so this covers the gate and not whether the button can
        // be hit.
        bar.ClickAddNewTreeBtn();
        var alert = UIManager.Instance.GetAllPanel().OfType<Alert>().LastOrDefault();
        Assert.NotNull(alert);
        Assert.Equal($"Collect all the decorations of the previous theme to unlock {built}/4", alert.info!.Value);
        Assert.False(w.Data.GetIndexBase(branch).isShow);
        Assert.Empty(w.Ads.events);
    }

    /// <summary>
    /// Counterpart of the gate test: the same ten branches with the fourth decoration built as
    /// well, and the same press now unlocks.
    /// </summary>
    [Fact]
    public void A_finished_theme_lets_branch_10_unlock()
    {
        using var w = new ScreenWorld(d =>
        {
            for (int i = 0; i < 10; i++) Finish(d, i, d.curTaskLists[i].Count);
            ScreenWorld.ShowBranches(d, 10);
            for (int k = 0; k < 4; k++) d.ScenePropTaskList[k].curTaskValue = 1;
        });
        w.Host.Step();
        Bar(w).ClickAddNewTreeBtn();
        Assert.True(w.Data.GetIndexBase(10).isShow);
    }

    [Fact]
    public void Only_taps_count_for_a_collect_task_and_only_while_it_is_on_the_bar()
    {
        // The branch needs money of its own, or the tap would have nothing to collect.
        using var w = new ScreenWorld(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")));
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        var collect0 = w.Data.curTaskLists[0][0];
        var collect1 = w.Data.curTaskLists[1][0];

        w.TapBranch(0);
        var click = w.Data.GetCurLevelClickGetMoney();
        Assert.Equal(click.curValue, collect0.curGetMoney.curValue);
        // The label still reads 0 after the tap, so the stored curGetMoney is compared to see what
        // a tap added.
        Assert.Equal($"0/0.25K", Shown(w)[0].taskValueText!.Value);

        // A credit that is not a tap does not count, and list 1's task is not on the bar.
        w.Data.AddPlayerMoney(new UseString("500"));
        Assert.Equal(click.curValue, collect0.curGetMoney.curValue);
        Assert.Equal("0.00", collect1.curGetMoney.curValue);

        // Off the bar (its list finished but waiting for the unlock) a collect task gets nothing either.
        Finish(w.Data, 0, 4);
        w.Data.AddPlayerMoney(new UseString("1"));
        Assert.Empty(Shown(w));
        // The first tap may have emptied the branch, so it is refilled; a zero for list 1 then
        // means the tap was not counted, not that there was nothing to collect.
        w.Data.GetIndexBase(0).AddCurMoney(new UseString("100"));
        w.TapBranch(0);
        Assert.Equal("0.00", collect1.curGetMoney.curValue);
    }

    [Fact]
    public void A_collect_task_reaches_its_target_from_taps_and_leaves_the_bar()
    {
        using var w = new ScreenWorld(d =>
        {
            d.GetIndexBase(0).AddCurMoney(new UseString("100000"));
            // Raises the tap's worth so that the target is within reach of the loop below: about
            // 250 in at most 200 taps needs 1.25 a tap on average.
            for (int i = 0; i < 300; i++) d.ClickLevelUp(1);
        });
        w.Host.Step();
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        var collect0 = w.Data.curTaskLists[0][0];
        // The limit of 200 ends the loop if taps stop counting, and the next check then fails
        // instead of the test hanging.
        for (int i = 0; i < 200 && !collect0.hadSuccess; i++) w.TapBranch(0);
        Assert.True(collect0.hadSuccess);
        Assert.DoesNotContain(Shown(w), item => item.curTask == collect0);
    }

    /// <summary>
    /// The middle flag needs done &gt;= total / 2 with a fractional half. Of 10 tasks, 4 reach only
    /// the first flag and 5 reach the middle one as well; 0 reaches none and 4 of 4 reaches all
    /// three.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(4, 10)]
    [InlineData(5, 10)]
    public void The_list_flags_switch_at_the_start_the_half_and_the_end(int done, int total)
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        var bar = Bar(w);
        // Counts are passed in directly, so a list of ten can be tried without building its data.
        bar.ShowValueImage(done, total);
        var flags = bar.flagParent!;
        bool[] reached = [done > 0, done >= total / 2f, done == total];
        Assert.Equal(reached, Enumerable.Range(0, 3).Select(k => flags.GetChild(k).GetChild(1).ActiveSelf));
        Assert.Equal(reached, Enumerable.Range(0, 3).Select(k => !flags.GetChild(k).GetChild(0).ActiveSelf));
        Assert.Equal((float)done / total, bar.taskValue!.FillAmount, 3);
        // The first flag stands at the middle of the first segment and the third at the middle of
        // the last, both moved right by 12.5. For four tasks that gives -265.875 + 12.5 = -253.375
        // and 265.875 + 12.5 = 278.375.
        Assert.Equal((709f / total - 709f) / 2 + 12.5f, flags.GetChild(0).Transform.AnchoredPosition.X, 3);
        Assert.Equal(709f * (total - 1) / total / 2 + 12.5f, flags.GetChild(2).Transform.AnchoredPosition.X, 3);
    }
}
