/*
 * Checks the column of reward entries on the tree screen: where it sits, when its badges light,
 * which panel an entry opens, and the daily cash strip behind one of them. The column tests run on
 * a full ScreenWorld from the Screen helper, which returns only after the start-up sign-in check
 * has decided. Their device clock is fixed by the constructor and put back by Dispose, and the
 * stored dates they write or expect rest on it. The amount test opens the strip panel alone in a
 * RewardsWorld, where the authored cash rules can be previewed.
 */
using Engine;
using Game.Tests.TreeScreen;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class RewardColumnTests : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    /// <summary>
    /// The test framework creates a new instance for every test case and disposes it afterwards, so
    /// the fixed clock and the log handler last for one case. Both are in place before a world is
    /// built.
    /// </summary>
    public RewardColumnTests()
    {
        PPUtility.DeviceUtcNow = () => new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        EngineLog.MessageReceived += OnLog;
    }

    private void OnLog(LogLevel level, string text)
    {
        // The lock keeps the list whole should a line be logged from another thread, and readers
        // take the same lock.
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose()
    {
        // The event and the clock are static, so leaving either in place would carry this test's
        // state into the next.
        EngineLog.MessageReceived -= OnLog;
        PPUtility.DeviceUtcNow = () => DateTime.UtcNow;
    }

    /// <summary>
    /// Gives a started screen with the cash layer open or closed. A sign-in check that never
    /// finishes fails here, after ten real seconds, instead of disturbing the test's own
    /// assertions.
    /// </summary>
    private static ScreenWorld Screen(bool open)
    {
        var w = new ScreenWorld(ppOpen: open, allContent: true, rewards: true);
        w.Host.StepFrames(3);
        // The screen's start-up sign-in check answers on a later frame; it has decided before a test taps.
        Assert.True(w.Host.StepUntilReal(() => !SignController.Instance.Checking, TimeSpan.FromSeconds(10)));
        w.Host.Step();
        return w;
    }

    private static RewardColumn Column() => GameObject.Find("RewardColumnHolder")!.GetComponent<RewardColumn>()!;

    [Fact]
    public void The_entries_run_down_the_left_edge_between_the_top_bar_and_the_task_bar_while_the_cash_layer_is_open()
    {
        using var w = Screen(open: true);
        var column = Column();
        Assert.True(column.column!.ActiveInHierarchy);
        var screen = GameObject.Find("TreeScreen")!.Transform.WorldRect;
        // The layout is 1080 units wide, so this is the world size of one unit. On a screen 2160
        // wide it is 2, and an entry centred 340 from the left edge lies at 170 units, just within
        // the limit.
        float unit = screen.Width / 1080f;
        var top = GameObject.Find("TopBar")!.Transform.WorldRect;
        var tasks = GameObject.Find("SceneTaskParent")!.Transform.WorldRect;
        Assert.Equal(7, column.buttons.Count);
        foreach (var (kind, button) in column.buttons)
        {
            var r = button.Transform.WorldRect;
            Assert.True((r.Center.X - screen.X) / unit <= 170, $"{kind} is {(r.Center.X - screen.X) / unit} units from the left edge");
            Assert.True(r.X >= screen.X, $"{kind} leaves the screen");
            Assert.False(Overlap(r, top), $"{kind} overlaps the top bar");
            // The label hangs 60 units under the entry.
            Assert.False(Overlap(new Rect(r.X, r.Y - 60 * unit, r.Width, r.Height + 120 * unit), tasks), $"{kind} overlaps the task bar");
        }
    }

    /// <summary>
    /// Both axes must share more than an edge. Spans 0 to 10 and 10 to 20 give 10 &lt; 10, which is
    /// false, so rectangles that merely touch do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        Math.Max(a.Y, b.Y) < Math.Min(a.Y + a.Height, b.Y + b.Height) && Math.Max(a.X, b.X) < Math.Min(a.X + a.Width, b.X + b.Width);

    [Fact]
    public void With_the_cash_layer_closed_no_entry_or_panel_shows_and_nothing_logs_an_error()
    {
        using var w = Screen(open: false);
        // The outcome of the wait is not asserted: it gives an unwanted panel up to a second of
        // real time to appear, and the checks below decide.
        w.Host.StepUntilReal(() => UIManager.Instance.GetPanelCount() > 0, TimeSpan.FromSeconds(1));
        Assert.False(Column().column!.ActiveSelf);
        Assert.DoesNotContain(UIManager.Instance.GetAllPanel(), p => p is SignPanelUI or SginPanel or LuckySpin or PPBoxReward or DailyTask or PPAchievementPanel or PPPhonePrizePanel);
        // Open is called directly because a hidden button cannot be tapped; the column itself has
        // to refuse.
        Column().Open(RewardEntryKind.Spin);
        Assert.Null(UIManager.Instance.GetAllPanel().OfType<LuckySpin>().FirstOrDefault());
        lock (_lines) Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Badges_mark_what_can_be_claimed_today()
    {
        using var w = Screen(open: true);
        var column = Column();
        column.RefreshBadges();
        // On fresh data the sign-in, the spin, the boxes and the daily cash are all still due,
        // while a task needs progress before it can be claimed.
        Assert.True(column.badges[RewardEntryKind.SignIn].ActiveSelf);
        Assert.True(column.badges[RewardEntryKind.Spin].ActiveSelf);
        Assert.True(column.badges[RewardEntryKind.Boxes].ActiveSelf);
        Assert.True(column.badges[RewardEntryKind.DailyCash].ActiveSelf);
        Assert.False(column.badges[RewardEntryKind.Tasks].ActiveSelf);

        // The spin and the sign-in are marked as used by writing today's date where their panels
        // look for it. The recorded sign-in progress works the other way and makes a daily task
        // claimable.
        PlayerPrefs.SetString(PPWidgetConfig.luckySpinDateKey, "20260310");
        SignRecord.Save(PPWidgetConfig.SignDataKey, ["20260310"]);
        DailyTaskBook.Instance.Record(PlayProgress.SignIn);
        column.RefreshBadges();
        Assert.False(column.badges[RewardEntryKind.Spin].ActiveSelf);
        Assert.False(column.badges[RewardEntryKind.SignIn].ActiveSelf);
        Assert.True(column.badges[RewardEntryKind.Tasks].ActiveSelf);
    }

    [Theory]
    [InlineData(RewardEntryKind.SignIn, typeof(SignPanelUI))]
    [InlineData(RewardEntryKind.Spin, typeof(LuckySpin))]
    [InlineData(RewardEntryKind.Tasks, typeof(DailyTask))]
    [InlineData(RewardEntryKind.Goals, typeof(PPAchievementPanel))]
    [InlineData(RewardEntryKind.Boxes, typeof(PPBoxReward))]
    [InlineData(RewardEntryKind.Phone, typeof(PPPhonePrizePanel))]
    public void Each_entry_opens_its_panel(RewardEntryKind kind, Type panel)
    {
        using var w = Screen(open: true);
        // The start-up check may have opened the sign-in panel, which would satisfy the sign-in
        // case without a tap. The list is copied because closing panels can change it during the
        // loop.
        foreach (var p in UIManager.Instance.GetAllPanel().ToList()) p.Close();
        w.Host.StepSeconds(0.5f);
        w.Host.Tap(Column().buttons[kind].GameObject);
        // The exact type is compared, so a panel derived from the expected one does not count.
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GetType() == panel);
    }

    [Fact]
    public void The_key_boxes_open_with_three_keys_the_first_time_a_day_and_none_after()
    {
        using var w = Screen(open: true);
        Column().Open(RewardEntryKind.Boxes);
        var first = UIManager.Instance.GetAllPanel().OfType<PPBoxReward>().Single();
        Assert.Equal(3, first.keyCount);
        // The panel is closed with its three keys unused, so the zero below also shows that
        // unspent keys are not handed out again that day.
        first.Close();
        w.Host.Step();
        Column().Open(RewardEntryKind.Boxes);
        Assert.Equal(0, UIManager.Instance.GetAllPanel().OfType<PPBoxReward>().Single().keyCount);
    }

    [Fact]
    public void The_daily_cash_strip_claims_one_day_through_the_reward_gateway()
    {
        using var w = Screen(open: true);
        var column = Column();
        column.Open(RewardEntryKind.DailyCash);
        var strip = UIManager.Instance.GetAllPanel().OfType<SginPanel>().Single().strip!;
        Assert.True(strip.GameObject.ActiveSelf);
        Assert.Equal(0, strip.dayIndex);
        strip.ReceiveBtn!.OnClick.Invoke();
        Assert.False(strip.GameObject.ActiveSelf);
        Assert.Contains(("PayPal", "SignPP"), w.Ads.events);
        Assert.Equal(3, PlayerPrefs.GetInt("Day0"));
        w.Host.Step();
        Assert.Empty(UIManager.Instance.GetAllPanel().OfType<SginPanel>());
        // The strip stores its dates with dashes, unlike the compact dates of the sign-in list,
        // and CanClaim takes the dashed form.
        Assert.Equal("2026-03-10", PlayerPrefs.GetString("Sign0"));
        Assert.False(SginCtrl.CanClaim("2026-03-10"));
        Assert.True(SginCtrl.CanClaim("2026-03-11"));
        // With today already claimed the entry opens no strip at all.
        column.Open(RewardEntryKind.DailyCash);
        Assert.Empty(UIManager.Instance.GetAllPanel().OfType<SginPanel>());
    }

    [Fact]
    public void The_daily_cash_strip_marks_today_the_claimed_days_and_how_far_through_the_week_the_player_is()
    {
        using var w = Screen(open: true);
        // Two days are stored as claimed, the later one over a week before the fixed clock's day.
        // The gap resets nothing, so the third day, index 2, is the one on offer.
        for (int i = 0; i < 2; i++)
        {
            PlayerPrefs.SetString("Sign" + i, "2026-03-0" + (i + 1));
            PlayerPrefs.SetInt("Day" + i, SginCtrl.Claimed);
        }
        Column().Open(RewardEntryKind.DailyCash);
        var strip = UIManager.Instance.GetAllPanel().OfType<SginPanel>().Single().strip!;
        Assert.Equal(2, strip.dayIndex);
        var states = Enumerable.Range(0, SginCtrl.Days)
            .Select(i => strip.GirdParent!.GetChild(i).FindChild("State")!.GetComponent<Text>()!.Value).ToList();
        // Days below the day index read as claimed, the day at the index as today, and later ones
        // stay blank.
        Assert.Equal(["CLAIMED", "CLAIMED", "TODAY", "", "", "", ""], states);
        Assert.Equal("2 of 7 days claimed · one cash reward a day", strip.progressText!.Value);
        // The claimed days show their check, the days to come none.
        Assert.True(strip.GirdParent!.GetChild(1).GetChild(2).ActiveSelf);
        Assert.False(strip.GirdParent.GetChild(3).GetChild(2).ActiveSelf);
        // Without cash rules to read, no day claims an amount.
        Assert.All(Enumerable.Range(0, SginCtrl.Days), i => Assert.Equal("", DailyCashAmountTests.Amount(strip, i)));
    }
}

public sealed class DailyCashAmountTests
{
    /// <summary>
    /// Reads the amount label of a day counted from zero. The column tests use it too, to show that
    /// the labels stay empty without cash rules.
    /// </summary>
    internal static string Amount(SginCtrl strip, int day) => strip.GirdParent!.GetChild(day).FindChild("Amount")!.GetComponent<Text>()!.Value;

    [Fact]
    public void Under_the_authored_rules_the_days_still_to_claim_say_what_a_claim_pays_now_and_the_claimed_ones_nothing()
    {
        using var w = new RewardsWorld(device: new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc));
        PlayerPrefs.SetString("Sign0", "2026-03-01");
        PlayerPrefs.SetInt("Day0", SginCtrl.Claimed);
        var panel = w.Open<SginPanel>(RewardsContent.SignStripPath);
        Assert.True(panel.strip!.HadGetHeepTime());
        // The expected text comes from the same preview the strip should show, so its form is
        // checked separately below; otherwise two equally malformed texts would agree.
        string? pays = RewardPreview.Amount(RewardPreview.Of(PPCurrencyCofig.coin, "SignPP"));
        Assert.NotNull(pays);
        // Accepts texts such as "$0.50" or "up to $12.00", with exactly two decimals.
        Assert.Matches(@"^(up to )?\$\d+\.\d\d$", pays);
        // Day 0 is claimed and shows nothing. The other six share one amount, what a claim pays
        // now, and not a forecast for their own day.
        Assert.Equal(["", pays, pays, pays, pays, pays, pays], Enumerable.Range(0, SginCtrl.Days).Select(i => Amount(panel.strip, i)));
    }
}
