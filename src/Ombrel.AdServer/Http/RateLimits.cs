using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// Fixed-window limits: pushes per token (per client address for requests without one) and fetches per client
/// address, both from settings. A refused request gets 429 with Retry-After and a problem-details body.
/// </summary>
public static class RateLimits
{
    public const string FetchPolicy = "fetch";
    public const string PushPolicy = "push";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(FetchPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                "ip:" + context.Connection.RemoteIpAddress,
                _ => Window(settings.FetchPermits, settings.FetchWindow)));
            o.AddPolicy(PushPolicy, context =>
            {
                var token = PushTokens.FromHeader(context.Request.Headers.Authorization);
                var key = token is null ? "ip:" + context.Connection.RemoteIpAddress : "token:" + PushTokens.Hash(token);
                return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(settings.PushPermits, settings.PushWindow));
            });
            o.OnRejected = async (rejected, ct) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                    : 1;
                var http = rejected.HttpContext;
                http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                await Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, title: "Too many requests",
                    detail: $"Try again in {seconds} s.").ExecuteAsync(http);
            };
        });
    }

    static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
