using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;

namespace Services;

/// <summary>The framework's rate limiter: per client address over everything, stricter on sign-in, a cap on uploads in flight.</summary>
internal static class RequestLimits
{
    public const string LoginPolicy = "login";
    public const string UploadPolicy = "uploads";

    public static void AddServices(IServiceCollection services, LocalServicesOptions options)
    {
        var perAddress = options.RequestsPerAddressPerMinute;
        var logins = options.LoginAttemptsPerAddressPerMinute;
        services.AddRateLimiter(r =>
        {
            r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            {
                var address = context.Connection.RemoteIpAddress?.ToString() ?? "";
                return perAddress <= 0
                    ? RateLimitPartition.GetNoLimiter(address)
                    : RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = perAddress,
                        Window = TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    });
            });
            // Password guessing is slowed far below the general limit.
            r.AddPolicy(LoginPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = logins,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            // Log batches are read whole into memory: at most this many at once, the rest wait their turn.
            r.AddConcurrencyLimiter(UploadPolicy, c =>
            {
                c.PermitLimit = 64;
                c.QueueLimit = 1024;
                c.QueueProcessingOrder = QueueProcessingOrder.OldestFirst;
            });
            r.OnRejected = (context, _) =>
            {
                context.HttpContext.Response.Headers.RetryAfter = "60";
                return ValueTask.CompletedTask;
            };
        });
    }
}
