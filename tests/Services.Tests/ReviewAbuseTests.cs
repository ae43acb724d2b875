/*
 * Sends review submissions that are false, repeated or too frequent, and checks both the answer
 * and what the store holds afterwards. Requests.Review supplies a valid request, and the tests
 * change one aspect of it. Rules that depend on time run on a FixedTime clock starting at Noon,
 * which a test moves forward by hand. Refused claims are looked up through RefusalsAsync, accepted
 * ones through the review count and the returned review id. Tests that take a StoreKind repeat the
 * same steps on each store listed by TestPostgres.
 */
using System.Net;
using System.Text.Json.Nodes;
using Services;

namespace Services.Tests;

/// <summary>Submissions crafted against the server: each is refused or stored once, never trusted.</summary>
public class ReviewAbuseTests
{
    /// <summary>
    /// Midday in UTC leaves room to move the clock by minutes within the same day, while adding 12
    /// hours lands exactly on the next one.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2024, 3, 9, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The amount is the balance the player claims to have, and the value is what the chosen item
    /// is said to be worth. For AllAmount the two must agree; for g0 the value must match the
    /// catalogue.
    /// </summary>
    private static JsonObject WithCash(double amount, string item, double value, Action<JsonObject>? more = null)
    {
        var r = Requests.Review(amount: amount, itemName: item, itemValue: value);
        more?.Invoke(r);
        return r;
    }

    /// <summary>
    /// The last column is a fragment of the reason, which pins down the check that refused the
    /// claim. The 1e308 row breaks the AllAmount maximum too, but must be stopped by the limit on
    /// balances. It is still a finite double, so it parses as an ordinary number.
    /// </summary>
    public static TheoryData<string, JsonObject, string> Untrusted() => new()
    {
        { "whole balance of 1e308", WithCash(1e308, "AllAmount", 1e308), "larger than any balance" },
        { "whole balance over the per-review maximum", WithCash(1500, "AllAmount", 1500), "AllAmount is at most 1000" },
        { "whole balance of zero", WithCash(0, "AllAmount", 0), "positive" },
        { "item with a zero balance", WithCash(0, "g0", 300), "positive" },
        { "whole balance that is not the balance", WithCash(900, "AllAmount", 100), "whole balance" },
        { "item value a little off the catalogue", WithCash(312.5, "g0", 300.5), "does not match" },
    };

    /// <summary>
    /// A refusal is answered with HTTP 200 and isSuccess false. The same reason must reach the
    /// client and the list kept for the device, while no review is stored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Untrusted))]
    public async Task Untrusted_claims_are_refused_and_the_reason_is_kept(string name, JsonObject request, string reason)
    {
        await using var h = await ServicesHarness.StartAsync();

        var (status, answer, _) = await h.PostEncryptedAsync("submitV2", request);

        Assert.True(status == HttpStatusCode.OK, name);
        Assert.False((bool)answer!["isSuccess"]!, name);
        Assert.Contains(reason, (string)answer["msg"]!);
        Assert.Equal(0, h.Services.Reviews.Count());
        var kept = Assert.Single(await h.Services.Reviews.RefusalsAsync("dev-0001", 10));
        Assert.Contains(reason, kept.Reason);
    }

    /// <summary>
    /// The rows hold actions, so each test spoils a fresh valid request. The item asks for level 10
    /// and 30 ads; a counter that is missing or cannot be read counts as 0 and does not raise an
    /// error.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> Unmet() => new()
    {
        { "level below the item's", r => r["achievement"]!["RDM_cp_level"] = "9", "cp_level 9 of 10" },
        { "ad counter missing", r => r["achievement"]!.AsObject().Remove("RDM_show_ad_number"), "show_ad_number 0 of 30" },
        { "ad counter unreadable", r => r["achievement"]!["RDM_show_ad_number"] = "lots", "show_ad_number 0 of 30" },
    };

    [Theory]
    [MemberData(nameof(Unmet))]
    public async Task Unmet_item_conditions_are_refused_and_kept_unless_switched_off_then_written_on_the_review(string name,
        Action<JsonObject> spoil, string shown)
    {
        var request = Requests.Review();
        spoil(request);
        // Both servers receive the same request, so the difference in outcome comes from
        // RequireItemConditions alone.
        await using var strict = await ServicesHarness.StartAsync();
        await using var lenient = await ServicesHarness.StartAsync(o => o.RequireItemConditions = false);

        var (_, refused, _) = await strict.PostEncryptedAsync("submitV2", request);
        var (_, stored, _) = await lenient.PostEncryptedAsync("submitV2", request);

        Assert.False((bool)refused!["isSuccess"]!, name);
        Assert.Contains("is not met", (string)refused["msg"]!);
        Assert.Equal(0, strict.Services.Reviews.Count());
        Assert.Contains("is not met", Assert.Single(await strict.Services.Reviews.RefusalsAsync("dev-0001", 10)).Reason);
        Assert.True((bool)stored!["isSuccess"]!, name);
        var history = await lenient.Services.Reviews.HistoryAsync((string)stored["data"]!["reviewId"]!);
        // The lenient server accepts the review but writes the shortfall into its first history
        // note, where an operator can see it: for level 9, "cp_level 9 of 10".
        Assert.Equal("submitted by the game; conditions not met yet: " + shown, Assert.Single(history).Note);
    }

    [Fact]
    public async Task A_repeated_key_is_refused_instead_of_the_last_one_winning()
    {
        await using var h = await ServicesHarness.StartAsync();
        // A JsonObject cannot hold the same key twice, so the duplicate is spliced into the
        // finished text.
        var text = Requests.Review(amount: 12.5, itemName: "AllAmount", itemValue: 12.5).ToJsonString()
            .Replace("\"amount\":12.5", "\"amount\":-5,\"amount\":12.5");
        // Replace returns the text unchanged when it finds nothing. This check makes sure the
        // duplicate is really there, because otherwise the test would send a normal request.
        Assert.Contains("\"amount\":-5,\"amount\":12.5", text);

        using var response = await h.PostTextAsync(h.Redeem("submitV2"), ClientCipher.Encrypt(text, ServicesHarness.Key));
        var answer = JsonNode.Parse(ClientCipher.Decrypt(await response.Content.ReadAsStringAsync(), ServicesHarness.Key))!;

        Assert.False((bool)answer["isSuccess"]!);
        Assert.Equal("the request repeats a key", (string)answer["msg"]!);
        Assert.Equal(0, h.Services.Reviews.Count());
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task The_same_body_sent_again_later_is_answered_with_the_first_review(StoreKind store)
    {
        // The server reads the time from this clock, so 40 seconds can pass without waiting.
        var clock = new FixedTime(Noon);
        await using var h = await ServicesHarness.StartAsync(o => o.TimeProvider = clock, store);
        // Encrypted once and posted twice, so the resend is identical down to the last character.
        var body = ClientCipher.Encrypt(Requests.Review().ToJsonString(), ServicesHarness.Key);

        using var first = await h.PostTextAsync(h.Redeem("submitV2"), body);
        var one = JsonNode.Parse(ClientCipher.Decrypt(await first.Content.ReadAsStringAsync(), ServicesHarness.Key))!;
        // A client that timed out after the commit resends a little later.
        clock.Now = Noon.AddSeconds(40);
        using var second = await h.PostTextAsync(h.Redeem("submitV2"), body);
        var two = JsonNode.Parse(ClientCipher.Decrypt(await second.Content.ReadAsStringAsync(), ServicesHarness.Key))!;

        Assert.True((bool)two["isSuccess"]!);
        Assert.Equal((string)one["data"]!["reviewId"]!, (string)two["data"]!["reviewId"]!);
        // The timestamp is that of the first review. An answer built from the time of the resend
        // would be 40 seconds higher.
        Assert.Equal((int)Noon.ToUnixTimeSeconds(), (int)two["data"]!["timestamp"]!);
        Assert.Equal(1, h.Services.Reviews.Count());
    }

    /// <summary>
    /// Sent together, several copies can look for an earlier review before one is stored, so this
    /// tests the store under a race and not just a lookup. The per-minute limit is set to 0, which
    /// turns it off; 50 requests from one device could otherwise be refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Fifty_parallel_copies_store_one_review_and_all_get_its_id(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(o => o.SubmitsPerDevicePerMinute = 0, store);
        var request = Requests.Review();

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => h.PostEncryptedAsync("submitV2", request)));

        Assert.All(answers, a => Assert.True((bool)a.Answer!["isSuccess"]!));
        Assert.Single(answers.Select(a => (string)a.Answer!["data"]!["reviewId"]!).Distinct());
        Assert.Equal(1, h.Services.Reviews.Count());
    }

    /// <summary>
    /// The columns are the name, the seconds between the two submissions, and whether the second
    /// must get a new id. The values 599 and 601 sit on either side of a ten-minute window.
    /// </summary>
    public static TheoryData<string, double, bool> LaterOrDifferent() => new()
    {
        // seconds later, balance of the second submission, stored as a new review
        { "same request after the window", 601, true },
        { "same request inside the window", 599, false },
    };

    [Theory]
    [MemberData(nameof(LaterOrDifferent))]
    public async Task Only_a_repeat_inside_the_window_counts_as_the_same_review(string name, double secondsLater, bool isNew)
    {
        var clock = new FixedTime(Noon);
        await using var h = await ServicesHarness.StartAsync(o => o.TimeProvider = clock);
        var (_, first, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        clock.Now = Noon.AddSeconds(secondsLater);

        var (_, second, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        // Sent at the same moment as the repeat but with another balance, so it becomes a review
        // of its own in both rows.
        var (_, otherBalance, _) = await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 700));

        Assert.Equal(isNew, (string)first!["data"]!["reviewId"]! != (string)second!["data"]!["reviewId"]!);
        Assert.True((bool)otherBalance!["isSuccess"]!, name);
        // Three reviews when the repeat is new: the first, the repeat and the other balance.
        // Inside the window the repeat adds nothing, which leaves two.
        Assert.Equal(isNew ? 3 : 2, h.Services.Reviews.Count());
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_device_over_its_daily_count_is_refused_until_the_next_day(StoreKind store)
    {
        var clock = new FixedTime(Noon);
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.TimeProvider = clock;
            o.ReviewsPerDevicePerDay = 2;
        }, store);

        var results = new List<bool>();
        // The balances differ so that no submission is taken for a repeat of an earlier one. With
        // a limit of 2, the one for 600 is refused.
        foreach (var balance in new[] { 400.0, 500.0, 600.0 })
            results.Add((bool)(await h.PostEncryptedAsync("submitV2", Requests.Review(amount: balance))).Answer!["isSuccess"]!);
        var other = Requests.Review(amount: 650);
        // Another device has its own count and is accepted although the first one is used up.
        other["deviceId"] = "dev-0002";
        var otherDevice = (bool)(await h.PostEncryptedAsync("submitV2", other)).Answer!["isSuccess"]!;
        // Noon plus 12 hours is midnight UTC, the first moment of the next day, when the count
        // starts again.
        clock.Now = Noon.AddHours(12);
        var nextDay = (bool)(await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 700))).Answer!["isSuccess"]!;

        Assert.Equal(new[] { true, true, false }, results);
        Assert.True(otherDevice);
        Assert.True(nextDay);
        // Two from the first device, one from the second and one on the next day; the refused one
        // is missing here and appears in the refusals.
        Assert.Equal(4, h.Services.Reviews.Count());
        Assert.Contains("2 reviews of today", Assert.Single(await h.Services.Reviews.RefusalsAsync("dev-0001", 10)).Reason);
    }

    /// <summary>
    /// What adds up is the value of the items and not the balance, since a balance of 900 is
    /// accepted under a total of 700. At an item value of 300 the sum runs 300, 600 and then 900,
    /// so the third submission is the one over the limit.
    /// </summary>
    [Fact]
    public async Task A_device_over_its_daily_total_is_refused()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.TotalPerDevicePerDay = 700);

        var (_, first, _) = await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 900));
        var (_, second, _) = await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 600));
        var (_, third, _) = await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 400));

        Assert.True((bool)first!["isSuccess"]!);
        Assert.True((bool)second!["isSuccess"]!);
        Assert.Equal("this device has reached today's total for this currency", (string)third!["msg"]!);
        Assert.Equal(2, h.Services.Reviews.Count());
    }
}
