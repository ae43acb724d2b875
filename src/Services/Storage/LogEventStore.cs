using System.Text.Json;
using Microsoft.Data.Sqlite;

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

/// <summary>Analytics events kept in SQLite, one row per event, batches kept together by id.</summary>
public sealed class LogEventStore
{
    private readonly ServiceDatabase _db;

    internal LogEventStore(ServiceDatabase db) => _db = db;

    internal async Task<string> AddBatchAsync(IReadOnlyList<IReadOnlyDictionary<string, string>> events, DateTimeOffset now,
        CancellationToken ct)
    {
        var batchId = Guid.NewGuid().ToString("N");
        await _db.WriteGate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var connection = _db.Open();
            using var tx = connection.BeginTransaction();
            using var command = connection.CreateCommand();
            command.Transaction = tx;
            command.CommandText = """
                INSERT INTO log_events (batch_id, received_ms, position, ev, log_index, device_id, fields)
                VALUES ($batch, $received, $position, $ev, $logIndex, $deviceId, $fields);
                """;
            var batch = command.Parameters.Add("$batch", SqliteType.Text);
            var received = command.Parameters.Add("$received", SqliteType.Integer);
            var position = command.Parameters.Add("$position", SqliteType.Integer);
            var ev = command.Parameters.Add("$ev", SqliteType.Text);
            var logIndex = command.Parameters.Add("$logIndex", SqliteType.Text);
            var deviceId = command.Parameters.Add("$deviceId", SqliteType.Text);
            var fields = command.Parameters.Add("$fields", SqliteType.Text);
            batch.Value = batchId;
            received.Value = now.ToUnixTimeMilliseconds();
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                position.Value = i;
                ev.Value = e.TryGetValue("ev", out var name) ? name : DBNull.Value;
                logIndex.Value = e.TryGetValue("logIndex", out var index) ? index : DBNull.Value;
                deviceId.Value = e.TryGetValue("deviceId", out var device) ? device : DBNull.Value;
                fields.Value = JsonSerializer.Serialize(e);
                await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
            }
            tx.Commit();
            return batchId;
        }
        finally
        {
            _db.WriteGate.Release();
        }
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
        Query("WHERE ev = $ev ORDER BY id", c => c.Parameters.AddWithValue("$ev", eventName));

    public void Clear()
    {
        _db.WriteGate.Wait();
        try
        {
            using var connection = _db.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "DELETE FROM log_events;";
            command.ExecuteNonQuery();
        }
        finally
        {
            _db.WriteGate.Release();
        }
    }

    private List<StoredLogEvent> Query(string tail, Action<SqliteCommand>? bind)
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id, batch_id, received_ms, position, fields FROM log_events " + tail + ";";
        bind?.Invoke(command);
        using var reader = command.ExecuteReader();
        var list = new List<StoredLogEvent>();
        while (reader.Read())
        {
            var fields = JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(4)) ?? [];
            list.Add(new StoredLogEvent(reader.GetInt64(0), reader.GetString(1),
                DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.GetInt32(3), fields));
        }
        return list;
    }
}
