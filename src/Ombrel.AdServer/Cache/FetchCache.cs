using System.Collections.Concurrent;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Cache;

/// <summary>
/// The newest served version of every app and platform, in memory: fetches never touch the database.
/// A change through this instance goes in at once; <see cref="CacheRefresher"/> brings in changes made through
/// other instances. An entry is only ever replaced by a higher version, and a deleted app leaves a marker with the
/// version of its deletion, so a late copy of an older version cannot bring it back.
/// </summary>
public sealed class FetchCache
{
    readonly ConcurrentDictionary<(string App, string Platform), CachedVersion> plans = new();

    /// <summary>The plan an install is served (the first variant when <paramref name="install"/> is null).</summary>
    public bool TryGet(string app, string platform, string? install, out CachedPlan plan)
    {
        if (plans.TryGetValue((app, platform), out var version) && !version.Removed)
        {
            plan = version.PlanFor(install);
            return true;
        }
        plan = null!;
        return false;
    }

    public bool TryGet(string app, string platform, out CachedPlan plan) => TryGet(app, platform, null, out plan);

    /// <summary>The version held (of the plan, or of its deletion); 0 for none.</summary>
    public int VersionOf(string app, string platform) => plans.TryGetValue((app, platform), out var p) ? p.Version : 0;

    /// <summary>How many apps have a plan to serve.</summary>
    public int Count => plans.Values.Count(p => !p.Removed);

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

    /// <summary>The app was deleted as its version <paramref name="version"/>: nothing is served for it any more.</summary>
    public void Remove(string app, string platform, int version) => Offer(CachedVersion.Deleted(app, platform, version));
}
