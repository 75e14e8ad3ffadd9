namespace Ombrel.AdServer.Storage;

/// <summary>
/// The ad events games send: their apps' event keys, the batch ids already counted, and hourly counts per app,
/// platform, plan version, variant, network, kind and scene slot. Nothing that names a player or an install is kept.
/// </summary>
public interface IEventStore
{
    /// <summary>Stores an event key and, in the same change, the audit entry <paramref name="audit"/> makes of its number.</summary>
    Task<long> AddEventKeyAsync(string app, string platform, string hash, DateTimeOffset at, Func<long, Audit.AuditEntry>? audit = null, CancellationToken ct = default);

    Task<EventKeyRecord?> FindEventKeyAsync(string hash, CancellationToken ct = default);

    Task<IReadOnlyList<EventKeyRecord>> EventKeysAsync(string app, string platform, CancellationToken ct = default);

    /// <summary>Every app's event keys, by app, platform and number (for the command line).</summary>
    Task<IReadOnlyList<EventKeyRecord>> AllEventKeysAsync(CancellationToken ct = default);

    /// <summary>
    /// Marks an app's event key revoked, with the audit entry <paramref name="audit"/> in the same change; false (and
    /// nothing written) when the app has no such key or it already was.
    /// </summary>
    Task<bool> RevokeEventKeyAsync(string app, string platform, long id, DateTimeOffset at, Audit.AuditEntry? audit = null, CancellationToken ct = default);

    /// <summary>
    /// Adds a batch's counts, in one transaction with its batch id; false (and nothing added) when the batch id was
    /// counted before. The batch's hour must be one the store keeps (see <see cref="PruneEventsAsync"/>).
    /// </summary>
    Task<bool> AddBatchAsync(Ombrel.Ads.Documents.AdEventBatch batch, DateTimeOffset receivedAt, CancellationToken ct = default);

    /// <summary>The summed counts of an app and platform over hours from <paramref name="from"/> (included) to <paramref name="to"/> (excluded).</summary>
    Task<IReadOnlyList<EventCountRow>> EventCountsAsync(string app, string platform, DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default);

    /// <summary>Forgets the counts of hours before <paramref name="before"/> (a UTC midnight) and batch ids received before it; returns what it removed, for the log.</summary>
    Task<string> PruneEventsAsync(DateTimeOffset before, CancellationToken ct = default);
}

/// <summary>An app's event key as stored: only its SHA-256.</summary>
public sealed record EventKeyRecord(long Id, string App, string Platform, string Hash, DateTimeOffset CreatedAt, DateTimeOffset? RevokedAt);

/// <summary>One stored count: an hour's events of one kind. Version 0 and variant "" stand for a plan that named none.</summary>
public sealed record EventCountRow(DateTimeOffset Hour, int Version, string Variant, string Network, string Kind, int Slot, long Count);
