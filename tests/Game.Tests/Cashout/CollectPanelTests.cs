/*
 * Tests the reward panel from offer to credit. Send asks the hub for a reward and returns the
 * panel it opened; a test then takes or refuses it and steps simulated time through the advert and
 * the coin flight. The outcome is read in three places: the stored balance, the refresh events in
 * the scene, and the calls noted by the requester. The balance changes when the flight ends and
 * not when the button is pressed, so the step lengths matter. Open has to run before Send, which
 * relies on the world it creates.
 */
using System.Text.Json.Nodes;
using Engine;
using Platform.Simulated.AdMediation;
using Game.Tests.Redeem;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

public sealed class CollectPanelTests : IDisposable
{
    /// <summary>
    /// The rule names are the events the tests send: "Direct" pays without an advert, "Video" needs
    /// one, and "Silent" pays without opening this panel.
    /// </summary>
    private static readonly RdmConfig Config = Docs.Parse(Docs.Document(
        Docs.Currency("PayPal", popRules: new JsonArray(
                Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "0.35"),
                Docs.PopRule("Video", pick: "ad", coin: "fixed_coin", coinNum: "0.5"),
                Docs.PopRule("Silent", pick: "nopop", coin: "fixed_coin", coinNum: "0.02")),
            cashRule: "rand_cost_total"),
        Docs.Currency("Amazon", popRules: new JsonArray(Docs.PopRule("Direct", coin: "fixed_coin", coinNum: "1.25")), cashRule: "rand_cost_total")));

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the requester's
    /// notes start fresh.
    /// </summary>
    private CashoutTestWorld? _w;
    private readonly RewardRequester _player = new();

    private CashoutTestWorld Open(AdMediationOptions? ads = null)
    {
        _w = new CashoutTestWorld(Config, ads);
        _w.ListenForRefresh();
        return _w;
    }

    public void Dispose() => _w?.Dispose();

    private PPCollectPanel Send(string currency, string eventName)
    {
        var r = _w!.Hub.PPAds.SendEvent(_player, currency, eventName);
        // The refusal reason becomes the failure message, so a rule that does not fire explains
        // itself.
        Assert.True(r.canShow, r.reason);
        return Assert.IsType<PPCollectPanel>(_w.OpenPanel());
    }

    [Fact]
    public void A_direct_take_flies_six_coins_then_credits_once_and_tells_the_scene()
    {
        var w = Open();
        var panel = Send("PayPal", "Direct");
        w.Host.Step();
        Assert.Equal("$0.35", panel.moneyText!.Value);
        // A direct reward hides the advert mark, and the refuse link is not shown yet at this
        // point.
        Assert.False(panel.adImage!.ActiveSelf);
        Assert.False(panel.noTanksBtn!.GameObject.ActiveSelf);

        panel.collectBtn!.OnClick.Invoke();
        // Both buttons are locked as soon as the flight starts, so the reward cannot be taken
        // twice or refused midway.
        Assert.False(panel.collectBtn.Interactable);
        Assert.False(panel.noTanksBtn.Interactable);
        // Coin 5 starts at 0.5 s and lands 0.4 s later: nothing is credited before it lands.
        w.Host.StepSeconds(0.8f);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Empty(w.Refreshes);
        Assert.True(w.CoinSounds() >= 4);
        // The card has faded away from under the coins while the panel still waits for the last one.
        Assert.False(panel.IsDestroyed);
        Assert.True(panel.cardObj!.GetComponent<CanvasGroup>()!.Alpha < 0.05f);

        // This brings the clock to 1.1 s, past the landing of the last coin at 0.9 s.
        w.Host.StepSeconds(0.3f);
        Assert.Equal(0.35f, RdmApi.GetCash("PayPal"), 3);
        Assert.Equal(["PayPal"], w.Refreshes);
        Assert.Equal(6, w.CoinSounds());
        Assert.Equal(["finish:True"], _player.Calls);
        Assert.True(panel.IsDestroyed);
        Assert.Null(w.OpenPanel());

        // One more second shows that the credit is not announced again after the panel has gone.
        w.Host.StepSeconds(1f);
        Assert.Equal(["PayPal"], w.Refreshes);
    }

    [Fact]
    public void Coins_fly_to_the_wallet_icon_of_the_panels_currency()
    {
        var w = Open();
        var panel = Send("Amazon", "Direct");
        Assert.Equal(WalletType.Amazon, panel.walletType);
        panel.collectBtn!.OnClick.Invoke();
        // With 0.4 s per flight, no coin has landed at 0.25 s, nor at the 0.35 s reached by the
        // second reading. That is why the coin is expected to exist both times.
        w.Host.StepSeconds(0.25f);
        var coins = panel.GameObject.Children.Where(c => c.Name == "FlyCoin" && c.ActiveSelf).ToList();
        Assert.NotEmpty(coins);
        var target = w.AmazonIcon!.Transform.WorldRect.Center;
        var paypal = w.PayPalIcon!.Transform.WorldRect.Center;
        var coin = coins[0].Transform.Position;
        w.Host.StepSeconds(0.1f);
        var later = coins[0].IsDestroyed ? target : coins[0].Transform.Position;
        // Each step brings the coin nearer the Amazon icon, and it ends up by it, not by the PayPal one.
        Assert.False(coins[0].IsDestroyed);
        // Two conditions are needed: the coin gets nearer the Amazon icon, and it is nearer to
        // that icon than to the PayPal one, as the icons share a corner of the screen.
        Assert.True(Vector2Distance(later, target) < Vector2Distance(coin, target));
        Assert.True(Vector2Distance(later, target) < Vector2Distance(later, paypal));

        w.Host.StepSeconds(1f);
        Assert.Equal(1.25f, RdmApi.GetCash("Amazon"), 3);
        Assert.Equal(["Amazon"], w.Refreshes);
    }

    private static float Vector2Distance(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b);

    [Fact]
    public void Without_the_wallet_icon_the_coins_fly_to_the_origin_and_the_credit_still_happens()
    {
        var w = Open();
        // The icon is removed, and a step run, before the offer opens, so the flight finds no
        // target.
        GameObject.Destroy(w.PayPalIcon);
        w.Host.Step();
        var panel = Send("PayPal", "Direct");
        panel.collectBtn!.OnClick.Invoke();
        w.Host.StepSeconds(0.45f);
        // At 0.45 s the coin that left at 0.1 s has 0.05 s to go, so it should be close to the
        // origin. The 400 units leave room for coins still on their way.
        Assert.Contains(panel.GameObject.Children, c => c.Name == "FlyCoin" && c.ActiveSelf && c.Transform.Position.Length() < 400);
        w.Host.StepSeconds(0.8f);
        Assert.Equal(0.35f, RdmApi.GetCash("PayPal"), 3);
    }

    [Fact]
    public void A_video_take_credits_only_after_the_rewarded_video_has_played()
    {
        var w = Open();
        // The video has to be loaded before the take; without one, the take counts as a refusal.
        Assert.True(w.WaitForVideo());
        var panel = Send("PayPal", "Video");
        w.Host.Step();
        Assert.True(panel.adImage!.ActiveSelf);
        Assert.Equal("$0.50", panel.moneyText!.Value);

        panel.collectBtn!.OnClick.Invoke();
        Assert.True(w.Host.StepUntil(() => w.Mediation.ActiveSession != null, 60));
        // The rewarded video lasts 2 seconds. At 1.5 s nothing may be credited; the 0.7 s that
        // follow bring it to 2.2 s, past its end, before it is closed.
        w.Host.StepSeconds(1.5f);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Equal(0, w.CoinSounds());
        w.Host.StepSeconds(0.7f);
        Assert.True(w.Mediation.ActiveSession!.Close());
        // Closing the video starts the coin flight, so the balance follows some steps later.
        Assert.True(w.Host.StepUntil(() => RdmApi.GetCash("PayPal") > 0, 120));
        Assert.Equal(0.5f, RdmApi.GetCash("PayPal"), 3);
        Assert.Equal(["PayPal"], w.Refreshes);
        Assert.Equal(6, w.CoinSounds());
        Assert.Equal(["finish:True"], _player.Calls);
        Assert.Equal("PPReward", w.Hub.rewordAds.GetAdEntry());
    }

    [Fact]
    public void An_advert_closed_early_credits_nothing_and_tells_the_requester()
    {
        var w = Open();
        Assert.True(w.WaitForVideo());
        var panel = Send("PayPal", "Video");
        panel.collectBtn!.OnClick.Invoke();
        // Closes the video at the first moment it allows it, before it has earned the reward. The
        // pattern is also false while no video is showing.
        Assert.True(w.Host.StepUntil(() => w.Mediation.ActiveSession is { CanClose: true }, 300));
        Assert.True(w.Mediation.ActiveSession!.Close());
        Assert.True(w.Host.StepUntil(() => panel.IsDestroyed, 120));
        // Longer than the 0.9 s of a complete flight, so a late credit would be seen.
        w.Host.StepSeconds(1.5f);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Empty(w.Refreshes);
        Assert.Equal(["finish:False"], _player.Calls);
    }

    [Fact]
    public void A_video_that_fails_to_play_gives_the_buttons_back_and_the_reward_can_still_be_refused()
    {
        // Videos load but fail whenever they are shown. This differs from a fill rate of 0, where
        // none gets loaded.
        var w = Open(new AdMediationOptions { Seed = 1, InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.2f, RewardedSeconds = 2, DisplayFailRate = 1 });
        Assert.True(w.WaitForVideo());
        var panel = Send("PayPal", "Video");
        // Waits past the 3 seconds after which the refuse link appears, so the test can see that
        // link locked and then given back.
        w.Host.StepSeconds(3.2f);
        panel.collectBtn!.OnClick.Invoke();
        Assert.False(panel.collectBtn.Interactable);

        Assert.True(w.Host.StepUntil(() => panel.collectBtn.Interactable, 120));
        Assert.True(panel.noTanksBtn!.Interactable);
        Assert.False(panel.IsDestroyed);
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentInChildren<Text>()?.Value == "no ads");
        // A failed display is not reported to the requester: the offer stays open and can still be
        // taken or refused.
        Assert.Empty(_player.Calls);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));

        // The player is not stuck: a tap on the refuse link ends the offer.
        Assert.True(w.Host.Tap("NoTanksBtn"));
        w.Host.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Equal(["nothanks"], _player.Calls);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Empty(w.Refreshes);
    }

    [Fact]
    public void Without_a_ready_video_the_take_is_a_refusal_with_a_no_ads_toast()
    {
        var w = Open(new AdMediationOptions { Seed = 1, InitDelaySeconds = 0.1f, LoadDelaySeconds = 0.2f, FillRate = 0 });
        var panel = Send("PayPal", "Video");
        panel.collectBtn!.OnClick.Invoke();
        w.Host.Step();
        Assert.True(panel.IsDestroyed);
        // The requester hears a refusal and not "finish:False", since no advert was started.
        Assert.Equal(["nothanks"], _player.Calls);
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentInChildren<Text>()?.Value == "no ads");
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
    }

    [Fact]
    public void The_refuse_link_appears_after_three_seconds_and_refusing_changes_nothing()
    {
        var w = Open();
        var panel = Send("PayPal", "Direct");
        // The link is due at 3 s: still hidden at 2.9 s, where a tap finds nothing to hit, and
        // showing at 3.1 s.
        w.Host.StepSeconds(2.9f);
        Assert.False(panel.noTanksBtn!.GameObject.ActiveSelf);
        Assert.False(w.Host.Tap("NoTanksBtn"));
        w.Host.StepSeconds(0.2f);
        Assert.True(panel.noTanksBtn.GameObject.ActiveSelf);

        Assert.True(w.Host.Tap("NoTanksBtn"));
        w.Host.StepSeconds(1.5f);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(["nothanks"], _player.Calls);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Empty(w.Refreshes);
        Assert.Equal(0, w.CoinSounds());
    }

    [Fact]
    public void The_back_key_refuses_only_once_the_refuse_link_shows_and_never_during_the_flight()
    {
        var w = Open();
        var panel = Send("PayPal", "Direct");
        // Pressed before the refuse link shows, so the back key must leave the offer open.
        w.Host.PressBack();
        w.Host.Step();
        Assert.False(panel.IsDestroyed);

        panel.collectBtn!.OnClick.Invoke();
        w.Host.StepSeconds(0.3f);
        // The second press comes 0.3 s into the flight. The coins still land, and the requester
        // gets one success and no refusal.
        w.Host.PressBack();
        w.Host.StepSeconds(1f);
        Assert.Equal(0.35f, RdmApi.GetCash("PayPal"), 3);
        Assert.Equal(["finish:True"], _player.Calls);
    }

    [Fact]
    public void A_rain_reward_shows_the_rain_picture_once()
    {
        var w = Open();
        // The flag is set before the offer and already cleared by the time the panel is open, so
        // one rain marks a single reward.
        DataManager.Instance.isRain = true;
        var first = Send("PayPal", "Direct");
        Assert.True(first.rainImage!.ActiveSelf);
        Assert.False(first.winImage!.ActiveSelf);
        Assert.False(DataManager.Instance.isRain);
        // Refused so that the first panel is gone before the second offer is sent.
        first.OnNoTanksBtnClick();
        w.Host.Step();

        var second = Send("PayPal", "Direct");
        Assert.False(second.rainImage!.ActiveSelf);
        Assert.True(second.winImage!.ActiveSelf);
    }

    [Fact]
    public void A_panel_opened_with_something_else_than_a_reward_ignores_the_take_button()
    {
        var w = Open();
        // Opened directly with a plain string, bypassing SendEvent, so the panel has no reward to
        // pay out.
        var panel = (PPCollectPanel)UIManager.Instance.Create(Resources.Load(PPWidgetConfig.PPConllectPanel), "not a reward", PanelMaskMode.Block, null)!;
        Assert.Null(panel.result);
        panel.collectBtn!.OnClick.Invoke();
        w.Host.StepSeconds(1.5f);
        Assert.False(panel.IsDestroyed);
        // The button staying usable shows that the take was dropped before any flight began, as a
        // flight locks it.
        Assert.True(panel.collectBtn.Interactable);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
    }

    [Fact]
    public void A_silent_reward_is_credited_after_the_requesters_own_animation()
    {
        var w = Open();
        _player.CreditSilently = false;
        var captured = new List<Action>();
        var requester = new DeferringRequester(captured);
        var r = w.Hub.PPAds.SendEvent(requester, "PayPal", "Silent");
        Assert.Equal(PickCondition.nopop, r.pickCondition);
        Assert.Null(w.OpenPanel());
        // Exactly one callback must have been handed over; it carries the credit, and nothing is
        // paid until it runs.
        var done = Assert.Single(captured);
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Empty(w.Refreshes);
        done();
        // No step runs after the callback, so the credit and its event happen inside that call.
        // The icon needs the second below to count up to $0.02.
        Assert.Equal(0.02f, RdmApi.GetCash("PayPal"), 3);
        Assert.Equal(["PayPal"], w.Refreshes);
        w.Host.StepSeconds(1f);
        Assert.Equal("$0.02", CashoutTestWorld.BalanceText(w.PayPalIcon!).Value);
    }

    /// <summary>
    /// Keeps the callback instead of running it, which lets the test choose the moment its
    /// animation "ends".
    /// </summary>
    private sealed class DeferringRequester(List<Action> captured) : IRdmPPAdsPlayer
    {
        public void OnCollectAdFinish(bool bSuc) { }

        public void OnNoThanks() { }

        public void ShowNopop(string currency, float value, Action animEndCallback) => captured.Add(animEndCallback);
    }
}
