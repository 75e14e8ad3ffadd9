using Microsoft.Extensions.Options;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Cache;

/// <summary>
/// Keeps the fetch cache level with the database. On PostgreSQL every instance listens for the changes the others
/// make (LISTEN/NOTIFY) and reads only the app that changed; on SQLite this instance makes every change itself.
/// A slow full check of every app's newest version is the safety net for a notification lost with its connection.
/// </summary>
public sealed class CacheRefresher(IAdStore store, FetchCache cache, IOptions<CacheOptions> options, TokenAuthenticator tokens,
    ServerMetrics metrics, ILogger<CacheRefresher> log) : BackgroundService
{
    /// <summary>Brings the cache level with every app once. Returns how many app plans there are.</summary>
    public async Task<int> RefreshAsync(CancellationToken ct)
    {
        var heads = await store.HeadsAsync(ct);
        foreach (var head in heads)
        {
            await ApplyAsync(head, ct);
        }
        metrics.CacheRefreshed("full");
        return heads.Count(h => !h.Removed);
    }

    /// <summary>Takes in one app's change when it is newer than what the cache holds.</summary>
    async Task ApplyAsync(AppHead head, CancellationToken ct)
    {
        if (cache.VersionOf(head.App, head.Platform) >= head.Version)
        {
            return;
        }
        if (head.Removed)
        {
            cache.Remove(head.App, head.Platform, head.Version);
        }
        else if (await store.VariantsAsync(head.App, head.Platform, head.Version, ct) is { } set)
        {
            cache.Offer(head.App, head.Platform, head.Version, set);
        }
    }

    /// <summary>Before the server listens: the schema exists and the cache holds every app's newest version.</summary>
    public override async Task StartAsync(CancellationToken cancellationToken)
    {
        await store.EnsureSchemaAsync(cancellationToken);
        var plans = await RefreshAsync(cancellationToken);
        await tokens.RememberActiveAsync(cancellationToken);
        log.LogInformation("Serving {Count} app plans from {Store}", plans, store.Describe());
        await base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var listening = store.NotifiesChanges ? ListenAsync(stoppingToken) : Task.CompletedTask;
        await PollAsync(stoppingToken);
        await listening;
    }

    async Task ListenAsync(CancellationToken stop)
    {
        var failing = false;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await store.ListenAsync(
                    async head =>
                    {
                        await ApplyAsync(head, stop);
                        metrics.CacheRefreshed("notified");
                    },
                    async () =>
                    {
                        // What changed while nobody listened is read once listening has begun.
                        await RefreshAsync(stop);
                        if (failing)
                        {
                            failing = false;
                            log.LogInformation("Listening for changes in the database again");
                        }
                    },
                    stop);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Stopping: the database driver ends the wait by cancelling its query, which is no fault.
                return;
            }
            catch (Exception e)
            {
                metrics.DatabaseError("listen");
                if (!failing)
                {
                    failing = true;
                    log.LogWarning(e, "Lost the database's change notifications; serving the cached plans and trying again each second");
                }
                await Delay(TimeSpan.FromSeconds(1), stop);
            }
        }
    }

    async Task PollAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.Value.SafetyPollSeconds));
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                try
                {
                    await RefreshAsync(stop);
                    if (failing)
                    {
                        failing = false;
                        log.LogInformation("The fetch cache is refreshed from the database again");
                    }
                }
                catch (Exception e) when (!stop.IsCancellationRequested)
                {
                    // The database may be down for a while; fetches go on from the cache. Said once per outage.
                    metrics.DatabaseError("refresh");
                    if (!failing)
                    {
                        failing = true;
                        log.LogWarning(e, "Could not refresh the fetch cache from the database; serving the cached plans until it answers");
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // The server is stopping.
        }
    }

    static async Task Delay(TimeSpan delay, CancellationToken stop)
    {
        try
        {
            await Task.Delay(delay, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }
}
