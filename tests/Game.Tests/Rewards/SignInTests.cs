/*
 * Covers the daily sign-in from the bare due-date rule to the panel, its rewarded video, the
 * flight of clips and the check made at start-up. Panel tests share one path: OpenPanel waits
 * until the date is known, SignToday presses the button and ends the advert with its reward, and
 * stepped time then lets the clips land and the credit arrive. Signed days are stored as a list of
 * yyyyMMdd texts under SignDataKey. A test that moves to another day changes the clock and then
 * calls RewardDay.Instance.Forget, so that the next panel asks for the date again.
 */
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class SignInTests
{
    /// <summary>
    /// The cases give the signed days, today, and whether a sign-in is due. It is due while fewer
    /// than seven days are signed and the last of them lies before today; with seven signed by the
    /// 7th, the 20th offers nothing.
    /// </summary>
    [Theory]
    [InlineData("", "20260310", true)]
    [InlineData("20260310", "20260310", false)]
    [InlineData("20260309", "20260310", true)]
    // Three days signed, back a week later: the fourth day is offered, nothing resets.
    [InlineData("20260301,20260302,20260303", "20260310", true)]
    // A clock moved back behind the last signed day counts as already signed.
    [InlineData("20260312", "20260310", false)]
    [InlineData("20260301,20260302,20260303,20260304,20260305,20260306,20260307", "20260320", false)]
    public void A_sign_in_is_due_once_a_day_for_seven_days(string signed, string today, bool due)
    {
        // Splitting an empty text yields one empty entry, which would stand for a signed day, so
        // the empty list is made explicitly.
        var list = signed.Length == 0 ? new List<string>() : signed.Split(',').ToList();
        Assert.Equal(due, SignRecord.IsDue(list, today));
    }

    /// <summary>
    /// The stored texts are no JSON at all, valid JSON of the wrong shape, and a list cut off
    /// before its end.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"$type\":\"System.Diagnostics.Process, System\"}")]
    [InlineData("[1,2")]
    public void A_damaged_sign_in_list_is_kept_aside_with_one_warning_and_signing_starts_afresh(string stored)
    {
        using var w = new RewardsWorld();
        PlayerPrefs.SetString(PPWidgetConfig.SignDataKey, stored);
        // Load does the whole recovery: it returns an empty list, keeps the raw text under the key
        // with ".bad" added, removes the damaged key and warns.
        Assert.Empty(SignRecord.Load(PPWidgetConfig.SignDataKey));
        Assert.Equal(stored, PlayerPrefs.GetString(PPWidgetConfig.SignDataKey + ".bad"));
        Assert.False(PlayerPrefs.HasKey(PPWidgetConfig.SignDataKey));
        Assert.Single(w.Warnings(), t => t.Contains("unreadable", StringComparison.Ordinal));
        // The damaged key is gone, so a second load finds nothing stored and the number of
        // warnings stays at one.
        Assert.Empty(SignRecord.Load(PPWidgetConfig.SignDataKey));
        Assert.Single(w.Warnings(), t => t.Contains("unreadable", StringComparison.Ordinal));
    }

    /// <summary>
    /// The date arrives in real time and not in stepped time, hence the wait of up to ten seconds.
    /// The button's state means nothing before dateKnown is set.
    /// </summary>
    private static SignPanelUI OpenPanel(RewardsWorld w)
    {
        var panel = w.Open<SignPanelUI>(SignController.PanelPath);
        Assert.True(w.Host.StepUntilReal(() => panel.dateKnown, TimeSpan.FromSeconds(10)), "the date never arrived");
        return panel;
    }

    /// <summary>
    /// Needs a panel whose day is still due. On return the video has been rewarded but the clips
    /// are still in the air, so callers step about 1.5 s before they read the credit.
    /// </summary>
    private static void SignToday(RewardsWorld w, SignPanelUI panel)
    {
        Assert.True(panel.receiveBtn!.Interactable);
        panel.receiveBtn.OnClick.Invoke();
        Assert.Equal("customReward", w.Reward.shown[^1].Entry);
        w.FinishVideo();
    }

    [Fact]
    public void Signing_after_a_rewarded_video_flies_ten_clips_and_credits_the_day_one_count_when_the_last_lands()
    {
        using var w = new RewardsWorld();
        var panel = OpenPanel(w);
        Assert.Equal(["×2", "×3", "×5", "×6", "×8", "×10", "×15"], panel.items.Select(i => i.getIPhoneClicpCount!.Value));
        // The NextDay colour marks the day to be signed next.
        Assert.Equal(SignItemUI.NextDay, panel.items[0].dayText!.Color);

        Assert.Equal(SignPanelUI.SignText, panel.receiveText!.Value);
        Assert.True(panel.videoIcon!.ActiveSelf);
        // The label gives up this much width to make room for the video icon beside it.
        Assert.Equal(-RewardLook.VideoLabelLeft, panel.receiveText.Transform.SizeDelta.X);
        Assert.Equal([true, false, false, false, false, false, false], panel.items.Select(i => i.glow!.ActiveSelf));
        SignToday(w, panel);
        Assert.All(panel.items, i => Assert.False(i.glow!.ActiveSelf));
        // The day is recorded as soon as the video ends, before the clips have landed.
        Assert.Equal(["20260310"], SignRecord.Load(PPWidgetConfig.SignDataKey));
        Assert.False(panel.receiveBtn!.Interactable);
        Assert.Equal(SignPanelUI.SignedText, panel.receiveText.Value);
        // Without its video icon the label takes the whole button, so it sits in the middle.
        Assert.False(panel.videoIcon!.ActiveSelf);
        // The vertical offset is set to zero before comparing, because only the horizontal
        // centring matters here.
        Assert.Equal(System.Numerics.Vector2.Zero, panel.receiveText.Transform.AnchoredPosition with { Y = 0 });
        Assert.Equal(0f, panel.receiveText.Transform.SizeDelta.X);
        Assert.True(panel.items[0].hook!.ActiveSelf);
        // The colour moves on to day two at once, although the button stays off until the next
        // day.
        Assert.Equal(SignItemUI.NextDay, panel.items[1].dayText!.Color);
        Assert.Equal(Color.White, panel.items[0].dayText!.Color);

        // The tenth clip leaves at 0.9 s and lands 0.4 s later; nothing is credited before.
        w.Host.StepSeconds(1.2f);
        Assert.Equal(0f, w.Cash(PPCurrencyCofig.iPhone12));
        Assert.True(panel.doMoveTrans.doMoveTrans.Count >= 9);
        w.Host.StepSeconds(0.3f);
        // Ten clips fly whatever the day pays; the credit is the day's own count, 2 for day one.
        Assert.Equal(2f, w.Cash(PPCurrencyCofig.iPhone12));
        w.Host.Step();
        Assert.Equal("2.00 / 100", panel.GameObject.GetComponentInChildren<MyReward>()!.progressText!.Value);
        // Landed clips stay in the list switched off, so its count still tells how many flew.
        Assert.Equal(10, panel.doMoveTrans.doMoveTrans.Count);
        Assert.All(panel.doMoveTrans.doMoveTrans, c => Assert.False(c.ActiveSelf));
        // Another second shows that the credit is not booked a second time.
        w.Host.StepSeconds(1f);
        Assert.Equal(2f, w.Cash(PPCurrencyCofig.iPhone12));
    }

    [Fact]
    public void A_sign_the_rules_refuse_still_records_the_day_and_flies_nothing()
    {
        using var w = new RewardsWorld();
        var panel = OpenPanel(w);
        // The cash layer closes after the panel has opened but before the sign, so the video still
        // runs and only the grant is refused.
        RdmSdk.rdmStatus = RdmStatus.RDM_CLOSE;
        SignToday(w, panel);
        // Longer than the 1.3 s a flight takes, so late clips or a late credit would be seen.
        w.Host.StepSeconds(2f);
        Assert.Equal(["20260310"], SignRecord.Load(PPWidgetConfig.SignDataKey));
        Assert.Empty(panel.doMoveTrans.doMoveTrans);
        Assert.Equal(0f, w.Cash(PPCurrencyCofig.iPhone12));
    }

    [Theory]
    [InlineData(true, new[] { "PPNoThanks" })]
    [InlineData(false, new string[0])]
    public void Refusing_shows_an_interstitial_when_one_is_ready(bool ready, string[] shown)
    {
        using var w = new RewardsWorld();
        w.Inters.ready = ready;
        var panel = OpenPanel(w);
        // The handler is called directly. With no interstitial ready the refusal asks for none, so
        // the list of shown adverts stays empty.
        panel.OnNoThanks();
        Assert.Equal(shown, w.Inters.shown);
    }

    [Fact]
    public void No_video_ready_signs_nothing_and_says_so()
    {
        using var w = new RewardsWorld();
        w.Reward.ready = false;
        var panel = OpenPanel(w);
        panel.receiveBtn!.OnClick.Invoke();
        Assert.Empty(SignRecord.Load(PPWidgetConfig.SignDataKey));
        // The day is not used up and the button stays on, so the player can try again once a video
        // is ready.
        Assert.True(panel.receiveBtn.Interactable);
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentsInChildren<Text>(true).Any(t => t.Value == "no ads!"));
    }

    [Fact]
    public void Across_midnight_the_next_device_day_offers_day_two_with_the_time_server_down()
    {
        // Two seconds before midnight by the device clock. Without server settings the date falls
        // back on the device, so moving Device moves the day.
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 23, 59, 58, DateTimeKind.Utc));
        var panel = OpenPanel(w);
        SignToday(w, panel);
        w.Host.StepSeconds(1.5f);
        panel.Close();
        w.Host.Step();

        w.Device = new DateTime(2026, 3, 11, 0, 0, 2, DateTimeKind.Utc);
        RewardDay.Instance.Forget();
        var next = OpenPanel(w);
        Assert.Equal("20260311", next.signDate);
        Assert.True(next.receiveBtn!.Interactable);
        Assert.Equal(SignItemUI.NextDay, next.items[1].dayText!.Color);
        SignToday(w, next);
        w.Host.StepSeconds(1.5f);
        Assert.Equal(["20260310", "20260311"], SignRecord.Load(PPWidgetConfig.SignDataKey));
        // Day one pays 2 and day two pays 3.
        Assert.Equal(5f, w.Cash(PPCurrencyCofig.iPhone12));
    }

    /// <summary>The server instant whose local date and time, as the game reads a timestamp, is <paramref name="local"/>.</summary>
    private static DateTimeOffset ServerAt(DateTime local) =>
        DateTimeOffset.FromUnixTimeMilliseconds((long)(local - PPUtility.GetDateTimeByTimestamp("0")).TotalMilliseconds);

    [Fact]
    public async Task Across_midnight_on_the_time_server_the_next_server_day_offers_day_two_whatever_the_device_says()
    {
        // The device's own date stays a day behind the whole time: only the server's date counts.
        var clock = new StoppedClock(ServerAt(new DateTime(2026, 3, 11, 23, 59, 58)));
        // The server tells the time of this clock, so setting clock.Now moves the server's date
        // while the device stands still.
        await using var server = await LocalRedeem.StartAsync(time: clock);
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), server.Settings());
        var panel = OpenPanel(w);
        // The server's date is one day ahead of the device's, so this value cannot have come from
        // the device.
        Assert.Equal("20260311", panel.signDate);
        SignToday(w, panel);
        w.Host.StepSeconds(1.5f);
        panel.Close();
        w.Host.Step();

        // A few seconds later on the server, still the same day: nothing to sign.
        clock.Now = ServerAt(new DateTime(2026, 3, 11, 23, 59, 59));
        RewardDay.Instance.Forget();
        var same = OpenPanel(w);
        // The date was asked for again and is still the signed day, so a fresh answer alone does
        // not offer another sign-in.
        Assert.False(same.receiveBtn!.Interactable);
        same.Close();
        w.Host.Step();

        // Two seconds past midnight on the server, with the device clock untouched.
        clock.Now = ServerAt(new DateTime(2026, 3, 12, 0, 0, 2));
        RewardDay.Instance.Forget();
        var next = OpenPanel(w);
        Assert.Equal("20260312", next.signDate);
        Assert.True(next.receiveBtn!.Interactable);
        Assert.Equal(SignItemUI.NextDay, next.items[1].dayText!.Color);
        SignToday(w, next);
        w.Host.StepSeconds(1.5f);
        Assert.Equal(["20260311", "20260312"], SignRecord.Load(PPWidgetConfig.SignDataKey));
        Assert.Equal(2f + 3f, w.Cash(PPCurrencyCofig.iPhone12));
    }

    [Fact]
    public void Seven_days_then_the_button_stays_off_for_good_and_the_start_up_check_opens_nothing()
    {
        using var w = new RewardsWorld();
        // Gives the 2nd, 4th and so on up to the 14th, so a day is missed between signings and the
        // count must carry on regardless.
        var days = Enumerable.Range(1, 7).Select(d => new DateTime(2026, 3, d * 2, 9, 0, 0, DateTimeKind.Utc)).ToList();
        foreach (var day in days)
        {
            w.Device = day;
            RewardDay.Instance.Forget();
            var panel = OpenPanel(w);
            SignToday(w, panel);
            w.Host.StepSeconds(1.5f);
            panel.Close();
            w.Host.Step();
        }
        // The seven counts add up to 49, so no day was paid twice or left out.
        Assert.Equal(2 + 3 + 5 + 6 + 8 + 10 + 15, w.Cash(PPCurrencyCofig.iPhone12));

        w.Device = new DateTime(2026, 4, 1, 9, 0, 0, DateTimeKind.Utc);
        RewardDay.Instance.Forget();
        var last = OpenPanel(w);
        Assert.False(last.receiveBtn!.Interactable);
        Assert.Equal(SignPanelUI.DoneText, last.receiveText!.Value);
        Assert.All(last.items, i => Assert.True(i.hook!.ActiveSelf));
        last.Close();
        SignController.Instance.SignIn();
        w.Host.StepSeconds(0.5f);
        // The condition is never true, so this simply lets half a real second pass for the date
        // request to be answered. The result is not needed.
        w.Host.StepUntilReal(() => false, TimeSpan.FromSeconds(0.5));
        Assert.Null(w.Panel<SignPanelUI>());
    }

    [Fact]
    public void A_clock_moved_back_keeps_the_button_off()
    {
        using var w = new RewardsWorld(new DateTime(2026, 3, 12, 9, 0, 0, DateTimeKind.Utc));
        // The 12th is signed first, and the clock then goes back to the 10th, a day that is not in
        // the list itself.
        SignToday(w, OpenPanel(w));
        w.Host.StepSeconds(1.5f);
        w.Panel<SignPanelUI>()!.Close();
        w.Device = new DateTime(2026, 3, 10, 9, 0, 0, DateTimeKind.Utc);
        RewardDay.Instance.Forget();
        var panel = OpenPanel(w);
        // The last signed day lies after today, which the panel treats as already signed.
        Assert.True(panel.CheckIsSign());
        Assert.False(panel.receiveBtn!.Interactable);
    }

    [Fact]
    public void The_start_up_check_opens_the_panel_once_a_day_by_the_panels_own_list()
    {
        using var w = new RewardsWorld();
        // SignIn only starts the check. The panel opens later, when the date has arrived, so the
        // test has to wait for it.
        SignController.Instance.SignIn();
        Assert.True(w.Host.StepUntilReal(() => w.Panel<SignPanelUI>() != null, TimeSpan.FromSeconds(10)), "the panel did not open");
        var panel = w.Panel<SignPanelUI>()!;
        Assert.True(w.Host.StepUntilReal(() => panel.dateKnown, TimeSpan.FromSeconds(10)));
        SignToday(w, panel);
        w.Host.StepSeconds(1.5f);
        panel.Close();
        w.Host.Step();

        // The next start of the same day: nothing opens.
        SignController.Instance.SignIn();
        // The wait ends early if a panel does open, and the assertion below then catches it;
        // otherwise it runs its full second.
        w.Host.StepUntilReal(() => w.Panel<SignPanelUI>() != null, TimeSpan.FromSeconds(1));
        Assert.Null(w.Panel<SignPanelUI>());
    }

    [Fact]
    public void Closed_without_signing_the_panel_waits_for_the_next_day_to_open_by_itself()
    {
        using var w = new RewardsWorld();
        SignController.Instance.SignIn();
        Assert.True(w.Host.StepUntilReal(() => w.Panel<SignPanelUI>() != null, TimeSpan.FromSeconds(10)));
        // Nothing has been signed, so the list of signed days stays empty. The check must remember
        // on its own that the panel was already offered today.
        w.Panel<SignPanelUI>()!.Close();
        w.Host.Step();

        SignController.Instance.SignIn();
        w.Host.StepUntilReal(() => w.Panel<SignPanelUI>() != null, TimeSpan.FromSeconds(1));
        Assert.Null(w.Panel<SignPanelUI>());

        // The device clock reads this property at every call, so the world sees the new day at
        // once. Forget then drops the date already known.
        w.Device = w.Device.AddDays(1);
        RewardDay.Instance.Forget();
        SignController.Instance.SignIn();
        Assert.True(w.Host.StepUntilReal(() => w.Panel<SignPanelUI>() != null, TimeSpan.FromSeconds(10)), "the next day's check did not open the panel");
    }

    [Fact]
    public void With_the_cash_layer_closed_the_check_only_warns()
    {
        using var w = new RewardsWorld(open: false);
        SignController.Instance.SignIn();
        w.Host.StepUntilReal(() => w.Panel<SignPanelUI>() != null, TimeSpan.FromSeconds(1));
        Assert.Null(w.Panel<SignPanelUI>());
        Assert.Contains(SignController.ClosedWarning, w.Warnings());
        // The error lines are joined into the message so that a failure shows what was logged.
        Assert.True(!w.Errors().Any(), string.Join("\n", w.Errors()));
    }

    [Fact]
    public async Task The_time_servers_date_wins_over_the_device_date()
    {
        // Noon on the server keeps the local date the same in any time zone within twelve hours.
        var clock = new StoppedClock(new DateTimeOffset(2026, 3, 11, 12, 0, 0, TimeSpan.Zero));
        await using var server = await LocalRedeem.StartAsync(time: clock);
        using var w = new RewardsWorld(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), server.Settings());
        // The device's own day is stored as signed. If the device date were used, the button would
        // be off, so the enabled button below shows that the server's date decided.
        SignRecord.Save(PPWidgetConfig.SignDataKey, ["20260310"]);
        var panel = OpenPanel(w);
        // The game reads a timestamp as local time, so the expected day is worked out in the
        // machine's time zone and not in UTC.
        string expected = DateTimeOffset.FromUnixTimeMilliseconds(clock.Now.ToUnixTimeMilliseconds()).LocalDateTime.ToString("yyyyMMdd");
        Assert.Equal(expected, panel.signDate);
        Assert.True(panel.receiveBtn!.Interactable);
    }
}
