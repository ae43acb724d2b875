using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Services;

/// <summary>
/// The redeem server, the time server and the log store on one loopback Kestrel listener.
/// All three answer at the root of the same address, so each base URL is just scheme, host and port.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    /// <summary>The assemblies only a PostgreSQL database needs (without one, SQLite serves).</summary>
    public static readonly IReadOnlyList<string> PostgresAssemblies = ["Npgsql", "dbup-postgresql"];

    private readonly WebApplication _app;
    private readonly ServiceState _state;
    private int _disposed;

    private readonly SqlDatabase _db;

    private LocalServices(WebApplication app, ServiceState state, SqlDatabase db, Uri baseUrl, Uri? httpsBaseUrl, string databasePath)
    {
        HttpsBaseUrl = httpsBaseUrl;
        _db = db;
        _app = app;
        _state = state;
        RedeemBaseUrl = baseUrl;
        TimeBaseUrl = baseUrl;
        LogStoreBaseUrl = baseUrl;
        DatabasePath = databasePath;
    }

    /// <summary>Base of "/mulitConfigV2", "/submitV2" and "/timestamp".</summary>
    public Uri RedeemBaseUrl { get; }

    /// <summary>The same endpoints over HTTPS, when a certificate was given; the console answers only there.</summary>
    public Uri? HttpsBaseUrl { get; }

    /// <summary>Base of the time server's "/timestamp".</summary>
    public Uri TimeBaseUrl { get; }

    /// <summary>Base of "/logstores/sdklog/track".</summary>
    public Uri LogStoreBaseUrl { get; }

    /// <summary>Full address of the log store's upload endpoint.</summary>
    public Uri LogStoreTrackUrl => new(LogStoreBaseUrl, LogStoreEndpoints.TrackPath);

    public int Port => RedeemBaseUrl.Port;

    public string DatabasePath { get; }

    public IReviewStore Reviews => _state.Reviews;

    public ILogEventStore LogEvents => _state.LogEvents;

    public IOperatorStore Operators => _state.Operators;

    /// <summary>The operator console.</summary>
    public Uri AdminUrl => new(RedeemBaseUrl, "/admin");

    public ServiceCounters Counters => _state.Counters;

    public LogStoreMode LogStoreMode
    {
        get => _state.LogStoreMode;
        set => _state.LogStoreMode = value;
    }

    public RedeemMode RedeemMode
    {
        get => _state.RedeemMode;
        set => _state.RedeemMode = value;
    }

    /// <summary>The configuration text served by "/mulitConfigV2" (before encryption). Setting it serves the new text as given.</summary>
    public string ConfigDocumentJson
    {
        get => _state.Document.Text;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _state.Document = new ServedDocument(value, _state.Cipher);
        }
    }

    public static async Task<LocalServices> StartAsync(LocalServicesOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var cipher = new RedeemCipher(options.AesKey);
        var document = options.ConfigDocumentText ?? RedeemConfigDocument.LoadChecked(options.ConfigDocumentPath);

        SqlDatabase db;
        using (var boot = BootLogging(options))
            db = OpenDatabase(options, boot.CreateLogger("MoneyTree.Services"));

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = "MoneyTree.Services",
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var connections = new ConnectionLimits(options.MaxConnectionsPerAddress, options.MaxConnectionsPerLoopbackAddress,
            options.TimeProvider, options.KnownProxies);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // The handlers enforce their own smaller limits and read away the rest before answering 413.
            k.Limits.MaxRequestBodySize = options.MaxDrainBytes;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.Limits.RequestHeadersTimeout = options.RequestHeadersTimeout;
            k.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            // A client trickling its body is cut off after the grace period.
            k.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(1024, options.SlowBodyGrace);
            k.Limits.MinResponseDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(1024, TimeSpan.FromSeconds(5));
            k.Limits.MaxConcurrentConnections = 4096;
            k.Listen(options.BindAddress, options.Port, listen => listen.Use(connections.Middleware));
            if (options.HttpsPort is { } httpsPort)
            {
                // The connection cap first, so a flood is turned away before any handshake work.
                k.Listen(options.BindAddress, httpsPort, listen =>
                {
                    listen.Use(connections.Middleware);
                    listen.UseHttps(options.Certificate!);
                });
            }
        });
        builder.Services.AddRoutingCore();
        AdminEndpoints.AddServices(builder.Services, options, db);
        RequestLimits.AddServices(builder.Services, options);
        Health.AddServices(builder.Services, db);
        if (options.KnownProxies.Count > 0)
        {
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
                // Only the proxies named: the framework's default trusts loopback.
                f.KnownProxies.Clear();
                f.KnownIPNetworks.Clear();
                foreach (var proxy in options.KnownProxies)
                    f.KnownIPNetworks.Add(proxy);
            });
        }
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(3));
        builder.Logging.ClearProviders();
        // The cookie keys sit unencrypted in the services' database, which is owner-only (or behind
        // PostgreSQL's own sign-in); the framework's warning about that on every new key says
        // nothing an operator can act on.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        if (options.ConfigureLogging is { } configure)
        {
            configure(builder.Logging);
        }
        else
        {
            builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
            // Standard error keeps the game's own standard output clean.
            builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
            builder.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(
                c => c.LogToStandardErrorThreshold = LogLevel.Trace);
        }

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("MoneyTree.Services");
        connections.Logger = logger;
        var metrics = new ServiceMetrics(options.MetricsAllowed, options.TimeProvider);
        var state = new ServiceState(options, cipher, document, new ReviewStore(db, metrics: metrics), new LogEventStore(db, options.MaxStoredLogEvents,
            options.MaxStoredLogBytes, logger, options.TimeProvider),
            new OperatorStore(db), logger, metrics);
        metrics.ReadSizesOnScrape(state);

        // First, so everything after sees the client and scheme the proxy saw.
        if (options.KnownProxies.Count > 0)
            app.UseForwardedHeaders();
        app.Use(async (context, next) =>
        {
            // A client that joins base and path by plain text may send "//submitV2".
            var path = context.Request.Path.Value;
            if (path is not null && path.StartsWith("//", StringComparison.Ordinal))
                context.Request.Path = "/" + path.TrimStart('/');
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException e) when (!context.Response.HasStarted)
            {
                // A body over an endpoint's limit, or one that stopped coming: the client's fault, said as such.
                context.Response.Clear();
                context.Response.Headers.Connection = "close";
                await HttpBits.PlainAsync(context, e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest,
                    e.StatusCode == StatusCodes.Status413PayloadTooLarge ? "request body too large" : "bad request");
            }
            catch (Exception e) when (e is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
            {
                logger.LogError("Request {Method} {Path} failed: {Kind}.", context.Request.Method, context.Request.Path,
                    e.GetType().Name);
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    await HttpBits.PlainAsync(context, StatusCodes.Status500InternalServerError, "internal error");
                }
            }
        });
        // Routing after the path clean-up above, so the cleaned path is the one matched.
        app.UseRouting();
        // After routing, so requests are counted by their route template, never by the raw path.
        metrics.UseHttpMetrics(app);
        metrics.UseGate(app);
        app.UseRateLimiter();
        AdminEndpoints.UseMiddleware(app, options);
        app.MapPost("/mulitConfigV2", context => RedeemEndpoints.ConfigAsync(context, state));
        app.MapPost("/submitV2", context => RedeemEndpoints.SubmitAsync(context, state));
        app.MapGet("/timestamp", context => RedeemEndpoints.TimestampAsync(context, state));
        app.MapPost(LogStoreEndpoints.TrackPath, context => LogStoreEndpoints.TrackAsync(context, state))
            .RequireRateLimiting(RequestLimits.UploadPolicy);
        app.MapGet(LogStoreEndpoints.EventsPath, context => LogStoreEndpoints.EventsAsync(context, state)).RequireAuthorization();
        AdminEndpoints.Map(app, state);
        Health.Map(app);
        metrics.Map(app);

        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await db.CloseAsync().ConfigureAwait(false);
            if (e is IOException or SocketException)
                throw new IOException($"Could not listen on {options.BindAddress}:{options.Port}: {e.Message}", e);
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => new Uri(a)).ToList() ?? [];
        var port = addresses.FirstOrDefault(a => a.Scheme == Uri.UriSchemeHttp)?.Port
                   ?? throw new InvalidOperationException("The server reported no address.");
        var httpsPort = addresses.FirstOrDefault(a => a.Scheme == Uri.UriSchemeHttps)?.Port;
        var host = options.BindAddress.AddressFamily == AddressFamily.InterNetworkV6
            ? $"[{options.BindAddress}]"
            : options.BindAddress.ToString();
        if (options.BindAddress.Equals(IPAddress.Any))
            host = IPAddress.Loopback.ToString();
        else if (options.BindAddress.Equals(IPAddress.IPv6Any))
            host = "[::1]";
        return new LocalServices(app, state, db, new Uri($"http://{host}:{port}"),
            httpsPort is { } p ? new Uri($"https://{host}:{p}") : null, db.Description);
    }

    private static SqlDatabase OpenDatabase(LocalServicesOptions options, ILogger logger)
    {
        SqlDatabase db = string.IsNullOrWhiteSpace(options.DatabaseConnection)
            ? new SqliteDatabase(options.DatabasePath)
            : new PostgresDatabase(options.DatabaseConnection);
        try
        {
            db.Migrate(logger);
        }
        catch (Exception e)
        {
            db.CloseAsync().AsTask().GetAwaiter().GetResult();
            if (e is System.Data.Common.DbException or SocketException or TimeoutException)
                throw new IOException($"Could not open the database {db.Description}: {e.Message}", e);
            throw;
        }
        return db;
    }

    /// <summary>Logging for the schema step, which runs before the web host and its logging exist.</summary>
    private static ILoggerFactory BootLogging(LocalServicesOptions options)
    {
        return LoggerFactory.Create(b =>
        {
            if (options.ConfigureLogging is { } configure)
            {
                configure(b);
                return;
            }
            b.SetMinimumLevel(options.MinimumLogLevel);
            b.AddSimpleConsole(c => c.SingleLine = true);
            b.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(c => c.LogToStandardErrorThreshold = LogLevel.Trace);
        });
    }

    /// <summary>Creates an operator account, or gives an existing one a new password, in the database of <paramref name="options"/>.</summary>
    public static async Task SetOperatorPasswordAsync(LocalServicesOptions options, string name, string password)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var boot = BootLogging(options);
        var db = OpenDatabase(options, boot.CreateLogger("MoneyTree.Services"));
        try
        {
            await new OperatorStore(db).SetPasswordAsync(name, password, options.TimeProvider.GetUtcNow()).ConfigureAwait(false);
        }
        finally
        {
            await db.CloseAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Removes an operator account from the database of <paramref name="options"/>; false when there was none.</summary>
    public static async Task<bool> RemoveOperatorAsync(LocalServicesOptions options, string name)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var boot = BootLogging(options);
        var db = OpenDatabase(options, boot.CreateLogger("MoneyTree.Services"));
        try
        {
            return await new OperatorStore(db).RemoveAsync(name).ConfigureAwait(false);
        }
        finally
        {
            await db.CloseAsync().ConfigureAwait(false);
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        await _state.Stopping.CancelAsync().ConfigureAwait(false);
        try
        {
            await _app.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            _state.Stopping.Dispose();
            await _db.CloseAsync().ConfigureAwait(false);
        }
    }
}
