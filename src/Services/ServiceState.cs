/*
 * Holds what the endpoint handlers share: stores, cipher, metrics, limits and request counters.
 * The ServiceState constructor copies limits, delays and sizes out of LocalServicesOptions once,
 * so changing those numbers in the options afterwards has no effect here. Only the served document
 * and the two modes can be replaced later; their fields are volatile, so other threads see a new
 * value without a lock. ServedDocument derives its encrypted form and catalogue from one text up
 * front, which makes a swap a single reference write.
 */
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>Request counters, for tests that check how often a client called.</summary>
public sealed class ServiceCounters
{
    /// <summary>
    /// Several threads may raise these at once, hence Interlocked for writing and Volatile for
    /// reading; a plain ++ could lose counts. Two counters read one after the other need not belong
    /// to the same moment.
    /// </summary>
    private int _config;
    private int _submit;
    private int _timestamp;
    private int _logStore;

    public int ConfigRequests => Volatile.Read(ref _config);
    public int SubmitRequests => Volatile.Read(ref _submit);
    public int TimestampRequests => Volatile.Read(ref _timestamp);
    /// <summary>Every upload that reached the log store, whatever the mode and the answer.</summary>
    public int LogStoreRequests => Volatile.Read(ref _logStore);

    internal void Config() => Interlocked.Increment(ref _config);
    internal void Submit() => Interlocked.Increment(ref _submit);
    internal void Timestamp() => Interlocked.Increment(ref _timestamp);
    internal void LogStore() => Interlocked.Increment(ref _logStore);
}

/// <summary>Everything the endpoint handlers share.</summary>
internal sealed class ServiceState
{
    private volatile ServedDocument _document;
    private volatile int _logStoreMode;
    private volatile int _redeemMode;

    public ServiceState(LocalServicesOptions options, RedeemCipher cipher, string document, ReviewStore reviews,
        LogEventStore logEvents, OperatorStore operators, ILogger logger, ServiceMetrics metrics)
    {
        Metrics = metrics;
        Cipher = cipher;
        Reviews = reviews;
        LogEvents = logEvents;
        Operators = operators;
        Logger = logger;
        MaxDrain = options.MaxDrainBytes;
        Bounds = new ReviewBounds(options.MaxAllAmountPerReview, options.MaxBalance, options.RequireItemConditions);
        Limits = new ReviewLimits(options.ReviewsPerDevicePerDay, options.TotalPerDevicePerDay);
        ReplayWindow = options.ReplayWindow;
        var perMinute = options.SubmitsPerDevicePerMinute;
        // Zero or less means no limiter, so DeviceLimiter is null and callers must check for it.
        // With 5, each device id has its own one-minute window: the sixth submission in it is
        // refused at once, since QueueLimit 0 lets nothing wait.
        DeviceLimiter = perMinute <= 0
            ? null
            : System.Threading.RateLimiting.PartitionedRateLimiter.Create<string, string>(device =>
                System.Threading.RateLimiting.RateLimitPartition.GetFixedWindowLimiter(device, _ =>
                    new System.Threading.RateLimiting.FixedWindowRateLimiterOptions
                    {
                        PermitLimit = perMinute,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    }));
        Time = options.TimeProvider;
        Lockout = options.Lockout;
        StallDelay = options.LogStoreStallDelay;
        MaxRedeemBody = options.MaxRedeemBodyBytes;
        MaxLogBody = options.MaxLogBodyBytes;
        _logStoreMode = (int)options.LogStoreMode;
        _redeemMode = (int)options.RedeemMode;
        _document = new ServedDocument(document, cipher);
    }

    public RedeemCipher Cipher { get; }
    public ServiceMetrics Metrics { get; }
    public ReviewStore Reviews { get; }
    public LogEventStore LogEvents { get; }
    public OperatorStore Operators { get; }
    public ILogger Logger { get; }
    public long MaxDrain { get; }
    public ReviewBounds Bounds { get; }
    public ReviewLimits Limits { get; }
    public TimeSpan ReplayWindow { get; }
    /// <summary>Submissions per device; the device id is only known once the body is decrypted, so this runs in the handler.</summary>
    public System.Threading.RateLimiting.PartitionedRateLimiter<string>? DeviceLimiter { get; }
    public TimeProvider Time { get; }
    public LockoutRule Lockout { get; }
    public TimeSpan StallDelay { get; }
    public int MaxRedeemBody { get; }
    public int MaxLogBody { get; }
    public ServiceCounters Counters { get; } = new();
    public CancellationTokenSource Stopping { get; } = new();

    public LogStoreMode LogStoreMode
    {
        get => (LogStoreMode)_logStoreMode;
        set => _logStoreMode = (int)value;
    }

    public RedeemMode RedeemMode
    {
        get => (RedeemMode)_redeemMode;
        set => _redeemMode = (int)value;
    }

    /// <summary>
    /// Read this once per operation and keep the reference: two reads may return different
    /// documents, mixing the Text of one with the Encrypted of another.
    /// </summary>
    public ServedDocument Document
    {
        get => _document;
        set => _document = value;
    }
}

/// <summary>A configuration document with its encrypted form computed once.</summary>
internal sealed class ServedDocument
{
    /// <summary>
    /// Nothing here changes after construction. If Encrypt throws, it does so before the new
    /// instance can be assigned, so the document served until then stays.
    /// </summary>
    public ServedDocument(string text, RedeemCipher cipher)
    {
        Text = text;
        Encrypted = cipher.Encrypt(text);
        Catalogue = RedeemConfigDocument.TryReadCatalogue(text);
    }

    public string Text { get; }
    public string Encrypted { get; }
    public RedeemCatalogue? Catalogue { get; }
}
