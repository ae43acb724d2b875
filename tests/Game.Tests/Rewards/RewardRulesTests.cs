/*
 * Holds the default redeem configuration against the currencies and events the reward panels send,
 * so a renamed event or a dropped rule fails here. Events lists the pairs together with the
 * delivery they need, and Rule finds the matching entry in the parsed JSON. The last test asks
 * RewardGateway in a running world instead of reading the document.
 */
using System.Text.Json.Nodes;
using MoneyTree.Redeem;
using MoneyTree.Rewards;
using Services;

namespace Game.Tests.Rewards;

/// <summary>The authored redeem configuration against every reward event the reward features send.</summary>
public sealed class RewardRulesTests
{
    /// <summary>
    /// Parsed once and only read afterwards. The key is spelled as it stands in the document, and a
    /// missing node would throw here and fail the whole class.
    /// </summary>
    private static readonly JsonArray Currencies = JsonNode.Parse(RedeemConfigDocument.LoadDefaultText())!["data"]!["mulit_currency"]!.AsArray();

    /// <summary>
    /// Returns the first match, or null when the currency is not listed, has no pop_rules or has no
    /// rule for the event.
    /// </summary>
    private static JsonObject? Rule(string currency, string eventName) =>
        Currencies.FirstOrDefault(c => (string?)c!["currency"] == currency)?["pop_rules"]?.AsArray()
            .FirstOrDefault(r => (string?)r!["event"] == eventName)?.AsObject();

    /// <summary>Currency, event, and how it must be delivered: silently (a flight in the panel) or by the collect panel.</summary>
    public static TheoryData<string, string, bool> Events()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var e in PPWidgetConfig.SignInEvent) data.Add(PPCurrencyCofig.iPhone12, e, true);
        foreach (var e in PPWidgetConfig.AchievenEven) data.Add(PPCurrencyCofig.iPhone12, e, true);
        // Spin slots alternate: slot 3 pays coin through the collect panel, slot 4 pays iPhone12
        // silently.
        for (int k = 0; k < 8; k++) data.Add(k % 2 == 1 ? PPCurrencyCofig.coin : PPCurrencyCofig.iPhone12, PPWidgetConfig.SpinEvent[k], k % 2 == 0);
        data.Add(PPCurrencyCofig.coin, PPWidgetConfig.ChestPP, true);
        data.Add(PPCurrencyCofig.amazon, PPWidgetConfig.ChestAm, true);
        for (int i = 1; i <= 6; i++) data.Add(PPCurrencyCofig.coin, "OpenPP" + i, false);
        data.Add(PPCurrencyCofig.coin, PPWidgetConfig.TaskEvent, false);
        data.Add(PPCurrencyCofig.coin, "SignPP", false);
        data.Add(PPCurrencyCofig.coin, PPWidgetConfig.BossPPEvent, false);
        data.Add(PPCurrencyCofig.coin, PPWidgetConfig.WheelEvent, false);
        // No game world exists while the cases are gathered, so the goods table is read straight
        // from the test's output folder. A goods row added there becomes a case by itself.
        foreach (var goods in PuzzleGoods.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", PuzzleGoods.TablePath))))
            data.Add(PuzzleGoods.Currency(goods["id"]), PuzzleGoods.EventName(goods["id"], ""), true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void Every_reward_event_has_a_rule_that_delivers_it_the_way_its_panel_expects(string currency, string eventName, bool silent)
    {
        var rule = Rule(currency, eventName);
        Assert.True(rule != null, $"no rule for {currency} {eventName}");
        string pick = (string)rule!["pick_condition"]!;
        // A silent event must not raise a panel, as its own panel plays the flight. The others
        // need a rule that does raise one, with or without an advert.
        if (silent) Assert.Equal("nopop", pick);
        else Assert.Contains(pick, new[] { "ad", "direct" });
        // Every press pays: a rate of one hundred in a hundred (an interval or cool-down of 100 would mean the opposite).
        Assert.Equal("event_with_rate", (string?)rule["name"]);
        Assert.Equal("100", (string?)rule["param"]);
    }

    [Fact]
    public void The_clip_counts_shown_are_the_clips_paid()
    {
        // The coin_num values compared below are the exact payout only under a fixed_coin rule, so
        // that is checked first.
        foreach (var e in PPWidgetConfig.SignInEvent.Concat(PPWidgetConfig.AchievenEven))
            Assert.Equal("fixed_coin", (string?)Rule(PPCurrencyCofig.iPhone12, e)!["coin_rule_name"]);
        for (int i = 1; i <= 6; i++)
            Assert.Equal("fixed_coin", (string?)Rule(PPCurrencyCofig.coin, "OpenPP" + i)!["coin_rule_name"]);
        // These are the counts the sign-in panel prints on its seven days, from ×2 to ×15.
        int[] signed = [2, 3, 5, 6, 8, 10, 15];
        for (int n = 0; n < 7; n++)
            Assert.Equal(signed[n].ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)Rule(PPCurrencyCofig.iPhone12, PPWidgetConfig.SignInEvent[n])!["coin_num"]);
        int[] goals = [2, 3, 5, 8, 10];
        for (int n = 0; n < 5; n++)
            Assert.Equal(goals[n].ToString(System.Globalization.CultureInfo.InvariantCulture), (string?)Rule(PPCurrencyCofig.iPhone12, PPWidgetConfig.AchievenEven[n])!["coin_num"]);
        string[] prizes = ["20", "15", "10", "5", "3", "2"];
        // The events are numbered from 1, so index 0 is OpenPP1 with 20 and index 5 is OpenPP6
        // with 2.
        for (int n = 0; n < 6; n++)
            Assert.Equal(prizes[n], (string?)Rule(PPCurrencyCofig.coin, "OpenPP" + (n + 1))!["coin_num"]);
    }

    [Fact]
    public void Every_goods_of_the_table_and_the_phone_have_a_target()
    {
        using var w = new RewardsWorld();
        // Progress is shown as an amount out of its target, so a target of zero would leave
        // nothing to collect towards.
        Assert.True(RewardGateway.Target(PPCurrencyCofig.iPhone12) > 0);
        foreach (var goods in PuzzleGoods.Load())
            Assert.True(RewardGateway.Target(PuzzleGoods.Currency(goods["id"])) > 0, "no target for goods " + goods["id"]);
    }
}
