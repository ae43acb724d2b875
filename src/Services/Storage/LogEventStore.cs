using System.Text.Json;
using System.Data.Common;

namespace Services;

/// <summary>One uploaded analytics event: every field of the uploaded record, as text.</summary>
public sealed record StoredLogEvent(
    long Id,
    string BatchId,
    DateTimeOffset ReceivedAt,
    int Position,
    IReadOnlyDictionary<string, string> Fields)
{
    /// <summary>The event name ("ev"), or null when the record had none.</summary>
    public string? EventName => Fields.GetValueOrDefault("ev");

    /// <summary>The event parameters: the JSON object text under "value" read back as a map (empty when absent or unreadable).</summary>
    public IReadOnlyDictionary<string, string> Parameters
    {
        get
        {
            if (!Fields.TryGetValue("value", out var json))
                return new Dictionary<string, string>();
            try
            {
                using var doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return new Dictionary<string, string>();
                return doc.RootElement.EnumerateObject()
                    .GroupBy(p => p.Name)
                    .ToDictionary(g => g.Key, g => LogStoreEndpoints.AsText(g.Last().Value));
            }
            catch (JsonException)
            {
                return new Dictionary<string, string>();
            }
        }
    }
}

public interface ILogEventStore
{
    int Count();
    int BatchCount();
    IReadOnlyList<StoredLogEvent> GetAll();
    IReadOnlyList<StoredLogEvent> ForEvent(string eventName);
    Task<IReadOnlyList<StoredLogEvent>> PageAsync(long afterId, int limit, string? eventName, CancellationToken ct = default);
    void Clear();
}

/// <summary>
/// Analytics events, one row per event, batches kept together by id. At most
/// <c>maxEvents</c> rows are kept: past that the oldest go, so an upload flood cannot fill the disk.
/// </summary>
internal sealed class LogEventStore : ILogEventStore
{
    private readonly SqlDatabase _db;
    private readonly long _maxEvents;

    internal LogEventStore(SqlDatabase db, long maxEvents = 1_000_000)
    {
        _db = db;
        _maxEvents = maxEvents;
    }

    internal async Task<string> AddBatchAsync(IReadOnlyList<IReadOnlyDictionary<string, string>> events, DateTimeOffset now,
        CancellationToken ct)
    {
        var batchId = Guid.NewGuid().ToString("N");
        await using var scope = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        long last = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            await using var command = scope.Command("""
                INSERT INTO log_events (batch_id, received_ms, position, ev, log_index, device_id, fields)
                VALUES (@batch, @received, @position, @ev, @logIndex, @deviceId, @fields) RETURNING id;
                """).With("@batch", batchId).With("@received", now.ToUnixTimeMilliseconds()).With("@position", i)
                .With("@ev", e.GetValueOrDefault("ev")).With("@logIndex", e.GetValueOrDefault("logIndex"))
                .With("@deviceId", e.GetValueOrDefault("deviceId")).With("@fields", JsonSerializer.Serialize(e));
            last = Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false));
        }
        // Trimmed now and then rather than on every batch: a cheap range delete on the key.
        if (events.Count > 0 && last / 1000 != (last - events.Count) / 1000)
        {
            await using var trim = scope.Command("DELETE FROM log_events WHERE id <= @cut;").With("@cut", last - _maxEvents);
            await trim.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await scope.CommitAsync(ct).ConfigureAwait(false);
        return batchId;
    }

    public int Count()
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM log_events;";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>Number of accepted batches (uploads).</summary>
    public int BatchCount()
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(DISTINCT batch_id) FROM log_events;";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    /// <summary>All stored events in arrival order.</summary>
    public IReadOnlyList<StoredLogEvent> GetAll() => Query("ORDER BY id", null);

    /// <summary>Stored events with the given name ("ev"), in arrival order.</summary>
    public IReadOnlyList<StoredLogEvent> ForEvent(string eventName) =>
        Query("WHERE ev = @ev ORDER BY id", c => c.With("@ev", eventName));

    /// <summary>Up to <paramref name="limit"/> events after the one with id <paramref name="afterId"/>, in arrival order.</summary>
    public async Task<IReadOnlyList<StoredLogEvent>> PageAsync(long afterId, int limit, string? eventName, CancellationToken ct = default)
    {
        await using var connection = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, batch_id, received_ms, position, fields FROM log_events " +
                              "WHERE id > @after AND (@ev IS NULL OR ev = @ev) ORDER BY id LIMIT @limit;";
        command.With("@after", afterId).With("@ev", string.IsNullOrEmpty(eventName) ? null : eventName).With("@limit", limit);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<StoredLogEvent>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            list.Add(Read(reader));
        return list;
    }

    public void Clear()
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM log_events;";
        command.ExecuteNonQuery();
    }

    private List<StoredLogEvent> Query(string tail, Action<DbCommand>? bind)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, batch_id, received_ms, position, fields FROM log_events " + tail + ";";
        bind?.Invoke(command);
        using var reader = command.ExecuteReader();
        var list = new List<StoredLogEvent>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    private static StoredLogEvent Read(DbDataReader reader)
    {
        var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(4)) ?? [];
        return new StoredLogEvent(reader.GetInt64(0), reader.GetString(1),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetInt32(3), fields);
    }
}
