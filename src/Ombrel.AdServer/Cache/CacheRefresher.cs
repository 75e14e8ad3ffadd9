using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Cache;

/// <summary>
/// Keeps the fetch cache level with the database: every interval it reads each app's newest version number
/// (one small row per app and platform) and loads the versions it does not have. With several instances on one
/// database this is how a push made through one reaches the others.
/// </summary>
public sealed class CacheRefresher(IAdStore store, FetchCache cache, ServerSettings settings, Tokens.TokenAuthenticator tokens, ILogger<CacheRefresher> log) : BackgroundService
{
    /// <summary>Brings the cache level once; also run before the server takes requests. Returns how many app plans there are.</summary>
    public async Task<int> RefreshAsync(CancellationToken ct)
    {
        var heads = await store.HeadsAsync(ct);
        foreach (var head in heads)
        {
            if (cache.VersionOf(head.App, head.Platform) >= head.Version)
            {
                continue;
            }
            if (await store.VariantsAsync(head.App, head.Platform, head.Version, ct) is { } set)
            {
                cache.Offer(head.App, head.Platform, head.Version, set);
            }
        }
        return heads.Count;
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
        using var timer = new PeriodicTimer(settings.CacheRefreshInterval);
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await RefreshAsync(stoppingToken);
                    if (failing)
                    {
                        failing = false;
                        log.LogInformation("The fetch cache is refreshed from the database again");
                    }
                }
                catch (Exception e) when (!stoppingToken.IsCancellationRequested)
                {
                    // The database may be down for a while; fetches go on from the cache and every tick tries again.
                    // Said once per outage, not four times a second.
                    if (!failing)
                    {
                        failing = true;
                        log.LogWarning(e, "Could not refresh the fetch cache from the database; serving the cached plans until it answers");
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // The server is stopping.
        }
    }
}
