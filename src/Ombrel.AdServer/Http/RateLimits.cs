using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Http;

/// <summary>
/// Fixed-window limits from settings. Fetches count per client address. Pushes, and the reads that need a token,
/// count per token, but only for a token that has authenticated here before: a request with no token or a made-up
/// one counts against its client address, so inventing tokens buys no budget. A refused request gets 429 with
/// Retry-After (what is left of the window) and a problem-details body.
/// </summary>
public static class RateLimits
{
    public const string FetchPolicy = "fetch";
    public const string PushPolicy = "push";

    /// <summary>Reads that need a token: version lists, documents, reports, the admin endpoints.</summary>
    public const string ReadPolicy = "read";

    public static void Add(IServiceCollection services, ServerSettings settings)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(FetchPolicy, context => Partition(context, "ip:" + context.Connection.RemoteIpAddress, settings.FetchPermits, settings.FetchWindow));
            o.AddPolicy(PushPolicy, context => Partition(context, TokenOrAddress(context), settings.PushPermits, settings.PushWindow));
            o.AddPolicy(ReadPolicy, context => Partition(context, TokenOrAddress(context), settings.ReadPermits, settings.ReadWindow));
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

    static string TokenOrAddress(HttpContext context) =>
        context.RequestServices.GetRequiredService<TokenAuthenticator>().KnownTokenId(context.Request.Headers.Authorization) is { } id
            ? "token:" + id.ToString(CultureInfo.InvariantCulture)
            : "ip:" + context.Connection.RemoteIpAddress;

    static RateLimitPartition<string> Partition(HttpContext context, string key, int permits, TimeSpan window)
    {
        var time = context.RequestServices.GetRequiredService<TimeProvider>();
        return RateLimitPartition.Get(key, _ => new WindowLimiter(permits, window, time));
    }
}
