using System.Collections.Concurrent;
using System.Text;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Cache;

/// <summary>
/// The newest served document of every app and platform, in memory: fetches never touch the database.
/// A push through this instance puts its version in at once; <see cref="CacheRefresher"/> brings in versions
/// pushed through other instances. An entry is only ever replaced by a higher version.
/// </summary>
public sealed class FetchCache
{
    readonly ConcurrentDictionary<(string App, string Platform), CachedPlan> plans = new();

    public bool TryGet(string app, string platform, out CachedPlan plan) => plans.TryGetValue((app, platform), out plan!);

    public int VersionOf(string app, string platform) => plans.TryGetValue((app, platform), out var p) ? p.Version : 0;

    public void Offer(string app, string platform, int version, string hash, byte[] body)
    {
        var plan = new CachedPlan(body, $"\"{hash}\"", version);
        plans.AddOrUpdate((app, platform), plan, (_, old) => old.Version >= version ? old : plan);
    }

    public void Offer(StoredVersion v) => Offer(v.App, v.Platform, v.Version, v.Hash, Encoding.UTF8.GetBytes(v.FetchedJson));
}
