using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Services;

namespace Services.Tests;

public class SubmitTests
{
    /// <summary>
    /// A whole second, so the conversion to Unix time in the answer loses nothing: this instant is
    /// 1709985600, which still fits an int.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2024, 3, 9, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Submits one review, restarts on the same SQLite file and reads the review back field by
    /// field, so the values must come from disk and not from memory.
    /// </summary>
    [Fact]
    public async Task Accepted_review_is_stored_and_survives_a_restart_on_the_same_database()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.TimeProvider = new FixedTime(Noon));

        var (status, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True((bool)answer!["isSuccess"]!);
        var reviewId = (string)answer["data"]!["reviewId"]!;
        Assert.False(string.IsNullOrEmpty(reviewId));
        Assert.Equal((int)Noon.ToUnixTimeSeconds(), (int)answer["data"]!["timestamp"]!);

        // No configure action is passed, so the restarted services no longer use the fixed clock.
        // CreatedAt must still be Noon because it was stored.
        await h.RestartAsync();

        var stored = h.Services.Reviews.Find(reviewId);
        Assert.NotNull(stored);
        Assert.Equal("player.one@example.com", stored.Email);
        Assert.Equal("player.one@example.com", stored.PaypalAccount);
        Assert.Equal(312.5, stored.Amount);
        Assert.Equal(300, stored.ItemValue);
        Assert.Equal("g0", stored.ItemName);
        Assert.Equal("PayPal", stored.ItemCurrency);
        Assert.Equal("dev-0001", stored.DeviceId);
        Assert.Equal("ad-id-42", stored.Idfa);
        Assert.Equal(Noon, stored.CreatedAt);
        // The achievement object is kept as JSON text, and its values stay strings as they were
        // sent.
        Assert.Equal("3", (string)JsonNode.Parse(stored.AchievementJson)!["RDM_active_day"]!);

        // AllAmount asks for the whole balance, so the item value equals the amount, 12.5, instead
        // of the 300 that goes with g0.
        var (_, again, _) = await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 12.5, itemName: "AllAmount", itemValue: 12.5));
        Assert.True((bool)again!["isSuccess"]!);
        Assert.NotEqual(reviewId, (string)again["data"]!["reviewId"]!);
        // GetAll lists the oldest first, the reverse of the order QueryAsync gives. The second id
        // must also differ from the first.
        Assert.Equal(new[] { reviewId, (string)again["data"]!["reviewId"]! },
            h.Services.Reviews.GetAll().Select(r => r.ReviewId));
    }

    public static TheoryData<string, Action<JsonObject>, string> BadReviews() => new()
    {
        { "missing e-mail", r => r["cashInfo"]!.AsObject().Remove("email"), "email" },
        { "missing cash info", r => r.Remove("cashInfo"), "cashInfo" },
        { "missing device id", r => r.Remove("deviceId"), "deviceId" },
        { "missing achievement", r => r.Remove("achievement"), "achievement" },
        { "negative amount", r => r["cashInfo"]!["amount"] = -5, "negative" },
        { "negative item value", r => { r["cashInfo"]!["amount"] = 10; r["cashInfo"]!["itemName"] = "AllAmount"; r["cashInfo"]!["itemValue"] = -1; }, "negative" },
        { "amount as text", r => r["cashInfo"]!["amount"] = "312.5", "number" },
        { "bad e-mail", r => r["cashInfo"]!["email"] = "player.one(at)example", "e-mail" },
        { "e-mail with blank", r => r["cashInfo"]!["email"] = "player one@example.com", "e-mail" },
        { "bad PayPal account", r => r["cashInfo"]!["paypalAccount"] = "player.one(at)example", "paypalAccount" },
        { "PayPal account as a formula", r => r["cashInfo"]!["paypalAccount"] = "=HYPERLINK(\"x\")", "paypalAccount" },
        { "unknown currency", r => r["cashInfo"]!["itemCurrency"] = "Bitcoin", "currency" },
        { "unknown item", r => r["cashInfo"]!["itemName"] = "g42", "item" },
        { "item value not the item's", r => r["cashInfo"]!["itemValue"] = 5, "match" },
        { "more than the balance", r => { r["cashInfo"]!["itemName"] = "AllAmount"; r["cashInfo"]!["itemValue"] = 400; }, "balance" },
        { "device id as number", r => r["deviceId"] = 7, "deviceId" },
    };

    /// <summary>
    /// The spoiled request is still well encrypted JSON, so it gets past decoding and is refused by
    /// the checks on its content.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadReviews))]
    public async Task Bad_review_is_refused_in_the_answer_format_and_not_stored(string name, Action<JsonObject> spoil,
        string reason)
    {
        await using var h = await ServicesHarness.StartAsync();
        var request = Requests.Review();
        spoil(request);

        var (status, answer, _) = await h.PostEncryptedAsync("submitV2", request);

        // The status comes first because the harness decrypts an answer for 200 alone; with
        // another status the answer is null and the next line would fail less clearly. The name
        // tells which case broke.
        Assert.True(status == HttpStatusCode.OK, name);
        Assert.False((bool)answer!["isSuccess"]!);
        Assert.Contains(reason, (string)answer["msg"]!);
        Assert.Equal(0, h.Services.Reviews.Count());
    }

    /// <summary>
    /// The bodies fail at different stages. The noise is valid base64 of 32 bytes, two full AES
    /// blocks, so its length gives nothing away; the other key has a valid length of 16 bytes; the
    /// last two decrypt properly but do not hold a JSON object.
    /// </summary>
    public static TheoryData<string, string> GarbageBodies() => new()
    {
        { "empty", "" },
        { "not base64", "{\"gameId\":\"moneytree\"}" },
        { "base64 of noise", Convert.ToBase64String(Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef")) },
        { "wrong key", ClientCipher.Encrypt(Requests.Review().ToJsonString(), "SomeOtherKey0002") },
        { "encrypted non-JSON", ClientCipher.Encrypt("cashInfo=1&email=x", ServicesHarness.Key) },
        { "encrypted JSON array", ClientCipher.Encrypt("[1,2]", ServicesHarness.Key) },
    };

    /// <summary>
    /// Whatever stage fails, both endpoints must give the same status and the same text, so the
    /// answer does not tell which step rejected the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(GarbageBodies))]
    public async Task Unreadable_body_gets_a_plain_400_without_details(string name, string body)
    {
        await using var h = await ServicesHarness.StartAsync();

        foreach (var path in new[] { "submitV2", "mulitConfigV2" })
        {
            using var response = await h.PostTextAsync(h.Redeem(path), body);
            var text = await response.Content.ReadAsStringAsync();

            Assert.True(HttpStatusCode.BadRequest == response.StatusCode, $"{name} on {path}: {response.StatusCode}");
            Assert.Equal("invalid request body", text);
        }
        Assert.Equal(0, h.Services.Reviews.Count());
        // The server goes on answering normally.
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        Assert.True((bool)answer!["isSuccess"]!);
    }

    /// <summary>
    /// The limit applies to the body as sent. Base64 turns the 8000 padding characters into more
    /// than 10600, well over 4096, while the ordinary review sent afterwards fits.
    /// </summary>
    [Fact]
    public async Task Oversized_body_is_refused_with_413_and_the_server_carries_on()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.MaxRedeemBodyBytes = 4096);
        var big = Requests.Review();
        big["achievement"]!["padding"] = new string('x', 8000);

        using var response = await h.PostTextAsync(h.Redeem("submitV2"), ClientCipher.Encrypt(big.ToJsonString(), ServicesHarness.Key));

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Equal("request body too large", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, h.Services.Reviews.Count());
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        Assert.True((bool)answer!["isSuccess"]!);
    }

    /// <summary>
    /// Sends twenty reviews at once, each from its own device, and expects twenty different ids and
    /// twenty stored rows, so neither a lost write nor a shared id goes unnoticed.
    /// </summary>
    [Fact]
    public async Task Concurrent_reviews_are_all_stored()
    {
        await using var h = await ServicesHarness.StartAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
        {
            // Each task builds its own request, since they all change the device id and must not
            // share one JsonObject.
            var request = Requests.Review();
            request["deviceId"] = "dev-" + i;
            return h.PostEncryptedAsync("submitV2", request);
        }));

        Assert.All(answers, a => Assert.True((bool)a.Answer!["isSuccess"]!));
        Assert.Equal(20, answers.Select(a => (string)a.Answer!["data"]!["reviewId"]!).Distinct().Count());
        Assert.Equal(20, h.Services.Reviews.Count());
        Assert.Single(h.Services.Reviews.ForDevice("dev-7"));
    }
}
