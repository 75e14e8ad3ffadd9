using System.Diagnostics.Metrics;

namespace Ombrel.AdServer;

/// <summary>
/// The server's own counters, beside what ASP.NET Core measures itself (request counts and durations per route and
/// status, rate-limit decisions). All of them are served as Prometheus text on /metrics when it is switched on.
/// </summary>
public sealed class ServerMetrics
{
    public const string MeterName = "Ombrel.AdServer";

    readonly Counter<long> cacheRefreshes;
    readonly Counter<long> databaseErrors;
    readonly Counter<long> rateLimited;
    readonly Counter<long> eventsAccepted;
    readonly Counter<long> versionsStored;

    public ServerMetrics(IMeterFactory meters)
    {
        var meter = meters.Create(MeterName);
        cacheRefreshes = meter.CreateCounter<long>("cache.refreshes", description: "Fetch-cache refreshes from the database, by kind (full, notified)");
        databaseErrors = meter.CreateCounter<long>("database.errors", description: "Database failures, by where they happened");
        rateLimited = meter.CreateCounter<long>("rate_limited", description: "Requests refused with 429, by limit");
        eventsAccepted = meter.CreateCounter<long>("events.accepted", description: "Ad events accepted");
        versionsStored = meter.CreateCounter<long>("versions.stored", description: "Versions stored, by how (push, rollback)");
    }

    public void CacheRefreshed(string kind) => cacheRefreshes.Add(1, new KeyValuePair<string, object?>("kind", kind));

    public void DatabaseError(string where) => databaseErrors.Add(1, new KeyValuePair<string, object?>("where", where));

    public void RateLimited(string limit) => rateLimited.Add(1, new KeyValuePair<string, object?>("limit", limit));

    public void EventsAccepted(int count) => eventsAccepted.Add(count);

    public void VersionStored(string how) => versionsStored.Add(1, new KeyValuePair<string, object?>("how", how));
}
