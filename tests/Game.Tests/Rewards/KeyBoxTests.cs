/*
 * Exercises the key box panel: the final prize promised for a level, the mix of boxes, the
 * spending and refilling of keys, and the way out when no advert is ready. Each panel test opens
 * PPBoxReward in its own RewardsWorld and presses boxes through their own click method, while the
 * panel keeps the key counts and the click lock. Simulated time is stepped between presses,
 * because opening, crediting and paying happen after delays. The daily allowance of free keys is
 * tested apart from the panel, through KeyBoxKeys.
 */
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class KeyBoxTests
{
    /// <summary>
    /// The panel takes its start values from a dictionary in which curLevel counts from zero, so
    /// level 21 is passed as 20.
    /// </summary>
    private static PPBoxReward Open(RewardsWorld w, int keys = 3, int level = 15) =>
        w.Open<PPBoxReward>(PPWidgetConfig.PPBoxReward, new Dictionary<string, object> { ["keyCount"] = keys, ["curLevel"] = level - 1 });

    /// <summary>
    /// The list follows the order of the children, so an index here is a box's place on the panel.
    /// The cast hides a missing component, which would appear as a null entry.
    /// </summary>
    private static List<PPBoxRewardItem> Boxes(PPBoxReward panel) =>
        panel.items!.Children.Select(c => c.GetComponent<PPBoxRewardItem>()!).ToList();

    /// <summary>
    /// The prize falls in steps, from $20 at level 5 to $2 at level 500. The pair 500 and 501 pins
    /// the end of the steps: level 501 promises the first $20 again.
    /// </summary>
    [Theory]
    [InlineData(1, "20")]
    [InlineData(5, "20")]
    [InlineData(15, "15")]
    [InlineData(21, "10")]
    [InlineData(100, "5")]
    [InlineData(500, "2")]
    [InlineData(501, "20")]
    public void The_final_prize_shrinks_with_the_level(int level, string dollars)
    {
        using var w = new RewardsWorld();
        var panel = Open(w, level: level);
        Assert.Equal($"Open 9 boxes to ${dollars} paypal", panel.moneyText!.Value);
        // And the prize the redeem rules pay for it is the one promised.
        panel.SendPPEven(null);
        w.Host.Step();
        var collect = w.Panel<PPCollectPanel>();
        Assert.NotNull(collect);
        Assert.Equal(float.Parse(dollars, System.Globalization.CultureInfo.InvariantCulture), collect!.result!.value);
    }

    [Fact]
    public void Three_of_the_nine_boxes_are_gift_cards_at_places_that_change()
    {
        using var w = new RewardsWorld();
        var places = new HashSet<string>();
        for (int seed = 1; seed <= 6; seed++)
        {
            // The seed is set before the panel opens, since the boxes are already dealt when Open
            // returns. Fixed seeds make the same six layouts come up on each run.
            EngineRandom.Seed(seed);
            var panel = Open(w);
            var types = Boxes(panel).Select(b => b.cardType).ToList();
            Assert.Equal(3, types.Count(t => t == WalletType.Amazon));
            Assert.Equal(6, types.Count(t => t == WalletType.PayPal));
            // The event stored in a box selects the rule that pays it, so it has to agree with the
            // kind of card the box shows.
            Assert.All(Boxes(panel), b => Assert.Equal(b.cardType == WalletType.Amazon ? "ChestAm" : "ChestPP", (string)b.data!["PPEvent"]));
            places.Add(string.Join(",", types));
            panel.Close();
            w.Host.Step();
        }
        // Six shuffles need to give just two different layouts, so the test still passes if some
        // seeds happen to agree.
        Assert.True(places.Count > 1, "the boxes were not shuffled");
    }

    [Fact]
    public void Keys_open_boxes_run_out_refill_by_video_and_nine_boxes_pay_the_prize_for_the_level()
    {
        using var w = new RewardsWorld();
        var panel = Open(w, level: 21);
        Assert.False(panel.CanOpen);
        // Presses are refused while the panel is still opening, so the test waits until CanOpen
        // has turned true before it touches a box.
        w.Host.StepSeconds(1.7f);
        Assert.True(panel.CanOpen);
        var boxes = Boxes(panel);

        // A box opened silently flies its card and then moves the progress.
        boxes[0].OnItemBtnClick();
        // The key is spent at the press itself, while the money and the progress bar follow once
        // the card has flown.
        Assert.Equal(2, panel.keyCount);
        w.Host.StepSeconds(2f);
        // The shuffle decides whether the first box pays PayPal or Amazon money, so the two
        // balances are added.
        Assert.True(w.Cash(PPCurrencyCofig.coin) + w.Cash(PPCurrencyCofig.amazon) > 0);
        Assert.Equal(1 / 9f, panel.progressSlider!.FillAmount, 3);
        Assert.Equal("1/9 boxes opened", panel.progressText!.Value);
        Assert.StartsWith("$", boxes[0].moneyText!.Value);

        boxes[1].OnItemBtnClick();
        boxes[2].OnItemBtnClick();
        Assert.Equal(0, panel.keyCount);
        // A fourth press without a key opens nothing: useKey stays at 3 and the key display gives
        // way to the button that offers more.
        boxes[3].OnItemBtnClick();
        Assert.Equal(3, panel.useKey);
        Assert.False(panel.keyNode!.ActiveSelf);
        Assert.True(panel.getKeyBtn!.GameObject.ActiveSelf);
        Assert.False(panel.noThanksBtn!.GameObject.ActiveSelf);
        // The button for leaving is held back for about a second after the offer of more keys
        // appears.
        w.Host.StepSeconds(1.05f);
        Assert.True(panel.noThanksBtn.GameObject.ActiveSelf);

        // Two refills of three keys join the three already spent to make nine. The first round
        // opens boxes 3 to 5, the second boxes 6 to 8; box 3 is still closed because its earlier
        // press had no key.
        for (int fill = 0; fill < 2; fill++)
        {
            panel.getKeyBtn.OnClick.Invoke();
            Assert.Equal(PPBoxReward.AdEntry, w.Reward.shown[^1].Entry);
            w.FinishVideo();
            Assert.Equal(3, panel.keyCount);
            for (int k = 0; k < 3; k++) boxes[3 + fill * 3 + k].OnItemBtnClick();
        }
        Assert.Equal(9, panel.useKey);
        // The tenth press is impossible.
        Assert.False(panel.canClick);
        Assert.False(panel.CanOpen);

        // The two waits bracket the delay after the ninth press: no prize after 2.4 seconds, and
        // the collect panel by 2.6.
        w.Host.StepSeconds(2.4f);
        Assert.Null(w.Panel<PPCollectPanel>());
        w.Host.StepSeconds(0.2f);
        var collect = w.Panel<PPCollectPanel>();
        Assert.NotNull(collect);
        // Level 21 is the third step: "OpenPP3", whose rule pays a fixed $10.
        Assert.Equal(2, panel.moneyIndex);
        Assert.Equal(10f, collect!.result!.value);
    }

    [Fact]
    public void Without_an_advert_for_keys_the_player_gets_the_buttons_back_to_try_again_or_leave()
    {
        using var w = new RewardsWorld();
        w.Reward.ready = false;
        // With no keys to start with, the panel goes to its offer of more keys without a box being
        // pressed.
        var panel = Open(w, keys: 0);
        w.Host.StepSeconds(1.1f);
        Assert.True(panel.getKeyBtn!.GameObject.ActiveSelf);
        panel.getKeyBtn.OnClick.Invoke();
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentsInChildren<Text>(true).Any(t => t.Value == "no ads"));
        Assert.True(panel.getKeyBtn.GameObject.ActiveSelf);
        w.Host.StepSeconds(1.1f);
        Assert.True(panel.noThanksBtn!.GameObject.ActiveSelf);
        panel.noThanksBtn.OnClick.Invoke();
        w.Host.Step();
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void A_final_prize_granted_silently_is_credited_and_closes_the_panel()
    {
        using var w = new RewardsWorld();
        var panel = Open(w);
        bool credited = false;
        // No collect panel takes part here, so the grant itself must run the callback and close
        // the panel, both by the next step.
        panel.ShowNopop(PPCurrencyCofig.coin, 20, () => credited = true);
        w.Host.Step();
        Assert.True(credited);
        Assert.True(panel.IsDestroyed);
    }

    [Fact]
    public void The_key_boxes_hand_out_three_free_keys_once_a_day()
    {
        using var w = new RewardsWorld();
        // Asking does not use up the allowance: Take still hands over three keys afterwards.
        Assert.True(KeyBoxKeys.FreeToday("20260310"));
        Assert.Equal(3, KeyBoxKeys.Take("20260310"));
        Assert.Equal(0, KeyBoxKeys.Take("20260310"));
        // A day before the stored one counts as used, so moving the clock back earns no further
        // keys.
        Assert.False(KeyBoxKeys.FreeToday("20260309"));
        Assert.Equal(3, KeyBoxKeys.Take("20260311"));
    }
}
