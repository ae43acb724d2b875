/*
 * Posts batches of log events to a running local server and checks the HTTP status, the stored
 * events and the request counter. Event builds one event, Batch wraps events into a JSON body, and
 * Upload turns that body into a POST with the two headers the server checks. Each test starts its
 * own server through ServicesHarness, so no stored events are shared between tests. The mode tests
 * use the same helpers but set LogStoreMode, either in the start options or while the server runs.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Services;

namespace Services.Tests;

public class LogStoreTests
{
    /// <summary>
    /// The field "value" is JSON text inside a string, not a nested object, because the server
    /// refuses nested values. Index 2 gives a passTime of "20", which lets a test tell from the
    /// parsed parameters which event it got back.
    /// </summary>
    private static JsonObject Event(string ev, int index) => new()
    {
        ["value"] = "{\"passTime\":\"" + index * 10 + "\"}",
        ["ev"] = ev,
        ["clientTs"] = "1700000000",
        ["logIndex"] = index.ToString(),
        ["gameName"] = "moneytree",
        ["deviceId"] = "dev-0001",
        ["package"] = "com.moneytree.idle",
        ["platform"] = "android",
        ["sessionId"] = "dev-0001_1700000000_7",
    };

    /// <summary>
    /// A JsonNode can have one parent at most, so an event object can go into a single batch; build
    /// a fresh one with Event for the next.
    /// </summary>
    private static string Batch(params JsonObject[] events) =>
        new JsonObject { ["__logs__"] = new JsonArray(events.Cast<JsonNode>().ToArray()) }.ToJsonString();

    /// <summary>
    /// A null version leaves the version header out. For rawSize, null means "work out the right
    /// size" and an empty string means "leave the header out", so a test can break one header while
    /// the other stays correct.
    /// </summary>
    private static HttpRequestMessage Upload(LocalServices s, string body, string? version = "0.6.0", string? rawSize = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, s.LogStoreTrackUrl)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        request.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/json;charset=utf-8");
        // Added without validation so that odd values reach the server exactly as the test wrote
        // them.
        if (version is not null)
            request.Headers.TryAddWithoutValidation("x-log-apiversion", version);
        // Length counts characters, which equals the UTF-8 byte count as long as the body is plain
        // ASCII, as the bodies here are. The body "__logs__:[]" gives "11".
        rawSize ??= body.Length.ToString();
        if (rawSize != "")
            request.Headers.TryAddWithoutValidation("x-log-bodyrawsize", rawSize);
        return request;
    }

    /// <summary>
    /// Position restarts from 0 within the batch and follows the order of the array, while the
    /// single distinct BatchId shows that the three events were stored as one upload.
    /// </summary>
    [Fact]
    public async Task Batch_is_stored_event_by_event_with_every_field()
    {
        await using var h = await ServicesHarness.StartAsync();
        var body = Batch(Event("heartbeat", 0), Event("game_start", 1), Event("heartbeat", 2));

        using var response = await h.Http.SendAsync(Upload(h.Services, body));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("/logstores/sdklog/track", h.Services.LogStoreTrackUrl.AbsolutePath);
        var all = h.Services.LogEvents.GetAll();
        Assert.Equal(new[] { "heartbeat", "game_start", "heartbeat" }, all.Select(e => e.EventName));
        Assert.Equal(new[] { 0, 1, 2 }, all.Select(e => e.Position));
        Assert.Single(all.Select(e => e.BatchId).Distinct());
        Assert.Equal("dev-0001_1700000000_7", all[1].Fields["sessionId"]);
        // The heartbeats are events 0 and 2, so entry 1 of the filtered list is the event with
        // index 2, and its passTime is 2 * 10.
        Assert.Equal("20", h.Services.LogEvents.ForEvent("heartbeat")[1].Parameters["passTime"]);
        Assert.Equal(1, h.Services.LogEvents.BatchCount());

        // The upload above went through without a sign-in; the client signs in before it reads the
        // listing.
        await h.SignInAsync();
        var listed = JsonNode.Parse(await h.Http.GetStringAsync(new Uri(h.Services.LogStoreBaseUrl, "/logstores/sdklog/events?ev=game_start")))!;
        Assert.Equal("1", (string)listed["events"]![0]!["logIndex"]!);
        Assert.Single(listed["events"]!.AsArray());
    }

    /// <summary>
    /// The upload is awaited and its response disposed before the restart, so the event found
    /// afterwards must have come from storage that outlives the server.
    /// </summary>
    [Fact]
    public async Task Stored_events_survive_a_restart()
    {
        await using var h = await ServicesHarness.StartAsync();
        using (await h.Http.SendAsync(Upload(h.Services, Batch(Event("attr_on", 0)))))
        {
        }

        await h.RestartAsync();

        Assert.Equal("attr_on", Assert.Single(h.Services.LogEvents.GetAll()).EventName);
    }

    /// <summary>
    /// A null size makes Upload send the correct one, so the two version rows fail for the version
    /// alone. The name column serves as the failure message.
    /// </summary>
    [Theory]
    [InlineData("missing version", null, null)]
    [InlineData("wrong version", "0.5.0", null)]
    [InlineData("missing size", "0.6.0", "")]
    [InlineData("size too small", "0.6.0", "10")]
    [InlineData("size not a number", "0.6.0", "ten")]
    [InlineData("negative size", "0.6.0", "-1")]
    public async Task Missing_or_mismatched_headers_are_refused_with_400(string name, string? version, string? rawSize)
    {
        await using var h = await ServicesHarness.StartAsync();

        using var response = await h.Http.SendAsync(Upload(h.Services, Batch(Event("heartbeat", 0)), version, rawSize));

        Assert.True(HttpStatusCode.BadRequest == response.StatusCode, name);
        Assert.Equal(0, h.Services.LogEvents.Count());
    }

    /// <summary>
    /// Upload sends a valid version and a matching size for these bodies, so the 400 has to come
    /// from the content.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "__logs__:[]")]
    [InlineData("no __logs__", "{\"logs\":[]}")]
    [InlineData("array body", "[{\"ev\":\"a\"}]")]
    [InlineData("event not an object", "{\"__logs__\":[\"ev\"]}")]
    [InlineData("nested value", "{\"__logs__\":[{\"ev\":\"a\",\"value\":{\"k\":\"v\"}}]}")]
    public async Task Malformed_batches_are_refused_with_400(string name, string body)
    {
        await using var h = await ServicesHarness.StartAsync();

        using var response = await h.Http.SendAsync(Upload(h.Services, body));

        Assert.True(HttpStatusCode.BadRequest == response.StatusCode, name);
        Assert.Equal(0, h.Services.LogEvents.Count());
    }

    /// <summary>
    /// The final count of 100 shows that the batch of 101 is refused whole. Had it been cut down to
    /// the limit, the count would be 200.
    /// </summary>
    [Fact]
    public async Task A_batch_holds_at_most_one_hundred_events()
    {
        await using var h = await ServicesHarness.StartAsync();

        using var full = await h.Http.SendAsync(Upload(h.Services, Batch(Enumerable.Range(0, 100).Select(i => Event("e", i)).ToArray())));
        using var over = await h.Http.SendAsync(Upload(h.Services, Batch(Enumerable.Range(0, 101).Select(i => Event("e", i)).ToArray())));

        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, over.StatusCode);
        Assert.Equal(100, h.Services.LogEvents.Count());
    }

    [Fact]
    public async Task Fail_mode_answers_500_and_stores_nothing_until_switched_back()
    {
        await using var h = await ServicesHarness.StartAsync(o => o.LogStoreMode = LogStoreMode.Fail);
        var body = Batch(Event("heartbeat", 0));

        // A new request is built for the second send below, because HttpClient refuses to send the
        // same HttpRequestMessage twice.
        using var failed = await h.Http.SendAsync(Upload(h.Services, body));
        h.Services.LogStoreMode = LogStoreMode.Normal;
        using var ok = await h.Http.SendAsync(Upload(h.Services, body));

        Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(1, h.Services.LogEvents.Count());
        // Both uploads are counted, including the one answered with 500, so this counter means
        // requests received and not batches stored.
        Assert.Equal(2, h.Services.Counters.LogStoreRequests);
    }

    [Fact]
    public async Task Stall_mode_outlasts_the_client_time_out_and_stores_nothing()
    {
        await using var h = await ServicesHarness.StartAsync(o =>
        {
            o.LogStoreMode = LogStoreMode.Stall;
            o.LogStoreStallDelay = TimeSpan.FromSeconds(30);
        });
        // A separate client gives up after 300 ms against a stall of 30 seconds. HttpClient
        // reports its own time-out as TaskCanceledException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.SendAsync(Upload(h.Services, Batch(Event("heartbeat", 0)))));

        Assert.Equal(1, h.Services.Counters.LogStoreRequests);
        Assert.Equal(0, h.Services.LogEvents.Count());
    }

    [Fact]
    public async Task Stopping_ends_a_stalled_upload_instead_of_waiting_it_out()
    {
        // Declared without "await using" because disposing the harness is the step under test and
        // happens explicitly below.
        var h = await ServicesHarness.StartAsync(o =>
        {
            o.LogStoreMode = LogStoreMode.Stall;
            o.LogStoreStallDelay = TimeSpan.FromMinutes(10);
        });
        var pending = h.Http.SendAsync(Upload(h.Services, Batch(Event("heartbeat", 0))));
        // Waits until the server has counted the request. Without this the harness could be
        // disposed before the upload arrived, and no stalled request would be tested.
        while (h.Services.Counters.LogStoreRequests == 0)
            await Task.Delay(10);

        await h.DisposeAsync();

        // The upload ends (with an answer or a dropped connection) rather than after ten minutes.
        var finished = await Task.WhenAny(pending, Task.Delay(TimeSpan.FromSeconds(15)));
        // WhenAny does not throw when the upload fails, so a dropped connection passes as well as
        // an answer; losing to the 15-second delay is what fails the test.
        Assert.Same(pending, finished);
    }
}
