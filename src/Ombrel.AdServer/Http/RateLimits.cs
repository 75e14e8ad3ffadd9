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

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.AddPolicy(FetchPolicy, context => Partition(context, FetchPolicy, "ip:" + context.Connection.RemoteIpAddress, l => (l.FetchPermits, l.FetchWindowSeconds)));
            o.AddPolicy(PushPolicy, context => Partition(context, PushPolicy, TokenOrAddress(context), l => (l.PushPermits, l.PushWindowSeconds)));
            o.AddPolicy(ReadPolicy, context => Partition(context, ReadPolicy, TokenOrAddress(context), l => (l.ReadPermits, l.ReadWindowSeconds)));
            o.OnRejected = async (rejected, ct) =>
            {
                var seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after)
                    ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds))
                    : 1;
                var http = rejected.HttpContext;
                http.RequestServices.GetRequiredService<ServerMetrics>().RateLimited(
                    http.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName ?? "other");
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

    static RateLimitPartition<string> Partition(HttpContext context, string policy, string key, Func<RateLimitOptions, (int Permits, int Seconds)> pick)
    {
        var services = context.RequestServices;
        return RateLimitPartition.Get(policy + ":" + key, _ =>
        {
            var (permits, seconds) = pick(services.GetRequiredService<Microsoft.Extensions.Options.IOptions<RateLimitOptions>>().Value);
            return new WindowLimiter(permits, TimeSpan.FromSeconds(seconds), services.GetRequiredService<TimeProvider>());
        });
    }
}
