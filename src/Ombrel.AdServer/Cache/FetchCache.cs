using System.Collections.Concurrent;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Cache;

/// <summary>
/// The newest served version of every app and platform, in memory: fetches never touch the database.
/// A push through this instance puts its version in at once; <see cref="CacheRefresher"/> brings in versions
/// pushed through other instances. An entry is only ever replaced by a higher version.
/// </summary>
public sealed class FetchCache
{
    readonly ConcurrentDictionary<(string App, string Platform), CachedVersion> plans = new();

    /// <summary>The plan an install is served (the first variant when <paramref name="install"/> is null).</summary>
    public bool TryGet(string app, string platform, string? install, out CachedPlan plan)
    {
        if (plans.TryGetValue((app, platform), out var version))
        {
            plan = version.PlanFor(install);
            return true;
        }
        plan = null!;
        return false;
    }

    public bool TryGet(string app, string platform, out CachedPlan plan) => TryGet(app, platform, null, out plan);

    public int VersionOf(string app, string platform) => plans.TryGetValue((app, platform), out var p) ? p.Version : 0;

    public void Offer(string app, string platform, int version, VariantSet set)
    {
        if (VersionOf(app, platform) < version)
        {
            Offer(new CachedVersion(app, platform, version, set));
        }
    }

    public void Offer(CachedVersion entry) =>
        plans.AddOrUpdate((entry.App, entry.Platform), entry, (_, old) => old.Version >= entry.Version ? old : entry);

    /// <summary>Puts a version just stored in, and gives it back as served (for the ETag of its answer).</summary>
    public CachedVersion Offer(StoredPlan plan)
    {
        var entry = new CachedVersion(plan.Version.App, plan.Version.Platform, plan.Version.Version, plan.Variants);
        Offer(entry);
        return entry;
    }
}
