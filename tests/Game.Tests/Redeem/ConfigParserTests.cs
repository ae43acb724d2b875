/*
 * Pins down which redeem configuration documents ConfigParser accepts and what it makes of them.
 * Most tests build a valid document with Docs, change one currency through ParseWith and look at
 * the result, so a difference comes from that single change. A refused document gives null, and
 * wrongly typed keys also leave an error line in the log, which the tests read through
 * RedeemWorld.
 */
using System.Text.Json.Nodes;
using MoneyTree.Redeem;

namespace Game.Tests.Redeem;

public sealed class ConfigParserTests : IDisposable
{
    private readonly RedeemWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Builds a fresh valid PayPal document, lets the caller edit its only currency node in place,
    /// then serialises and parses it. The result is null when the parser refuses the edited
    /// document.
    /// </summary>
    private static RdmConfig? ParseWith(Action<JsonObject> change)
    {
        var doc = Docs.Document(Docs.Currency("PayPal"));
        change((JsonObject)doc["data"]!["mulit_currency"]![0]!);
        return ConfigParser.ParseConfig(doc.ToJsonString());
    }

    /// <summary>
    /// Other texts only mean "not decimal", so "1.0" still gives a configuration. A real JSON
    /// boolean in the same key is refused as a whole, as the broken cases below show.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("1.0", false)]
    [InlineData("true", false)]
    [InlineData("0", false)]
    [InlineData(null, false)]
    public void Is_float_only_the_text_1_makes_a_decimal_currency(string? isFloat, bool expected)
    {
        var config = ParseWith(c =>
        {
            // A null case removes the key, which shows that a missing is_float counts as not
            // decimal instead of failing the document.
            if (isFloat == null) c.Remove("is_float");
            else c["is_float"] = isFloat;
        });
        Assert.NotNull(config);
        Assert.Equal(expected, config!.currencyMap["PayPal"].isFloat);
    }

    /// <summary>
    /// The document's word for doubleRule is "double". The enum's own name is not recognised and
    /// falls to ad, like any unknown text.
    /// </summary>
    [Theory]
    [InlineData("ad", PickCondition.ad)]
    [InlineData("direct", PickCondition.direct)]
    [InlineData("double", PickCondition.doubleRule)]
    [InlineData("doubleRule", PickCondition.ad)]
    [InlineData("nopop", PickCondition.nopop)]
    [InlineData("whatever", PickCondition.ad)]
    public void Pick_condition_texts(string text, PickCondition expected)
    {
        var config = ParseWith(c => c["pop_rules"] = new JsonArray(Docs.PopRule("E", pick: text)));
        Assert.Equal(expected, config!.currencyMap["PayPal"].popRules[0].pickCondition);
    }

    /// <summary>
    /// Pairs a description with an edit that must make the whole document unusable, even though
    /// only one currency is touched. The description serves the failure message. To add a case,
    /// change one key only, or the test no longer shows which rule refused it.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>> Broken => new()
    {
        { "cash_rule null", c => c["cash_rule"] = null },
        { "cash_rule missing", c => c.Remove("cash_rule") },
        { "currency a number", c => c["currency"] = 5 },
        { "is_float a boolean", c => c["is_float"] = true },
        { "item value a number", c => c["item_configs"] = new JsonArray(new JsonObject { ["item_name"] = "g0", ["value"] = 5, ["item_conditions"] = new JsonArray() }) },
        { "item value not a number", c => c["item_configs"] = new JsonArray(Docs.Item("g0", "five")) },
        { "item value NaN", c => c["item_configs"] = new JsonArray(Docs.Item("g0", "NaN")) },
        { "condition param not an integer", c => c["item_configs"] = new JsonArray(Docs.Item("g0", "5", ("cp_level", "1.5"))) },
        { "item_conditions null", c => c["item_configs"] = new JsonArray(new JsonObject { ["item_name"] = "g0", ["value"] = "5", ["item_conditions"] = null }) },
        { "pop rule without param", c => { var r = Docs.PopRule("E"); r.Remove("param"); c["pop_rules"] = new JsonArray(r); } },
        { "pop rule event a number", c => { var r = Docs.PopRule("E"); r["event"] = 3; c["pop_rules"] = new JsonArray(r); } },
        { "pop_rules an object", c => c["pop_rules"] = new JsonObject() },
        { "cash params missing", c => ((JsonObject)c["cash_rule"]!).Remove("params") },
        { "cash param not text", c => c["cash_rule"]!["params"] = new JsonArray(new JsonObject { ["param"] = 1 }) },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_missing_or_wrongly_typed_key_is_no_configuration(string why, Action<JsonObject> change)
    {
        // Assert.True is used because it takes a message, so a failure names the broken case.
        Assert.True(ParseWith(change) == null, why + " should give no configuration");
        Assert.Contains(_w.Texts(), t => t.StartsWith("rdm:parse json error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers blank text, invalid JSON, an array as root, isSuccess given as text, and a success
    /// without a usable currency list.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"isSuccess\":\"true\"}")]
    [InlineData("{\"isSuccess\":true}")]
    [InlineData("{\"isSuccess\":true,\"data\":{\"mulit_currency\":null}}")]
    public void Unreadable_documents_give_nothing(string text) => Assert.Null(ConfigParser.ParseConfig(text));

    [Fact]
    public void Null_lists_are_empty_and_the_three_optional_rule_texts_default_to_empty()
    {
        // Only event, coin_rule_name and coin_num may be absent. A rule without param, or with a
        // number as its event, is refused by the broken cases above.
        var rule = Docs.PopRule("E");
        rule.Remove("event");
        rule.Remove("coin_rule_name");
        rule.Remove("coin_num");
        var config = ParseWith(c =>
        {
            // A null item_configs means an empty list, whereas a null item_conditions inside an
            // item fails the document.
            c["item_configs"] = null;
            c["pop_rules"] = new JsonArray(rule);
        })!;
        var currency = config.currencyMap["PayPal"];
        Assert.Empty(currency.items);
        var parsed = Assert.Single(currency.popRules);
        Assert.Equal(("", "", ""), (parsed.eventName, parsed.coinRuleName, parsed.coinNum));

        var noRules = ParseWith(c => c["pop_rules"] = null)!;
        Assert.Empty(noRules.currencyMap["PayPal"].popRules);
    }

    [Fact]
    public void Items_conditions_and_cash_rule_are_read_in_order()
    {
        var doc = Docs.Document(Docs.Currency("Amazon", "0",
            items: new JsonArray(Docs.Item("g0", "0.5", ("active_day", "3"), ("cp_level", "10")), Docs.Item("g1", "12.25")),
            cashRule: "rand_cost_total", tiers: ["0,1,5", "50,0.5,1"]));
        var c = Docs.Parse(doc).currencyMap["Amazon"];
        Assert.Equal(["g0", "g1"], c.items.Select(i => i.name));
        Assert.All(c.items, i => Assert.Equal("Amazon", i.currency));
        // Both values are exact in binary, so the floats can be compared without a tolerance.
        Assert.Equal([0.5f, 12.25f], c.items.Select(i => i.value));
        // Condition values arrive as text and come out as integers, in document order.
        Assert.Equal([("active_day", 3, "moreThan"), ("cp_level", 10, "moreThan")], c.items[0].conditions.Select(x => (x.name, x.value, x.op)));
        Assert.Equal("rand_cost_total", c.cashRule.name);
        Assert.Equal(["0,1,5", "50,0.5,1"], c.cashRule.rules);
    }

    [Fact]
    public void A_later_currency_of_the_same_name_replaces_the_earlier_in_its_place()
    {
        var doc = Docs.Document(Docs.Currency("PayPal", items: new JsonArray(Docs.Item("old", "1"))), Docs.Currency("Amazon"),
            Docs.Currency("PayPal", items: new JsonArray(Docs.Item("new", "2"))));
        var config = Docs.Parse(doc);
        // The order matters here: PayPal stays first although its last definition comes after
        // Amazon.
        Assert.Equal(["PayPal", "Amazon"], config.currencyMap.Keys);
        Assert.Equal("new", config.currencyMap["PayPal"].items.Single().name);
    }

    [Fact]
    public void IsSuccess_false_is_a_configuration_without_currencies()
    {
        // A refusal needs no data at all and still gives a configuration object, while isSuccess
        // true without data gives null. Callers can so tell "closed" from "unreadable".
        var config = ConfigParser.ParseConfig("{\"isSuccess\":false,\"msg\":\"closed\"}");
        Assert.NotNull(config);
        Assert.False(config!.isSuccess);
        Assert.Empty(config.currencyMap);
        Assert.Contains("rdm:get config but isSuccess is false", _w.Texts());
    }

    [Fact]
    public void The_local_servers_authored_document_parses()
    {
        // Runs the server's default text through the game's parser, so an edit to that text that
        // the parser cannot read fails here.
        var config = ConfigParser.ParseConfig(Services.RedeemConfigDocument.LoadDefaultText());
        Assert.NotNull(config);
        Assert.True(config!.isSuccess);
        Assert.Contains("PayPal", config.currencyMap.Keys);
        Assert.Contains("Amazon", config.currencyMap.Keys);
        Assert.True(config.currencyMap["PayPal"].isFloat);
        Assert.NotEmpty(config.currencyMap["PayPal"].items);
    }
}
