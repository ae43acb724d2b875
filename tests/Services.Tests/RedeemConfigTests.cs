/*
 * Checks the redeem configuration from two sides: the content of the authored document, and how
 * the server delivers it. The content tests parse the default text through Authored and pick a
 * currency with CurrencyOf; Tiers and Pick then model how a cash reward is chosen for a balance.
 * RedeemConfigDocument.Check is tested with the authored text, which must give no problems, and
 * with broken documents, which must name theirs. The server tests send encrypted requests and
 * cover refusals, a document file, a swap at run time and the redeem modes.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Services;

namespace Services.Tests;

public class RedeemConfigTests
{
    /// <summary>
    /// Parses the text again on each call, so a caller gets its own tree and changes cannot leak
    /// into another test.
    /// </summary>
    private static JsonObject Authored() => JsonNode.Parse(RedeemConfigDocument.LoadDefaultText())!.AsObject();

    /// <summary>
    /// Single throws when the currency is missing or listed twice, so either mistake fails the
    /// calling test at once.
    /// </summary>
    private static JsonObject CurrencyOf(JsonObject doc, string name) =>
        doc["data"]!["mulit_currency"]!.AsArray().Select(c => c!.AsObject()).Single(c => (string)c["currency"]! == name);

    /// <summary>
    /// The harness decrypts and parses the answer. DeepEquals then compares structure and values,
    /// so spacing and the order of keys do not matter.
    /// </summary>
    [Fact]
    public async Task Config_answer_decrypts_to_the_authored_document()
    {
        await using var h = await ServicesHarness.StartAsync();

        var (status, answer, _) = await h.PostEncryptedAsync("mulitConfigV2", Requests.Config());

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(JsonNode.DeepEquals(Authored(), answer));
        Assert.Equal(1, h.Services.Counters.ConfigRequests);
    }

    /// <summary>
    /// A refusal travels as HTTP 200 with isSuccess false and the field's name in msg. A caller
    /// that looks at the status code alone would take it for a success.
    /// </summary>
    [Fact]
    public async Task Config_request_with_a_wrongly_typed_field_is_refused_in_the_answer_format()
    {
        await using var h = await ServicesHarness.StartAsync();
        var request = Requests.Config();
        // A number where the request normally carries text.
        request["deviceId"] = 12345;

        var (status, answer, _) = await h.PostEncryptedAsync("mulitConfigV2", request);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False((bool)answer!["isSuccess"]!);
        Assert.Contains("deviceId", (string)answer["msg"]!);
    }

    [Fact]
    public void Authored_document_passes_every_check_of_the_client_parser() =>
        Assert.Empty(RedeemConfigDocument.Check(RedeemConfigDocument.LoadDefaultText()));

    // Every reward event the game sends, with the currency it asks in.
    public static TheoryData<string, string> RewardEvents()
    {
        // Each pair becomes its own test case. A new event belongs in the group of the currency it
        // asks in, since the rule is looked up in that currency alone.
        var data = new TheoryData<string, string>();
        foreach (var e in new[]
                 {
                     "FreePP", "FixPP", "ClickPP", "BranchePP", "LevelPP", "RainPP", "GoodsPP1", "GoodsPP2", "GoodsPP3",
                     "ThemePP", "FlyPP", "SignPP", "LightPP", "Task", "ChestPP", "BossPP", "Wheel", "Sign",
                     "Puzzle1", "Puzzle2", "Puzzle3", "Puzzle4", "OpenPP1", "OpenPP2", "OpenPP3", "OpenPP4", "OpenPP5",
                     "OpenPP6",
                 })
            data.Add(e, "PayPal");
        foreach (var e in new[] { "Clickam", "LevelAM", "LightAM", "ChestAm", "FreeAm", "ComboAm", "FlyAm" })
            data.Add(e, "Amazon");
        foreach (var e in new[]
                 {
                     "iP1", "iP2", "iP3", "iP4", "iP5", "iP6", "iP7", "PuzzleiP1", "PuzzleiP2", "PuzzleiP3", "PuzzleiP4",
                     "TaskiP1", "TaskiP2", "TaskiP3", "TaskiP4", "TaskiP5",
                 })
            data.Add(e, "iPhone12");
        data.Add("coin1RV", "coin_1");
        data.Add("coin10RV", "coin_10");
        return data;
    }

    [Theory]
    [MemberData(nameof(RewardEvents))]
    public void Every_reward_event_has_a_pop_rule_in_its_currency(string eventName, string currency)
    {
        // The cast to a nullable string lets rules without an event key pass through the filter as
        // non-matches instead of throwing.
        var rules = CurrencyOf(Authored(), currency)["pop_rules"]!.AsArray()
            .Where(r => (string?)r!["event"] == eventName).ToList();

        // Exactly one rule is required: none would leave the event without a reward, and two would
        // make the outcome depend on which one is picked.
        var rule = Assert.Single(rules);
        // Silent delivery is the only one that reaches players of clip and goods currencies.
        if (currency is not ("PayPal" or "Amazon"))
            Assert.Equal("nopop", (string)rule!["pick_condition"]!);
        else
            Assert.Contains((string)rule!["pick_condition"]!, new[] { "ad", "direct", "nopop" });
    }

    /// <summary>
    /// The columns are the currency, the number of items, and the inclusive range in which the
    /// first item's value must lie.
    /// </summary>
    [Theory]
    [InlineData("PayPal", 7, 100, 1000)]
    [InlineData("Amazon", 7, 50, 500)]
    [InlineData("iPhone12", 1, 10, 1000)]
    public void Items_are_named_in_tier_order_with_a_reachable_first_threshold(string currency, int count, double firstMin,
        double firstMax)
    {
        var items = CurrencyOf(Authored(), currency)["item_configs"]!.AsArray();

        Assert.Equal(count, items.Count);
        // The values are stored as text with a decimal point, so they are parsed with the
        // invariant culture; a machine set to decimal commas would otherwise misread them.
        var values = items.Select(i => double.Parse((string)i!["value"]!, CultureInfo.InvariantCulture)).ToList();
        // Names run from g0 without gaps, so seven items must be g0 to g6 in that order.
        Assert.Equal(Enumerable.Range(0, count).Select(i => "g" + i), items.Select(i => (string)i!["item_name"]!));
        Assert.InRange(values[0], firstMin, firstMax);
        // Compares the list with its sorted self, so equal neighbours pass and a drop fails.
        Assert.Equal(values.Order(), values);
    }

    [Fact]
    public void Phone_item_starts_with_a_level_condition()
    {
        var item = CurrencyOf(Authored(), "iPhone12")["item_configs"]![0]!;

        Assert.Equal("cp_level", (string)item["item_conditions"]![0]!["name"]!);
    }

    /// <summary>
    /// MinAmount is the balance from which the tier applies; RandMin and RandMax bound the random
    /// reward paid in it.
    /// </summary>
    private sealed record Tier(double MinAmount, double RandMin, double RandMax);

    /// <summary>
    /// A param is comma-separated text: "0,1,5" becomes a tier from balance 0 that pays between 1
    /// and 5. Values after the third are ignored, and fewer than three throw.
    /// </summary>
    private static List<Tier> Tiers(JsonObject currency) => currency["cash_rule"]!["params"]!.AsArray()
        .Select(p => ((string)p!["param"]!).Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray())
        .Select(a => new Tier(a[0], a[1], a[2])).ToList();

    // The client's tier choice: the last tier whose minAmount the judged balance has reached.
    private static Tier Pick(List<Tier> tiers, double balance)
    {
        // With tiers starting at 0, 100 and 200, a balance of 150 skips the first because 100 is
        // not above it and stops at the second because 200 is. A balance of exactly 100 also gets
        // the second. The first tier's own minimum is not looked at, so a balance below it still
        // gets the first tier.
        for (var k = 0; k < tiers.Count; k++)
        {
            // The last tier has no successor, so a huge bound takes its place and ordinary
            // balances stop there.
            var next = k + 1 < tiers.Count ? tiers[k + 1].MinAmount : float.MaxValue;
            if (next > balance)
                return tiers[k];
        }
        // Reached when the balance is at or above that bound. An empty list also gets here and
        // throws.
        return tiers[^1];
    }

    /// <summary>
    /// Ties the size of the rewards to the distance from the first item's value, using the same
    /// tier choice as Pick.
    /// </summary>
    [Theory]
    [InlineData("PayPal")]
    [InlineData("Amazon")]
    public void Cash_rewards_stay_small_and_shrink_toward_the_first_cash_out(string currency)
    {
        var doc = CurrencyOf(Authored(), currency);
        var tiers = Tiers(doc);
        var first = double.Parse((string)doc["item_configs"]![0]!["value"]!, CultureInfo.InvariantCulture);

        // Pick stops at the first successor above the balance, so its result is right just when
        // the tiers are in ascending order.
        Assert.Equal(tiers.OrderBy(t => t.MinAmount), tiers);
        // Also proves that RandMin does not exceed RandMax, as RandMax is the upper end of the
        // range.
        Assert.All(tiers, t => Assert.InRange(t.RandMin, 0.01, t.RandMax));
        Assert.All(tiers, t => Assert.InRange(t.RandMax, 0.01, 5));
        // Each step toward the threshold offers no more than the one before.
        Assert.All(tiers.Zip(tiers.Skip(1)), p => Assert.True(p.Second.RandMax <= p.First.RandMax));
        // Close to the first cash-out only cents are left to win.
        var near = Pick(tiers, first * 0.97);
        Assert.True(near.RandMax <= 0.1, $"a balance just under {first} still wins up to {near.RandMax}");
        // A new player with nothing must land in the first tier, which the checks above make the
        // most generous one.
        Assert.Equal(tiers[0], Pick(tiers, 0));
    }

    [Fact]
    public void Fixed_coins_under_a_balance_bounded_rule_fit_inside_the_first_tier()
    {
        // With "cost_total" a fixed coin is refused once it reaches the tier's maximum; one that never fits is dead.
        foreach (var currency in Authored()["data"]!["mulit_currency"]!.AsArray().Select(c => c!.AsObject()))
        {
            // The limit described above belongs to "cost_total"; currencies with another cash rule
            // are not bound by it.
            if ((string)currency["cash_rule"]!["name"]! != "cost_total")
                continue;
            // The comparison below is strict because reaching the maximum is already a refusal:
            // with a first tier of "0,1,5" a coin of 4.9 passes and a coin of 5 fails.
            var firstMax = Tiers(currency)[0].RandMax;
            foreach (var rule in currency["pop_rules"]!.AsArray().Where(r => (string?)r!["coin_rule_name"] == "fixed_coin"))
                Assert.True(double.Parse((string)rule!["coin_num"]!, CultureInfo.InvariantCulture) < firstMax,
                    $"{rule!["event"]} in {currency["currency"]} can never be paid");
        }
    }

    /// <summary>
    /// The prizes are listed for OpenPP1 to OpenPP6 in order, so OpenPP1 pays 20 and OpenPP6 pays
    /// 2.
    /// </summary>
    [Fact]
    public void Key_box_final_prizes_pay_what_the_panel_promises()
    {
        var paypal = CurrencyOf(Authored(), "PayPal");
        string[] promised = ["20", "15", "10", "5", "3", "2"];

        for (var i = 0; i < promised.Length; i++)
        {
            var rule = paypal["pop_rules"]!.AsArray().Single(r => (string?)r!["event"] == "OpenPP" + (i + 1))!;
            Assert.Equal("fixed_coin", (string)rule["coin_rule_name"]!);
            // Compared as text, so "20.0" would fail although the number is the same.
            Assert.Equal(promised[i], (string)rule["coin_num"]!);
        }
        // A fixed prize is only always payable when the rule judges by the random part of the balance.
        Assert.Equal("rand_cost_total", (string)paypal["cash_rule"]!["name"]!);
    }

    /// <summary>
    /// Each row pairs a document with a fragment of the problem it must cause. Several faults are
    /// about type and not value: a number where text is expected, or text where a boolean is. Null
    /// is fine for item_configs and pop_rules but not for cash_rule or item_conditions. The amount
    /// "0,5" fails for its decimal comma and "0;1;5" for its separators.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments() => new()
    {
        { """{"isSuccess":"true","data":{"mulit_currency":[]}}""", "isSuccess" },
        { """{"isSuccess":true,"data":{}}""", "mulit_currency" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":1,"item_configs":null,"pop_rules":null,"cash_rule":{"name":"cost_total","params":[{"param":"0,1,5"}]}}]}}""", "is_float" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":null,"pop_rules":null,"cash_rule":null}]}}""", "cash_rule" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":[{"item_name":"g0","value":"300","item_conditions":null}],"pop_rules":null,"cash_rule":{"name":"cost_total","params":[{"param":"0,1,5"}]}}]}}""", "item_conditions" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":[{"item_name":"g0","value":300,"item_conditions":[]}],"pop_rules":null,"cash_rule":{"name":"cost_total","params":[{"param":"0,1,5"}]}}]}}""", "value" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":null,"pop_rules":[{"name":"event_with_rate","pick_condition":"ad","param":"100","event":"FixPP","coin_rule_name":"fixed_coin","coin_num":"0,5"}],"cash_rule":{"name":"cost_total","params":[{"param":"0,1,5"}]}}]}}""", "coin_num" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":null,"pop_rules":[{"name":"event_with_luck","pick_condition":"ad","param":"100"}],"cash_rule":{"name":"cost_total","params":[{"param":"0,1,5"}]}}]}}""", "pop rule" },
        { """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":null,"pop_rules":null,"cash_rule":{"name":"cost_total","params":[{"param":"0;1;5"}]}}]}}""", "tier" },
        { "[1,2,3]", "object" },
        { "{not json", "JSON" },
    };

    /// <summary>
    /// One matching problem is enough, because a broken document may cause more than one. The
    /// expected fragment is matched with its exact case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void Check_names_what_the_client_parser_would_reject(string document, string expected)
    {
        var problems = RedeemConfigDocument.Check(document);

        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same kind of fault that Check reports must end the start with an exception, so a bad
    /// file is noticed before any client is served. The currency here has a name and nothing else.
    /// </summary>
    [Fact]
    public async Task A_broken_document_file_stops_the_start_with_the_reason()
    {
        using var folder = new TempFolder();
        var path = folder.File("broken.json");
        await File.WriteAllTextAsync(path, """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal"}]}}""");

        var e = await Assert.ThrowsAsync<InvalidDataException>(() =>
            LocalServices.StartAsync(ServicesHarness.Options(folder, o => o.ConfigDocumentPath = path)));

        Assert.Contains("is_float", e.Message);
    }

    [Fact]
    public async Task A_given_document_file_is_served_and_can_be_swapped_at_run_time()
    {
        using var folder = new TempFolder();
        var path = folder.File("custom.json");
        // About the smallest document that is accepted: one currency, no items, no pop rules and a
        // single tier.
        var custom = """{"isSuccess":true,"data":{"mulit_currency":[{"currency":"PayPal","is_float":"1","item_configs":null,"pop_rules":null,"cash_rule":{"name":"cost_total","params":[{"param":"0,1,5"}]}}]}}""";
        await File.WriteAllTextAsync(path, custom);
        await using var h = await ServicesHarness.StartAsync(o => o.ConfigDocumentPath = path);

        var (_, first, _) = await h.PostEncryptedAsync("mulitConfigV2", Requests.Config());
        // The new text replaces the served document without a restart. It has no data section and
        // is served all the same, so a test can hand a client an answer that a document file could
        // not contain.
        h.Services.ConfigDocumentJson = "{\"isSuccess\":false}";
        var (_, second, _) = await h.PostEncryptedAsync("mulitConfigV2", Requests.Config());

        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(custom), first));
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse("{\"isSuccess\":false}"), second));
    }

    /// <summary>
    /// One server is switched through three modes, so each answer has to be collected before the
    /// next mode is set.
    /// </summary>
    [Fact]
    public async Task Redeem_modes_give_a_closed_a_garbage_and_a_failing_server()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.RedeemMode = RedeemMode.Closed);
        var encrypted = ClientCipher.Encrypt(Requests.Config().ToJsonString(), ServicesHarness.Key);

        var (_, closed, _) = await h.PostEncryptedAsync("mulitConfigV2", Requests.Config());
        h.Services.RedeemMode = RedeemMode.Garbage;
        // Sent as plain text because PostEncryptedAsync decrypts the answer, and this one cannot
        // be decrypted.
        using var garbage = await h.PostTextAsync(h.Redeem("mulitConfigV2"), encrypted);
        // The body is read here and checked at the end with the server's own key: the status is
        // 200, yet decryption must fail.
        var garbageText = await garbage.Content.ReadAsStringAsync();
        h.Services.RedeemMode = RedeemMode.Fail;
        // A submission is used instead of a config request, so that the count of zero below also
        // shows that a failing server stores no review.
        using var failed = await h.PostTextAsync(h.Redeem("submitV2"), ClientCipher.Encrypt(Requests.Review().ToJsonString(), ServicesHarness.Key));

        Assert.False((bool)closed!["isSuccess"]!);
        Assert.Equal(HttpStatusCode.OK, garbage.StatusCode);
        Assert.False(new RedeemCipher(ServicesHarness.Key).TryDecrypt(garbageText, out _));
        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.Equal(0, h.Services.Reviews.Count());
    }
}
