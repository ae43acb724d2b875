/*
 * Tests the table of puzzle goods and the claim of the phone prize, which is paid for with clips.
 * Goods are dictionaries of text, and the id in each leads to its pictures, its balance and its
 * reward event; two special entries are made in code beside those of the table. The claim tests
 * put clips on the balance or start a tree screen, open the prize panel and press its button,
 * which leads to the address form where that content is loaded.
 */
using MoneyTree.Cashout;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class PuzzleGoodsTests
{
    [Fact]
    public void The_table_skips_its_header_empty_lines_and_lines_short_of_id_name_and_count()
    {
        // Goods 2 has an empty name, goods 3 has no count and the last line has a blank id, so all
        // three are dropped. Goods 4 is kept and its spare column ignored. The mixed line endings
        // must not matter.
        var goods = PuzzleGoods.Parse("id,name,count\r\n1,Tablet,50\n\n2,,50\n3,Camera\n4,Drone,50,extra\n ,Nothing,1\n");
        Assert.Equal(["1", "4"], goods.Select(g => g["id"]));
        Assert.Equal("Drone", goods[1]["name"]);
        Assert.Equal("50", goods[1]["count"]);
        Assert.Empty(PuzzleGoods.Parse(""));
        Assert.Empty(PuzzleGoods.Parse(null));
    }

    [Fact]
    public void The_shipped_table_has_at_least_ten_goods_with_pictures()
    {
        using var w = new RewardsWorld();
        var goods = PuzzleGoods.Load();
        Assert.True(goods.Count >= 10);
        // Ids must not repeat, because pictures, balance and event are all looked up by id and two
        // goods would share them.
        Assert.Equal(goods.Count, goods.Select(g => g["id"]).Distinct().Count());
        foreach (var g in goods.Append(PuzzleGoods.Lucky()).Append(PuzzleGoods.PayPal()))
        {
            Assert.NotNull(PPUtility.LoadSourceSprite(PuzzleGoods.Picture(g["id"])));
            Assert.NotNull(PPUtility.LoadSourceSprite(PuzzleGoods.Icon(g["id"])));
        }
    }

    /// <summary>
    /// An ordinary id is built into both names, so 7 gives coin_7 and coin7RV and the event passed
    /// in is ignored. Id 99 uses the PayPal balance and hands back the caller's event unchanged.
    /// </summary>
    [Theory]
    [InlineData("7", "BossPP", "coin_7", "coin7RV")]
    [InlineData("99", "BossPP", "PayPal", "BossPP")]
    [InlineData("99", "Wheel", "PayPal", "Wheel")]
    public void A_goods_id_names_its_balance_and_its_reward_event(string id, string payPalEvent, string currency, string eventName)
    {
        Assert.Equal(currency, PuzzleGoods.Currency(id));
        Assert.Equal(eventName, PuzzleGoods.EventName(id, payPalEvent));
    }

    [Fact]
    public void The_special_entries_are_made_in_code()
    {
        // The 99 here has to stay in step with Currency and EventName, which treat that id as
        // PayPal.
        Assert.Equal(("88", "Lucky Puzzles"), (PuzzleGoods.Lucky()["id"], PuzzleGoods.Lucky()["name"]));
        Assert.Equal(("99", "pp Puzzles"), (PuzzleGoods.PayPal()["id"], PuzzleGoods.PayPal()["name"]));
    }

    /// <summary>
    /// The target of 100 is inclusive, so 99 clips are too few and 100 are enough. A stored claim
    /// blocks another one even at 150.
    /// </summary>
    [Theory]
    [InlineData(99f, 0, false)]
    [InlineData(100f, 0, true)]
    [InlineData(150f, 1, false)]
    public void The_phone_can_be_claimed_at_its_target_until_it_has_been_claimed(float clips, int claimed, bool can)
    {
        using var w = new RewardsWorld();
        RewardGateway.PPAds!.AddTestMoney(PPCurrencyCofig.iPhone12, clips);
        Engine.PlayerPrefs.SetInt(PPWidgetConfig.isGetIPhoneKey, claimed);
        Assert.Equal(can, MyReward.CanClaim());
    }

    [Fact]
    public void The_phone_claim_at_its_target_opens_the_address_form_for_its_button()
    {
        using var w = new RewardsWorld();
        RewardGateway.PPAds!.AddTestMoney(PPCurrencyCofig.iPhone12, 100);
        var panel = w.Open<PPPhonePrizePanel>(RewardsContent.PhonePrizePath);
        Assert.True(panel.rows.Count >= 10);
        var mine = panel.GameObject.GetComponentInChildren<MyReward>()!;
        w.Host.Step();
        Assert.Equal("100.00 / 100", mine.progressText!.Value);
        Assert.True(mine.getBtn!.Interactable);
        mine.getBtn.OnClick.Invoke();
        w.Host.Step();
        Assert.NotNull(w.Panel<PPAddressPanel>());
        Assert.DoesNotContain(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentsInChildren<Engine.Text>(true).Any(t => t.Value == MyReward.AddressMissing));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_address_form_the_phone_claim_says_so_clearly_and_opens_nothing(bool withForm)
    {
        // The tree screen's own content only, or with the cash-out screens (which bring the form).
        using var w = new TreeScreen.ScreenWorld(ppOpen: true, allContent: withForm, rewards: true);
        // The sign-in check runs in real time and may open a panel, so it has to end before the
        // open panels are cleared.
        w.Host.StepUntilReal(() => !SignController.Instance.Checking, TimeSpan.FromSeconds(10));
        // The list is copied first, because closing a panel can change the collection being
        // walked.
        foreach (var open in UIManager.Instance.GetAllPanel().ToList()) open.Close();
        w.Host.Step();
        var panel = UIManager.Instance.Create(Engine.Resources.Load(RewardsContent.PhonePrizePath), null, PanelMaskMode.Block, null)!;
        w.Host.Step();
        var mine = panel.GameObject.GetComponentInChildren<MyReward>()!;
        Assert.True(mine.getBtn!.Interactable);
        mine.getBtn.OnClick.Invoke();
        w.Host.Step();
        bool said = UIManager.Instance.GetAllPanel().Any(p => p.GameObject.GetComponentsInChildren<Engine.Text>(true).Any(t => t.Value == MyReward.AddressMissing));
        // Just one of the two outcomes may occur: the message without the form, or the form
        // without the message.
        Assert.Equal(!withForm, said);
        Assert.Equal(withForm, UIManager.Instance.GetAllPanel().Any(p => p is PPAddressPanel));
    }

    [Fact]
    public void The_progress_popup_names_the_goods_and_the_silent_grant()
    {
        using var w = new RewardsWorld();
        PPUtility.ShowProgressView(new Dictionary<string, object> { ["id"] = "3", ["name"] = "Tablet", ["curProgress"] = "2.00" }, null);
        var view = Engine.GameObject.Find("Canvas")!.GetComponentInChildren<TruthProgress>()!;
        Assert.Equal("Tablet Puzzles * 2.00", view.titleText!.Value);
        Assert.Equal("Collect 50 puzzles of Tablet to redeem", view.descTect!.Value);
        // The title repeats the amount passed in, but the progress is read from the balance.
        // Showing the popup credits nothing, so it stays at 0.00 of 50.
        Assert.Equal("0.00/50", view.progressText!.Value);
    }
}
