/*
 * Tests the lucky wheel: the odds of a draw, what the slots show, the timing of the lights, the
 * payout and the one free spin a day. Where the stopping slot matters, a test replaces the panel's
 * range function with fixed answers and then steps simulated time to the moment it checks. The
 * stored day and the server's date together decide whether a press spins at once or shows a video
 * first. That date arrives in real time, so tests that need it wait for it before they go on.
 */
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Cashout;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class LuckySpinTests
{
    /// <summary>A draw that answers the laps, kind and position it is given, in that order.</summary>
    private static Func<int, int, int> Fixed(int laps, int kind, int position)
    {
        // The three answers serve one spin, and a further request would throw on the empty queue,
        // so range is set again before each new spin. The bounds asked for are ignored; the
        // answers given must therefore be ones a real draw could return.
        var answers = new Queue<int>([laps, kind, position]);
        return (_, _) => answers.Dequeue();
    }

    [Fact]
    public void Over_many_seeded_draws_each_cash_slot_comes_up_fifteen_in_a_hundred_and_each_clip_slot_ten()
    {
        EngineRandom.Seed(20260310);
        const int n = 40000;
        var counts = new int[8];
        var laps = new HashSet<int>();
        for (int i = 0; i < n; i++)
        {
            // Draw takes its random source as an argument, which lets the seeded engine be used
            // here and fixed answers elsewhere.
            var (r, index, currency) = LuckySpin.Draw(EngineRandom.Range);
            counts[index]++;
            laps.Add(r);
            // Odd slots hold cash and even slots hold clips; the other tests of the wheel build on
            // this.
            Assert.Equal(index % 2 == 1 ? PPCurrencyCofig.coin : PPCurrencyCofig.iPhone12, currency);
        }
        Assert.Equal([4, 5, 6], laps.Order());
        // Four cash slots at 15% and four clip slots at 10% make up the whole. Of 40000 draws that
        // is 6000 and 4000 per slot, and the margin of one point allows 400 either way, more than
        // five standard deviations.
        for (int k = 0; k < 8; k++)
            Assert.InRange(counts[k] / (double)n, k % 2 == 1 ? 0.14 : 0.09, k % 2 == 1 ? 0.16 : 0.11);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Each_slot_shows_what_its_event_pays_by_the_rules_or_only_its_kind_while_they_are_not_known(bool rulesOpen)
    {
        using var w = new RewardsWorld(open: rulesOpen);
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        w.Host.Step();
        for (int k = 0; k < 8; k++)
        {
            bool cash = k % 2 == 1;
            var pay = RewardPreview.Of(cash ? PPCurrencyCofig.coin : PPCurrencyCofig.iPhone12, PPWidgetConfig.SpinEvent[k]);
            // A cash slot must have a rule once the rules are open. A clip slot is not held to
            // that, but its text still has to match whatever the preview returned, with null shown
            // as empty text.
            if (!rulesOpen) Assert.Null(pay);
            else if (cash) Assert.NotNull(pay);
            Assert.Equal(RewardPreview.Amount(pay, cash ? "$" : "") ?? "", spin.spinItem[k].amountText!.Value);
        }
    }

    [Fact]
    public void Four_laps_to_slot_five_light_it_at_three_point_one_seconds_and_then_ask_for_its_cash()
    {
        using var w = new RewardsWorld();
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        // Kind 1 gives cash, and position 2 is the third cash slot: 2 * 2 + 1 = 5.
        spin.range = Fixed(4, 1, 2);
        Assert.Equal(3.1f, spin.StartRotate(), 4);
        Assert.Equal(5, spin.index);
        Assert.Equal("Puzzle3", spin.eventStr);
        Assert.False(spin.spinBtn!.Interactable);

        // The first passing highlight comes at 0.2 s on slot 0.
        w.Host.StepSeconds(0.21f);
        Assert.True(spin.spinItem[0].checkImg!.ActiveSelf);
        // StartRotate returned the time at which the winning slot lights. The waits add up to 3.0
        // and then 3.12 seconds, one on each side of 3.1.
        w.Host.StepSeconds(3.0f - 0.21f);
        Assert.False(spin.spinItem[5].checkImg!.ActiveSelf);
        Assert.Null(w.Panel<PPCollectPanel>());
        w.Host.StepSeconds(0.12f);
        Assert.True(spin.spinItem[5].checkImg!.ActiveSelf);
        // The passing highlights have to be out again by now, leaving the winner as the one lit
        // slot.
        Assert.Equal(1, spin.spinItem.Count(s => s.checkImg!.ActiveSelf));
        Assert.True(spin.spinBtn.Interactable);
        Assert.NotNull(w.Panel<PPCollectPanel>());
    }

    [Fact]
    public void The_first_press_of_a_day_is_free_and_stores_the_day_the_next_needs_a_video()
    {
        using var w = new RewardsWorld();
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        // Pressed before the date arrived: still the free spin.
        spin.range = Fixed(4, 7, 0);
        spin.SpinBtnClick();
        Assert.True(spin.spinning);
        Assert.Empty(w.Reward.shown);
        Assert.True(w.Host.StepUntilReal(() => PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey) != "", TimeSpan.FromSeconds(10)));
        Assert.Equal("20260310", PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey));
        // Lets the first spin run to its end, so that the next press is judged by the day's rule
        // and not held up by a turning wheel.
        w.Host.StepSeconds(4f);

        spin.range = Fixed(4, 7, 0);
        spin.SpinBtnClick();
        Assert.False(spin.spinning);
        Assert.Equal(LuckySpin.AdEntry, Assert.Single(w.Reward.shown).Entry);
        // A video that ends without a reward must leave the wheel still; the rewarded ending after
        // it starts the spin.
        w.FinishVideo(rewarded: false);
        Assert.False(spin.spinning);
        w.FinishVideo();
        Assert.True(spin.spinning);
        Assert.Equal("20260310", PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey));
    }

    /// <summary>
    /// PPUtility's own reading of timestamp zero is subtracted, which cancels any offset it adds. A
    /// local time written in a test thus becomes the instant at which PPUtility shows that time.
    /// </summary>
    private static DateTimeOffset ServerAt(DateTime local) =>
        DateTimeOffset.FromUnixTimeMilliseconds((long)(local - PPUtility.GetDateTimeByTimestamp("0")).TotalMilliseconds);

    private static LuckySpin OpenWithDate(RewardsWorld w)
    {
        // Dropping the remembered day makes the panel ask for the date again. The answer is in
        // once severDateTime holds all eight digits.
        RewardDay.Instance.Forget();
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        Assert.True(w.Host.StepUntilReal(() => spin.severDateTime.Length == 8, TimeSpan.FromSeconds(10)), "the date never arrived");
        return spin;
    }

    [Fact]
    public async Task The_free_spin_comes_back_with_the_time_servers_next_day_not_the_devices()
    {
        // The device's date stays a day behind throughout.
        var clock = new StoppedClock(ServerAt(new DateTime(2026, 3, 11, 23, 59, 50)));
        await using var server = await LocalRedeem.StartAsync(time: clock);
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), server.Settings());
        var spin = OpenWithDate(w);
        Assert.Equal("20260311", spin.severDateTime);
        Assert.False(spin.todayIsSpin);
        spin.range = Fixed(4, 7, 0);
        spin.SpinBtnClick();
        Assert.Empty(w.Reward.shown);
        Assert.True(w.Host.StepUntilReal(() => PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey) != "", TimeSpan.FromSeconds(10)));
        Assert.Equal("20260311", PlayerPrefs.GetString(PPWidgetConfig.luckySpinDateKey));
        w.Host.StepSeconds(4f);
        spin.Close();
        w.Host.Step();

        // Eight seconds later the server is still on the same day, so the press asks for a video.
        // The next change adds five seconds, crosses midnight and brings the free spin back.
        clock.Now = ServerAt(new DateTime(2026, 3, 11, 23, 59, 58));
        var same = OpenWithDate(w);
        Assert.True(same.todayIsSpin);
        same.range = Fixed(4, 7, 0);
        same.SpinBtnClick();
        Assert.False(same.spinning);
        Assert.Single(w.Reward.shown);
        same.Close();
        w.Host.Step();

        clock.Now = ServerAt(new DateTime(2026, 3, 12, 0, 0, 3));
        var next = OpenWithDate(w);
        Assert.Equal("20260312", next.severDateTime);
        Assert.False(next.todayIsSpin);
        next.range = Fixed(4, 7, 0);
        next.SpinBtnClick();
        Assert.True(next.spinning);
        // Still one video in total, the one from the press before midnight.
        Assert.Single(w.Reward.shown);
    }

    [Fact]
    public void A_date_answer_that_arrives_after_the_free_spin_does_not_free_it_again()
    {
        using var w = new RewardsWorld();
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        spin.range = Fixed(4, 7, 0);
        spin.SpinBtnClick();
        // The answer is delivered by hand, in dashed form, after the spin has begun. The
        // preference may not hold the day yet, so the mark set by the press has to carry the rule.
        spin.CheckFree("2026-03-10");
        Assert.True(spin.todayIsSpin);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("20260309", false)]
    [InlineData("20260310", true)]
    // A stored date later than the server's (a clock moved back) still counts as used.
    [InlineData("20260402", true)]
    public void The_free_spin_is_used_when_the_stored_day_is_today_or_later(string stored, bool used)
    {
        using var w = new RewardsWorld();
        if (stored.Length > 0) PlayerPrefs.SetString(PPWidgetConfig.luckySpinDateKey, stored);
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        w.WaitForDate();
        Assert.Equal("20260310", spin.severDateTime);
        Assert.Equal(used, spin.todayIsSpin);
        // The static check works without a panel and has to agree with the flag the panel set for
        // itself.
        Assert.Equal(!used, LuckySpin.FreeSpinToday("20260310"));
    }

    [Fact]
    public void A_clip_prize_flies_ten_clips_and_is_credited_once_when_the_tenth_lands()
    {
        using var w = new RewardsWorld();
        var spin = w.Open<LuckySpin>(RewardsContent.LuckySpinPath);
        // On the clip side, position 3 is the fourth even slot: 3 * 2 = 6.
        spin.range = Fixed(4, 10, 3);
        float lights = spin.StartRotate();
        Assert.Equal(6, spin.index);
        Assert.Equal("PuzzleiP4", spin.eventStr);
        w.Host.StepSeconds(lights + 0.05f);
        Assert.Equal(0f, w.Cash(PPCurrencyCofig.iPhone12));
        // This brings the time to 1.2 seconds after the winning light, with the clips still in
        // flight and nothing credited; 0.2 seconds later the money is there.
        w.Host.StepSeconds(1.15f);
        Assert.Equal(0f, w.Cash(PPCurrencyCofig.iPhone12));
        w.Host.StepSeconds(0.2f);
        float credited = w.Cash(PPCurrencyCofig.iPhone12);
        Assert.True(credited > 0, "no clips credited");
        Assert.Equal(10, spin.doMoveTrans.doMoveTrans.Count);
        w.Host.StepSeconds(2f);
        // Ten clips fly but the prize is paid as one sum, so waiting longer must not change the
        // balance.
        Assert.Equal(credited, w.Cash(PPCurrencyCofig.iPhone12));
    }
}
