using System.Data.Common;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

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
    long StoredBytes();
    void Clear();
}

/// <summary>
/// Analytics events, one row per event, batches kept together by id. At most <c>maxEvents</c>
/// rows and <c>maxBytes</c> bytes of event text are kept: past either the oldest go, so an upload
/// flood cannot fill the disk. Dropping rather than refusing suits the uploaders: a refused batch is
/// sent again and then lost anyway, and the newest events are the ones worth keeping.
/// </summary>
internal sealed class LogEventStore : ILogEventStore
{
    private static readonly TimeSpan WarningInterval = TimeSpan.FromMinutes(10);

    private readonly SqlDatabase _db;
    private readonly long _maxEvents;
    private readonly long _maxBytes;
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly Lock _warningLock = new();
    private DateTimeOffset _lastWarning = DateTimeOffset.MinValue;
    private long _droppedSinceWarning;
    private long _droppedBytesSinceWarning;

    internal LogEventStore(SqlDatabase db, long maxEvents, long maxBytes, ILogger logger, TimeProvider time)
    {
        _db = db;
        _maxEvents = maxEvents;
        _maxBytes = maxBytes;
        _logger = logger;
        _time = time;
    }

    internal async Task<string> AddBatchAsync(IReadOnlyList<IReadOnlyDictionary<string, string>> events, DateTimeOffset now,
        CancellationToken ct)
    {
        var batchId = Guid.NewGuid().ToString("N");
        await using var scope = await _db.BeginWriteAsync(ct).ConfigureAwait(false);
        long last = 0;
        long added = 0;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var fields = JsonSerializer.Serialize(e);
            var size = Encoding.UTF8.GetByteCount(fields);
            added += size;
            await using var command = scope.Command("""
                INSERT INTO log_events (batch_id, received_ms, position, ev, log_index, device_id, fields, size_bytes)
                VALUES (@batch, @received, @position, @ev, @logIndex, @deviceId, @fields, @size) RETURNING id;
                """).With("@batch", batchId).With("@received", now.ToUnixTimeMilliseconds()).With("@position", i)
                .With("@ev", e.GetValueOrDefault("ev")).With("@logIndex", e.GetValueOrDefault("logIndex"))
                .With("@deviceId", e.GetValueOrDefault("deviceId")).With("@fields", fields).With("@size", (long)size);
            last = Convert.ToInt64(await command.ExecuteScalarAsync(ct).ConfigureAwait(false));
        }

        // The running total is taken (and on PostgreSQL locked) before any trimming, so concurrent
        // uploads, even from other server processes, trim one after another and never count a row twice.
        object? result;
        await using (var usage = scope.Command("UPDATE log_usage SET bytes = bytes + @added RETURNING bytes;").With("@added", added))
            result = await usage.ExecuteScalarAsync(ct).ConfigureAwait(false);
        if (result is null or DBNull)
        {
            // The total row was removed by hand: rebuilt from the rows (this batch's included), so the bound holds again.
            _logger.LogError("Log store: the stored-bytes total was missing; rebuilt it from the stored events.");
            await using var rebuild = scope.Command("""
                INSERT INTO log_usage (id, bytes) SELECT 1, COALESCE(SUM(size_bytes), 0) FROM log_events WHERE true
                ON CONFLICT (id) DO UPDATE SET bytes = excluded.bytes RETURNING bytes;
                """);
            result = await rebuild.ExecuteScalarAsync(ct).ConfigureAwait(false);
        }
        var total = Convert.ToInt64(result);

        long freed = 0;
        // By count: now and then rather than on every batch, a cheap range delete on the key.
        if (events.Count > 0 && last / 1000 != (last - events.Count) / 1000)
            freed += (await DeleteUpToAsync(scope, last - _maxEvents, ct).ConfigureAwait(false)).Bytes;
        var (droppedBySize, freedBySize) = (0, 0L);
        if (total - freed > _maxBytes)
        {
            var cut = await OldestCutAsync(scope, total - freed - _maxBytes, ct).ConfigureAwait(false);
            (droppedBySize, freedBySize) = await DeleteUpToAsync(scope, cut, ct).ConfigureAwait(false);
            freed += freedBySize;
        }
        if (freed > 0)
        {
            await using var release = scope.Command("UPDATE log_usage SET bytes = bytes - @freed;").With("@freed", freed);
            await release.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        await scope.CommitAsync(ct).ConfigureAwait(false);
        if (droppedBySize > 0)
            WarnFull(droppedBySize, freedBySize, total - freed);
        return batchId;
    }

    /// <summary>The id up to which the oldest events add up to at least <paramref name="bytes"/>.</summary>
    private static async Task<long> OldestCutAsync(WriteScope scope, long bytes, CancellationToken ct)
    {
        long after = 0;
        long sum = 0;
        while (true)
        {
            await using var command = scope.Command("SELECT id, size_bytes FROM log_events WHERE id > @after ORDER BY id LIMIT 500;")
                .With("@after", after);
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            var any = false;
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                any = true;
                after = reader.GetInt64(0);
                sum += reader.GetInt64(1);
                if (sum >= bytes)
                    return after;
            }
            if (!any)
                return after;
        }
    }

    private static async Task<(int Rows, long Bytes)> DeleteUpToAsync(WriteScope scope, long cut, CancellationToken ct)
    {
        if (cut <= 0)
            return (0, 0);
        await using var command = scope.Command("DELETE FROM log_events WHERE id <= @cut RETURNING size_bytes;").With("@cut", cut);
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = 0;
        long bytes = 0;
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            rows++;
            bytes += reader.GetInt64(0);
        }
        return (rows, bytes);
    }

    /// <summary>One line when the budget is first reached, then at most one every ten minutes, however busy the uploads.</summary>
    private void WarnFull(int dropped, long droppedBytes, long stored)
    {
        lock (_warningLock)
        {
            _droppedSinceWarning += dropped;
            _droppedBytesSinceWarning += droppedBytes;
            var now = _time.GetUtcNow();
            if (now - _lastWarning < WarningInterval)
                return;
            _logger.LogWarning(
                "Log store at its limit of {Limit} bytes: dropped the {Dropped} oldest events ({DroppedBytes} bytes) to keep new ones; {Stored} bytes stored.",
                _maxBytes, _droppedSinceWarning, _droppedBytesSinceWarning, stored);
            _lastWarning = now;
            _droppedSinceWarning = 0;
            _droppedBytesSinceWarning = 0;
        }
    }

    /// <summary>Bytes of event text stored, as the bound counts them.</summary>
    public long StoredBytes()
    {
        using var connection = _db.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT bytes FROM log_usage;";
        return Convert.ToInt64(command.ExecuteScalar());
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

    public void Clear() => ClearAsync().GetAwaiter().GetResult();

    private async Task ClearAsync()
    {
        // The total first: it waits for uploads in flight, so the delete sees all their rows.
        await using var scope = await _db.BeginWriteAsync(CancellationToken.None).ConfigureAwait(false);
        await using (var reset = scope.Command("UPDATE log_usage SET bytes = 0;"))
            await reset.ExecuteNonQueryAsync().ConfigureAwait(false);
        await using (var delete = scope.Command("DELETE FROM log_events;"))
            await delete.ExecuteNonQueryAsync().ConfigureAwait(false);
        await scope.CommitAsync(CancellationToken.None).ConfigureAwait(false);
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
