/*
 * Reads /metrics from a running harness and checks its series, its values and who may read it.
 * Most tests act first, then scrape, with Parse turning the text into a dictionary that Value
 * looks up by exact series name. The access tests go through GetFromAsync instead, which picks the
 * client's source address and may add a forwarding header. The last two tests start no server and
 * check how the --metrics-allow setting is read.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Services;

namespace Services.Tests;

/// <summary>/metrics: Prometheus text, counters that follow the reviews, and only for the addresses allowed.</summary>
public class MetricsTests
{
    /// <summary>The scrape as series ("name{labels}") and values.</summary>
    private static async Task<Dictionary<string, double>> ScrapeAsync(ServicesHarness h)
    {
        using var response = await h.Http.GetAsync(h.Redeem("metrics"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.StartsWith("text/plain", response.Content.Headers.ContentType?.ToString());
        return Parse(await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Comment lines and blank lines are skipped, and the remaining lines must end in a number or
    /// the parse throws. A series that occurs twice keeps its last value.
    /// </summary>
    private static Dictionary<string, double> Parse(string text)
    {
        var series = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            // The split is at the last space because label values may hold spaces themselves. For
            // example, moneytree_reviews_stored_total 1 gives the name before the space and the
            // value 1. The invariant culture keeps the decimal point independent of the machine's
            // settings.
            var space = line.LastIndexOf(' ');
            series[line[..space]] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return series;
    }

    /// <summary>
    /// A missing series fails the test instead of reading as 0. An assertion of 0 therefore also
    /// proves that the series is exported before anything has been counted in it.
    /// </summary>
    private static double Value(Dictionary<string, double> scrape, string series) =>
        scrape.TryGetValue(series, out var v) ? v : throw new Xunit.Sdk.XunitException($"no series {series} in the scrape");

    /// <summary>
    /// The result must match the scraped text character for character, quotes and braces included,
    /// since it serves as a dictionary key.
    /// </summary>
    private static string Refused(string reason) => $"moneytree_reviews_refused_total{{reason=\"{reason}\"}}";

    /// <summary>
    /// Apart from stored and repeated, these names double as refusal reasons: the test compares
    /// them with RefusalReason.All to decide which counter must have moved.
    /// </summary>
    public static TheoryData<string> Submissions() => new(["stored", "repeated", "invalid", "daily_limit", "device_rate", "closed", "unreadable"]);

    [Theory]
    [MemberData(nameof(Submissions))]
    public async Task Each_outcome_of_a_submission_moves_its_own_counter_and_no_other(string outcome)
    {
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            // The limit under test drops to 1 so that a second submission trips it. In the other
            // cases both limits leave room for the two submissions sent at most, so no other
            // refusal gets in the way.
            o.ReviewsPerDevicePerDay = outcome == "daily_limit" ? 1 : 5;
            o.SubmitsPerDevicePerMinute = outcome == "device_rate" ? 1 : 10;
            o.RedeemMode = outcome == "closed" ? RedeemMode.Closed : RedeemMode.Normal;
        });
        var before = await ScrapeAsync(h);
        Assert.Equal(0, Value(before, "moneytree_reviews_stored_total"));

        // Repeated and device_rate send the same review twice and differ just in the options: with
        // a rate of 1 the second post is refused before it can count as a repeat. The daily_limit
        // case changes the amount to 400, because an identical review would be counted as repeated
        // instead.
        switch (outcome)
        {
            case "stored":
            case "closed":
                await h.PostEncryptedAsync("submitV2", Requests.Review());
                break;
            case "repeated":
            case "device_rate":
                await h.PostEncryptedAsync("submitV2", Requests.Review());
                await h.PostEncryptedAsync("submitV2", Requests.Review());
                break;
            case "daily_limit":
                await h.PostEncryptedAsync("submitV2", Requests.Review());
                await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 400));
                break;
            case "invalid":
                await h.PostEncryptedAsync("submitV2", Requests.Review(email: "not an address"));
                break;
            case "unreadable":
                // This body is posted as plain text without encryption, so the server cannot read
                // it and answers 400.
                using (var response = await h.PostTextAsync(h.Redeem("submitV2"), "%% not ours %%"))
                    Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
                break;
        }
        var after = await ScrapeAsync(h);

        // In all four of these cases the first submission gets through, so stored is 1 even where
        // the second one is refused or repeated. For invalid, closed and unreadable nothing is
        // stored.
        var stored = outcome is "stored" or "repeated" or "daily_limit" or "device_rate" ? 1 : 0;
        Assert.Equal(stored, Value(after, "moneytree_reviews_stored_total"));
        Assert.Equal(outcome == "repeated" ? 1 : 0, Value(after, "moneytree_reviews_repeated_total"));
        // Checking the whole list shows that the other reasons stayed at 0. For stored and
        // repeated, no reason may have moved at all.
        foreach (var reason in RefusalReason.All)
            Assert.Equal(reason == outcome ? 1 : 0, Value(after, Refused(reason)));
    }

    [Theory]
    [MemberData(nameof(HealthTests.Stores), MemberType = typeof(HealthTests))]
    public async Task Status_changes_are_counted_by_the_new_status(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(store: store);
        var (_, answer, _) = await h.PostEncryptedAsync("submitV2", Requests.Review());
        var id = (string)answer!["data"]!["reviewId"]!;

        Assert.Equal(StatusChangeResult.Changed, await h.Services.Reviews.ChangeStatusAsync(id, ReviewStatus.Approved, "olga", "ok", DateTimeOffset.UtcNow));
        Assert.Equal(StatusChangeResult.Changed, await h.Services.Reviews.ChangeStatusAsync(id, ReviewStatus.Paid, "olga", "sent", DateTimeOffset.UtcNow));
        // Not allowed from paid: not a change, not counted.
        Assert.NotEqual(StatusChangeResult.Changed, await h.Services.Reviews.ChangeStatusAsync(id, ReviewStatus.Pending, "olga", "", DateTimeOffset.UtcNow));
        var scrape = await ScrapeAsync(h);

        Assert.Equal(1, Value(scrape, "moneytree_review_status_changes_total{status=\"approved\"}"));
        Assert.Equal(1, Value(scrape, "moneytree_review_status_changes_total{status=\"paid\"}"));
        // The zero for pending shows that the rejected change left no trace, and the zero for
        // refused shows that the other changes did not spill over into it.
        Assert.Equal(0, Value(scrape, "moneytree_review_status_changes_total{status=\"pending\"}"));
        Assert.Equal(0, Value(scrape, "moneytree_review_status_changes_total{status=\"refused\"}"));
    }

    [Fact]
    public async Task Store_sizes_are_read_on_a_scrape_and_again_only_after_a_while()
    {
        // The server runs on this clock, so stored sizes age when the test moves it and not while
        // the test runs.
        var clock = new FixedTime(DateTimeOffset.UtcNow);
        await using var h = await ServicesHarness.StartAsync(o => o.TimeProvider = clock);
        await h.PostEncryptedAsync("submitV2", Requests.Review());
        await h.Services.Operators.SetPasswordAsync("olga", ServicesHarness.OperatorPassword, clock.Now);

        var first = await ScrapeAsync(h);
        // The different amount makes this a new review; a repeat would not raise the store's size.
        await h.PostEncryptedAsync("submitV2", Requests.Review(amount: 400));
        var soon = await ScrapeAsync(h);
        clock.Now += TimeSpan.FromSeconds(15);
        var later = await ScrapeAsync(h);

        // The size goes 1, 1, 2: the second scrape comes at the same clock time and still shows
        // the first reading although two reviews are stored, and 15 seconds later the store is
        // read again.
        Assert.Equal((1, 1, 0), (Value(first, "moneytree_store_items{store=\"reviews\"}"),
            Value(first, "moneytree_store_items{store=\"operators\"}"), Value(first, "moneytree_store_items{store=\"log_events\"}")));
        Assert.Equal(1, Value(soon, "moneytree_store_items{store=\"reviews\"}"));
        Assert.Equal(2, Value(later, "moneytree_store_items{store=\"reviews\"}"));
        Assert.Equal(2, Value(later, "moneytree_reviews_stored_total"));
    }

    [Fact]
    public async Task Requests_are_counted_by_route_template_and_no_raw_path_or_personal_value_shows()
    {
        await using var h = await ServicesHarness.StartAsync();
        await h.PostEncryptedAsync("submitV2", Requests.Review(email: "player.secret@example.com"));
        await h.SignInAsync();
        // This page must answer 200 so that its request is counted under the route template with
        // the device part left as a placeholder.
        using (var page = await h.Http.GetAsync(h.Redeem("admin/devices/dev-secret-4711")))
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        using (var missing = await h.Http.GetAsync(h.Redeem("no/such/page-secret")))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        // The raw text is kept beside the parsed series because the search for private values has
        // to cover the comment lines too, which Parse drops.
        using var response = await h.Http.GetAsync(h.Redeem("metrics"));
        var text = await response.Content.ReadAsStringAsync();
        var scrape = Parse(text);

        // Single also demands that exactly one series carries this template, so a second method or
        // status code for the page would fail here.
        var devicePage = scrape.Keys.Single(k => k.StartsWith("http_requests_received_total{", StringComparison.Ordinal)
                                                 && k.Contains("endpoint=\"/admin/devices/{device}\""));
        Assert.Contains("method=\"GET\"", devicePage);
        Assert.Contains("code=\"200\"", devicePage);
        Assert.Contains(scrape.Keys, k => k.StartsWith("http_request_duration_seconds_count{", StringComparison.Ordinal)
                                          && k.Contains("endpoint=\"/submitV2\""));
        foreach (var secret in new[] { "dev-secret", "page-secret", "player.secret", "dev-0001" })
            Assert.DoesNotContain(secret, text);
    }

    /// <summary>
    /// Makes a request that reaches the server from a chosen local address, which an ordinary
    /// HttpClient does not offer. An answer other than 200 must also carry no metric text, so a
    /// refusal that leaks the body fails.
    /// </summary>
    private static async Task<HttpStatusCode> GetFromAsync(Uri url, IPAddress from, string? forwardedFor = null)
    {
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(from, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var http = new HttpClient(handler);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (forwardedFor is not null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
            Assert.DoesNotContain("moneytree_", await response.Content.ReadAsStringAsync());
        return response.StatusCode;
    }

    public static TheoryData<string, string, string, string, HttpStatusCode> Readers() => new()
    {
        // allowed, known proxies, client address, X-Forwarded-For, answer
        { "", "", "127.0.0.1", "", HttpStatusCode.OK },
        { "", "", "127.0.0.3", "", HttpStatusCode.OK },
        { "", "", "127.0.0.1", "203.0.113.7", HttpStatusCode.NotFound },
        { "", "127.0.0.1/32", "127.0.0.1", "203.0.113.7", HttpStatusCode.NotFound },
        { "203.0.113.0/24", "127.0.0.1/32", "127.0.0.1", "203.0.113.7", HttpStatusCode.OK },
        { "203.0.113.0/24", "127.0.0.1/32", "127.0.0.1", "198.51.100.9", HttpStatusCode.NotFound },
        { "127.0.0.5/32", "", "127.0.0.5", "", HttpStatusCode.OK },
        { "127.0.0.5/32", "", "127.0.0.1", "", HttpStatusCode.NotFound },
        { "127.0.0.0/29", "", "127.0.0.9", "", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(Readers))]
    public async Task Only_the_allowed_addresses_read_metrics_and_an_unnamed_proxy_never_passes(string allowed, string proxies,
        string from, string forwardedFor, HttpStatusCode expected)
    {
        // Dropping empty entries turns an empty string into an empty list; IPNetwork.Parse would
        // throw on it.
        static IReadOnlyList<IPNetwork> Networks(string list) =>
            list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(IPNetwork.Parse).ToList();
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.MetricsAllowed = Networks(allowed);
            o.KnownProxies = Networks(proxies);
        });

        // An empty string in the table stands for sending no header at all, which is not the same
        // request as one with an empty header.
        var status = await GetFromAsync(h.Redeem("metrics"), IPAddress.Parse(from), forwardedFor.Length > 0 ? forwardedFor : null);

        Assert.Equal(expected, status);
    }

    [Theory]
    [InlineData("10.1.2.3;192.168.0.0/16", "10.1.2.3/32;192.168.0.0/16")]
    [InlineData("", "")]
    public void The_setting_reads_addresses_and_networks(string setting, string expected)
    {
        var settings = StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--metrics-allow", setting, "--redeem-key", ServicesHarness.Key, "--db", Path.Combine(Path.GetTempPath(), "unused.db")]));

        Assert.Equal(expected, string.Join(';', settings.Options.MetricsAllowed));
    }

    [Fact]
    public void A_setting_that_is_no_address_is_refused()
    {
        var e = Assert.Throws<ArgumentException>(() => StandaloneSettings.Resolve(StandaloneSettings.ReadConfiguration(
            ["--metrics-allow", "everyone", "--redeem-key", ServicesHarness.Key, "--db", Path.Combine(Path.GetTempPath(), "unused.db")])));

        // The message has to name the option, so that whoever starts the server can tell which
        // argument was wrong.
        Assert.Contains("--metrics-allow", e.Message);
    }
}
