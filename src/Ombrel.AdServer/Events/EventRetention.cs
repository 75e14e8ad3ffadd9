using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Events;

/// <summary>
/// Forgets counts older than the days kept (<see cref="EventSettings.RetentionDays"/>): at start and then every
/// <see cref="EventSettings.PruneInterval"/>. In PostgreSQL this drops whole day partitions. Several instances may
/// do it at once; the store takes a lock for it.
/// </summary>
public sealed class EventRetention(IEventStore store, EventSettings settings, TimeProvider time, ILogger<EventRetention> log) : BackgroundService
{
    /// <summary>One pass: forgets what is before the first day kept now.</summary>
    public async Task<string> PruneAsync(CancellationToken ct)
    {
        var before = settings.FirstKeptDay(time.GetUtcNow());
        var removed = await store.PruneEventsAsync(before, ct);
        log.LogInformation("Event retention: kept the counts from {FirstDay:yyyy-MM-dd} ({Days} days); removed {Removed}", before, settings.RetentionDays, removed);
        return removed;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(settings.PruneInterval, time);
        do
        {
            try
            {
                await PruneAsync(stoppingToken);
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                log.LogWarning(e, "Event retention could not run; it tries again in {Interval}", settings.PruneInterval);
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken ct)
    {
        try
        {
            return await timer.WaitForNextTickAsync(ct);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
