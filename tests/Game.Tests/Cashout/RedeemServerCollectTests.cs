/*
 * Runs the cash layer against a redeem server started inside the test, with organic attribution.
 * Both tests wait for the layer's completion callback, then ask PPAds.SendEvent for a reward on
 * behalf of a RewardRequester. One reward is credited without a panel, the other only after the
 * player taps the collect button, and in both cases the balance, the refresh event and the
 * requester's calls have to agree.
 */
using Engine;
using Platform.Simulated.Attribution;
using Game.Tests.Redeem;
using MoneyTree.Ads;
using MoneyTree.Cashout;
using MoneyTree.Redeem;

namespace Game.Tests.Cashout;

public sealed class RedeemServerCollectTests
{
    [Fact]
    public async Task The_cash_layer_opens_on_the_local_server_and_a_tap_reward_is_credited_and_shown()
    {
        // Declared before the world, so it is disposed after it: using declarations are released
        // in reverse order.
        await using var server = await LocalRedeem.StartAsync();
        // Keeps only the scheme, host and port of the address and drops any path.
        string logStore = server.Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority);
        using var w = new CashoutTestWorld(null, settings: server.Settings(),
            orvex: new OrvexSettings { LogStoreHost = logStore, ChnLogStoreHost = logStore }, attribution: AttributionOutcome.Organic);
        int completed = 0;
        w.Hub.InitPPComplated = () => completed++;
        // Waits in real time, because the server's answers arrive over a real connection and not
        // with simulated seconds.
        Assert.True(w.Host.StepUntilReal(() => completed > 0, TimeSpan.FromSeconds(20)));
        Assert.Equal(RdmStatus.RDM_OPEN, w.Hub.PPAds.CurStatus);
        // Listening starts after the setup, so the refreshes counted below come from the reward.
        w.ListenForRefresh();

        // The shipped rules offer a tap reward on about a third of the taps, silently.
        var player = new RewardRequester();
        CanShowResult? granted = null;
        // Stops at the first reward, so exactly one is credited. With a chance of one in three,
        // 200 misses in a row have a probability below 1e-35.
        for (int tap = 0; tap < 200 && granted == null; tap++)
        {
            var r = w.Hub.PPAds.SendEvent(player, PPCurrencyCofig.coin, PPFuncName.FixPP);
            if (r.canShow) granted = r;
        }
        Assert.NotNull(granted);
        Assert.Equal(PickCondition.nopop, granted.pickCondition);
        Assert.Null(w.OpenPanel());
        Assert.Equal(["nopop:PayPal:0.01"], player.Calls);
        Assert.Equal(0.01f, RdmApi.GetCash("PayPal"), 4);
        Assert.Equal(["PayPal"], w.Refreshes);

        w.Host.StepSeconds(1f);
        Assert.Equal("$0.01", CashoutTestWorld.BalanceText(w.PayPalIcon!).Value);
        // The reward belongs to one currency, so the other icon's balance must not move.
        Assert.Equal("$0.00", CashoutTestWorld.BalanceText(w.AmazonIcon!).Value);
    }

    [Fact]
    public async Task A_first_run_reward_from_the_server_goes_through_the_collect_panel()
    {
        await using var server = await LocalRedeem.StartAsync();
        string logStore = server.Services.LogStoreBaseUrl.GetLeftPart(UriPartial.Authority);
        using var w = new CashoutTestWorld(null, settings: server.Settings(),
            orvex: new OrvexSettings { LogStoreHost = logStore, ChnLogStoreHost = logStore }, attribution: AttributionOutcome.Organic);
        int completed = 0;
        w.Hub.InitPPComplated = () => completed++;
        Assert.True(w.Host.StepUntilReal(() => completed > 0, TimeSpan.FromSeconds(20)));
        w.ListenForRefresh();

        var player = new RewardRequester();
        var r = w.Hub.PPAds.SendEvent(player, PPCurrencyCofig.coin, PPFuncName.FreePP);
        // The reason is passed as the message, so a refusal explains itself in the test output.
        Assert.True(r.canShow, r.reason);
        var panel = Assert.IsType<PPCollectPanel>(w.OpenPanel());
        w.Host.Step();
        Assert.Equal(CashoutHooks.Dollars(r.value), panel.moneyText!.Value);
        Assert.True(w.Host.Tap("CollectBtn"));
        // Gives the panel time to finish and close after the tap before its destruction is
        // checked.
        w.Host.StepSeconds(1.2f);
        Assert.True(panel.IsDestroyed);
        Assert.Equal(r.value, RdmApi.GetCash("PayPal"), 4);
        // Without this, the equality above would also hold for a reward of zero.
        Assert.True(r.value > 0);
        Assert.Equal(["PayPal"], w.Refreshes);
        // A reward shown in a panel reports only its finish, with no silent "nopop" call.
        Assert.Equal(["finish:True"], player.Calls);
    }
}
