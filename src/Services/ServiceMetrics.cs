using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Prometheus;

namespace Services;

/// <summary>Why a review was not stored: a short fixed set, so the counter's series stay few and say nothing of the player.</summary>
internal static class RefusalReason
{
    /// <summary>The body was too large, not ours to decrypt or not a JSON object.</summary>
    public const string Unreadable = "unreadable";
    /// <summary>Reviews are closed (the redeem mode).</summary>
    public const string Closed = "closed";
    /// <summary>A field is missing or wrong, the item or amount is not allowed, or its conditions are unmet.</summary>
    public const string Invalid = "invalid";
    /// <summary>Too many submissions from one device in a minute.</summary>
    public const string DeviceRate = "device_rate";
    /// <summary>The device's reviews or total of the day are used up.</summary>
    public const string DailyLimit = "daily_limit";
    /// <summary>The store failed; the client was told to try later.</summary>
    public const string StoreError = "store_error";

    public static readonly string[] All = [Unreadable, Closed, Invalid, DeviceRate, DailyLimit, StoreError];
}

/// <summary>
/// The Prometheus metrics of one server: a registry of its own, so several services in one process
/// (the game's, the tests') never add up each other's counts.
/// </summary>
internal sealed class ServiceMetrics
{
    public const string Path = "/metrics";

    /// <summary>Store sizes are counted at most this often, however often the scraper asks.</summary>
    private static readonly TimeSpan SizesFor = TimeSpan.FromSeconds(15);

    private readonly Counter _stored;
    private readonly Counter _repeated;
    private readonly Counter _refused;
    private readonly Counter _statusChanges;
    private readonly Gauge _storeItems;
    private readonly Gauge _logBytes;
    private readonly IReadOnlyList<IPNetwork> _allowed;
    private readonly TimeProvider _time;
    private long _sizesAtMs = long.MinValue;

    public ServiceMetrics(IReadOnlyList<IPNetwork> allowed, TimeProvider time)
    {
        _allowed = allowed;
        _time = time;
        Registry = Metrics.NewCustomRegistry();
        DotNetStats.Register(Registry);
        var factory = Metrics.WithCustomRegistry(Registry);
        Factory = factory;
        _stored = factory.CreateCounter("moneytree_reviews_stored_total", "Reviews stored.");
        _repeated = factory.CreateCounter("moneytree_reviews_repeated_total",
            "Repeated submissions answered with the review stored first.");
        _refused = factory.CreateCounter("moneytree_reviews_refused_total", "Review submissions refused, by reason.", "reason");
        _statusChanges = factory.CreateCounter("moneytree_review_status_changes_total",
            "Review status changes, by the new status.", "status");
        _storeItems = factory.CreateGauge("moneytree_store_items", "Rows in the store, by kind (counted at most every 15 s).", "store");
        _logBytes = factory.CreateGauge("moneytree_log_event_bytes", "Bytes of analytics event text stored.");
        // Every series from the start, so a rate over them needs no first event.
        foreach (var reason in RefusalReason.All)
            _refused.WithLabels(reason).Publish();
        foreach (var status in Enum.GetValues<ReviewStatus>())
            _statusChanges.WithLabels(status.Text()).Publish();
    }

    public CollectorRegistry Registry { get; }

    public IMetricFactory Factory { get; }

    public void Stored() => _stored.Inc();

    public void Repeated() => _repeated.Inc();

    public void Refused(string reason) => _refused.WithLabels(reason).Inc();

    public void StatusChanged(ReviewStatus to) => _statusChanges.WithLabels(to.Text()).Inc();

    /// <summary>Counts the stores on a scrape, unless they were counted a moment ago.</summary>
    public void ReadSizesOnScrape(ServiceState state) => Registry.AddBeforeCollectCallback(async ct =>
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        var last = Interlocked.Read(ref _sizesAtMs);
        if (last != long.MinValue && now - last < (long)SizesFor.TotalMilliseconds)
            return;
        if (Interlocked.CompareExchange(ref _sizesAtMs, now, last) != last)
            return;
        try
        {
            await Task.Run(() =>
            {
                _storeItems.WithLabels("reviews").Set(state.Reviews.Count());
                _storeItems.WithLabels("log_events").Set(state.LogEvents.Count());
                _logBytes.Set(state.LogEvents.StoredBytes());
            }, ct).ConfigureAwait(false);
            _storeItems.WithLabels("operators").Set(await state.Operators.CountAsync(ct).ConfigureAwait(false));
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
        {
            // The last sizes stand; /health/ready tells that the store is down.
            Interlocked.Exchange(ref _sizesAtMs, long.MinValue);
        }
    });

    /// <summary>
    /// Who may read /metrics: the addresses allowed (loopback unless set), never a request that came
    /// through a proxy the server was not told to believe, since that proxy may be reached from anywhere.
    /// </summary>
    public bool MayRead(HttpContext context)
    {
        var headers = context.Request.Headers;
        if (headers.ContainsKey("X-Forwarded-For") || headers.ContainsKey("Forwarded"))
            return false;
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
            return false;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        return _allowed.Count == 0 ? IPAddress.IsLoopback(address) : _allowed.Any(n => n.Contains(address));
    }

    public void UseHttpMetrics(WebApplication app) => app.UseHttpMetrics(o => o.SetMetricFactory(Factory));

    /// <summary>After routing, before the rate limit: a refused reader learns nothing, not even that the page exists.</summary>
    public void UseGate(WebApplication app) => app.Use((context, next) =>
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<MetricsEndpoint>() is null || MayRead(context))
            return next(context);
        context.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    });

    public void Map(WebApplication app) =>
        app.MapMetrics(Path, Registry).WithMetadata(new MetricsEndpoint()).DisableRateLimiting();

    private sealed class MetricsEndpoint;
}
