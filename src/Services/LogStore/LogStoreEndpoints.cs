/*
 * Takes in batches of analytics events over HTTP and pages them back out as JSON. TrackAsync puts
 * an upload through the mode switch, the body read, UTF-8 decoding, the two header checks and
 * TryReadBatch; only a batch that passes them all reaches state.LogEvents, so one bad event
 * refuses the whole upload. EventsAsync reads the same store in id order and streams one page.
 * Mode, limits, clock, counters and store come from the ServiceState passed to each call, and the
 * class keeps none of its own.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>The analytics log store: POST "/logstores/sdklog/track" with {"__logs__": [ {text: text}, ... ]}.</summary>
internal static class LogStoreEndpoints
{
    public const string TrackPath = "/logstores/sdklog/track";
    public const string EventsPath = "/logstores/sdklog/events";
    public const string ApiVersionHeader = "x-log-apiversion";
    public const string BodyRawSizeHeader = "x-log-bodyrawsize";
    public const string ApiVersion = "0.6.0";
    public const int MaxBatchSize = 100;

    public static async Task TrackAsync(HttpContext context, ServiceState state)
    {
        // Counted before the mode switch, so uploads that are failed, stalled or refused further
        // down are included.
        state.Counters.LogStore();
        // Fail and Stall answer before the body is read, so nothing is parsed or stored; Normal
        // matches no case and carries on below.
        switch (state.LogStoreMode)
        {
            case LogStoreMode.Fail:
                await HttpBits.PlainAsync(context, StatusCodes.Status500InternalServerError, "log store unavailable");
                return;
            case LogStoreMode.Stall:
                await StallAsync(context, state);
                return;
        }

        var body = await HttpBits.ReadBodyAsync(context, state.MaxLogBody, state.MaxDrain);
        if (body.Status == BodyStatus.TooLarge)
        {
            await HttpBits.TooLargeAsync(context);
            return;
        }
        if (body.Status == BodyStatus.Incomplete)
        {
            state.Logger.LogInformation("Dropped a log upload whose body did not arrive whole.");
            await HttpBits.IncompleteAsync(context, body);
            return;
        }
        var bytes = body.Bytes;

        string text;
        try
        {
            // The second argument makes invalid bytes throw. Encoding.UTF8 would replace them with
            // U+FFFD instead, and the altered text would be stored.
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            await BadAsync(context, state, "body is not UTF-8 text");
            return;
        }

        // A header that is absent and one that is empty both give "" here, so both are reported as
        // missing.
        var version = context.Request.Headers[ApiVersionHeader].ToString();
        if (version.Length == 0)
        {
            await BadAsync(context, state, $"missing header {ApiVersionHeader}");
            return;
        }
        if (version != ApiVersion)
        {
            await BadAsync(context, state, $"unsupported {ApiVersionHeader}");
            return;
        }
        // Either length is accepted: a 50-character body holding one "é" is 51 bytes, and both 50
        // and 51 pass. NumberStyles.None allows digits only, so a sign or a space counts as a
        // mismatch.
        var rawSize = context.Request.Headers[BodyRawSizeHeader].ToString();
        if (rawSize.Length == 0)
        {
            await BadAsync(context, state, $"missing header {BodyRawSizeHeader}");
            return;
        }
        // The client counts characters; its bodies are ASCII, so that is also the byte count.
        if (!long.TryParse(rawSize, NumberStyles.None, CultureInfo.InvariantCulture, out var declared) ||
            (declared != bytes.Length && declared != text.Length))
        {
            await BadAsync(context, state, $"{BodyRawSizeHeader} does not match the body");
            return;
        }

        if (!TryReadBatch(text, out var events, out var why))
        {
            await BadAsync(context, state, why);
            return;
        }

        try
        {
            // The request's own token is left out on purpose of completeness: once a batch is
            // accepted, a client hanging up does not cancel the write. The whole batch gets one
            // server time.
            await state.LogEvents.AddBatchAsync(events, state.Time.GetUtcNow(), CancellationToken.None);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            state.Logger.LogError("Storing a log batch failed ({Kind}).", e.GetType().Name);
            await HttpBits.PlainAsync(context, StatusCodes.Status500InternalServerError, "log store unavailable");
            return;
        }
        // The number is the count of events parsed from the body, not one reported by the store.
        await HttpBits.JsonAsync(context, StatusCodes.Status200OK,
            new JsonObject { ["stored"] = events.Count }.ToJsonString());
    }

    public const int DefaultPageSize = 100;
    public const int MaxPageSize = 1000;

    /// <summary>About this much text of events per page at most, whatever the page size asked.</summary>
    public const int MaxPageChars = 1024 * 1024;

    /// <summary>
    /// One page of stored events, oldest first: {"events": [...], "next": id or null}. "after" is the
    /// "next" of the previous page, "limit" the page size (at most <see cref="MaxPageSize"/>), "ev" a name filter.
    /// </summary>
    public static async Task EventsAsync(HttpContext context, ServiceState state)
    {
        var query = context.Request.Query;
        long after = 0;
        var limit = DefaultPageSize;
        // An absent or empty parameter skips its parse and keeps the default, so a bare request
        // means after 0, limit 100. Out-of-range limits such as 0 or 1001 get a 400 instead of
        // being clamped.
        if ((query["after"].ToString() is { Length: > 0 } a && !long.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out after)) ||
            (query["limit"].ToString() is { Length: > 0 } l && (!int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxPageSize)))
        {
            await HttpBits.PlainAsync(context, StatusCodes.Status400BadRequest, $"after is an event id, limit 1..{MaxPageSize}");
            return;
        }
        var name = query["ev"].ToString();
        // One more than asked, to know whether a next page exists.
        var events = await state.LogEvents.PageAsync(after, limit + 1, name.Length == 0 ? null : name, context.RequestAborted);
        // A page also ends at about a megabyte of text, however large the events, so no listing
        // grows with what clients chose to upload.
        var count = 0;
        long size = 0;
        foreach (var e in events.Take(limit))
        {
            // Estimates the event's JSON length: 6 covers the four quotes, colon and comma of a
            // field, so "ev":"login" counts 2 + 5 + 6 = 13. Escaping is not counted, so the limit
            // is approximate.
            var eventSize = e.Fields.Sum(f => f.Key.Length + f.Value.Length + 6L);
            // The first event is let in whatever its size. Otherwise one oversized event would
            // leave count at 0, and events[count - 1] below would fail.
            if (count > 0 && size + eventSize > MaxPageChars)
                break;
            size += eventSize;
            count++;
        }
        // Status and headers must be set before the first flush, because they can't be changed
        // once the response has started.
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.Headers.CacheControl = "no-store";
        // Written straight to the response: no second copy of the page as a tree or a string.
        await using var json = new Utf8JsonWriter(context.Response.Body);
        json.WriteStartObject();
        json.WriteStartArray("events");
        foreach (var e in events.Take(count))
        {
            json.WriteStartObject();
            foreach (var (key, value) in e.Fields)
                json.WriteString(key, value);
            json.WriteEndObject();
            // The writer buffers until it is flushed; without this the whole page would pile up in
            // memory.
            if (json.BytesPending > 64 * 1024)
                await json.FlushAsync(context.RequestAborted);
        }
        json.WriteEndArray();
        // True when the extra row came back or the size limit cut the page short. With limit 100
        // and 101 rows, "next" is the id of the 100th, the last one written, so paging relies on
        // PageAsync starting after that id.
        if (count < events.Count)
            json.WriteNumber("next", events[count - 1].Id);
        else
            json.WriteNull("next");
        json.WriteEndObject();
        await json.FlushAsync(context.RequestAborted);
    }

    /// <summary>
    /// Turns the body into one dictionary per event. On false, "why" holds a fixed text that quotes
    /// nothing from the upload, and "events" may already hold the items before the bad one, so
    /// callers must ignore it.
    /// </summary>
    internal static bool TryReadBatch(string text, out List<IReadOnlyDictionary<string, string>> events, out string why)
    {
        events = [];
        why = "";
        JsonDocument doc;
        try
        {
            // A valid batch nests three levels: object, array, event. Anything deeper than 8 makes
            // the parser throw and is reported as not being JSON.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            why = "body is not JSON";
            return false;
        }
        // The strings taken out below are copies, so the events stay usable after the document is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object ||
                !doc.RootElement.TryGetProperty("__logs__", out var logs) || logs.ValueKind != JsonValueKind.Array)
            {
                why = "body must be an object with the array \"__logs__\"";
                return false;
            }
            if (logs.GetArrayLength() > MaxBatchSize)
            {
                why = $"a batch holds at most {MaxBatchSize} events";
                return false;
            }
            foreach (var item in logs.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    why = "every event must be an object";
                    return false;
                }
                // Field names are case-sensitive: "ev" and "EV" are two fields.
                var fields = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var field in item.EnumerateObject())
                {
                    if (field.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    {
                        why = "event fields must be plain values";
                        return false;
                    }
                    // A null field is dropped, so the stored event looks as if the field had not
                    // been sent.
                    if (field.Value.ValueKind == JsonValueKind.Null)
                        continue;
                    // The indexer lets the last of two equal names win, where Add would throw.
                    fields[field.Name] = AsText(field.Value);
                }
                events.Add(fields);
            }
        }
        return true;
    }

    /// <summary>
    /// Numbers and booleans keep their spelling from the body: 1.50 stays "1.50" and true becomes
    /// "true".
    /// </summary>
    internal static string AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Null => "",
        _ => value.GetRawText(),
    };

    /// <summary>
    /// Holds the request for StallDelay, then answers 503. The wait also ends when the client
    /// leaves or when LocalServices.DisposeAsync cancels Stopping, which it does before stopping
    /// the host so that held uploads don't delay shutdown; in both cases no answer is written.
    /// </summary>
    private static async Task StallAsync(HttpContext context, ServiceState state)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, state.Stopping.Token);
        try
        {
            await Task.Delay(state.StallDelay, linked.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        await HttpBits.PlainAsync(context, StatusCodes.Status503ServiceUnavailable, "log store stalled");
    }

    /// <summary>
    /// The reason goes both to the log and to the client. It is logged at Information, below the
    /// default minimum level of Warning.
    /// </summary>
    private static Task BadAsync(HttpContext context, ServiceState state, string why)
    {
        state.Logger.LogInformation("Refused a log upload: {Reason}.", why);
        return HttpBits.PlainAsync(context, StatusCodes.Status400BadRequest, why);
    }
}
