using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>How the log store answers uploads.</summary>
public enum LogStoreMode
{
    /// <summary>Checks and stores every batch.</summary>
    Normal = 0,
    /// <summary>Answers every upload with 500 and stores nothing.</summary>
    Fail = 1,
    /// <summary>Holds every upload for <see cref="LocalServicesOptions.LogStoreStallDelay"/>, then answers 503; stores nothing.</summary>
    Stall = 2,
}

/// <summary>How the redeem endpoints answer; everything but <see cref="Normal"/> exists for tests of the client.</summary>
public enum RedeemMode
{
    /// <summary>Configuration served, reviews checked and stored.</summary>
    Normal = 0,
    /// <summary>The configuration answer says "isSuccess": false and every review is refused.</summary>
    Closed = 1,
    /// <summary>Both POST endpoints answer 200 with text that is not Base64 of anything.</summary>
    Garbage = 2,
    /// <summary>Both POST endpoints answer 500.</summary>
    Fail = 3,
}

public sealed class LocalServicesOptions
{
    /// <summary>Shared redeem key: 16 characters whose UTF-8 bytes form the AES-128 key. Required.</summary>
    public string AesKey { get; set; } = "";

    /// <summary>SQLite file holding reviews and log events. Required; created when missing.</summary>
    public string DatabasePath { get; set; } = "";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Address to listen on. Only loopback addresses are accepted unless <see cref="AllowRemote"/> is set.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>
    /// Port of a second listener on <see cref="BindAddress"/> that speaks HTTPS with <see cref="Certificate"/>
    /// (0 picks a free one); null: no HTTPS. With it the console and its cookies are HTTPS only.
    /// </summary>
    public int? HttpsPort { get; set; }

    /// <summary>The HTTPS listener's certificate, with its private key.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; set; }

    /// <summary>Opt-in for binding a non-loopback address.</summary>
    public bool AllowRemote { get; set; }

    /// <summary>Configuration document file to serve; null serves the authored default. Checked at start.</summary>
    public string? ConfigDocumentPath { get; set; }

    /// <summary>Raw configuration text served exactly as given, without checks (for client tests with broken documents).
    /// Wins over <see cref="ConfigDocumentPath"/>.</summary>
    public string? ConfigDocumentText { get; set; }

    public LogStoreMode LogStoreMode { get; set; } = LogStoreMode.Normal;

    public RedeemMode RedeemMode { get; set; } = RedeemMode.Normal;

    /// <summary>How long an upload is held in <see cref="Services.LogStoreMode.Stall"/>; longer than the client's 5 s time-out.</summary>
    public TimeSpan LogStoreStallDelay { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest accepted body of the redeem endpoints, in bytes.</summary>
    public int MaxRedeemBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Largest accepted log batch body, in bytes.</summary>
    public int MaxLogBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>How much of an oversized body is read and thrown away before the 413, so the client can read it.</summary>
    public long MaxDrainBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>How long a client may send its body slower than 1 KB/s before it is cut off (at least 2 s).</summary>
    public TimeSpan SlowBodyGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>PostgreSQL connection string; when set the stores live there instead of <see cref="DatabasePath"/>.</summary>
    public string? DatabaseConnection { get; set; }

    /// <summary>Largest "AllAmount" review, in the currency's units.</summary>
    public double MaxAllAmountPerReview { get; set; } = 1000;

    /// <summary>
    /// Refuse an item whose conditions the client's own counters say are unmet (the game shows the
    /// conditions instead of submitting such an order). Switched off, the review is stored and the
    /// unmet conditions are written on its first history entry for the operators.
    /// </summary>
    public bool RequireItemConditions { get; set; } = true;

    /// <summary>Largest balance a review may claim.</summary>
    public double MaxBalance { get; set; } = 10_000_000;

    /// <summary>Reviews one device may have stored per UTC day and currency (refused ones do not count).</summary>
    public int ReviewsPerDevicePerDay { get; set; } = 5;

    /// <summary>Total item value one device may ask for per UTC day and currency.</summary>
    public double TotalPerDevicePerDay { get; set; } = 5000;

    /// <summary>A submission repeating the same device, item and amount within this time is answered with the first review.</summary>
    public TimeSpan ReplayWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>Requests per minute from one client address, over all endpoints; 0 turns the limit off.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 600;

    /// <summary>Review submissions per minute from one device; 0 turns the limit off.</summary>
    public int SubmitsPerDevicePerMinute { get; set; } = 10;

    /// <summary>Analytics events kept at most; the oldest go first.</summary>
    public long MaxStoredLogEvents { get; set; } = 1_000_000;

    /// <summary>
    /// Bytes of analytics event text kept at most (1 GiB: room for the million events the count
    /// allows at about 1 KB each); the oldest go first. At least twice the log batch limit, so one upload never pushes out itself.
    /// </summary>
    public long MaxStoredLogBytes { get; set; } = 1L << 30;

    /// <summary>Host names the console and the events listing answer to (besides loopback names and the bound address).</summary>
    public IReadOnlyList<string> AllowedHosts { get; set; } = [];

    /// <summary>Open connections from one client address (an IPv6 client by its /64); past it new ones are closed at once. 0 = no cap.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 100;

    /// <summary>The same for each loopback address, where the game, a reverse proxy and local programs connect from. 0 = no cap.</summary>
    public int MaxConnectionsPerLoopbackAddress { get; set; } = 1000;

    /// <summary>
    /// Reverse proxies (addresses or networks such as 10.0.0.0/8) whose X-Forwarded-For and
    /// X-Forwarded-Proto are believed: behind them rate limits, logs and the cookie's Secure flag
    /// follow the real client and scheme. Empty: the headers are ignored. A proxy's connections count
    /// against the loopback cap, since all its clients share them.
    /// </summary>
    public IReadOnlyList<System.Net.IPNetwork> KnownProxies { get; set; } = [];

    /// <summary>
    /// Client addresses (or networks) that may read /metrics; empty: loopback only. A request that
    /// came through a proxy not named in <see cref="KnownProxies"/> is refused whatever its address.
    /// </summary>
    public IReadOnlyList<System.Net.IPNetwork> MetricsAllowed { get; set; } = [];

    /// <summary>How long a client may take to send a request's headers.</summary>
    public TimeSpan RequestHeadersTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long a connection may sit idle between requests, or before its first one.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>A console sign-in ends after this long without a request.</summary>
    public TimeSpan SignInIdleTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>A console sign-in ends this long after it began, however busy it has been.</summary>
    public TimeSpan SignInLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Sign-in attempts per minute from one client address.</summary>
    public int LoginAttemptsPerAddressPerMinute { get; set; } = 10;

    /// <summary>How repeated wrong passwords for one operator name lock that name.</summary>
    public LockoutRule Lockout { get; set; } = LockoutRule.Default;

    /// <summary>Clock of every timestamp the services hand out.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Lowest level written by the default logging (standard error).</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Warning;

    /// <summary>Replaces the default logging set-up (standard error, <see cref="MinimumLogLevel"/>).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal void Validate()
    {
        if (string.IsNullOrEmpty(AesKey))
            throw new ArgumentException("An AES key is required.", nameof(AesKey));
        if (!RedeemKeyRule.IsValid(AesKey))
            throw new ArgumentException(RedeemKeyRule.Explanation, nameof(AesKey));
        if (string.IsNullOrWhiteSpace(DatabasePath) && string.IsNullOrWhiteSpace(DatabaseConnection))
            throw new ArgumentException("A database path is required.", nameof(DatabasePath));
        if (Port is < 0 or > 65535)
            throw new ArgumentOutOfRangeException(nameof(Port), Port, "Port must be 0..65535.");
        ArgumentNullException.ThrowIfNull(BindAddress);
        if (HttpsPort is { } https)
        {
            if (https is < 0 or > 65535)
                throw new ArgumentOutOfRangeException(nameof(HttpsPort), https, "The HTTPS port must be 0..65535.");
            if (https != 0 && https == Port)
                throw new ArgumentException("The HTTPS port must differ from the HTTP port.", nameof(HttpsPort));
            if (Certificate is null)
                throw new ArgumentException("HTTPS needs a certificate.", nameof(Certificate));
            if (!Certificate.HasPrivateKey)
                throw new ArgumentException($"The certificate {Certificate.Subject} comes without its private key.", nameof(Certificate));
        }
        else if (Certificate is not null)
        {
            throw new ArgumentException("A certificate was given but no HTTPS port.", nameof(HttpsPort));
        }
        if (!IPAddress.IsLoopback(BindAddress) && !AllowRemote)
            throw new ArgumentException(
                $"Refusing to listen on {BindAddress}: only loopback addresses are allowed unless remote access is enabled.",
                nameof(BindAddress));
        if (MaxRedeemBodyBytes < 1024 || MaxLogBodyBytes < 1024)
            throw new ArgumentOutOfRangeException(nameof(MaxRedeemBodyBytes), "Body limits must be at least 1024 bytes.");
        if (MaxDrainBytes < Math.Max(MaxRedeemBodyBytes, MaxLogBodyBytes))
            throw new ArgumentOutOfRangeException(nameof(MaxDrainBytes), "The drain limit must be at least the body limits.");
        if (!(MaxAllAmountPerReview > 0) || !(MaxBalance > 0) || ReviewsPerDevicePerDay < 1 || !(TotalPerDevicePerDay > 0))
            throw new ArgumentOutOfRangeException(nameof(MaxAllAmountPerReview), "Review limits must be positive.");
        if (SlowBodyGrace < TimeSpan.FromSeconds(2))
            throw new ArgumentOutOfRangeException(nameof(SlowBodyGrace), "The slow-body grace is at least 2 seconds.");
        if (ReplayWindow <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(ReplayWindow));
        if (RequestsPerAddressPerMinute < 0 || SubmitsPerDevicePerMinute < 0 || MaxStoredLogEvents < 1000)
            throw new ArgumentOutOfRangeException(nameof(RequestsPerAddressPerMinute));
        if (MaxStoredLogBytes < 2L * MaxLogBodyBytes)
            throw new ArgumentOutOfRangeException(nameof(MaxStoredLogBytes), MaxStoredLogBytes,
                "The stored log limit must be at least twice the log batch limit.");
        if (SignInIdleTimeout < TimeSpan.FromMinutes(1) || SignInLifetime < SignInIdleTimeout)
            throw new ArgumentOutOfRangeException(nameof(SignInIdleTimeout),
                "The console's idle time is at least a minute and its lifetime at least the idle time.");
        if (MaxConnectionsPerAddress < 0 || MaxConnectionsPerLoopbackAddress < 0)
            throw new ArgumentOutOfRangeException(nameof(MaxConnectionsPerAddress), "Connection caps are 0 (none) or more.");
        if (RequestHeadersTimeout <= TimeSpan.Zero || KeepAliveTimeout <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(KeepAliveTimeout), "Connection time-outs must be positive.");
        ArgumentNullException.ThrowIfNull(KnownProxies);
        ArgumentNullException.ThrowIfNull(MetricsAllowed);
        ArgumentNullException.ThrowIfNull(Lockout);
        if (LoginAttemptsPerAddressPerMinute < 1 || Lockout.Failures < 1 || Lockout.First <= TimeSpan.Zero || Lockout.Longest < Lockout.First)
            throw new ArgumentOutOfRangeException(nameof(Lockout), "Sign-in limits must be positive.");
        if (LogStoreStallDelay < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(LogStoreStallDelay));
        ArgumentNullException.ThrowIfNull(TimeProvider);
    }
}
