/*
 * Runs the redeem SDK over HTTP against a LocalServices instance on loopback, checking both what
 * the game sees and what the server recorded. A typical test starts a LocalRedeem, passes its
 * Settings to a RedeemWorld, opens the layer with Open, and then acts through RdmApi. Answers
 * arrive while the world is pumped, so helpers such as Open and Review wait on a flag that the
 * callbacks set. The SDK lives in statics, so one world has to be disposed before the next is
 * built. Tests that need an unreachable server use an address whose server has already been
 * stopped.
 */
using System.Text.Json.Nodes;
using MoneyTree.Redeem;
using Services;

namespace Game.Tests.Redeem;

/// <summary>The local redeem server on loopback, in a folder of its own.</summary>
public sealed class LocalRedeem : IAsyncDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Private so that StartAsync is the way to get an instance: Services is filled there before
    /// the caller sees the object, which is what makes its null! initial value acceptable.
    /// </summary>
    private LocalRedeem() { }

    public LocalServices Services { get; private set; } = null!;
    public string BaseUrl => Services.RedeemBaseUrl.ToString();
    public string DatabasePath => Path.Combine(_dir.Path, "services.db");

    /// <summary>
    /// With no document given, ConfigDocumentText stays null and the server serves its own authored
    /// configuration. The default key equals the one Settings hands to the client; the two must
    /// agree for the client to read the answers.
    /// </summary>
    public static async Task<LocalRedeem> StartAsync(string? document = null, TimeProvider? time = null, string key = RedeemWorld.Key)
    {
        var r = new LocalRedeem();
        r.Services = await LocalServices.StartAsync(new LocalServicesOptions
        {
            AesKey = key,
            DatabasePath = r.DatabasePath,
            ConfigDocumentText = document,
            TimeProvider = time ?? TimeProvider.System,
        });
        return r;
    }

    /// <summary>An address where nothing listens: a port the server had and gave back.</summary>
    public static async Task<string> DeadAddressAsync()
    {
        // The return value is computed before the await using disposes the server, so the address
        // is read while Services is still alive and reaches the caller once nothing listens there.
        await using var r = await StartAsync();
        return r.BaseUrl;
    }

    /// <summary>
    /// Both base addresses lead to the same local server. Passing a key other than the server's
    /// gives a client that cannot read its answers.
    /// </summary>
    public RdmSettings Settings(string key = RedeemWorld.Key) => new() { RedeemBaseUrl = BaseUrl, TimeBaseUrl = BaseUrl, AesKey = key };

    public async ValueTask DisposeAsync()
    {
        // The server goes first because its database lies in the folder. Deleting the folder while
        // the file is still held could fail, and TempDir swallows IOException, so the folder would
        // quietly stay behind.
        await Services.DisposeAsync();
        _dir.Dispose();
    }
}

/// <summary>
/// Time stands still until a test assigns Now. Only GetUtcNow is overridden, so timers and
/// timestamps taken from this provider still follow the base class and the real clock.
/// </summary>
public sealed class StoppedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class RedeemServerTests
{
    /// <summary>
    /// The device id and the game name come back in the stored review and the refusal lookup, so
    /// changing them here means changing those assertions.
    /// </summary>
    private static readonly InitInfo Info = new("moneytree", "android", "ad-id-1", "1.0", "dev-0001", "Organic", "com.moneytree.idle");

    /// <summary>
    /// PayPal has a random event, FreePP, and a fixed one, OpenPP1, worth 2; Amazon takes the
    /// defaults of Docs.Currency. At a zero balance the tier "0,1,5" makes FreePP pay between 1 and
    /// 5. The object is shared by the tests, which only serialize it, so it must not be changed in
    /// place.
    /// </summary>
    private static readonly JsonObject SmallDoc = Docs.Document(
        Docs.Currency("PayPal", "1", items: new JsonArray(Docs.Item("g0", "5"), Docs.Item("g1", "50")),
            popRules: new JsonArray(Docs.PopRule("FreePP"), Docs.PopRule("OpenPP1", coin: "fixed_coin", coinNum: "2")),
            cashRule: "rand_cost_total", tiers: ["0,1,5", "50,0.5,1"]),
        Docs.Currency("Amazon", "0"));

    /// <summary>Starts the SDK and waits for its verdict; the text is what the open/fail callbacks said.</summary>
    private static string Open(RedeemWorld w)
    {
        // Pump leaves the game clock still, so this helper suits starts whose verdict needs no
        // retry wait. Tests that go through the ten-second retries call Init themselves and step
        // the clock.
        w.CreateSdk();
        string? said = null;
        RdmApi.Init(Info, _ => said = "completed", msg => said = msg);
        Assert.True(w.Pump(() => said != null), "no verdict from the redeem sdk");
        return said!;
    }

    [Fact]
    public async Task The_layer_opens_and_amounts_come_from_the_servers_rules()
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        Assert.Equal("completed", Open(w));
        Assert.Equal(RdmStatus.RDM_OPEN, RdmApi.GetRdmStatus());
        Assert.Equal(["PayPal", "Amazon"], RdmApi.GetAllCurrency());

        var fixedCoin = RdmApi.ShowCollectWithEvent("PayPal", "OpenPP1");
        // The 2 is the coin_num of OpenPP1, handed through unchanged because a fixed coin under
        // rand_cost_total is not held to the tier limit.
        Assert.Equal((true, 2f, PickCondition.direct, CoinRuleType.Fixed), (fixedCoin.canShow, fixedCoin.value, fixedCoin.pickCondition, fixedCoin.coinRuleType));
        var random = RdmApi.ShowCollectWithEvent("PayPal", "FreePP");
        Assert.True(random.canShow);
        Assert.InRange(random.value, 1f, 5f);

        // The cache holds the served document as plain text, character for character, so a later
        // start can parse it without the server.
        Assert.Equal(server.Services.ConfigDocumentJson, File.ReadAllText(w.CachePath));
        Assert.Equal(1, server.Services.Counters.ConfigRequests);
        var open = Assert.Single(w.Events, e => e.Name == "rdm_open").Params;
        Assert.Equal(new Dictionary<string, string> { ["rdm_sdk_version"] = "rdmv2-v0.1.4", ["is_open"] = "True", ["open_times"] = "1" }, open);
        // The archive travels as JSON text inside one event parameter, with its counters written
        // as strings, hence the escaped quotes round the 1.
        var status = Assert.Single(w.Events, e => e.Name == "rdm_status").Params;
        Assert.Contains("\"RDM_open_times\":\"1\"", status["archieves"]);
        Assert.Empty(w.Unhandled);
    }

    [Fact]
    public async Task The_authored_document_of_the_local_server_opens_the_layer()
    {
        // No document is passed, so this checks the configuration the server ships with. The range
        // 1 to 5 and the first item's value of 300 are figures of that document and change with
        // it.
        await using var server = await LocalRedeem.StartAsync();
        using var w = new RedeemWorld(settings: server.Settings());
        Assert.Equal("completed", Open(w));
        var r = RdmApi.ShowCollectWithEvent("PayPal", "FreePP");
        Assert.True(r.canShow, r.reason);
        Assert.InRange(r.value, 1f, 5f);
        Assert.Equal(300f, RdmApi.GetRdmItemByIndex("PayPal", 0)!.value);
    }

    [Fact]
    public async Task With_the_server_down_and_no_cache_three_requests_ten_seconds_apart_then_closed()
    {
        var settings = new RdmSettings { RedeemBaseUrl = await LocalRedeem.DeadAddressAsync(), AesKey = RedeemWorld.Key };
        using var w = new RedeemWorld(settings: settings);
        w.CreateSdk();
        string? said = null;
        RdmApi.Init(Info, _ => said = "completed", msg => said = msg);
        // Every turn begins with one more request sent. After failures one and two the log
        // announces 2 and then 1 tries left. Stepping 9.9 seconds must send nothing, and a further
        // 0.2 crosses the ten-second mark and sends the next. The third turn stops early because
        // no request follows it.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            Assert.Equal(attempt, w.ConfigRequestTimes().Count);
            if (attempt == 3) break;
            Assert.True(w.Pump(() => w.Texts().Contains($"rdm:wait 10 seconds and try again. try times {3 - attempt}")));
            w.Host.StepSeconds(9.9f);
            Assert.Equal(attempt, w.ConfigRequestTimes().Count);
            w.Host.StepSeconds(0.2f);
        }
        // Pump steps frames of zero length, so the closing verdict has to come without another
        // ten-second wait after the third failure.
        Assert.True(w.Pump(() => said != null));
        Assert.Equal("did not pass the rule", said);
        Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
        // Each new request goes out ten game seconds after the previous one failed.
        var sent = w.ConfigRequestTimes();
        List<double> failed;
        // The log handler adds to Lines under this same lock, and ToList finishes the query before
        // the lock is released.
        lock (w.Lines) failed = w.Lines.Where(l => l.Text.StartsWith("rdm:wait 10 seconds", StringComparison.Ordinal)).Select(l => l.GameTime).ToList();
        Assert.Equal(3, failed.Count);
        // The lower bound forbids an early retry, and the upper one lets the request go out at
        // most 0.02 game seconds late.
        Assert.InRange(sent[1] - failed[0], 10.0, 10.02);
        Assert.InRange(sent[2] - failed[1], 10.0, 10.02);
        Assert.Contains("rdm:load config fail with try all times", w.Texts());
        Assert.Contains("rdm: http request failed", w.Texts());
        Assert.Null(RdmApi.GetAllCurrency());
        Assert.Equal("rdmsdk is not init", RdmApi.ShowCollectWithEvent("PayPal", "FreePP").reason);
    }

    [Fact]
    public async Task With_the_server_down_a_cached_configuration_opens_the_layer()
    {
        // Declared first and so disposed last: both worlds use this folder, and a world given a
        // path does not delete it.
        using var folder = new TempDir();
        // This block ends the first world and its server before the second world is built, leaving
        // the cache file as the link between the two starts.
        await using (var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString()))
        using (var first = new RedeemWorld(folder.Path, server.Settings()))
            Assert.Equal("completed", Open(first));

        var settings = new RdmSettings { RedeemBaseUrl = await LocalRedeem.DeadAddressAsync(), AesKey = RedeemWorld.Key };
        using var w = new RedeemWorld(folder.Path, settings);
        Assert.Equal("completed", Open(w));
        // With a cache at hand a single failed request is enough: the SDK loads the file instead
        // of going through the three tries.
        Assert.Single(w.ConfigRequestTimes());
        Assert.Contains("rdm:load from file success", w.Texts());
        Assert.Equal(["PayPal", "Amazon"], RdmApi.GetAllCurrency());
        Assert.Equal(2f, RdmApi.ShowCollectWithEvent("PayPal", "OpenPP1").value);
    }

    [Fact]
    public async Task A_shorter_configuration_replaces_the_cache_and_loads_back_unchanged()
    {
        using var folder = new TempDir();
        // One default currency makes this text shorter than SmallDoc. If the cache were
        // overwritten without being truncated, the tail of the longer document would remain and
        // the comparison would fail.
        string shortDoc = Docs.Document(Docs.Currency("PayPal")).ToJsonString();
        await using (var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString()))
        {
            using (var w = new RedeemWorld(folder.Path, server.Settings())) Open(w);
            long longLength = new FileInfo(Path.Combine(folder.Path, RdmConfigManager.FileName)).Length;
            // The server's document is swapped between two starts, so the second one finds the
            // long version in its cache and the short one on the wire.
            server.Services.ConfigDocumentJson = shortDoc;
            using (var w = new RedeemWorld(folder.Path, server.Settings()))
            {
                // The cached copy serves this start at once; the fetch replaces the cache for the next.
                Open(w);
                Assert.Equal(2, RdmApi.GetAllCurrency()!.Count);
                Assert.True(w.Pump(() => File.ReadAllText(Path.Combine(folder.Path, RdmConfigManager.FileName)) == shortDoc), "the cache was not refreshed");
                // Checked again after the refresh: the new file must not alter the running
                // configuration, which still has the two currencies it started with.
                Assert.Equal(2, RdmApi.GetAllCurrency()!.Count);
            }
            Assert.Equal(shortDoc, File.ReadAllText(Path.Combine(folder.Path, RdmConfigManager.FileName)));
            // Guards the test itself, since a replacement that was not shorter would prove nothing
            // about leftover text.
            Assert.True(longLength > shortDoc.Length);
        }
        var settings = new RdmSettings { RedeemBaseUrl = await LocalRedeem.DeadAddressAsync(), AesKey = RedeemWorld.Key };
        // With the server gone this start can rely on the file alone, so seeing just PayPal proves
        // that the shortened cache parses.
        using var last = new RedeemWorld(folder.Path, settings);
        Assert.Equal("completed", Open(last));
        Assert.Equal(["PayPal"], RdmApi.GetAllCurrency());
    }

    /// <summary>
    /// Three kinds of unusable answer are treated alike: unreadable content, a server error, and
    /// content made with a key the client does not have. Each costs one try.
    /// </summary>
    [Theory]
    [InlineData(RedeemMode.Garbage, RedeemWorld.Key)]
    [InlineData(RedeemMode.Fail, RedeemWorld.Key)]
    [InlineData(RedeemMode.Normal, "SomeOtherKey0000")]
    public async Task Garbage_errors_and_a_wrong_key_close_cleanly_after_three_tries(RedeemMode mode, string clientKey)
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        server.Services.RedeemMode = mode;
        using var w = new RedeemWorld(settings: server.Settings(clientKey));
        w.CreateSdk();
        string? said = null;
        RdmApi.Init(Info, _ => said = "completed", msg => said = msg);
        // Waits for the log line whose last digit is the number of tries left, 2 on the first turn
        // and 1 on the second, or for the verdict, and then steps past the ten-second pause. The
        // result of Pump is not asserted here; a missing answer shows up in the checks after the
        // loop.
        for (int i = 0; i < 3 && said == null; i++)
        {
            w.Pump(() => said != null || w.Texts().Any(t => t.StartsWith("rdm:wait 10 seconds", StringComparison.Ordinal) && t.EndsWith((2 - i).ToString(), StringComparison.Ordinal)));
            w.Host.StepSeconds(10.1f);
        }
        Assert.True(w.Pump(() => said != null));
        Assert.Equal("did not pass the rule", said);
        Assert.Equal(RdmStatus.RDM_CLOSE, RdmApi.GetRdmStatus());
        Assert.Equal(3, server.Services.Counters.ConfigRequests);
        // An unusable answer must leave no cache behind, or the next start would try to load it.
        Assert.False(File.Exists(w.CachePath));
        Assert.Empty(w.Unhandled);
    }

    [Fact]
    public async Task A_server_that_says_no_is_cached_and_closes_at_once()
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        // A refusal is a well-formed answer, so unlike garbage it is neither retried nor thrown
        // away: one request, and the document with isSuccess false goes to the cache.
        server.Services.RedeemMode = RedeemMode.Closed;
        using var w = new RedeemWorld(settings: server.Settings());
        Assert.Equal("did not pass the rule", Open(w));
        Assert.Equal(1, server.Services.Counters.ConfigRequests);
        Assert.Contains("\"isSuccess\":false", File.ReadAllText(w.CachePath));
        Assert.Equal("False", Assert.Single(w.Events, e => e.Name == "rdm_open").Params["is_open"]);
    }

    /// <summary>
    /// Turns the callback pair into a return value. The caller supplies the send action, so both
    /// review calls of RdmApi fit. On success the id is set, with code 0 and no message; on failure
    /// the id stays null and the code and message are filled. A separate flag marks completion
    /// because either outcome leaves some of the values empty.
    /// </summary>
    private static (string? Id, long Code, string? Message) Review(RedeemWorld w, Action<ReviewSuccessDelegate, ReviewFailDelegate> send)
    {
        string? id = null, message = null;
        long code = 0;
        bool done = false;
        send((i, _) => { id = i; done = true; }, (c, m) => { code = c; message = m; done = true; });
        Assert.True(w.Pump(() => done), "no answer to the review");
        return (id, code, message);
    }

    private const string Mail = "player.one@example.com";

    [Fact]
    public async Task An_accepted_review_is_stored_and_the_balance_drops_by_the_item_value()
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        Open(w);
        // Credits 12.5 directly, without asking a rule, so the starting balance is exact.
        RdmApi.CollectCash(CanShowResult.Success("PayPal", true, PickCondition.direct, CoinRuleType.Fixed, 12.5f));
        var item = RdmApi.GetRdmItemByIndex("PayPal", 0)!;
        var (id, _, message) = Review(w, (ok, no) => RdmApi.SendReviewByItem(Mail, Mail, item, ok, no));
        Assert.True(id != null, message);
        // The first item, g0, costs 5, and 12.5 - 5 leaves 7.5.
        Assert.Equal(7.5f, RdmApi.GetCash("PayPal"));
        // Ids are kept as one string with a comma before each, so a single review reads as a comma
        // and its id.
        Assert.Equal("," + id, RdmStore.GetString(RdmAchievementManager.REVIEW_ID));

        var stored = Assert.Single(server.Services.Reviews.GetAll());
        // Amount is the balance before the debit, 12.5, while ItemValue is the price, 5. The
        // achievement text checked below shows the same earlier balance.
        Assert.Equal((id, "g0", 5.0, 12.5, "PayPal", Mail, "dev-0001", "moneytree"),
            (stored.ReviewId, stored.ItemName, stored.ItemValue, stored.Amount, stored.ItemCurrency, stored.Email, stored.DeviceId, stored.GameId));
        Assert.Contains("\"RDM_cash_amount_PayPal\":\"12.5\"", stored.AchievementJson);
    }

    [Fact]
    public async Task The_whole_balance_sent_twice_before_an_answer_is_taken_once_and_the_second_answer_fails()
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        Open(w);
        RdmApi.CollectCash(CanShowResult.Success("PayPal", true, PickCondition.direct, CoinRuleType.Fixed, 12.5f));
        var accepted = new List<string>();
        var failed = new List<string>();
        // Every answer goes to the latest request's callbacks, so both pairs count into the same lists.
        for (int i = 0; i < 2; i++)
            RdmApi.SendReviewWithAllAmount(Mail, Mail, "PayPal", (id, _) => accepted.Add(id), (_, m) => failed.Add(m));
        // Counts answers of either kind, so a wrong split between accepted and failed reaches the
        // assertions instead of ending as a timeout.
        Assert.True(w.Pump(() => accepted.Count + failed.Count == 2), "both answers did not come");

        // The server answers the repeat with the first review; the game must not pay for it twice.
        var stored = Assert.Single(server.Services.Reviews.GetAll());
        Assert.Equal(stored.ReviewId, Assert.Single(accepted));
        // Both requests carried 12.5. The first answer debits it and leaves 0, so the second finds
        // too little to cover the same sum and is reported as a failure, although the server had
        // accepted the review.
        Assert.Equal("review is not pass right now.the balance does not cover 12.5", Assert.Single(failed));
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
        Assert.Single(w.Texts(), t => t == "rdm:debit of 12.5 PayPal refused: the balance is 0");
        // The id appears once, so the repeated answer did not add it again.
        Assert.Equal("," + stored.ReviewId, RdmStore.GetString(RdmAchievementManager.REVIEW_ID));
    }

    [Fact]
    public async Task The_whole_balance_of_zero_is_still_sent_as_AllAmount_and_the_server_refuses_it()
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        Open(w);
        // The client does not stop a zero balance itself: the request goes out and the refusal is
        // the server's, put behind the client's fixed prefix.
        var (id, code, message) = Review(w, (ok, no) => RdmApi.SendReviewWithAllAmount(Mail, Mail, "PayPal", ok, no));
        Assert.Null(id);
        Assert.Equal((-1L, "review is not pass right now.cashInfo.amount and cashInfo.itemValue must be positive"), (code, message));
        // Refusals are recorded apart from accepted reviews, which is why one is found here while
        // Count below is still 0.
        var sent = Assert.Single(await server.Services.Reviews.RefusalsAsync("dev-0001", 10));
        Assert.Equal(("AllAmount", 0.0, 0.0), (sent.ItemName, sent.ItemValue, sent.Amount));
        Assert.Equal(0, server.Services.Reviews.Count());
        Assert.Equal(0f, RdmApi.GetCash("PayPal"));
    }

    /// <summary>
    /// The refusals come from a closed server, from a balance of 1 against an item of 5, and from
    /// an answer that cannot be read. All three reach the game as code -1 with the prefixed reason.
    /// </summary>
    [Theory]
    [InlineData("closed", 12.5f, "review is not pass right now.reviews are closed")]
    [InlineData("short", 1f, "review is not pass right now.cashInfo.itemValue is larger than the balance")]
    [InlineData("garbage", 12.5f, "review is not pass right now.unreadable answer")]
    public async Task A_refused_review_leaves_the_balance_unchanged(string how, float balance, string expected)
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        Open(w);
        // Marked Rand so that the credit enters the random part as well as the total; both are
        // compared afterwards.
        RdmApi.CollectCash(CanShowResult.Success("PayPal", true, PickCondition.direct, CoinRuleType.Rand, balance));
        // Set after Open because the same mode also governs the configuration answer, and the
        // layer must be open first. The "short" case keeps Normal, as there the balance causes the
        // refusal.
        server.Services.RedeemMode = how switch { "closed" => RedeemMode.Closed, "garbage" => RedeemMode.Garbage, _ => RedeemMode.Normal };
        var (id, code, message) = Review(w, (ok, no) => RdmApi.SendReviewByItem(Mail, Mail, RdmApi.GetRdmItemByIndex("PayPal", 0)!, ok, no));
        Assert.Null(id);
        Assert.Equal((-1L, expected), (code, message));
        Assert.Equal(balance, RdmApi.GetCash("PayPal"));
        Assert.Equal(balance, RdmSdk.GetInstance()!.achievementManager.GetRandCash("PayPal"));
        Assert.Equal("", RdmStore.GetString(RdmAchievementManager.REVIEW_ID));
        Assert.Equal(0, server.Services.Reviews.Count());
    }

    [Fact]
    public async Task A_review_lost_in_transport_reports_the_error_and_keeps_the_balance()
    {
        // Held without await using because the test stops the server halfway, between opening the
        // layer and sending the review.
        var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        Open(w);
        RdmApi.CollectCash(CanShowResult.Success("PayPal", true, PickCondition.direct, CoinRuleType.Fixed, 12.5f));
        await server.DisposeAsync();
        var (id, code, message) = Review(w, (ok, no) => RdmApi.SendReviewByItem(Mail, Mail, RdmApi.GetRdmItemByIndex("PayPal", 0)!, ok, no));
        Assert.Null(id);
        // Code 0 tells a transport error from a refusal by the server, which arrives as -1.
        Assert.Equal(0L, code);
        Assert.False(string.IsNullOrEmpty(message));
        Assert.Equal(12.5f, RdmApi.GetCash("PayPal"));
    }

    [Fact]
    public async Task Without_the_open_layer_a_review_sends_nothing()
    {
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString());
        using var w = new RedeemWorld(settings: server.Settings());
        // The SDK object exists but Init is not called, so the layer has not opened.
        w.CreateSdk();
        bool called = false;
        RdmApi.SendReviewWithAllAmount(Mail, Mail, "PayPal", (_, _) => called = true, (_, _) => called = true);
        // Gives a wrongly queued request or callback a few frames to show itself before the
        // absence is asserted.
        w.Host.StepFrames(5);
        Assert.False(called);
        Assert.Equal(0, server.Services.Counters.SubmitRequests);
    }

    [Fact]
    public async Task Server_days_count_active_days_and_the_time_reaches_the_callback_in_seconds()
    {
        // The odd 123 milliseconds test the conversion: 1,700,000,000,123 divided by 1000 as an
        // integer gives 1,700,000,000.
        var clock = new StoppedClock(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123));
        await using var server = await LocalRedeem.StartAsync(SmallDoc.ToJsonString(), clock);
        using var folder = new TempDir();
        // One game start on the shared folder. It first waits for the SDK's own time request to
        // succeed, so that the day count is written before the world is closed, and then asks for
        // the time once more. Zero serves as "no answer yet".
        void Start(int? expectedSeconds = null)
        {
            using var w = new RedeemWorld(folder.Path, server.Settings());
            w.CreateSdk();
            Assert.True(w.Pump(() => w.Texts().Any(t => t.StartsWith("rdm:call timestamp succes and get ", StringComparison.Ordinal))));
            int seconds = 0;
            RdmApi.GetTimestampFromNetwork(RdmSdk.GetInstance()!, s => seconds = s, (_, _) => { });
            Assert.True(w.Pump(() => seconds != 0));
            Assert.Equal(expectedSeconds ?? (int)(clock.Now.ToUnixTimeMilliseconds() / 1000), seconds);
        }
        // The first start is checked against a literal, which pins the unit; the later ones
        // compute the expected value from the clock.
        Start(1_700_000_000);
        Start();
        clock.Now = clock.Now.AddHours(1);
        Start();
        // A world without CreateSdk reads the stored counters without adding an opening. Three
        // starts so far give open_times 3, with active_day still 1.
        using (var w = new RedeemWorld(folder.Path, server.Settings()))
            Assert.Equal((3, 1), (RdmStore.GetInt("open_times"), RdmStore.GetInt("active_day")));
        clock.Now = clock.Now.AddDays(1);
        Start();
        using (var w = new RedeemWorld(folder.Path, server.Settings()))
        {
            Assert.Equal((4, 2), (RdmStore.GetInt("open_times"), RdmStore.GetInt("active_day")));
            // The stored date is in local time, so the expected text is converted the same way.
            Assert.Equal(clock.Now.ToLocalTime().ToString("yyyy-MM-dd"), RdmStore.GetString("last_date"));
        }
    }

    [Fact]
    public async Task A_failed_time_request_leaves_the_active_days_at_zero()
    {
        var settings = new RdmSettings { RedeemBaseUrl = await LocalRedeem.DeadAddressAsync(), AesKey = RedeemWorld.Key };
        using var w = new RedeemWorld(settings: settings);
        w.CreateSdk();
        Assert.True(w.Pump(() => w.Texts().Any(t => t.StartsWith("rdm:cal timestamp error ", StringComparison.Ordinal))));
        // Openings are counted without the network, whereas an active day needs the server's time;
        // hence 1 and 0 once the failure has been logged.
        Assert.Equal((1, 0), (RdmStore.GetInt("open_times"), RdmStore.GetInt("active_day")));
    }
}
