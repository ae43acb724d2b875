/*
 * Asks the timestamp endpoint over real HTTP, once with a fixed clock, where the exact JSON text
 * can be compared, and once with the system clock, where the answer can only be held to a range.
 */
using System.Net;
using System.Text.Json;
using Services;

namespace Services.Tests;

public class TimestampTests
{
    [Fact]
    public async Task Timestamp_answers_milliseconds_as_text()
    {
        var clock = new FixedTime(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_123));
        await using var h = await ServicesHarness.StartAsync(o => o.TimeProvider = clock);

        using var response = await h.Http.GetAsync(new Uri(h.Services.TimeBaseUrl, "/timestamp"));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType!.MediaType);
        Assert.Equal("""{"timestamp":"1700000000123"}""", text);
        // What the game does with it: whole seconds.
        using var doc = JsonDocument.Parse(text);
        // The value is a JSON string, hence GetString before parsing; integer division then drops
        // the 123 milliseconds.
        Assert.Equal(1_700_000_000, long.Parse(doc.RootElement.GetProperty("timestamp").GetString()!) / 1000);
    }

    [Fact]
    public async Task Timestamp_follows_the_real_clock_by_default()
    {
        await using var h = await ServicesHarness.StartAsync();
        // Read after start-up and just before the request, so the server's own reading must lie
        // between the two, ends included.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var text = await h.Http.GetStringAsync(new Uri(h.Services.RedeemBaseUrl, "timestamp"));
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        using var doc = JsonDocument.Parse(text);
        Assert.InRange(long.Parse(doc.RootElement.GetProperty("timestamp").GetString()!), before, after);
        Assert.Equal(1, h.Services.Counters.TimestampRequests);
    }
}
