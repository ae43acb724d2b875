/*
 * Drives the rain boost of the tree screen through its whole cycle: charging, ready at a
 * multiplier of 2, 4, 8 or 16, raining, then charging again. Each test builds its own ScreenWorld,
 * seeds saved preferences through its setup callback, and moves time on by stepping the host.
 * Taps, advert callbacks and the ToGetJuan hook are the inputs. The checks compare BottomCtrl's
 * status with the multiplier saved under RainKey, the reward multiplier in the data, and what the
 * screen shows. The helpers hold the usual order: open the boost panel, use the rain, wait until
 * it falls.
 */
using Engine;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.Rewards;
using MoneyTree.TreeScreen;
using MoneyTree.TreeScreen.Rain;
using MoneyTree.TreeScreen.Upgrades;

namespace Game.Tests.TreeScreen;

public sealed class RainTests
{
    /// <summary>
    /// A preference is written just when its argument asks for it. With the defaults nothing is
    /// written, which gives a new player on fresh data and keeps what an earlier world saved when
    /// dataPath is reused.
    /// </summary>
    private static ScreenWorld World(int ready = 0, bool ppOpen = false, bool firstRainDone = false, string? dataPath = null) =>
        new(_ =>
        {
            if (ready > 0) PlayerPrefs.SetInt(BottomCtrl.RainKey, ready);
            if (firstRainDone) PlayerPrefs.SetInt(BottomCtrl.FirstRainKey, 1);
        }, ppOpen, dataPath);

    /// <summary>
    /// The lookup goes through the loaded scene on each call, so the world must still be alive and
    /// its tree screen loaded.
    /// </summary>
    private static BottomCtrl Bottom(ScreenWorld w) => UpgradeLinks.FindInScene<BottomCtrl>()!;

    /// <summary>
    /// A state's number is also the index of its child under the button. The loop starts at 1, so
    /// child 0 is not judged, and the answer is true when the child for the state is active and its
    /// siblings from 1 up are not.
    /// </summary>
    private static bool StateShown(BottomCtrl b, int state)
    {
        var btn = b.PropBtn!.GameObject;
        for (int k = 1; k < btn.ChildCount; k++)
            if (btn.GetChild(k).ActiveSelf != (k == state)) return false;
        return true;
    }

    /// <summary>Opens the boost panel with the rain button and lets it slide in.</summary>
    private static RainPanelCtrl OpenBoost(ScreenWorld w)
    {
        // The rain has to be ready before this tap; while it charges the button leaves the panel
        // hidden.
        w.Host.Tap(Bottom(w).PropBtn!.GameObject);
        w.Host.StepSeconds(0.4f);
        return Bottom(w).rainPanel!;
    }

    /// <summary>
    /// Plays one advert to its end. The tap must come first, because it opens the flow that the
    /// close callback finishes; the callback is called by hand with true for an earned reward, and
    /// the steps after it let the panel react.
    /// </summary>
    private static void WatchAdvert(ScreenWorld w, RainPanelCtrl panel)
    {
        w.Host.Tap(panel.playADBtn!.GameObject);
        w.Ppk.onRewardedVideoAdPlayClosed("", true, null);
        w.Host.StepSeconds(0.4f);
    }

    /// <summary>
    /// Starts a rain at multiplier m by overwriting the saved value, so no adverts are needed to
    /// reach it. Writing the value does not end a charge: the button must already be ready. The tap
    /// on getBtn does not have to start the rain at once, hence the wait for the Raining status.
    /// </summary>
    private static void StartRain(ScreenWorld w, int m)
    {
        PlayerPrefs.SetInt(BottomCtrl.RainKey, m);
        var panel = OpenBoost(w);
        w.Host.Tap(panel.getBtn!.GameObject);
        Assert.True(w.Host.StepUntil(() => Bottom(w).rainStatus == BottomCtrl.Raining, 60), "the rain never started");
    }

    /// <summary>
    /// Lists the box panels open now, taken from the shared UIManager, so a closed box drops out of
    /// the next call.
    /// </summary>
    private static List<BoxPanelCtrl> Boxes() => UIManager.Instance.GetAllPanel().OfType<BoxPanelCtrl>().ToList();

    /// <summary>
    /// The cases are the four steps of the multiplier with the index of their star. For 4 the fill
    /// is 4 / 16 = 0.25, and star 1 must be centred a quarter of the way along the track.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 1)]
    [InlineData(8, 2)]
    [InlineData(16, 3)]
    public void The_gold_track_fills_to_the_star_of_the_step_reached(int ready, int star)
    {
        using var w = World(ready: ready);
        w.Host.Step();
        var panel = OpenBoost(w);
        var fill = panel.rainImageValue!;
        var track = fill.Transform.WorldRect;
        var stars = panel.mulPaner!;
        float Centre(int k) => stars.GetChild(k).Transform.WorldRect.Center.X;
        // The fill is the multiplier over the largest; each star stands where that fill ends.
        Assert.Equal(ready / 16f, fill.FillAmount, 3);
        // The last star belongs to 16, where the fill is 1, so its centre has to meet the right
        // end of the track.
        Assert.Equal(Centre(stars.ChildCount - 1), track.XMax, 1);
        Assert.Equal(Centre(star), track.X + fill.FillAmount * track.Width, 1);
    }

    /// <summary>
    /// With no multiplier saved the screen begins in Charging; the end of the charge is what writes
    /// 2 under RainKey.
    /// </summary>
    [Fact]
    public void A_new_player_charges_for_30_seconds_and_is_then_ready_at_2()
    {
        using var w = World();
        w.Host.Step();
        var b = Bottom(w);
        Assert.Equal(BottomCtrl.Charging, b.rainStatus);
        Assert.True(b.timeValueImage!.ActiveSelf);
        w.Host.StepSeconds(15f);
        // 15 s of a 30 s charge is a fill of 0.5. One decimal place leaves room for the opening
        // step.
        Assert.Equal(0.5f, b.timeValueImage.GetChild(0).GetComponent<Image>()!.FillAmount, 1);
        // The button does nothing while charging.
        w.Host.Tap(b.PropBtn!.GameObject);
        Assert.False(b.rainPanel!.GameObject.ActiveSelf);
        // The two waits close in on the end from both sides: 15 + 14.8 = 29.8 s is still charging,
        // and 0.3 s more passes 30 s.
        w.Host.StepSeconds(14.8f);
        Assert.Equal(BottomCtrl.Charging, b.rainStatus);
        w.Host.StepSeconds(0.3f);
        Assert.Equal(BottomCtrl.Ready, b.rainStatus);
        Assert.Equal(2, PlayerPrefs.GetInt(BottomCtrl.RainKey));
        Assert.False(b.timeValueImage.ActiveSelf);
        Assert.True(StateShown(b, BottomCtrl.Ready));
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each earned advert doubles the saved multiplier, 2 to 4 to 8 to 16. Reaching 16 closes the
    /// panel and starts the rain without a tap on getBtn.
    /// </summary>
    [Fact]
    public void Three_adverts_take_the_rain_to_16_and_the_third_uses_it()
    {
        using var w = World(ready: 2, ppOpen: true);
        w.Host.Step();
        var panel = OpenBoost(w);
        Assert.Equal(2f / 16, panel.rainImageValue!.FillAmount, 3);
        // The saved value is read after each advert, because the final value alone could not show
        // the doubling.
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            WatchAdvert(w, panel);
            seen.Add(PlayerPrefs.GetInt(BottomCtrl.RainKey));
        }
        Assert.Equal(3, w.Reward.shown.Count);
        Assert.False(panel.GameObject.ActiveSelf);
        // One cash request for three adverts: it belongs to using the rain, not to watching an
        // advert.
        Assert.Equal([("PayPal", "RainPP")], w.Ads.events);
        Assert.Equal(16, w.Data.getRewardMul);
        Assert.Equal([4, 8, 0], seen); // the third both reached 16 and used it
        var b = Bottom(w);
        Assert.Equal(BottomCtrl.Raining, b.rainStatus);
        Assert.True(b.caiHongIamge!.ActiveSelf);
        Assert.True(StateShown(b, BottomCtrl.Raining));
        // The multiplier pictures are found by name, the number itself, and the one for the
        // running rain is shown.
        Assert.True(b.rainTimeCtrl!.mulParent!.FindChild("16")!.ActiveSelf);
        Assert.False(b.rainTimeCtrl.mulParent.FindChild("2")!.ActiveSelf);
    }

    [Fact]
    public void A_failed_advert_keeps_the_multiplier_and_the_steps_show_what_is_reached()
    {
        using var w = World(ready: 4);
        w.Host.Step();
        var panel = OpenBoost(w);
        w.Host.Tap(panel.playADBtn!.GameObject);
        // The false argument reports an advert closed without its reward, so the saved 4 is not
        // doubled and the panel stays open for another try.
        w.Ppk.onRewardedVideoAdPlayClosed("", false, null);
        Assert.Equal(4, PlayerPrefs.GetInt(BottomCtrl.RainKey));
        Assert.True(panel.GameObject.ActiveSelf);
        var steps = panel.mulPaner!;
        Assert.Equal([true, true, false, false], RainStepsReached(steps));
    }

    /// <summary>
    /// Reads the reached mark, child 1 of each step, in child order. A multiplier of 4 has passed
    /// the steps 2 and 4, which gives true, true, false, false.
    /// </summary>
    private static bool[] RainStepsReached(GameObject steps) =>
        Enumerable.Range(0, steps.ChildCount).Select(k => steps.GetChild(k).GetChild(1).ActiveSelf).ToArray();

    [Fact]
    public void While_it_rains_the_sun_hides_behind_the_clouds_and_the_state_badge_stands_in_the_rain_label_s_place()
    {
        using var w = World(ready: 2);
        // The ready state gets a second to settle, so the full sun measured here is a fair start
        // for the comparison under rain.
        w.Host.StepSeconds(1f);
        var sun = GameObject.Find("SunGroup")!.GetComponent<CanvasGroup>()!;
        var label = GameObject.Find("PropBtnLabel")!.GetComponent<Text>()!;
        Assert.Equal(1f, sun.Alpha);
        Assert.False(label.Enabled, "the READY badge and the label both show");
        StartRain(w, 2);
        // The sun's alpha is checked a second into the rain, which leaves time for it to dim; the
        // 0.01 below absorbs what is left of the change.
        w.Host.StepSeconds(1f);
        Assert.True(sun.Alpha <= DaySky.UnderRain + 0.01f, $"the sun shines at {sun.Alpha} through the rain");
        Assert.False(label.Enabled, "the RAINING badge and the label both show");
        // The badge sits under the button, where the label was, not over the button.
        var badge = Bottom(w).PropBtn!.GameObject.GetChild(BottomCtrl.Raining).FindChild("Badge")!.Transform.WorldRect;
        // The badge's top edge may reach at most 12 units above the button's lower edge.
        Assert.True(badge.YMax <= Bottom(w).PropBtn!.Transform.WorldRect.Y + 12, "the badge lies over the rain button");
        Assert.True(badge.Contains(label.Transform.WorldRect.Center), "the badge is not where the label was");

        // One second of rain has passed already, so this reaches 32 s, beyond the 30 s the rain
        // lasts. The further second below gives the sun time to return to full alpha.
        w.Host.StepSeconds(31f);
        Assert.Equal(BottomCtrl.Charging, Bottom(w).rainStatus);
        w.Host.StepSeconds(1f);
        Assert.Equal(1f, sun.Alpha);
        Assert.False(label.Enabled, "the CHARGING badge and the label both show");
    }

    /// <summary>
    /// The multiplier speeds the branch up: a cycle of 10 s at 2 has to pay after 10 / 2 = 5 s. The
    /// second half of the test follows the same rain to its end.
    /// </summary>
    [Fact]
    public void A_rain_at_2_halves_a_10_second_cycle_for_30_seconds_then_the_charge_restarts()
    {
        using var w = World(ready: 2);
        w.Host.Step();
        var branch = w.Data.GetIndexBase(0);
        branch.moneySpendTime = 10;
        StartRain(w, 2);
        Assert.Equal(2, w.Data.getRewardMul);
        // The cycle is set back to its start after the rain has begun, so time spent opening the
        // panel does not count towards the 5 s.
        branch.moneyRunTime = 0;
        var before = new UseString(branch.curMoney.curValue);
        // 4.8 s is just short of the halved cycle and must pay nothing; 0.4 s more makes 5.2 s and
        // must have paid.
        w.Host.StepSeconds(4.8f);
        Assert.Equal(before.curValue, branch.curMoney.curValue);
        w.Host.StepSeconds(0.4f);
        Assert.True(branch.curMoney > before);

        // 5.2 s are used up, so this wait of 24.6 s stops at 29.8 s with the rain still on. The
        // next 0.4 s carries it to 30.2 s, past the end.
        w.Host.StepSeconds(30f - 5.2f - 0.2f);
        Assert.Equal(2, w.Data.getRewardMul);
        w.Host.StepSeconds(0.4f);
        var b = Bottom(w);
        Assert.Equal(1, w.Data.getRewardMul);
        Assert.Equal(BottomCtrl.Charging, b.rainStatus);
        Assert.False(b.caiHongIamge!.ActiveSelf);
        Assert.True(b.timeValueImage!.ActiveSelf);
        // The saved multiplier stays 0 through the new charge; it is not set to 2 until that
        // charge completes.
        Assert.Equal(0, PlayerPrefs.GetInt(BottomCtrl.RainKey));
    }

    [Fact]
    public void Each_rain_used_counts_once_for_the_daily_tasks_and_nothing_else_in_its_cycle_counts()
    {
        using var w = World(ready: 2);
        w.Host.Step();
        // The collector is taken before the first tap so that it sees the events of the whole
        // test.
        var progress = w.Events<PlayProgressEvent>();
        // Adds up the count field and not the number of events, since one event may report more
        // than one use.
        int RainsCounted() => progress.Where(p => p.kind == PlayProgress.RainUsed).Sum(p => p.count);

        // Opening and closing the boost panel is not a rain.
        var panel = OpenBoost(w);
        w.Host.Tap(panel.closeBtn!.GameObject);
        w.Host.StepSeconds(0.4f);
        Assert.Equal(0, RainsCounted());

        StartRain(w, 2);
        Assert.Equal(1, RainsCounted());
        // The whole rain, its end and the next charge add nothing.
        w.Host.StepSeconds(31f);
        Assert.Equal(BottomCtrl.Charging, Bottom(w).rainStatus);
        w.Host.StepSeconds(31f);
        Assert.Equal(BottomCtrl.Ready, Bottom(w).rainStatus);
        Assert.Equal(1, RainsCounted());

        // A second rain counts again; ending it early by the voucher route does not.
        StartRain(w, 2);
        Assert.Equal(2, RainsCounted());
        // This hook ends the running rain and leaves a new one ready, which must not be taken for
        // another use.
        TreeScreenHooks.Of(w.World).ToGetJuan!();
        w.Host.StepSeconds(0.4f);
        Assert.Equal(2, RainsCounted());
    }

    /// <summary>
    /// FirstRainKey is not set here, so the voucher, value 2 in randomList, is fixed at index 0.
    /// Starting the rain sets the key, and later full rains place it at random.
    /// </summary>
    [Fact]
    public void The_first_full_rain_has_its_voucher_in_the_first_box_and_opening_it_pays_one_voucher()
    {
        using var w = World(ready: 16, ppOpen: true);
        w.Host.Step();
        StartRain(w, 16);
        var timer = Bottom(w).rainTimeCtrl!;
        Assert.Equal(2, timer.randomList[0]);
        Assert.Single(timer.randomList, c => c == 2);
        Assert.Equal(1, PlayerPrefs.GetInt(BottomCtrl.FirstRainKey));
        w.Host.StepSeconds(6.1f);
        var box = Assert.Single(Boxes());
        // showIndex carries the value from randomList, so this box holds the voucher.
        Assert.Equal(2, box.showIndex);
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("Sound_4", StringComparison.Ordinal));
        Assert.NotNull(GameObject.Find("Lightning"));

        // The count is read before the box is opened, because the test asks for exactly one more
        // at the end.
        int vouchers = w.Data.GetPlayJuan();
        w.Host.Tap(box.GetBtn!.GameObject);
        w.Host.StepSeconds(1.1f);
        Assert.Equal("Get", box.btnText!.Value);
        // The picture of an opened box is child showIndex + 1: 2 gives child 3 here, and a cash
        // box with 1 gives child 2. Child 0 is the picture shown before opening and must be hidden
        // by now.
        Assert.True(box.showImage!.GetChild(3).ActiveSelf);
        Assert.False(box.showImage.GetChild(0).ActiveSelf);
        // The first tap opened the box; this second one collects. The panel is still there 0.5 s
        // later while the voucher flies, and gone after 2 s in all.
        w.Host.Tap(box.GetBtn.GameObject);
        w.Host.StepSeconds(0.5f);
        Assert.NotEmpty(Boxes());
        w.Host.StepSeconds(1.5f);
        Assert.Empty(Boxes());
        Assert.Equal(vouchers + 1, w.Data.GetPlayJuan());
        Assert.Contains(w.Host.Audio.PlayedClipNames, n => n.Contains("sound_pp2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first rain is marked as done, as otherwise the voucher would be fixed in the first box.
    /// </summary>
    [Fact]
    public void Later_full_rains_hold_exactly_one_voucher_at_a_random_box()
    {
        var places = new HashSet<int>();
        using var w = World(ppOpen: true, firstRainDone: true);
        w.Host.Step();
        var timer = Bottom(w).rainTimeCtrl!;
        for (int i = 0; i < 40; i++)
        {
            // ShowTime is called directly, with empty callbacks, since each call draws a new list
            // and no rain has to run its course.
            timer.ShowTime(16, () => { }, () => { });
            Assert.Equal(5, timer.randomList.Count);
            Assert.Single(timer.randomList, c => c == 2);
            Assert.All(timer.randomList, c => Assert.InRange(c, 0, 2));
            places.Add(timer.randomList.IndexOf(2));
        }
        // Forty draws make a false alarm very unlikely: with five equally likely places the same
        // one would have to come up 40 times in a row.
        Assert.True(places.Count > 1, "the voucher box never moved");
    }

    /// <summary>
    /// The first two cases each leave out one condition, the open cash layer or the multiplier of
    /// 16; the third meets both and gets its first box by 6.1 s.
    /// </summary>
    [Theory]
    [InlineData(false, 16, 0)]
    [InlineData(true, 8, 0)]
    [InlineData(true, 16, 1)]
    public void Boxes_fall_only_in_a_full_rain_with_the_cash_layer_open(bool ppOpen, int m, int boxes)
    {
        using var w = World(ready: m, ppOpen: ppOpen);
        w.Host.Step();
        StartRain(w, m);
        w.Host.StepSeconds(6.1f);
        Assert.Equal(boxes, Boxes().Count);
    }

    [Fact]
    public void A_box_panel_open_stops_the_countdown_and_the_box_clock()
    {
        using var w = World(ready: 16, ppOpen: true);
        w.Host.Step();
        StartRain(w, 16);
        var timer = Bottom(w).rainTimeCtrl!;
        w.Host.StepSeconds(6.1f);
        var box = Assert.Single(Boxes());
        // Both values are taken with the box already open, so 10 s of steps must leave them as
        // they are. A running clock would have moved them and could have brought down another box.
        float fill = timer.valueImage!.FillAmount;
        float clock = timer.curTime;
        w.Host.StepSeconds(10f);
        Assert.Equal(fill, timer.valueImage.FillAmount, 4);
        Assert.Equal(clock, timer.curTime, 4);
        Assert.Single(Boxes());

        // The voucher box closes after its flight, and the countdown goes on.
        w.Host.Tap(box.GetBtn!.GameObject);
        w.Host.StepSeconds(1.1f);
        w.Host.Tap(box.GetBtn.GameObject);
        w.Host.StepSeconds(2f);
        Assert.Empty(Boxes());
        // The fill shrinks as the rain runs out, so a smaller value shows that the countdown has
        // resumed.
        Assert.True(timer.valueImage.FillAmount < fill);
        Assert.Equal(16, w.Data.getRewardMul);
    }

    [Fact]
    public void A_cash_box_asks_for_its_reward_after_closing()
    {
        using var w = World(ready: 16, ppOpen: true, firstRainDone: true);
        w.Host.Step();
        StartRain(w, 16);
        var timer = Bottom(w).rainTimeCtrl!;
        // Replaces the drawn list before the first box falls, so that box is surely cash, value 1,
        // and the test does not depend on chance.
        timer.randomList = [1, 2, 0, 0, 0];
        w.Host.StepSeconds(6.1f);
        var box = Assert.Single(Boxes());
        // A tap on the picture opens the box as well as a tap on GetBtn does.
        w.Host.Tap(box.ImageBtn!.GameObject);
        w.Host.StepSeconds(1.1f);
        Assert.True(box.showImage!.GetChild(2).ActiveSelf);
        w.Host.Tap(box.GetBtn!.GameObject);
        // A single step is enough here: a cash box closes at once, unlike the voucher box, which
        // waits for its flight.
        w.Host.Step();
        Assert.Empty(Boxes());
        Assert.Equal(("Amazon", "LightAM"), w.Ads.events[^1]);
        Assert.False(timer.isPause);
    }

    /// <summary>
    /// While a flow with an action is open the rain loses no time; OnCollectAdFinish ends the flow
    /// and lets the countdown go on.
    /// </summary>
    [Fact]
    public void A_reward_flow_with_an_action_pauses_the_countdown()
    {
        using var w = World(ready: 2, ppOpen: true);
        w.Host.Step();
        StartRain(w, 2);
        var timer = Bottom(w).rainTimeCtrl!;
        w.Ads.canShow = true; // the collect panel would now be open and the flow waits for it
        w.Ppk.OpenNewPPK("ThemePP", () => { }, false);
        float fill = timer.valueImage!.FillAmount;
        w.Host.StepSeconds(5f);
        Assert.Equal(fill, timer.valueImage.FillAmount, 4);
        w.Ppk.OnCollectAdFinish(true);
        w.Host.StepSeconds(1f);
        Assert.True(timer.valueImage.FillAmount < fill);
    }

    /// <summary>
    /// The rain's 8 is not given back: the route ends the rain and leaves a ready one at 2. These
    /// checks come before any step, so the whole change has to happen inside the call.
    /// </summary>
    [Fact]
    public void The_voucher_route_during_a_rain_ends_it_and_opens_the_boost_panel_at_2()
    {
        using var w = World(ready: 8);
        w.Host.Step();
        StartRain(w, 8);
        Assert.Equal(8, w.Data.getRewardMul);
        TreeScreenHooks.Of(w.World).ToGetJuan!();
        var b = Bottom(w);
        Assert.Equal(1, w.Data.getRewardMul);
        Assert.Equal(BottomCtrl.Ready, b.rainStatus);
        Assert.False(b.caiHongIamge!.ActiveSelf);
        Assert.False(b.rainTimeCtrl!.IsRunning);
        Assert.Equal(2, PlayerPrefs.GetInt(BottomCtrl.RainKey));
        Assert.True(b.rainPanel!.GameObject.ActiveSelf);
        // The panel is open already, but its fill is read after the slide: 2 / 16 = 0.125.
        w.Host.StepSeconds(0.4f);
        Assert.Equal(2f / 16, b.rainPanel.rainImageValue!.FillAmount, 3);
    }

    [Fact]
    public void The_voucher_route_while_charging_makes_the_rain_ready_at_once()
    {
        using var w = World();
        w.Host.StepSeconds(3f);
        TreeScreenHooks.Of(w.World).ToGetJuan!();
        var b = Bottom(w);
        Assert.Equal(BottomCtrl.Ready, b.rainStatus);
        Assert.False(b.timeValueImage!.ActiveSelf);
        Assert.True(b.rainPanel!.GameObject.ActiveSelf);
        // The cancelled charge does not finish later.
        w.Host.StepSeconds(30f);
        Assert.Equal(2, PlayerPrefs.GetInt(BottomCtrl.RainKey));
    }

    /// <summary>
    /// The hook leads into the tree screen, so it must be empty once another scene has replaced
    /// that screen.
    /// </summary>
    [Fact]
    public void The_screen_clears_the_voucher_route_when_it_goes()
    {
        using var w = World();
        w.Host.Step();
        Assert.NotNull(TreeScreenHooks.Of(w.World).ToGetJuan);
        w.World.Scenes.LoadNow(nameof(FirstScene));
        w.Host.Step();
        Assert.Null(TreeScreenHooks.Of(w.World).ToGetJuan);
    }

    /// <summary>
    /// 31 s completes the 30 s charge and 20 s does not, which gives the two saved states that the
    /// second world starts from.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_restart_keeps_a_ready_rain_and_restarts_an_unfinished_charge(bool ready)
    {
        string data = Path.Combine(Path.GetTempPath(), "rain-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the first world before the second one opens the same
            // folder, as a restart would.
            using (var first = World(dataPath: data))
            {
                first.Host.StepSeconds(ready ? 31f : 20f);
                Assert.Equal(ready ? BottomCtrl.Ready : BottomCtrl.Charging, Bottom(first).rainStatus);
            }
            using var second = World(dataPath: data);
            second.Host.Step();
            var b = Bottom(second);
            Assert.Equal(ready ? BottomCtrl.Ready : BottomCtrl.Charging, b.rainStatus);
            // The button shows the state it is in, and no charge over a ready rain.
            Assert.True(StateShown(b, b.rainStatus));
            Assert.Equal(!ready, b.timeValueImage!.ActiveSelf);
            if (!ready)
            {
                Assert.True(b.timeValueImage!.GetChild(0).GetComponent<Image>()!.FillAmount < 0.01f);
                // 20 s before the restart and 25 s after make 45 s. A charge that resumed would be
                // ready by now, so Charging shows that it began again from zero.
                second.Host.StepSeconds(25f);
                Assert.Equal(BottomCtrl.Charging, b.rainStatus);
            }
        }
        finally
        {
            // Both worlds are disposed by the time this runs. A folder that cannot be deleted does
            // not fail the test.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void Without_the_cash_layer_the_bar_puts_upgrades_in_the_middle_and_decorations_opposite_the_rain()
    {
        using var w = World();
        w.Host.Step();
        var b = Bottom(w);
        Assert.Equal(0f, b.ShowLevelUpBtn!.Transform.AnchoredPosition.X);
        // Equal distance on the other side of the middle is the same x with its sign turned.
        Assert.Equal(-b.PropBtn!.Transform.AnchoredPosition.X, b.ShowHouseBtn!.Transform.AnchoredPosition.X);
        Assert.Equal(0f, b.levelUpLabel!.AnchoredPosition.X);
    }

    [Fact]
    public void The_bar_keeps_its_three_places_with_the_cash_layer_open_and_follows_a_late_answer()
    {
        using var w = World(ppOpen: true);
        w.Host.Step();
        var b = Bottom(w);
        // The places with the cash layer open are kept as the reference for the return at the end.
        float up = b.ShowLevelUpBtn!.Transform.AnchoredPosition.X, house = b.ShowHouseBtn!.Transform.AnchoredPosition.X;
        Assert.NotEqual(0f, up);
        Assert.NotEqual(-b.PropBtn!.Transform.AnchoredPosition.X, house);
        // The answer changes while the screen is up, and one step is enough for the bar to move
        // each way.
        w.Ads.open = false;
        w.Host.Step();
        Assert.Equal(0f, b.ShowLevelUpBtn.Transform.AnchoredPosition.X);
        w.Ads.open = true;
        w.Host.Step();
        Assert.Equal((up, house), (b.ShowLevelUpBtn.Transform.AnchoredPosition.X, b.ShowHouseBtn.Transform.AnchoredPosition.X));
    }

    [Fact]
    public void The_rain_button_turns_its_ring_and_breathes_its_cloud_only_while_shown()
    {
        using var w = World();
        w.Host.Step();
        var motion = Bottom(w).PropBtn!.GetComponent<RainBtnTween>()!;
        var ring = motion.di!.Transform;
        var cloud = motion.yun!.Transform;
        w.Host.StepSeconds(2f);
        // A quarter turn in 2 s, and the cloud half way from 1.3 to 1.5.
        Assert.InRange(ring.Rotation, -92f, -89f);
        Assert.Equal(1.4f, cloud.LocalScale.X, 2);
        // The cloud takes 4 s from 1.3 to 1.5. At 6 s it has been back on its way for 2 s, which
        // is 1.4 again.
        w.Host.StepSeconds(4f);
        Assert.Equal(1.4f, cloud.LocalScale.X, 2); // half way back from 1.5

        motion.GameObject.SetActive(false);
        float turned = ring.Rotation;
        w.Host.StepSeconds(1f);
        Assert.Equal(turned, ring.Rotation);
        // Showing the button again starts the cloud's breath from 1.3 and not from where it
        // stopped.
        motion.GameObject.SetActive(true);
        Assert.Equal(1.3f, cloud.LocalScale.X, 3);
    }

    [Fact]
    public void Drops_fall_right_of_the_reward_column_and_fade_in_under_the_top_bar()
    {
        using var w = World(ready: 2);
        w.Host.Step();
        StartRain(w, 2);
        var fall = Bottom(w).caiHongIamge!.GetComponentsInChildren<RainFall>().Single();
        // The loops below use one index for a drop and its image, so the two lists must be equally
        // long.
        Assert.Equal(fall.drops.Count, fall.dropImages.Count);
        // Brings the column's right edge into the coordinates of the drops' anchored x.
        float left = HudClearance.LeftColumnRight - 540;
        bool sawFading = false;
        for (int frame = 0; frame < 120; frame++)
        {
            w.Host.Step();
            for (int i = 0; i < fall.drops.Count; i++)
            {
                var p = fall.drops[i].AnchoredPosition;
                float a = fall.dropImages[i].Color.A;
                Assert.True(p.X >= left, $"a drop at x {p.X} falls over the reward column");
                Assert.True(p.Y <= RainFall.Top, $"a drop at y {p.Y} starts under the top bar");
                // The alpha may grow no faster than the distance fallen: half of FadeIn below the
                // top allows at most 0.5. The 1e-3 absorbs rounding.
                Assert.True(a <= (RainFall.Top - p.Y) / RainFall.FadeIn + 1e-3f, $"a drop {RainFall.Top - p.Y} under the top shows at {a}");
                // Without this the alpha check would also pass if each drop stayed invisible or
                // jumped straight to full.
                sawFading |= a > 0 && a < 1;
            }
        }
        Assert.True(sawFading, "no drop was ever seen fading in");
    }
}
