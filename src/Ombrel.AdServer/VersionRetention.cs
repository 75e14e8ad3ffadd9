using Microsoft.Extensions.Options;
using Ombrel.AdServer.Audit;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer;

/// <summary>
/// Prunes every app's old versions by the "Retention" settings, at start and then every interval; never a current
/// version. Each prune that removes something is in the audit log as the server's own. Several instances may run
/// it at once: a version already gone is simply not removed again.
/// </summary>
public sealed class VersionRetention(IAdStore store, IOptions<RetentionOptions> options, TimeProvider time, ILogger<VersionRetention> log) : BackgroundService
{
    /// <summary>Who the audit log names for the server's own pruning.</summary>
    public const string Actor = "retention";

    /// <summary>One pass over every app; returns how many versions went.</summary>
    public async Task<int> PruneAsync(CancellationToken ct)
    {
        var o = options.Value;
        var now = time.GetUtcNow();
        int? keep = o.KeepNewest > 0 ? o.KeepNewest : null;
        DateTimeOffset? before = o.OlderThanDays > 0 ? now.AddDays(-o.OlderThanDays) : null;
        var total = 0;
        foreach (var head in (await store.HeadsAsync(ct)).Where(h => !h.Removed))
        {
            var audit = new AuditEntry(0, now, AuditActions.Prune, null, Actor, Actor, head.App, head.Platform, null, null,
                $"keep {keep?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}, older than {(o.OlderThanDays > 0 ? o.OlderThanDays + " days" : "-")}");
            total += await store.PruneAsync(head.App, head.Platform, keep, before, audit, ct);
        }
        if (total > 0)
        {
            log.LogInformation("Retention removed {Count} old versions", total);
        }
        return total;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.Value.Enabled)
        {
            return;
        }
        var interval = TimeSpan.FromSeconds(options.Value.IntervalSeconds);
        using var timer = new PeriodicTimer(interval);
        try
        {
            do
            {
                try
                {
                    await PruneAsync(stoppingToken);
                }
                catch (Exception e) when (!stoppingToken.IsCancellationRequested)
                {
                    log.LogWarning(e, "Retention could not prune old versions; it tries again in {Interval}", interval);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
