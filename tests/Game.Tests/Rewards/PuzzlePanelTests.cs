/*
 * Drives the boss boxes, the puzzle wheel and the bubbles in a headless scene and checks what they
 * show, credit and ask adverts for. Each test builds its own RewardsWorld, opens a panel by its
 * resource path and moves time on through Host, so an animation delay passes only when a test
 * steps over it. Pieces are read back as cash under the currency "coin_" plus the goods id. An
 * advert asked for stays open until the test calls FinishVideo, which lets a test look at the
 * state between the request and its end.
 */
using Engine;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class PuzzlePanelTests
{
    /// <summary>
    /// Shared edges count as inside, so a card exactly as large as the button still covers it.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.XMax <= outer.XMax && inner.Y >= outer.Y && inner.YMax <= outer.YMax;

    [Theory]
    [InlineData("PPPrefabs/PPBossReward")]
    [InlineData(RewardsContent.PuzzleWheelPath)]
    [InlineData(RewardsContent.BubblePath)]
    public void A_puzzle_game_over_the_phone_prize_hides_the_prize_cards_close_button_wholly(string game)
    {
        using var w = new RewardsWorld();
        var prize = w.Open<PPPhonePrizePanel>(RewardsContent.PhonePrizePath);
        w.Host.StepSeconds(1f);
        // The game is created while the prize panel stays open, so both have a world rectangle at
        // the same moment to compare.
        var over = UIManager.Instance.Create(Resources.Load(game), null, PanelMaskMode.Block, null)!;
        w.Host.StepSeconds(1f);
        var lowerClose = prize.closeBtn!.Transform.WorldRect;
        var upperCard = over.GameObject.FindChild("Content")!.FindChild("Card")!.Transform.WorldRect;
        Assert.True(Inside(lowerClose, upperCard), $"the prize's close button at {lowerClose} shows past the game's card at {upperCard}");
    }

    [Fact]
    public void The_boss_reward_always_shows_a_goods_cash_the_lucky_goods_and_the_tenth_goods_then_covers_and_shuffles_them()
    {
        using var w = new RewardsWorld();
        var goods = PuzzleGoods.Load();
        // Fixed seeds vary the draw from round to round yet let a failure be repeated.
        for (int seed = 1; seed <= 5; seed++)
        {
            EngineRandom.Seed(seed);
            var panel = w.Open<BossReward>(PPWidgetConfig.PPBossReward);
            Assert.Equal(4, panel.data.Count);
            // Slot 0 may be any goods of the table, so only membership can be checked. The other
            // three slots have a fixed kind.
            Assert.Contains(panel.data[0]["id"], goods.Select(g => g["id"]));
            Assert.Equal(("99", "pp Puzzles"), (panel.data[1]["id"], panel.data[1]["name"]));
            Assert.Equal(("88", "Lucky Puzzles"), (panel.data[2]["id"], panel.data[2]["name"]));
            // The lucky entry carries its own id 88 and keeps the goods it really stands for under
            // trueId.
            Assert.Contains(panel.data[2]["trueId"], goods.Select(g => g["id"]));
            // Index 9 is the tenth row, so the goods table must hold at least ten.
            Assert.Equal(goods[9]["id"], panel.data[3]["id"]);
            Assert.All(panel.items, i => Assert.False(i.itemBtn!.Interactable));

            // The sum is 3.25 s: by then the boxes are covered but the next button is still
            // hidden. The further 0.8 s brings the total to 4.05 s, when boxes and button can be
            // used.
            w.Host.StepSeconds(2f + 0.6f + 0.15f + 0.5f);
            Assert.All(panel.items, i => Assert.True(i.boxImage!.ActiveSelf));
            Assert.False(panel.nextBtn!.GameObject.ActiveSelf);
            w.Host.StepSeconds(0.8f);
            Assert.All(panel.items, i => Assert.True(i.itemBtn!.Interactable));
            Assert.True(panel.nextBtn.GameObject.ActiveSelf);
            panel.Close();
            w.Host.Step();
        }
    }

    [Fact]
    public void A_boss_box_of_goods_credits_its_pieces_at_once_then_plays_the_video_and_shows_the_progress()
    {
        using var w = new RewardsWorld();
        var panel = w.Open<BossReward>(PPWidgetConfig.PPBossReward);
        // Taps count only once the shuffle is over, which the test above finds done by 4.05 s.
        w.Host.StepSeconds(4.5f);
        // The boxes are shuffled, so the box is found by goods id and not by position. Slot 0 may
        // have drawn the same goods, and either box then leads to the same currency.
        var box = panel.items.First(i => i.data!["id"] == panel.data[3]["id"]);
        string currency = "coin_" + box.data!["id"];
        box.OnItemClick();
        // Read while the advert is still open, so a credit that waited for its end would show as
        // zero here.
        float credited = w.Cash(currency);
        Assert.True(credited > 0, "the silent grant was not credited before the video");
        Assert.Equal(credited.ToString("f2", System.Globalization.CultureInfo.InvariantCulture), box.data["curProgress"]);
        Assert.Equal(BossRewardItem.AdEntry, w.Reward.shown[^1].Entry);
        // Closed early: the pieces stay credited, the box stays covered.
        w.FinishVideo(rewarded: false);
        Assert.Equal(credited, w.Cash(currency));
        Assert.True(box.boxImage!.ActiveSelf);
        Assert.Null(GameObject.Find("Canvas")!.GetComponentInChildren<TruthProgress>());
    }

    [Fact]
    public void The_wheel_never_lands_on_slot_seven_and_its_lucky_slot_never_stays_lucky()
    {
        using var w = new RewardsWorld();
        var wheel = w.Open<GetReward>(RewardsContent.PuzzleWheelPath);
        Assert.Equal(8, wheel.data.Count);
        Assert.Equal(PuzzleGoods.Load().Count + 4, wheel.goodsConfig.Count);
        // Six full turns backwards are -2160 degrees and a slot is 45 degrees wide, so slot 3 ends
        // at -2160 + 135 = -2025.
        Assert.Equal(-2160f + 45f * 3, GetReward.EndAngle(3));
        // Without the wheel picture a spin stops at once.
        var picture = wheel.wheel;
        wheel.wheel = null;
        var landed = new HashSet<int>();
        // With seven slots drawn evenly, 300 spins make a missed slot practically impossible, so
        // seven distinct results without slot 7 mean that slots 0 to 6 can all come up.
        for (int n = 0; n < 300; n++)
        {
            wheel.OnRewardBtnClick();
            landed.Add(wheel.lastIndex);
            wheel.RefreshDateData();
        }
        Assert.DoesNotContain(7, landed);
        Assert.Equal(7, landed.Count);
        wheel.wheel = picture;

        for (int n = 0; n < 50; n++)
        {
            wheel.RefreshDateData();
            wheel.data[2] = PuzzleGoods.Lucky();
            // Even slots become lucky and odd slots goods 5, so slot 2 is lucky whatever the
            // refresh drew.
            for (int k = 0; k < 8; k++) if (k != 2) wheel.data[k] = k % 2 == 0 ? PuzzleGoods.Lucky() : new Dictionary<string, string> { ["id"] = "5", ["name"] = "x" };
            wheel.GetRewardFun(2);
            Assert.NotEqual(PuzzleGoods.LuckyId, wheel.curData!["id"]);
            // Goods 5 is the only entry on this wheel that is not lucky. Id 1 is on none of the
            // slots, so the panel must supply it itself.
            Assert.Contains(wheel.curData["id"], new[] { "1", "5" });
        }
    }

    [Fact]
    public void A_wheel_spin_turns_six_times_for_five_seconds_before_asking_for_its_slot()
    {
        using var w = new RewardsWorld();
        var wheel = w.Open<GetReward>(RewardsContent.PuzzleWheelPath);
        // With the same goods in every slot the payout does not depend on where the wheel stops.
        for (int k = 0; k < 8; k++) wheel.data[k] = new Dictionary<string, string> { ["id"] = "4", ["name"] = "Game Controller" };
        wheel.rewardBtn!.OnClick.Invoke();
        Assert.False(wheel.rewardBtn.Interactable);
        // The two steps end at 4.9 s and 5.1 s, one on either side of the five-second spin.
        w.Host.StepSeconds(4.9f);
        Assert.Equal(0f, w.Cash("coin_4"));
        w.Host.StepSeconds(0.2f);
        Assert.True(w.Cash("coin_4") > 0);
        // Slot 6 has the shortest turn of the slots that can be drawn, -2160 + 270 = -1890, so any
        // landing is at or below it. The 0.01 allows for float rounding.
        Assert.True(wheel.wheel!.Transform.Rotation <= -2160f + 45f * 6 + 0.01f);
        Assert.Equal(GetReward.AdEntry, w.Reward.shown[^1].Entry);
        w.FinishVideo();
        var popup = GameObject.Find("Canvas")!.GetComponentInChildren<TruthProgress>()!;
        Assert.StartsWith("Game Controller Puzzles * ", popup.titleText!.Value);
        popup.OnGetBtnClick();
        Assert.True(wheel.rewardBtn.Interactable);
    }

    [Fact]
    public void The_bubbles_hold_the_lucky_entry_twice_and_four_goods_and_are_drawn_anew_after_a_video()
    {
        using var w = new RewardsWorld();
        var bubbles = w.Open<PPBubble>(RewardsContent.BubblePath);
        Assert.Equal(6, bubbles.data.Count);
        Assert.Equal(2, bubbles.data.Count(d => d["id"] == PuzzleGoods.LuckyId));
        // Both lucky bubbles share one dictionary object, so a value written through one is seen
        // through the other.
        Assert.Same(bubbles.data.First(d => d["id"] == "88"), bubbles.data.Last(d => d["id"] == "88"));
        var items = bubbles.itemParent!.Children.Select(c => c.GetComponent<BubbleItem>()!).ToList();
        Assert.All(items, b => Assert.Equal(b.itemData!["id"] != "88", b.iconClip!.GameObject.ActiveSelf));

        var goods = items.First(b => b.itemData!["id"] != "88");
        string currency = "coin_" + goods.itemData!["id"];
        goods.getBtn!.OnClick.Invoke();
        Assert.True(w.Cash(currency) > 0);
        // A copy of the list is needed because the panel may refill its own. SequenceEqual
        // compares dictionaries by reference, so newly built entries count as a new draw even with
        // equal contents.
        var before = bubbles.data.ToList();
        w.FinishVideo();
        Assert.NotNull(GameObject.Find("Canvas")!.GetComponentInChildren<TruthProgress>());
        Assert.False(before.SequenceEqual(bubbles.data));
    }

    [Fact]
    public void Without_a_video_no_piece_is_asked_for()
    {
        using var w = new RewardsWorld();
        w.Reward.ready = false;
        var bubbles = w.Open<PPBubble>(RewardsContent.BubblePath);
        // The handler is called directly with a made-up entry, so the result does not hang on what
        // the bubbles drew.
        bubbles.OnItemClick(new Dictionary<string, string> { ["id"] = "2", ["name"] = "Smart Watch" });
        Assert.Equal(0f, w.Cash("coin_2"));
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentsInChildren<Text>(true).Any(t => t.Value == "no ads"));
    }
}
