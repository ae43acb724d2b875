/*
 * Checks the cash rewards and advert flows of the tree screen: taps that fly cash, the counter to
 * ten, rewarded adverts, the flying gift and the idle interstitial. The tests choose what is on
 * offer through Ads, Inters and Reward, which also record what was asked for or shown. They then
 * end a flow by calling the callbacks of Ppk by hand. The state shared by these flows is inReward:
 * it is true while a flow is open, and its action waits for the end.
 */
using Engine;
using Tharnel;
using MoneyTree.Economy;
using MoneyTree.Frame;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;

namespace Game.Tests.TreeScreen;

public sealed class RewardTests
{
    /// <summary>
    /// Branch 0 starts with 100 to collect, so a tap on it has something to pay out.
    /// </summary>
    private static ScreenWorld RichBranch(bool ppOpen) =>
        new(d => d.GetIndexBase(0).AddCurMoney(new UseString("100")), ppOpen);

    [Fact]
    public void With_the_cash_layer_open_each_tap_flies_cash_to_the_wallet_which_asks_for_FixPP()
    {
        using var w = RichBranch(ppOpen: true);
        w.Host.Step();
        // A run time far below zero keeps the branch from finishing a cycle by itself during the
        // test.
        w.Data.GetIndexBase(0).moneyRunTime = -1000;
        w.TapBranch(0);
        var canvas = GameObject.Find("Canvas")!;
        Assert.NotNull(canvas.FindChild("FlyCash"));
        Assert.Empty(w.Ads.events);
        // The request belongs to the landing, not to the tap: there is none while the cash flies,
        // and one when it has gone. One count of ten then fills the ring to 0.1.
        w.Host.StepSeconds(0.9f);
        Assert.Null(canvas.FindChild("FlyCash"));
        Assert.Equal([("PayPal", "FixPP")], w.Ads.events);
        Assert.Equal(1, w.Ctrl.clickPPFunc!.curClickCount);
        Assert.Equal(0.1f, w.Ctrl.clickPPFunc.valueImage!.FillAmount, 3);
        // A "FixPP" request carries no action of its own: nothing waits on it.
        Assert.False(w.Ppk.inReward);
    }

    /// <summary>
    /// The draw decides the tenth count: below 80 it is ClickPP, from 80 up it is Clickam. 79 and
    /// 80 test the border, 0 and 99 the ends.
    /// </summary>
    [Theory]
    [InlineData(0, "ClickPP", "PayPal")]
    [InlineData(79, "ClickPP", "PayPal")]
    [InlineData(80, "Clickam", "Amazon")]
    [InlineData(99, "Clickam", "Amazon")]
    public void Every_tenth_count_asks_for_the_bigger_reward(int draw, string placement, string currency)
    {
        using var w = RichBranch(ppOpen: true);
        w.Host.Step();
        var counter = w.Ctrl.clickPPFunc!;
        counter.draw = () => draw;
        for (int i = 0; i < 9; i++) counter.ClickTreeNode();
        Assert.Equal(9, w.Ads.events.Count);
        Assert.All(w.Ads.events, e => Assert.Equal(("PayPal", "FixPP"), e));
        counter.ClickTreeNode();
        // The tenth count adds two requests to the nine, with the bigger one last, and sets the
        // counter back to zero.
        Assert.Equal(11, w.Ads.events.Count);
        Assert.Equal((currency, placement), w.Ads.events[^1]);
        Assert.Equal(0, counter.curClickCount);
        Assert.Equal(0f, counter.valueImage!.FillAmount);
    }

    [Fact]
    public void The_tenth_count_draws_ClickPP_about_four_times_in_five()
    {
        using var w = RichBranch(ppOpen: true);
        w.Host.Step();
        var counter = w.Ctrl.clickPPFunc!;
        // 5000 counts make 500 draws, of which about 400 should be ClickPP. The allowed 40 either
        // way is more than four standard deviations, so chance will rarely break the test.
        for (int i = 0; i < 10 * 500; i++) counter.ClickTreeNode();
        int click = w.Ads.events.Count(e => e.Name == "ClickPP");
        int am = w.Ads.events.Count(e => e.Name == "Clickam");
        Assert.Equal(500, click + am);
        Assert.InRange(click, 360, 440);
    }

    [Fact]
    public void With_the_cash_layer_closed_taps_fly_nothing_and_ask_nothing()
    {
        using var w = RichBranch(ppOpen: false);
        w.Host.Step();
        w.TapBranch(0);
        w.Host.StepSeconds(1f);
        Assert.Null(GameObject.Find("Canvas")!.FindChild("FlyCash"));
        w.Ctrl.clickPPFunc!.ClickTreeNode();
        Assert.Empty(w.Ads.events);
        Assert.False(GameObject.Find(TreeScreenContent.PayPalIconName) != null);
    }

    [Fact]
    public void An_action_runs_once_when_its_flow_ends()
    {
        using var w = new ScreenWorld(ppOpen: true);
        w.Host.Step();
        // With an offer to show, the flow stays open and holds its action; otherwise the action
        // would run inside the call.
        w.Ads.canShow = true;
        int runs = 0;
        w.Ppk.OpenNewPPK("RainPP", () => runs++, false);
        Assert.True(w.Ppk.inReward);
        Assert.Equal(0, runs);
        w.Ppk.OnCollectAdFinish(true);
        Assert.Equal(1, runs);
        Assert.False(w.Ppk.inReward);
        // Later ends of other flows must not run it again.
        w.Ppk.onInterstitialAdClose("", null);
        w.Ppk.OnNoThanks();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// No flow opens here, so no callback would ever come to release the action. It has to run
    /// before OpenNewPPK returns.
    /// </summary>
    [Fact]
    public void Without_an_offer_the_action_runs_at_once()
    {
        using var w = new ScreenWorld(ppOpen: false);
        w.Host.Step();
        int runs = 0;
        w.Ppk.OpenNewPPK("BranchePP", () => runs++, false);
        Assert.Equal(1, runs);
        Assert.False(w.Ppk.inReward);
        Assert.Empty(w.Ads.events);
    }

    [Fact]
    public void A_refused_reward_shows_an_interstitial_when_one_is_ready_and_goes_on_after_it()
    {
        using var w = new ScreenWorld(ppOpen: true);
        w.Host.Step();
        w.Ads.canShow = true;
        w.Inters.ready = true;
        int runs = 0;
        w.Ppk.OpenNewPPK("ThemePP", () => runs++, false);
        // The refusal does not run the action yet: the interstitial comes first, and its close
        // lets the game go on.
        w.Ppk.OnNoThanks();
        Assert.Equal([""], w.Inters.shown);
        Assert.Equal(0, runs);
        w.Ppk.onInterstitialAdClose("", null);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_silent_reward_credits_at_once()
    {
        using var w = new ScreenWorld(ppOpen: true);
        bool credited = false;
        w.Ppk.ShowNopop("PayPal", 0.2f, () => credited = true);
        Assert.True(credited);
    }

    [Fact]
    public void Rewarded_adverts_run_the_earned_or_the_missed_action_once()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        // Each outcome is appended, so the final text shows the order of the actions and would
        // show one that ran twice.
        string outcome = "";
        Assert.True(w.Ppk.OpenRewarded(() => outcome += "won", () => outcome += "lost"));
        Assert.Equal("customReward", w.Reward.shown[^1].Entry);
        Assert.True(w.Ppk.inReward);
        w.Ppk.onRewardedVideoAdPlayClosed("", true, null);
        // A repeated close finds the flow already ended and must not pay again.
        w.Ppk.onRewardedVideoAdPlayClosed("", true, null);
        Assert.Equal("won", outcome);
        Assert.False(w.Ppk.inReward);

        w.Ppk.OpenRewarded(() => outcome += "won", () => outcome += "lost");
        w.Ppk.onRewardedVideoAdPlayFail("", "-1", "no fill");
        Assert.Equal("wonlost", outcome);
        // A failed advert ends the flow, so idle adverts come back.
        Assert.False(w.Ppk.inReward);
    }

    [Fact]
    public void No_rewarded_advert_ready_shows_no_ads()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        w.Reward.ready = false;
        bool failed = false;
        // A false result means that no flow was opened, and neither action runs, the missed one
        // included. The player sees a message instead.
        Assert.False(w.Ppk.OpenRewarded(() => { }, () => failed = true));
        Assert.False(failed);
        Assert.False(w.Ppk.inReward);
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentsInChildren<Text>(true).Any(t => t.Value == "no ads!"));
    }

    [Fact]
    public void The_gift_comes_out_every_20_seconds_and_again_after_its_reward()
    {
        using var w = new ScreenWorld(ppOpen: true);
        var fly = GameObject.Find("FlyParent")!.GetComponent<FlyParentCtrl>()!;
        // The button's parent is the object that is shown and hidden, so the visibility checks
        // look at it.
        var gift = fly.flyBtn!.GameObject.Parent!;
        var giftEvents = w.Events<FlyGiftEvent>();
        w.Host.Step();
        Assert.False(gift.ActiveSelf);
        // Hidden at 19.8 s and out at 20.1 s sets the wait at 20 s.
        w.Host.StepSeconds(19.8f);
        Assert.False(gift.ActiveSelf);
        w.Host.StepSeconds(0.3f);
        Assert.True(gift.ActiveSelf);
        Assert.True(gift.GetComponent<FlyGift>()!.IsFlying);
        var p0 = gift.Transform.AnchoredPosition;
        w.Host.StepSeconds(1f);
        Assert.NotEqual(p0, gift.Transform.AnchoredPosition);
        // Out, it stays out: no second gift is counted.
        w.Host.StepSeconds(25f);
        Assert.True(fly.isOut);

        // Keeps the reward flow open after the tap, which holds the next gift back for the 30 s
        // below. The count of 20 s starts when the flow ends.
        w.Ads.canShow = true;
        w.Host.Tap(fly.flyBtn.GameObject);
        Assert.False(gift.ActiveSelf);
        Assert.Single(giftEvents);
        Assert.Equal(("PayPal", "FlyPP"), w.Ads.events[^1]);
        w.Host.StepSeconds(30f);
        Assert.False(gift.ActiveSelf); // the reward flow is still open
        w.Ppk.OnCollectAdFinish(true);
        Assert.False(fly.isOut);
        w.Host.StepSeconds(20.1f);
        Assert.True(gift.ActiveSelf);
    }

    [Fact]
    public void The_idle_interstitial_shows_after_30_seconds_without_a_press()
    {
        using var w = new ScreenWorld();
        w.Inters.ready = true;
        w.Host.Step();
        w.Host.StepSeconds(20f);
        // The press comes at 20 s and restarts the count. 25 s later, 45 s in all, nothing may
        // show; 5.2 s more makes 30.2 s without a press.
        w.Host.TapAt(new System.Numerics.Vector2(540, 40));
        w.Host.StepSeconds(25f);
        Assert.Empty(w.Inters.shown);
        w.Host.StepSeconds(5.2f);
        Assert.Equal([""], w.Inters.shown);
        Assert.True(w.Ppk.inReward);
        // While it shows nothing more is counted; its close ends the flow.
        w.Host.StepSeconds(40f);
        Assert.Single(w.Inters.shown);
        w.Ppk.onInterstitialAdClose("", null);
        w.Host.StepSeconds(30.1f);
        Assert.Equal(2, w.Inters.shown.Count);
    }

    /// <summary>
    /// Each case stops just before the wait is over and then passes it: 4.8 and 5.2 s around 5, 89
    /// and 90.2 s around 90.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.8f, 0.4f)]
    [InlineData(90f, 89f, 1.2f)]
    public void The_idle_wait_can_be_set_for_a_run(float idle, float quiet, float more)
    {
        using var w = new ScreenWorld();
        w.World.GetSystem<IdleAdvertSettings>().IdleSeconds = idle;
        w.Inters.ready = true;
        w.Host.Step();
        w.Host.StepSeconds(quiet);
        Assert.Empty(w.Inters.shown);
        w.Host.StepSeconds(more);
        Assert.Single(w.Inters.shown);
    }

    /// <summary>
    /// Zero turns the idle advert off and does not mean at once; 120 s is four times the usual
    /// wait.
    /// </summary>
    [Fact]
    public void An_idle_wait_of_zero_never_shows_the_idle_advert()
    {
        using var w = new ScreenWorld();
        w.World.GetSystem<IdleAdvertSettings>().IdleSeconds = 0;
        w.Inters.ready = true;
        w.Host.Step();
        w.Host.StepSeconds(120f);
        Assert.Empty(w.Inters.shown);
        Assert.False(w.Ppk.inReward);
    }

    [Fact]
    public void Without_a_ready_interstitial_the_count_just_restarts()
    {
        using var w = new ScreenWorld();
        w.Host.Step();
        w.Host.StepSeconds(30.1f);
        Assert.Empty(w.Inters.shown);
        Assert.False(w.Ppk.inReward);
        // The count has gone back to about zero, so an interstitial that becomes ready now has to
        // wait a full 30 s: 29 s is too early, and 1.5 s more is enough.
        Assert.InRange(w.Ppk.waitTime, 0f, 1f);
        w.Inters.ready = true;
        w.Host.StepSeconds(29f);
        Assert.Empty(w.Inters.shown);
        w.Host.StepSeconds(1.5f);
        Assert.Single(w.Inters.shown);
    }

    [Fact]
    public void The_first_run_screen_shows_no_idle_adverts()
    {
        using var w = new ScreenWorld();
        w.Inters.ready = true;
        w.Ppk.isFirstScene = true;
        w.Host.Step();
        // 65 s is more than two idle waits with an interstitial ready, so isFirstScene is what
        // holds it back.
        w.Host.StepSeconds(65f);
        Assert.Empty(w.Inters.shown);
    }
}
