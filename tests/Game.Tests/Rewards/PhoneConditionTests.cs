/*
 * Tests how the phone prize presents its redeem conditions, in the short entry on the prize panel
 * and in the full list opened from it. The conditions come from the config held by RdmSdk, and the
 * entry follows the first of them, which has to be the level. Level and config are therefore put
 * in place before the panel is opened.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Redeem;
using MoneyTree.Presentation.UI;
using MoneyTree.Redeem;
using MoneyTree.Rewards;

namespace Game.Tests.Rewards;

public sealed class PhoneConditionTests
{
    /// <summary>
    /// Progress is capped at the target: level 45 reads 30/30 with a full bar, while level 12 fills
    /// 12 / 30 = 0.4 of it.
    /// </summary>
    [Theory]
    [InlineData(0, "0/30", 0f)]
    [InlineData(12, "12/30", 0.4f)]
    [InlineData(45, "30/30", 1f)]
    public void The_phone_entry_shows_the_level_the_phone_asks_for(int level, string progress, float fill)
    {
        using var w = new RewardsWorld();
        RdmApi.SetLevel(level);
        var prize = w.Open<PPPhonePrizePanel>(RewardsContent.PhonePrizePath);
        var entry = prize.GameObject.GetComponentInChildren<PPStartTruth>()!;
        Assert.True(entry.shown);
        Assert.Equal("Pass level <color=#FFE156>30</color> to redeem iphone 12 pro", entry.conditionText!.Value);
        Assert.Equal(progress, entry.progressText!.Value);
        Assert.Equal(fill, entry.progressSlider!.FillAmount, 3);

        entry.itemBtn!.OnClick.Invoke();
        var list = w.Panel<PPTruthRewardList>()!;
        Assert.Equal(["Reach level 30", "Play on 7 days"], list.rows.Select(r => r.titleText!.Value));
        // Even level 45 is refused, because the seven days of play are still missing and one met
        // condition is not enough.
        list.redeemBtn!.OnClick.Invoke();
        Assert.Contains(UIManager.Instance.GetAllPanel(), p => p.GameObject.GetComponentsInChildren<Text>(true).Any(t => t.Value == PPTruthRewardList.NotMet));
    }

    [Fact]
    public void A_press_on_the_phone_picture_lists_the_phones_conditions_once()
    {
        using var w = new RewardsWorld();
        var prize = w.Open<PPPhonePrizePanel>(RewardsContent.PhonePrizePath);
        var icon = prize.GameObject.GetComponentInChildren<TruthRewardIcon>()!;
        Assert.Null(w.Panel<PPTruthRewardList>());
        w.Host.Tap(icon.GameObject);
        w.Host.Step();
        var list = w.Panel<PPTruthRewardList>();
        Assert.NotNull(list);
        Assert.Equal(2, list!.rows.Count);
        Assert.Single(UIManager.Instance.GetAllPanel().OfType<PPTruthRewardList>());
    }

    [Fact]
    public void A_first_condition_other_than_the_level_is_reported_and_the_entry_hides()
    {
        var doc = JsonNode.Parse(Services.RedeemConfigDocument.LoadDefaultText())!;
        // Only the first condition's name is changed, since that is the one the entry reads; the
        // rest of the default config stays valid.
        foreach (var c in doc["data"]!["mulit_currency"]!.AsArray())
            if ((string?)c!["currency"] == "iPhone12") c["item_configs"]![0]!["item_conditions"]![0]!["name"] = "active_day";
        var config = ConfigParser.ParseConfig(doc.ToJsonString())!;
        using var w = new RewardsWorld();
        RdmSdk.GetInstance()!.rdmConfig = config;
        // The pop manager is built from a config, so it is replaced along with it to keep the two
        // from disagreeing.
        RdmSdk.GetInstance()!.rdmPopManager = new RdmPopManager(config);
        var prize = w.Open<PPPhonePrizePanel>(RewardsContent.PhonePrizePath);
        // Inactive objects are included because the entry has switched itself off, and the plain
        // search used in the other tests would miss it.
        var entry = prize.GameObject.GetComponentInChildren<PPStartTruth>(includeInactive: true)!;
        Assert.False(entry.shown);
        Assert.False(entry.GameObject.ActiveSelf);
        Assert.Contains("please check config name:active_day", w.Warnings());
    }
}
