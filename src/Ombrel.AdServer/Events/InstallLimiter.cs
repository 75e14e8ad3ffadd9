using System.Globalization;
using System.Threading.RateLimiting;
using Ombrel.AdServer.Http;

namespace Ombrel.AdServer.Events;

/// <summary>
/// The limit of batches per install, applied once a batch is read (the install id is in the body). The install id is
/// held only here, in memory, for the window; it is never stored. A refused batch gets 429 with Retry-After.
/// </summary>
public sealed class InstallLimiter : IDisposable
{
    readonly PartitionedRateLimiter<string> limiter;

    public InstallLimiter(EventSettings settings, TimeProvider time) =>
        limiter = PartitionedRateLimiter.Create<string, string>(install =>
            RateLimitPartition.Get(install, _ => new WindowLimiter(settings.InstallPermits, settings.InstallWindow, time)));

    /// <summary>429 when the batch's install has sent its share of the window; null when the batch may go on.</summary>
    public IResult? Refuse(HttpContext context, AdEventBatch batch)
    {
        using var lease = limiter.AttemptAcquire($"{batch.App}/{batch.Platform}/{batch.Install}");
        if (lease.IsAcquired)
        {
            return null;
        }
        var seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Results.Problem(statusCode: StatusCodes.Status429TooManyRequests, title: "Too many batches from this install",
            detail: $"Try again in {seconds} s, with the same batch id.");
    }

    public void Dispose() => limiter.Dispose();
}
