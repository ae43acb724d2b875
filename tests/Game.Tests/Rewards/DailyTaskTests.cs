/*
 * Checks the daily task list from several sides: how rows are ordered and worded, how play moves
 * the day's progress, and how a finished task is paid and remembered. Panel tests open DailyTask
 * inside a RewardsWorld, while the tree-screen tests tap through a ScreenWorld and read the
 * outcome from DailyTaskBook. The book and RewardDay are shared instances and the device clock is
 * a static delegate, so the date has to be set before progress is read. Progress is also kept in
 * the preferences, and calling Reload shows what was really stored there.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.Rewards;

public sealed class DailyTaskTests
{
    /// <summary>
    /// Progress may be given above the total, which is how the clamp gets its input; claimed is 1
    /// once the reward has been taken and 0 before.
    /// </summary>
    private static DailyTaskData Task(int id, int cur, int total, int claimed = 0) =>
        new() { id = id, curProgress = cur, totalProgress = total, checkReward = claimed, title = "t" + id };

    [Fact]
    public void The_list_clamps_progress_and_puts_claimed_tasks_last()
    {
        // Tasks 2 (10 of 5, cut to 5) and 3 (5 of 5) can be claimed, so they lead in the order
        // given. Task 0 is unfinished at 8 of 200 and follows. Task 1 is complete too, but it is
        // already claimed and so goes last.
        var sorted = DailyTask.Sorted([Task(0, 8, 200), Task(1, 5, 5, claimed: 1), Task(2, 10, 5), Task(3, 5, 5)]);
        Assert.Equal([2, 3, 0, 1], sorted.Select(t => t.id));
        Assert.Equal(5, sorted[0].curProgress);
    }

    [Fact]
    public void The_panel_shows_one_row_per_task_with_the_usual_reward_text_while_the_rules_are_not_known()
    {
        // With open set to false the redeem rules are unknown, so the rows cannot work out an
        // amount and fall back on the usual sum.
        using var w = new RewardsWorld(open: false);
        var panel = w.Open<DailyTask>(PPWidgetConfig.PPDailyTask, new List<DailyTaskData> { Task(0, 10, 5), Task(1, 8, 200) });
        Assert.Equal(2, panel.rows.Count);
        Assert.Equal("5/5", panel.rows[0].progressText!.Value);
        Assert.Equal("8/200", panel.rows[1].progressText!.Value);
        Assert.All(panel.rows, r => Assert.Equal("$5", r.ppCountText!.Value));
        Assert.True(panel.rows[0].getBtn!.Interactable);
        Assert.False(panel.rows[1].getBtn!.Interactable);
        Assert.Equal(448f, panel.itemParent!.Transform.SizeDelta.Y);
    }
}

public sealed class TaskRewardTextTests
{
    /// <summary>
    /// Each case holds the least and the most a claim can pay, then the row's text. The bounds are
    /// compared as cents, so a spread of 0.002 dollars still reads as one fixed sum, while 1.5 to
    /// 4.2 is a true range and shows its top.
    /// </summary>
    public static TheoryData<float?, float?, string> Cases => new()
    {
        { null, null, "$5" },          // rules not loaded: the usual promise
        { 5f, 5f, "$5" },              // the rules pay exactly the promise
        { 4.999f, 5.001f, "$5" },      // the same to the cent
        { 3.4f, 3.4f, "$3.40" },       // a fixed amount other than the promise
        { 1.5f, 4.2f, "up to $4.20" }, // a random amount: never more than the row says
        { 0.2f, 5f, "up to $5.00" },
        { 6f, 6f, "$6.00" },
    };

    /// <summary>
    /// The two bounds become one nullable pair, and a missing bound makes the whole pair null. That
    /// null is how the label learns that the rules are unknown.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_row_says_what_a_claim_can_pay(float? min, float? max, string text) =>
        Assert.Equal(text, RewardPreview.Label(DailyTaskItem.RewardDollars, min is { } lo && max is { } hi ? (lo, hi) : null));

    /// <summary>
    /// Ties the wording to the money: the amount is read back out of the row's own text, the row is
    /// claimed, and the collect panel's result is held against it.
    /// </summary>
    [Fact]
    public void Under_the_authored_rules_a_claim_pays_no_more_than_its_row_promises()
    {
        using var w = new RewardsWorld();
        var pay = RewardPreview.Of(PPCurrencyCofig.coin, PPWidgetConfig.TaskEvent);
        Assert.NotNull(pay);
        var panel = w.Open<DailyTask>(PPWidgetConfig.PPDailyTask, new List<DailyTaskData> { new() { id = 0, curProgress = 5, totalProgress = 5 } });
        var row = panel.rows[0];
        string text = row.ppCountText!.Value;
        Assert.Equal(RewardPreview.Label(DailyTaskItem.RewardDollars, pay), text);
        // Both forms of the label come down to a number: "up to $4.20" gives 4.20 and "$5" gives
        // 5. The invariant culture keeps the point a decimal separator whatever the machine's
        // locale.
        float promised = float.Parse(text.Replace("up to ", "").TrimStart('$'), System.Globalization.CultureInfo.InvariantCulture);

        row.getBtn!.OnClick.Invoke();
        var collect = w.Panel<PPCollectPanel>();
        Assert.NotNull(collect);
        // The half cent of slack covers a label that was rounded down to the cent, and the lower
        // bound demands that the claim pays something.
        Assert.InRange(collect!.result!.value, 0.01f, promised + 0.005f);
    }
}

public sealed class DailyTaskPlayTests : IDisposable
{
    /// <summary>
    /// The clock delegate is static and outlives the test. xUnit makes a new instance for each test
    /// case, so this frozen morning is set before each one and undone by Dispose after it.
    /// </summary>
    public DailyTaskPlayTests() => PPUtility.DeviceUtcNow = () => new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Without this, tests that run later in the same process would go on seeing the frozen date.
    /// </summary>
    public void Dispose() => PPUtility.DeviceUtcNow = () => DateTime.UtcNow;

    /// <summary>
    /// The progress array runs parallel to DailyTaskBook.Tasks, so the slot is found by kind and
    /// survives a reordering of the tasks. A kind with no task gives index -1 and the read throws,
    /// rather than passing as zero progress.
    /// </summary>
    private static int Progress(PlayProgress kind) =>
        DailyTaskBook.Instance.Today().progress[Array.FindIndex(DailyTaskBook.Tasks, t => t.Kind == kind)];

    [Fact]
    public void Taps_and_bought_levels_on_the_tree_screen_count_into_todays_tasks_which_survive_a_reload_and_reset_the_next_day()
    {
        // The player starts with money so that the upgrade press further down has something to
        // spend.
        using var w = new TreeScreen.ScreenWorld(d => d.AddPlayerMoney(new UseString("100000")), ppOpen: true, allContent: true, rewards: true);
        // The screen's start opened today's sign-in; it goes first.
        Assert.True(w.Host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Any(), TimeSpan.FromSeconds(10)));
        UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Single().Close();
        w.Host.Step();
        for (int i = 0; i < 3; i++)
        {
            // The branch is given money before each tap, so no tap depends on what the branch has
            // earned by itself.
            w.Data.GetIndexBase(0).AddCurMoney(new UseString("100"));
            w.TapBranch(0);
        }
        Assert.Equal(3, Progress(PlayProgress.Tap));

        w.Host.Tap(GameObject.Find("ShowLevelUpBtn")!);
        // Gives the upgrade list time to open before a button inside it is looked up and pressed.
        w.Host.StepSeconds(0.5f);
        var upgrades = GameObject.Find("Canvas")!.GetComponentInChildren<LevelUpCtrl>()!;
        w.Host.Tap(upgrades.curChildList[0].GameObject.FindDescendant("LevelUpBtn")!);
        Assert.Equal(1, Progress(PlayProgress.Upgrade));

        // Kept in the preferences: a fresh read finds the same progress.
        DailyTaskBook.Instance.Reload();
        Assert.Equal(3, Progress(PlayProgress.Tap));

        PPUtility.DeviceUtcNow = () => new DateTime(2026, 3, 11, 0, 0, 1, DateTimeKind.Utc);
        // The remembered day is dropped after the clock has moved, so that the day is worked out
        // anew from the later time. One second past midnight is enough for the tap count to start
        // again at zero.
        RewardDay.Instance.Forget();
        Assert.Equal(0, Progress(PlayProgress.Tap));
        Assert.Equal("20260311", DailyTaskBook.Instance.Today().day);
    }

    [Fact]
    public void Using_the_rain_on_the_tree_screen_finishes_todays_rain_task()
    {
        // The rain's ready state goes into the preferences through the world's setup callback, so
        // the button can be used without first earning the rain.
        using var w = new TreeScreen.ScreenWorld(_ => PlayerPrefs.SetInt(BottomCtrl.RainKey, BottomCtrl.ReadyMul), ppOpen: true, allContent: true, rewards: true);
        Assert.True(w.Host.StepUntilReal(() => UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Any(), TimeSpan.FromSeconds(10)));
        UIManager.Instance.GetAllPanel().OfType<SignPanelUI>().Single().Close();
        w.Host.Step();
        Assert.Equal(0, Progress(PlayProgress.RainUsed));

        var bottom = UpgradeLinks.FindInScene<BottomCtrl>()!;
        w.Host.Tap(bottom.PropBtn!.GameObject);
        w.Host.StepSeconds(0.4f);
        w.Host.Tap(bottom.rainPanel!.getBtn!.GameObject);
        // Waits for the Raining status instead of a fixed delay, because the count is read right
        // after it and should not depend on how long the start takes.
        Assert.True(w.Host.StepUntil(() => bottom.rainStatus == BottomCtrl.Raining, 60), "the rain never started");

        Assert.Equal(1, Progress(PlayProgress.RainUsed));
        Assert.True(DailyTaskBook.Instance.AnyClaimable());
        DailyTaskBook.Instance.Reload();
        Assert.Equal(1, Progress(PlayProgress.RainUsed));
    }

    [Fact]
    public void A_finished_task_pays_through_the_collect_panel_and_then_lists_last_with_its_check()
    {
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        var book = DailyTaskBook.Instance;
        // One record finishes the sign-in task, which therefore heads the list, while 20 taps of
        // 50 leave the tap task open in the row below.
        book.Record(PlayProgress.SignIn);
        book.Record(PlayProgress.Tap, 20);
        Assert.True(book.AnyClaimable());
        var panel = w.Open<DailyTask>(PPWidgetConfig.PPDailyTask, book.ToTaskData());
        var signRow = panel.rows[0];
        Assert.Equal("Daily sign-in", signRow.titleText!.Value);
        Assert.Equal("20/50", panel.rows[1].progressText!.Value);

        signRow.getBtn!.OnClick.Invoke();
        var collect = w.Panel<PPCollectPanel>();
        Assert.NotNull(collect);
        Assert.True(signRow.getBtn.GameObject.ActiveSelf);
        // The advert's success is reported by a direct call. This call, and not the press on the
        // button, hides the button, shows the check and marks the task as claimed in the book;
        // until then the row stays claimable.
        signRow.OnCollectAdFinish(true);
        Assert.False(signRow.getBtn.GameObject.ActiveSelf);
        Assert.True(signRow.checkImage!.ActiveSelf);
        Assert.False(book.AnyClaimable());

        var sorted = DailyTask.Sorted(book.ToTaskData());
        // A task's id is its index in DailyTaskBook.Tasks, and sign-in sits at 4, so reordering
        // that table changes the number expected here.
        Assert.Equal(4, sorted[^1].id);
        Assert.Equal(1, sorted[^1].checkReward);
    }

    [Fact]
    public void An_open_list_follows_play_live_without_being_reopened()
    {
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        // The tracker carries PlayProgressEvent messages into the book; the Send calls below rely
        // on it being in the scene.
        new GameObject("tracker", GameObject.Find("Canvas")!).AddComponent<DailyTaskTracker>();
        var book = DailyTaskBook.Instance;
        // Starting at one of three leaves room for both live steps: the first event gives 2/3 and
        // the second completes the task.
        book.Record(PlayProgress.AdvertWatched, 1);
        // The book itself is passed, not a list from ToTaskData, so the open panel has a source
        // whose later changes it can follow.
        var panel = w.Open<DailyTask>(PPWidgetConfig.PPDailyTask, book);
        var videos = panel.rows.Single(r => r.data!.id == Array.FindIndex(DailyTaskBook.Tasks, t => t.Kind == PlayProgress.AdvertWatched));
        // Taken before anything changes, because a freshly sorted list would move the finished
        // video task ahead of the unfinished ones, and the open list must not.
        var order = panel.rows.Select(r => r.data!.id).ToList();
        Assert.Equal("1/3", videos.progressText!.Value);
        Assert.False(videos.getBtn!.Interactable);

        // A video watched while the list is open: its row moves on the spot.
        PlayProgressEvent.Send(PlayProgress.AdvertWatched);
        w.Host.Step();
        Assert.Equal("2/3", videos.progressText.Value);
        Assert.Equal(2 / 3f, videos.progressSlider!.FillAmount, 3);

        PlayProgressEvent.Send(PlayProgress.AdvertWatched);
        w.Host.Step();
        Assert.Equal("3/3", videos.progressText.Value);
        Assert.True(videos.getBtn.Interactable);
        // The rows keep their places while the player looks at them.
        Assert.Equal(order, panel.rows.Select(r => r.data!.id));

        // A claim made elsewhere shows as taken too.
        book.MarkClaimed(videos.data!.id);
        Assert.True(videos.checkImage!.ActiveSelf);
        Assert.False(videos.getBtn.GameObject.ActiveSelf);

        // Once closed the list no longer listens.
        panel.Close();
        w.Host.StepSeconds(0.5f);
        // If the panel were still subscribed, this record would reach rows that are already
        // closed. The book has to count it all the same: index 0 is the tap task, so 3 is
        // expected.
        book.Record(PlayProgress.Tap, 3);
        Assert.Equal(3, book.Today().progress[0]);
    }

    /// <summary>
    /// The three texts fail in different ways: the first is not valid JSON, the second parses but
    /// has too few entries for the tasks, and the third parses to no object at all.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"day\":\"20260310\",\"progress\":[1,2],\"claimed\":[0,0]}")]
    [InlineData("null")]
    public void Damaged_daily_tasks_start_the_day_afresh_with_one_warning(string stored)
    {
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        // Has to be written before Reload, which makes the book drop what it holds in memory and
        // read this text.
        PlayerPrefs.SetString(DailyTaskBook.PrefKey, stored);
        DailyTaskBook.Instance.Reload();
        var today = DailyTaskBook.Instance.Today();
        Assert.Equal("20260310", today.day);
        Assert.All(today.progress, p => Assert.Equal(0, p));
        DailyTaskBook.Instance.Record(PlayProgress.Tap, 2);
        Assert.Equal(2, DailyTaskBook.Instance.Today().progress[0]);
        // Counted after the reload, the reads and a record, so it shows that the damage is
        // reported once and not at each access.
        Assert.Single(w.Warnings(), t => t.StartsWith("daily tasks unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clock_moved_back_keeps_the_later_days_progress()
    {
        using var w = new RewardsWorld(new DateTime(2026, 3, 12, 9, 0, 0, DateTimeKind.Utc));
        DailyTaskBook.Instance.Record(PlayProgress.Tap, 5);
        // A day earlier than the stored one returns the stored day with its 5 taps, and only a
        // later day starts from zero. If any different day reset the book, moving the clock back
        // would make the same tasks claimable again.
        Assert.Equal(5, DailyTaskBook.Instance.Today("20260310").progress[0]);
        Assert.Equal("20260312", DailyTaskBook.Instance.Today("20260310").day);
        Assert.Equal(0, DailyTaskBook.Instance.Today("20260313").progress[0]);
    }
}

public sealed class RewardAmountTextTests
{
    /// <summary>
    /// The columns are the least and most payable, the unit placed before the number, and the
    /// expected text.
    /// </summary>
    public static TheoryData<float?, float?, string, string?> Cases => new()
    {
        { null, null, "$", null },              // rules not known: no amount at all
        { 0.5f, 0.5f, "$", "$0.50" },           // a fixed amount
        { 0.499f, 0.501f, "$", "$0.50" },       // the same to the cent
        { 0.1f, 2f, "$", "up to $2.00" },       // drawn at the claim: its most
        { 1f, 3f, "", "up to 3.00" },           // pieces carry no currency sign
    };

    /// <summary>
    /// Unlike the task row's label, Amount has no usual sum to fall back on. It returns null for
    /// unknown rules, and the caller must choose what to show instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void An_amount_reads_as_fixed_or_as_its_most(float? min, float? max, string unit, string? text) =>
        Assert.Equal(text, RewardPreview.Amount(min is { } lo && max is { } hi ? (lo, hi) : null, unit));
}
