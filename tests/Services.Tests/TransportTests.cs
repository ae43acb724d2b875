/*
 * Exercises a live server over loopback: first its limits on size, speed and rate of requests and
 * the mode of its database file, then the stored log events and their paged listing. A test starts
 * its own ServicesHarness, often with one option lowered so that a limit is reached quickly, sends
 * traffic, and checks both the HTTP answer and what the stores hold. Malformed requests go through
 * RawAsync on a bare socket, while log events go through UploadAsync, which numbers them with a
 * rising logIndex. That number is what later shows gaps, repeats and which events were dropped.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Services;
using Microsoft.Extensions.Logging;

namespace Services.Tests;

/// <summary>What the server does with hostile transport: huge, broken or flooding requests.</summary>
public class TransportTests
{
    /// <summary>Writes a raw request (the whole body before reading anything) and returns the status line and body.</summary>
    private static async Task<(string StatusLine, string Body)> RawAsync(int port, string head, byte[] body, bool halfClose = false)
    {
        // A bare socket can declare a length that the body does not have, or stop halfway, which
        // HttpClient would not allow.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, port);
        var stream = client.GetStream();
        // Nothing is read until both writes are done, so a server that closed without taking in
        // the rest of the body could make the write or the later read fail instead of yielding its
        // answer.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
        // Ends the sending side alone: the server sees the end of the stream at once, and the
        // answer can still be read.
        if (halfClose)
            client.Client.Shutdown(SocketShutdown.Send);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        // Reading to the end finishes when the server closes the connection, which is why both
        // heads ask for Connection: close. A server that hangs gives a TimeoutException after 20
        // seconds.
        var all = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        // The first blank line ends the headers, and the 4 skips its two line breaks. If the
        // connection closes without an answer, both returned strings are empty. The body is
        // returned as it was sent, so a chunked answer would keep its size lines.
        var split = all.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var statusLine = all.Split("\r\n")[0];
        return (statusLine, split < 0 ? "" : all[(split + 4)..]);
    }

    /// <summary>
    /// The length is declared as given and not checked against the body, so a caller can promise
    /// 4000 bytes and send 40.
    /// </summary>
    private static string Head(string path, long length) =>
        $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: text/plain\r\nContent-Length: {length}\r\nConnection: close\r\n\r\n";

    private static string ChunkedHead(string path) =>
        $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n";

    [Theory]
    [InlineData("/submitV2", false)]
    [InlineData("/submitV2", true)]
    [InlineData("/mulitConfigV2", false)]
    [InlineData("/logstores/sdklog/track", false)]
    [InlineData("/logstores/sdklog/track", true)]
    public async Task An_8_MB_body_written_whole_before_reading_gets_its_413(string path, bool chunked)
    {
        await using var h = await ServicesHarness.StartAsync();
        // 8 * 1024 * 1024 is 8388608 bytes, so the chunked form starts with the hexadecimal size
        // line "800000" and ends with the zero-size chunk.
        var data = new byte[8 * 1024 * 1024];
        Array.Fill(data, (byte)'A');
        // Without a declared length the server only learns the size by reading, in one 8 MB chunk.
        var body = chunked
            ? [.. Encoding.ASCII.GetBytes($"{data.Length:x}\r\n"), .. data, .. Encoding.ASCII.GetBytes("\r\n0\r\n\r\n")]
            : data;

        var (status, text) = await RawAsync(h.Services.Port, chunked ? ChunkedHead(path) : Head(path, data.Length), body);

        Assert.Equal("HTTP/1.1 413 Payload Too Large", status);
        Assert.Equal("request body too large", text);
        // A refused body must leave no trace in either store, whichever path it was sent to.
        Assert.Equal(0, h.Services.Reviews.Count());
        Assert.Equal(0, h.Services.LogEvents.Count());
    }

    [Theory]
    [InlineData("/submitV2")]
    [InlineData("/mulitConfigV2")]
    [InlineData("/logstores/sdklog/track")]
    public async Task A_body_that_ends_early_is_never_answered_as_a_success(string path)
    {
        await using var h = await ServicesHarness.StartAsync();
        // Cuts real ciphertext to its first 40 characters, so what arrives is the start of a
        // genuine submission and not plain noise.
        var part = Encoding.ASCII.GetBytes(ClientCipher.Encrypt(Requests.Review().ToJsonString(), ServicesHarness.Key)[..40]);

        // Declares 4000 bytes, sends 40 and half-closes, so the server learns that 3960 are
        // missing without waiting for a timeout.
        var (status, _) = await RawAsync(h.Services.Port, Head(path, 4000), part, halfClose: true);

        // A 4xx, or no answer at all; never a 200.
        Assert.True(status.Length == 0 || status.StartsWith("HTTP/1.1 4", StringComparison.Ordinal), status);
        Assert.Equal(0, h.Services.Reviews.Count());
        Assert.Equal(0, h.Services.LogEvents.Count());
    }

    [Theory]
    [InlineData("/submitV2")]
    [InlineData("/logstores/sdklog/track")]
    public async Task A_client_trickling_its_body_is_cut_off_with_a_4xx(string path)
    {
        // A grace of 2 seconds lets the server's verdict come well within the 20 seconds the test
        // waits below.
        await using var h = await ServicesHarness.StartAsync(o => o.SlowBodyGrace = TimeSpan.FromSeconds(2));
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, h.Services.Port);
        var stream = client.GetStream();
        // Sends 4 of 100,000 declared bytes, then nothing. The socket stays open in both
        // directions, so the server sees no end of stream and has to act on the slow rate.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(Head(path, 100_000) + "QUJD"));

        // Kestrel's own clock decides when the rate is too low; the test only waits for its verdict.
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // ReadLineAsync gives null when the connection closes without an answer, which the check
        // below accepts as a cut-off too.
        var statusLine = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));

        Assert.True(statusLine is null or "" || statusLine.StartsWith("HTTP/1.1 4", StringComparison.Ordinal), statusLine);
        Assert.Equal(0, h.Services.Reviews.Count());
    }

    [Fact]
    public async Task Too_many_requests_from_one_address_get_429()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.RequestsPerAddressPerMinute = 3);

        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            using var response = await h.Http.GetAsync(h.Redeem("timestamp"));
            codes.Add(response.StatusCode);
        }

        // The order matters as well as the codes: three requests pass under the limit of 3, then
        // the fourth and fifth are both refused.
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests }, codes);
    }

    [Fact]
    public async Task Too_many_submissions_from_one_device_get_429_while_other_devices_go_on()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.SubmitsPerDevicePerMinute = 2);

        var codes = new List<HttpStatusCode>();
        // The amounts differ, so the three submissions are not copies of one another; the third is
        // the one over the limit of 2.
        foreach (var balance in new[] { 400.0, 500.0, 600.0 })
            codes.Add((await h.PostEncryptedAsync("submitV2", Requests.Review(amount: balance))).Status);
        var other = Requests.Review();
        // Only the device id changes. The request comes from the same address right after a
        // refusal, so its success shows that the limit is counted by device.
        other["deviceId"] = "dev-0002";
        var (otherStatus, otherAnswer, _) = await h.PostEncryptedAsync("submitV2", other);

        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);
        Assert.Equal(HttpStatusCode.OK, otherStatus);
        Assert.True((bool)otherAnswer!["isSuccess"]!);
        // Two from the first device and one from the other; the refused submission is not stored.
        Assert.Equal(3, h.Services.Reviews.Count());
    }

    [Fact]
    public async Task The_database_file_is_created_owner_only_and_an_open_one_is_tightened()
    {
        // Unix file modes are not supported on Windows, where this test returns early and counts
        // as passed.
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        await using var h = await ServicesHarness.StartAsync();
        Assert.Equal(ownerOnly, File.GetUnixFileMode(h.DatabasePath));

        // The server is stopped before the mode is loosened to 0644, so it is the next start that
        // must find the open file and bring it back to 0600.
        await h.Services.DisposeAsync();
        File.SetUnixFileMode(h.DatabasePath, ownerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        await h.RestartAsync();

        Assert.Equal(ownerOnly, File.GetUnixFileMode(h.DatabasePath));
    }
}

/// <summary>The events listing holds device ids: signed-in operators only, known host names only, one page at a time.</summary>
public class EventsListingTests
{
    private static async Task UploadAsync(ServicesHarness h, int events, int start = 0, int pad = 0) =>
        await UploadAsync(h.Http, h.Services, events, start, pad);

    /// <summary>
    /// The events get logIndex start to start + events - 1, as text; a pad above zero adds that
    /// many characters to each. The status is checked here, so a refused upload fails at its cause
    /// and not in a later count.
    /// </summary>
    private static async Task UploadAsync(HttpClient http, LocalServices services, int events, int start = 0, int pad = 0)
    {
        var logs = new JsonArray();
        for (var i = 0; i < events; i++)
        {
            var e = new JsonObject { ["ev"] = "heartbeat", ["logIndex"] = (start + i).ToString(), ["deviceId"] = "dev-0001" };
            if (pad > 0)
                e["pad"] = new string('x', pad);
            logs.Add(e);
        }
        var body = new JsonObject { ["__logs__"] = logs }.ToJsonString();
        using var request = new HttpRequestMessage(HttpMethod.Post, services.LogStoreTrackUrl)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("x-log-apiversion", "0.6.0");
        // Length counts characters, which equals the byte count here because the JSON is plain
        // ASCII.
        request.Headers.TryAddWithoutValidation("x-log-bodyrawsize", body.Length.ToString());
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// The query must bring its own question mark, as it is appended to the path unchanged.
    /// </summary>
    private static Uri Events(ServicesHarness h, string query = "") => new(h.Services.LogStoreBaseUrl, "/logstores/sdklog/events" + query);

    [Fact]
    public async Task Without_sign_in_the_listing_says_401_and_shows_nothing()
    {
        await using var h = await ServicesHarness.StartAsync();
        // Uploading needs no sign-in. The stored events carry dev-0001, so the check on the body
        // below would notice a leak.
        await UploadAsync(h, 3);

        using var response = await h.Http.GetAsync(Events(h));

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.DoesNotContain("dev-0001", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("rebind.example.com", HttpStatusCode.BadRequest)]
    [InlineData("localhost", HttpStatusCode.OK)]
    [InlineData("ops.moneytree.test", HttpStatusCode.OK)]
    public async Task Only_known_host_names_are_answered(string host, HttpStatusCode expected)
    {
        await using var h = await ServicesHarness.StartAsync(o => o.AllowedHosts = ["ops.moneytree.test"]);
        await UploadAsync(h, 1);
        // Signing in first leaves the host name as the only reason for a refusal.
        await h.SignInAsync();

        using var request = new HttpRequestMessage(HttpMethod.Get, Events(h));
        // Changes the Host header alone; the connection still goes to the address in the URL. The
        // name localhost is accepted although the list set above does not contain it.
        request.Headers.Host = $"{host}:{h.Services.Port}";
        using var response = await h.Http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Pages_follow_each_other_without_gaps_or_repeats(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(store: store);
        // Two uploads make 150 events, and the third page, 80 to 119, runs across the border
        // between them.
        await UploadAsync(h, 100);
        await UploadAsync(h, 50, start: 100);
        await h.SignInAsync();

        var seen = new List<string>();
        var pages = 0;
        var query = "?limit=40";
        while (true)
        {
            var page = JsonNode.Parse(await h.Http.GetStringAsync(Events(h, query)))!;
            pages++;
            seen.AddRange(page["events"]!.AsArray().Select(e => (string)e!["logIndex"]!));
            // A page without "next" is the last one; otherwise its value goes back unchanged as
            // "after", and the server continues behind that event.
            if (page["next"] is null)
                break;
            query = "?limit=40&after=" + (long)page["next"]!;
        }

        // 150 events at 40 a page give 40, 40, 40 and 30. The comparison below is in order, so a
        // gap, a repeat or a swap fails it.
        Assert.Equal(4, pages);
        Assert.Equal(Enumerable.Range(0, 150).Select(i => i.ToString()), seen);
        // A limit that is too large is refused with 400, not quietly lowered to the maximum.
        using var tooBig = await h.Http.GetAsync(Events(h, "?limit=100000"));
        Assert.Equal(HttpStatusCode.BadRequest, tooBig.StatusCode);
    }

    [Fact]
    public async Task Large_events_end_a_page_at_about_a_megabyte_and_the_next_page_goes_on_from_there()
    {
        await using var h = await ServicesHarness.StartAsync();
        // 300 events of 10 KB: 3 MB in all, which a page of 1000 would hold whole.
        for (var i = 0; i < 3; i++)
            await UploadAsync(h, 100, start: i * 100, pad: 10_000);
        await h.SignInAsync();

        var seen = new List<string>();
        var sizes = new List<int>();
        var query = "?limit=1000";
        while (true)
        {
            var text = await h.Http.GetStringAsync(Events(h, query));
            // Counts characters of the whole answer, the JSON around the events included, which is
            // what the upper bound below is compared with.
            sizes.Add(text.Length);
            var page = JsonNode.Parse(text)!;
            seen.AddRange(page["events"]!.AsArray().Select(e => (string)e!["logIndex"]!));
            if (page["next"] is null)
                break;
            query = "?limit=1000&after=" + (long)page["next"]!;
        }

        Assert.Equal(Enumerable.Range(0, 300).Select(i => i.ToString()), seen);
        // About 3 MB split at about 1 MB takes three pages, or four when a remainder is left over.
        // A single page would mean that the size bound did not act, since the limit of 1000
        // exceeds the 300 events.
        Assert.InRange(sizes.Count, 3, 4);
        // A page may pass MaxPageChars by up to 64 KB, room for several of these 10 KB events.
        Assert.All(sizes, size => Assert.InRange(size, 1, LogStoreEndpoints.MaxPageChars + 64 * 1024));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Stored_events_are_bounded_and_the_newest_are_kept(StoreKind store)
    {
        // The count bound is loose: with a limit of 1000 and 3000 events sent, anything from 1000
        // to 2000 may remain.
        await using var h = await ServicesHarness.StartAsync(o => o.MaxStoredLogEvents = 1000, store);

        for (var i = 0; i < 30; i++)
            await UploadAsync(h, 100, start: i * 100);

        var all = h.Services.LogEvents.GetAll();
        Assert.InRange(all.Count, 1000, 2000);
        // GetAll returns the oldest event first, so the last entry is the end of the final batch:
        // 29 * 100 + 99 = 2999.
        Assert.Equal("2999", all[^1].Fields["logIndex"]);
        Assert.DoesNotContain(all, e => e.Fields["logIndex"] == "0");
    }

    /// <summary>
    /// 2,097,152 bytes, which holds about ten of the batches below; the eleventh makes the store
    /// drop its oldest events.
    /// </summary>
    private const long LogBudget = 2 * 1024 * 1024;

    /// <summary>20 events of about 10 KB: a batch of about 200 KB.</summary>
    private const int BatchEvents = 20;
    private const int EventPad = 10_000;

    /// <summary>The bytes the stored events take as the bound counts them, worked out from what reads back.</summary>
    private static long TextBytes(IEnumerable<StoredLogEvent> events) =>
        events.Sum(e => (long)Encoding.UTF8.GetByteCount(System.Text.Json.JsonSerializer.Serialize(e.Fields)));

    /// <summary>The stored events are the newest ones, without a gap, ending at <paramref name="lastIndex"/>, and fill the budget but for at most one batch.</summary>
    private static void AssertNewestWithinBudget(ServicesHarness h, int lastIndex)
    {
        var all = h.Services.LogEvents.GetAll();
        var bytes = TextBytes(all);
        // Compares the total the store keeps with one summed afresh from the events, so any drift
        // between them shows up.
        Assert.Equal(bytes, h.Services.LogEvents.StoredBytes());
        // The lower end is 2,097,152 - 20 * 10,200 = 1,893,152: dropping may go below the budget
        // by one batch at most. The 200 allows for an event's text besides its padding.
        Assert.InRange(bytes, LogBudget - BatchEvents * (EventPad + 200L), LogBudget);
        var indices = all.Select(e => int.Parse(e.Fields["logIndex"])).ToList();
        // With lastIndex 399 and 200 events stored, the indices must be exactly 200 to 399 in
        // order, so dropping from the middle or the new end fails.
        Assert.Equal(Enumerable.Range(lastIndex - indices.Count + 1, indices.Count), indices);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Stored_event_text_is_bounded_by_bytes_the_oldest_going_first_also_after_a_restart(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(o => o.MaxStoredLogBytes = LogBudget, store);

        // About 4 MB sent against a 2 MB budget.
        for (var i = 0; i < 20; i++)
            await UploadAsync(h, BatchEvents, start: i * BatchEvents, pad: EventPad);
        AssertNewestWithinBudget(h, 20 * BatchEvents - 1);

        // The total lives in the database, not in the process.
        await h.RestartAsync(o => o.MaxStoredLogBytes = LogBudget);
        // Five more batches carry on at index 400. Only about half of what fits is new, so the
        // unbroken run up to 499 must reach back to events stored before the restart.
        for (var i = 20; i < 25; i++)
            await UploadAsync(h, BatchEvents, start: i * BatchEvents, pad: EventPad);
        AssertNewestWithinBudget(h, 25 * BatchEvents - 1);

        // Clearing must reset the total along with the events. If the old total of nearly 2 MB
        // stayed, the next batch would seem to exceed the budget and the count of 20 below would
        // not hold.
        h.Services.LogEvents.Clear();
        Assert.Equal(0, h.Services.LogEvents.StoredBytes());
        await UploadAsync(h, BatchEvents, start: 1000, pad: EventPad);
        Assert.Equal(BatchEvents, h.Services.LogEvents.Count());
        Assert.Equal(TextBytes(h.Services.LogEvents.GetAll()), h.Services.LogEvents.StoredBytes());
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Parallel_uploads_past_the_byte_budget_keep_the_total_exact(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(o => o.MaxStoredLogBytes = LogBudget, store);

        // About 4.8 MB in 24 uploads started together. Their order of arrival is open, so the
        // gapless check on logIndex cannot be used here.
        await Task.WhenAll(Enumerable.Range(0, 24).Select(i => UploadAsync(h, BatchEvents, start: i * BatchEvents, pad: EventPad)));

        var all = h.Services.LogEvents.GetAll();
        var bytes = TextBytes(all);
        Assert.Equal(bytes, h.Services.LogEvents.StoredBytes());
        // Looser than the sequential check: at least half the budget must remain filled, and the
        // upper bound still holds exactly.
        Assert.InRange(bytes, LogBudget / 2, LogBudget);
        // Whatever the arrival order, what was dropped was older than anything kept.
        Assert.Equal(all.Select(e => e.Id).Order(), all.Select(e => e.Id));
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task Events_dropped_by_the_count_limit_leave_the_byte_total(StoreKind store)
    {
        await using var h = await ServicesHarness.StartAsync(o => o.MaxStoredLogEvents = 1000, store);

        for (var i = 0; i < 30; i++)
            await UploadAsync(h, 100, start: i * 100);

        Assert.InRange(h.Services.LogEvents.Count(), 1000, 2000);
        // Events dropped for their number must be taken off the byte total as well, or it would
        // keep growing past what is really stored.
        Assert.Equal(TextBytes(h.Services.LogEvents.GetAll()), h.Services.LogEvents.StoredBytes());
    }

    [Fact]
    public async Task Reaching_the_byte_budget_is_logged_once_not_on_every_upload()
    {
        // The server logs from its own threads while the test runs, so the list of lines has to
        // allow concurrent adds.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.MaxStoredLogBytes = LogBudget;
            o.ConfigureLogging = b => b.AddProvider(new ListLoggerProvider(lines));
        });

        // The budget is passed at about the eleventh of twenty batches, so several later uploads
        // drop events too, yet one line is expected in all.
        for (var i = 0; i < 20; i++)
            await UploadAsync(h, BatchEvents, start: i * BatchEvents, pad: EventPad);

        var full = lines.Where(l => l.Contains("Log store at its limit", StringComparison.Ordinal)).ToList();
        Assert.Single(full);
        Assert.Contains("dropped the", full[0]);
    }

    [Theory]
    [MemberData(nameof(TestPostgres.Stores), MemberType = typeof(TestPostgres))]
    public async Task A_byte_total_removed_by_hand_is_rebuilt_with_an_error_line_and_the_bound_holds(StoreKind store)
    {
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.MaxStoredLogBytes = LogBudget;
            o.ConfigureLogging = b => b.AddProvider(new ListLoggerProvider(lines));
        }, store);
        // Five batches are about 1 MB, under the budget, so nothing has been dropped when the
        // total is removed.
        for (var i = 0; i < 5; i++)
            await UploadAsync(h, BatchEvents, start: i * BatchEvents, pad: EventPad);

        // A Postgres connection string means that this run uses that store; otherwise the SQLite
        // file is opened directly. Without pooling, the file handle is released when the
        // connection is disposed.
        System.Data.Common.DbConnection connection = h.Postgres is { } pg
            ? new Npgsql.NpgsqlConnection(pg)
            : new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={h.DatabasePath};Pooling=false");
        await using (connection)
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM log_usage;";
            // Exactly one row must go, which proves that the total existed and was really removed
            // while the server kept running.
            Assert.Equal(1, await command.ExecuteNonQueryAsync());
        }

        // The first of these uploads meets the missing total. The rebuilt value must include the
        // 100 events already stored, or the bound would be applied too late.
        for (var i = 5; i < 20; i++)
            await UploadAsync(h, BatchEvents, start: i * BatchEvents, pad: EventPad);

        // One error line for fifteen uploads shows that the total was stored again and not rebuilt
        // each time.
        Assert.Single(lines, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("total was missing", StringComparison.Ordinal));
        AssertNewestWithinBudget(h, 20 * BatchEvents - 1);
    }
}
