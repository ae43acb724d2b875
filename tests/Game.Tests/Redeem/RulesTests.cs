/*
 * Checks the rules that decide whether an event pays and how much, in process and without a
 * server. CashAndCoinRuleTests builds rule objects directly and sets the balance in RdmStore: a
 * cash rule turns the balance into a ValueLimit, and a coin rule turns that limit into an amount.
 * PopRuleTests opens the whole layer on a small document and asks through RdmApi, where the
 * event's pop rule also has a say. xUnit creates a new class instance per test, so balances and
 * counters start afresh in a new world.
 */
using System.Text.Json.Nodes;
using Engine;
using MoneyTree.Redeem;

namespace Game.Tests.Redeem;

public sealed class CashAndCoinRuleTests : IDisposable
{
    private readonly RedeemWorld _w = new();

    /// <summary>
    /// The SDK is created but not opened: these tests call the rules directly, and one of them
    /// reaches the achievement manager through GetInstance.
    /// </summary>
    public CashAndCoinRuleTests() => _w.CreateSdk();

    public void Dispose() => _w.Dispose();

    private static CashRule Rule(string name, params string[] tiers) => new() { name = name, rules = tiers.ToList() };

    /// <summary>
    /// Three tiers: from 0 the range is 1 to 5, from 50 it is 0.5 to 1, and from 90 it is 0.01 to
    /// 0.1.
    /// </summary>
    private static readonly string[] Example = ["0,1,5", "50,0.5,1", "90,0.01,0.1"];

    /// <summary>
    /// The tier with the highest threshold not above the balance applies, so a threshold belongs to
    /// its own tier: 49.99 still gets 1 to 5, while exactly 50 gets 0.5 to 1. The last tier has no
    /// upper end.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 5f)]
    [InlineData(30f, 1f, 5f)]
    [InlineData(49.99f, 1f, 5f)]
    [InlineData(50f, 0.5f, 1f)]
    [InlineData(89f, 0.5f, 1f)]
    [InlineData(90f, 0.01f, 0.1f)]
    [InlineData(95f, 0.01f, 0.1f)]
    [InlineData(1e9f, 0.01f, 0.1f)]
    public void Tiers_shrink_the_limit_as_the_balance_nears_the_threshold(float balance, float min, float max)
    {
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), balance);
        var limit = new CostTotalCashRule("PayPal", Rule("cost_total", Example)).GetNextValueLimit();
        Assert.Equal(new ValueLimit(CashRuleManagerType.CostTotalCashRule, min, max), limit);
    }

    /// <summary>
    /// The coin is 2. At 30 the tier maximum is 5, so it is paid whole; at 50 the maximum is 1 and
    /// at 95 it is 0.1, so the answer is -1, which stands for a refusal. The coin is not trimmed to
    /// fit.
    /// </summary>
    [Theory]
    [InlineData(30f, 2f)]
    [InlineData(50f, -1f)]
    [InlineData(95f, -1f)]
    public void A_fixed_coin_is_allowed_only_while_under_the_tier_maximum(float balance, float expected)
    {
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), balance);
        var limit = new CostTotalCashRule("PayPal", Rule("cost_total", Example)).GetNextValueLimit();
        Assert.Equal(expected, new FixedCoinRule(2f).GetValue(limit));
    }

    [Fact]
    public void A_fixed_coin_ignores_the_limit_of_a_random_rule_and_refuses_an_unknown_one()
    {
        // Here 7 is far above the limit of 0.1 and is still paid, since the kind of rule decides.
        // In the next line it lies within 0 to 100 and is refused for the same reason.
        Assert.Equal(7f, new FixedCoinRule(7f).GetValue(new ValueLimit(CashRuleManagerType.RandCostTotalCashRule, 0.01f, 0.1f)));
        Assert.Equal(-1f, new FixedCoinRule(7f).GetValue(new ValueLimit(CashRuleManagerType.Unknow, 0, 100)));
    }

    [Fact]
    public void A_balance_below_the_first_threshold_and_a_single_tier()
    {
        // A balance of 3 lies under the first threshold of 10 and falls back to the first tier,
        // whose minimum is 1.
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), 3f);
        var rule = new CostTotalCashRule("PayPal", Rule("cost_total", "10,1,2", "20,3,4"));
        Assert.Equal(1f, rule.GetNextValueLimit().minLimit);

        var single = new CostTotalCashRule("PayPal", Rule("cost_total", "0,2,3"));
        foreach (float balance in new[] { 0f, 1000f, 1e30f })
        {
            RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), balance);
            Assert.Equal(3f, single.GetNextValueLimit().maxLimit);
        }
    }

    [Fact]
    public void Malformed_tiers_are_skipped_and_four_pieces_use_the_first_three()
    {
        // "0,1" has too few pieces and "x,1,2" has no number for a threshold; each is dropped with
        // one log line, which makes the two counted below. In "0,1,5,99" the fourth piece is
        // ignored.
        var rule = new CostTotalCashRule("PayPal", Rule("cost_total", "0,1", "x,1,2", "0,1,5,99", "50,0.5,1"));
        Assert.Equal([(0f, 1f, 5f), (50f, 0.5f, 1f)], rule.param.Select(p => (p.minAmount, p.randMin, p.randMax)));
        Assert.Equal(2, _w.Texts().Count(t => t.StartsWith("rdm:parse the cash rule with exception:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_random_rule_judges_by_the_random_part_only()
    {
        var sdk = RdmSdk.GetInstance()!;
        // Thirty fixed credits of 5 make a balance of 150 with a random part of 0. The random rule
        // therefore stays in the first tier, maximum 5, while cost_total sees 150 and uses the
        // last, maximum 0.1.
        for (int i = 0; i < 30; i++)
            sdk.achievementManager.AddCash(CanShowResult.Success("PayPal", true, PickCondition.direct, CoinRuleType.Fixed, 5f));
        var rand = new RandCostTotalCashRule("PayPal", Rule("rand_cost_total", Example));
        Assert.Equal(150f, RdmApi.GetCash("PayPal"));
        Assert.Equal(5f, rand.GetNextValueLimit().maxLimit);
        Assert.Equal(0.1f, new CostTotalCashRule("PayPal", Rule("cost_total", Example)).GetNextValueLimit().maxLimit);
    }

    [Fact]
    public void Rule_names_pick_the_kind()
    {
        Assert.IsType<CostTotalCashRule>(ConfigParser.ParseCashRule("A", Rule("cost_total", "0,1,2")));
        Assert.IsType<RandCostTotalCashRule>(ConfigParser.ParseCashRule("A", Rule("rand_cost_total", "0,1,2")));
        // The two parsers treat unknown names differently: an unknown cash rule gives null, an
        // unknown coin rule becomes the random one. A fixed coin whose amount is not a number also
        // gives null.
        Assert.Null(ConfigParser.ParseCashRule("A", Rule("other", "0,1,2")));
        Assert.IsType<RandCoinRule>(ConfigParser.ParseCoinRule(new PopRule { coinRuleName = "rand_coin" }));
        Assert.IsType<RandCoinRule>(ConfigParser.ParseCoinRule(new PopRule { coinRuleName = "anything" }));
        Assert.Equal(0.25f, Assert.IsType<FixedCoinRule>(ConfigParser.ParseCoinRule(new PopRule { coinRuleName = "fixed_coin", coinNum = "0.25" })).fixedValue);
        Assert.Null(ConfigParser.ParseCoinRule(new PopRule { coinRuleName = "fixed_coin", coinNum = "two" }));
    }

    [Fact]
    public void A_random_coin_stays_inside_the_limit_including_both_ends()
    {
        // The seed makes the 2000 draws repeatable. The range is 4 wide, so a spread above 3.5
        // shows that the draws nearly reach both ends. An empty range of 0 to 0 must return 0.
        EngineRandom.Seed(7);
        var coin = new RandCoinRule();
        var limit = new ValueLimit(CashRuleManagerType.CostTotalCashRule, 1f, 5f);
        var values = Enumerable.Range(0, 2000).Select(_ => coin.GetValue(limit)).ToList();
        Assert.All(values, v => Assert.InRange(v, 1f, 5f));
        Assert.True(values.Max() - values.Min() > 3.5f, "draws should spread over the range");
        Assert.Equal(0f, coin.GetValue(new ValueLimit(CashRuleManagerType.CostTotalCashRule, 0f, 0f)));
    }
}

public sealed class PopRuleTests : IDisposable
{
    private readonly RedeemWorld _w = new();
    /// <summary>
    /// The pop manager reads this field through a lambda on each call, so assigning it moves the
    /// clock of a layer that is already open.
    /// </summary>
    private DateTime _now = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Dispose() => _w.Dispose();

    private void Open(params JsonObject[] currencies) => _w.OpenWith(Docs.Parse(Docs.Document(currencies)), () => _now);

    private static CanShowResult Ask(string currency, string ev) => RdmApi.ShowCollectWithEvent(currency, ev);

    [Fact]
    public void Interval_2_allows_one_request_in_three()
    {
        Open(Docs.Currency("PayPal", popRules: new JsonArray(Docs.PopRule("ThemePP", "event_with_interval", "2"))));
        // ToList matters: asking changes the rule's counter, and the results are read several
        // times below. An allowed request sets the counter to 2, the next two are refused as it
        // falls from 2 to 1 to 0, and the fourth is allowed.
        var pattern = Enumerable.Range(0, 7).Select(_ => Ask("PayPal", "ThemePP")).ToList();
        Assert.Equal([true, false, false, true, false, false, true], pattern.Select(r => r.canShow));
        Assert.Equal("block by interval 2", pattern[1].reason);
        Assert.Equal("block by interval 1", pattern[2].reason);
    }

    [Fact]
    public void A_refusal_by_value_while_nothing_is_pending_does_not_lock_the_interval_rule()
    {
        // Fixed 2 fits the first tier only; a balance of 95 pushes it out, so the value refuses it.
        Open(Docs.Currency("PayPal", popRules: new JsonArray(Docs.PopRule("ThemePP", "event_with_interval", "2", coin: "fixed_coin", coinNum: "2")),
            tiers: ["0,1,5", "50,0.5,1", "90,0.01,0.1"]));
        // Reaches into the manager for coolDown, because a result that says "block by value" does
        // not show whether the counter moved.
        var manager = (EventWithInterval)RdmSdk.GetInstance()!.rdmPopManager!.popManagers["PayPal"].eventPopManagers["ThemePP"];
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), 95f);
        for (int i = 0; i < 3; i++)
        {
            var refused = Ask("PayPal", "ThemePP");
            Assert.Equal("block by value -1", refused.reason);
            Assert.Equal(0, manager.coolDown);
        }
        // At 10 the tier maximum is 5, so the fixed 2 fits. The first request allowed is the one
        // that starts the interval, setting coolDown to 2.
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), 10f);
        Assert.True(Ask("PayPal", "ThemePP").canShow);
        Assert.Equal(2, manager.coolDown);
    }

    [Fact]
    public void Cooldown_60_refuses_at_60_seconds_and_allows_at_61()
    {
        Open(Docs.Currency("PayPal", popRules: new JsonArray(Docs.PopRule("FlyPP", "event_with_cooldown", "60"))));
        Assert.True(Ask("PayPal", "FlyPP").canShow);
        var start = _now;
        _now = start.AddSeconds(30);
        Assert.StartsWith("block by time ", Ask("PayPal", "FlyPP").reason);
        // The wait must be longer than 60 seconds, so exactly 60 is refused and 61 passes. The
        // refusals at 30 and 60 did not restart it, or 61 would fail too; the success at 61 does,
        // which is why 62 is refused.
        _now = start.AddSeconds(60);
        Assert.False(Ask("PayPal", "FlyPP").canShow);
        _now = start.AddSeconds(61);
        Assert.True(Ask("PayPal", "FlyPP").canShow);
        _now = start.AddSeconds(62);
        Assert.False(Ask("PayPal", "FlyPP").canShow);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("100", 50)]
    public void Rate_0_refuses_all_and_rate_100_allows_all(string rate, int allowed)
    {
        EngineRandom.Seed(3);
        Open(Docs.Currency("PayPal", popRules: new JsonArray(Docs.PopRule("E", param: rate))));
        var results = Enumerable.Range(0, 50).Select(_ => Ask("PayPal", "E")).ToList();
        Assert.Equal(allowed, results.Count(r => r.canShow));
        if (allowed == 0) Assert.All(results, r => Assert.StartsWith("block by rate ", r.reason));
    }

    /// <summary>
    /// Halving comes first and the cut to whole units second: 3 under "double" becomes 1.5, which
    /// an integer currency cuts to 1 and a float one keeps. In the first case 0.6 is cut to 0 and
    /// the event is still shown, unlike a coin configured as 0, which is refused.
    /// </summary>
    [Theory]
    [InlineData("0", "ad", "0.6", 0f, PickCondition.ad)]
    [InlineData("0", "direct", "1.9", 1f, PickCondition.direct)]
    [InlineData("0", "double", "3", 1f, PickCondition.doubleRule)]
    [InlineData("1", "double", "3", 1.5f, PickCondition.doubleRule)]
    [InlineData("1", "nopop", "0.25", 0.25f, PickCondition.nopop)]
    public void Values_are_halved_for_double_and_cut_to_whole_units_for_integer_currencies(string isFloat, string pick, string coin, float value, PickCondition expected)
    {
        Open(Docs.Currency("Coins", isFloat, popRules: new JsonArray(Docs.PopRule("E", pick: pick, coin: "fixed_coin", coinNum: coin)),
            cashRule: "rand_cost_total"));
        var r = Ask("Coins", "E");
        Assert.True(r.canShow, r.reason);
        Assert.Equal((value, expected, CoinRuleType.Fixed, "Coins", isFloat == "1", ""), (r.value, r.pickCondition, r.coinRuleType, r.currency, r.isFloat, r.reason));
    }

    [Fact]
    public void A_random_amount_comes_from_the_tier_of_the_balance()
    {
        EngineRandom.Seed(11);
        Open(Docs.Currency("PayPal", tiers: ["0,1,5", "50,0.5,1", "90,0.01,0.1"]));
        // A balance of 92 selects the third tier, so the draws must lie between 0.01 and 0.1.
        RdmStore.SetFloat(RdmAchievementManager.GetCurrencyKey("PayPal"), 92f);
        for (int i = 0; i < 20; i++)
        {
            var r = Ask("PayPal", "FreePP");
            Assert.True(r.canShow);
            Assert.InRange(r.value, 0.01f, 0.1f);
            Assert.Equal(CoinRuleType.Rand, r.coinRuleType);
        }
    }

    [Fact]
    public void Refusals_carry_the_reason_and_the_fixed_fields()
    {
        // Asked before Open on purpose, as this reason needs a layer that has not been opened.
        Assert.Equal("rdmsdk is not init", Ask("PayPal", "E").reason);
        // Sets up one cause per refusal: a coin of 0, a currency whose cash rule name is unknown,
        // and one whose single tier cannot be parsed, leaving a rule without parameters.
        Open(Docs.Currency("PayPal", popRules: new JsonArray(Docs.PopRule("E", coin: "fixed_coin", coinNum: "0"))),
            Docs.Currency("Broken", cashRule: "mystery"), Docs.Currency("Empty", tiers: ["not,a,tier"]));
        var r = Ask("Amazon", "E");
        Assert.Equal(("not find this currency Amazon", false, 0f, PickCondition.direct, CoinRuleType.Unknow, ""),
            (r.reason, r.canShow, r.value, r.pickCondition, r.coinRuleType, r.currency));
        Assert.Equal("not found this event pop manager", Ask("PayPal", "Other").reason);
        Assert.Equal("block by value 0", Ask("PayPal", "E").reason);
        Assert.Equal("no cash rule for Broken", Ask("Broken", "FreePP").reason);
        Assert.Equal("no cash rule params for Empty", Ask("Empty", "FreePP").reason);
    }

    [Fact]
    public void The_later_rule_of_an_event_wins_and_unknown_rules_are_skipped()
    {
        // The first rule for E has rate 0 and would refuse, so an allowed result with "nopop"
        // proves that the second replaced it. X has an unknown rule name, Y a parameter that is no
        // number, and Z an unreadable coin; all three are dropped, so asking for them answers as
        // if they had not been configured.
        Open(Docs.Currency("PayPal", popRules: new JsonArray(
            Docs.PopRule("E", param: "0"),
            Docs.PopRule("E", param: "100", pick: "nopop"),
            Docs.PopRule("X", name: "event_with_moon"),
            Docs.PopRule("Y", param: "ten"),
            Docs.PopRule("Z", coin: "fixed_coin", coinNum: "abc"))));
        var r = Ask("PayPal", "E");
        Assert.True(r.canShow);
        Assert.Equal(PickCondition.nopop, r.pickCondition);
        foreach (var ev in new[] { "X", "Y", "Z" }) Assert.Equal("not found this event pop manager", Ask("PayPal", ev).reason);
    }
}
