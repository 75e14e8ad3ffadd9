/*
 * Counts permits in a window that opens with a request, and drops the count when the first request
 * after its end comes in. Acquiring, statistics and the idle time share the start and the count,
 * so each works under the same lock. The async acquire has no queue: it gives the synchronous
 * answer at once.
 */
using System.Threading.RateLimiting;

namespace Ombrel.AdServer.Http;

/// <summary>
/// A fixed window of permits that starts with the first request of a quiet client and says, when it refuses, how
/// long is left of the window (the framework's fixed-window limiter always says the whole window).
/// </summary>
public sealed class WindowLimiter(int permits, TimeSpan window, TimeProvider time) : RateLimiter
{
    readonly Lock gate = new();
    /// <summary>
    /// MinValue means no request has come yet; later this is when the latest window opened.
    /// </summary>
    DateTimeOffset start = DateTimeOffset.MinValue;
    int used;

    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (gate)
            {
                var since = time.GetUtcNow() - (start + window);
                // Null while the window still runs, so a client with a live count is not reported
                // as idle.
                return since > TimeSpan.Zero || start == DateTimeOffset.MinValue ? since : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (gate)
        {
            return new RateLimiterStatistics { CurrentAvailablePermits = Math.Max(0, permits - used) };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (gate)
        {
            var now = time.GetUtcNow();
            if (start == DateTimeOffset.MinValue || now >= start + window)
            {
                start = now;
                used = 0;
            }
            if (used + permitCount <= permits)
            {
                used += permitCount;
                return Lease.Granted;
            }
            // With 5 permits and a 60-second window opened at 12:00:00, a sixth request at
            // 12:00:20 is refused with 40 seconds to wait.
            return new Lease(false, start + window - now);
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(permitCount));

    sealed class Lease(bool acquired, TimeSpan? retryAfter) : RateLimitLease
    {
        public static readonly Lease Granted = new(true, null);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter;
            return retryAfter is not null && metadataName == MetadataName.RetryAfter.Name;
        }
    }
}
