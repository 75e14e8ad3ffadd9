using System.Collections.Concurrent;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Events;

/// <summary>
/// Checks event keys. A key's record is kept for a few seconds after it was read, so a stream of batches does not ask
/// the database for every one; a revoked key is refused at the latest <see cref="CacheFor"/> after its revocation.
/// Keys that are not found are not remembered: the limit per client address bounds how often a made-up key is looked up.
/// </summary>
public sealed class EventKeyAuthenticator(IEventStore store, TimeProvider time)
{
    public static readonly TimeSpan CacheFor = TimeSpan.FromSeconds(5);

    const int MaxCached = 10_000;

    readonly ConcurrentDictionary<string, (EventKeyRecord Key, DateTimeOffset ReadAt)> cache = new(StringComparer.Ordinal);

    /// <summary>The active key record of the bearer value, or null when it is not an active event key.</summary>
    public async Task<EventKeyRecord?> FindAsync(string? key, CancellationToken ct)
    {
        if (!EventKeys.IsWellFormed(key))
        {
            return null;
        }
        var hash = EventKeys.Hash(key!);
        var now = time.GetUtcNow();
        if (cache.TryGetValue(hash, out var held) && now - held.ReadAt < CacheFor)
        {
            return held.Key;
        }
        var record = await store.FindEventKeyAsync(hash, ct);
        if (record is not { RevokedAt: null })
        {
            cache.TryRemove(hash, out _);
            return null;
        }
        if (cache.Count >= MaxCached)
        {
            cache.Clear();
        }
        cache[hash] = (record, now);
        return record;
    }

    /// <summary>Forgets a key at once, for a revocation made through this instance.</summary>
    public void Forget(string hash) => cache.TryRemove(hash, out _);

    /// <summary>What is wrong with a plan's "eventKey" for this app and platform, or null when it is one of its active keys.</summary>
    public async Task<string?> FaultInPlanAsync(string key, string app, string platform, CancellationToken ct)
    {
        var record = await store.FindEventKeyAsync(EventKeys.Hash(key), ct);
        return record is null ? $"is no event key of this server; make one for {app} on {platform} (POST api/apps/{app}/{platform}/event-keys)"
            : record.App != app || record.Platform != platform ? $"is the event key of another app; make one for {app} on {platform}"
            : record.RevokedAt is not null ? "was revoked; put an active key of the app in the plan"
            : null;
    }
}
