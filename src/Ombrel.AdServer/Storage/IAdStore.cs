namespace Ombrel.AdServer.Storage;

/// <summary>
/// The server's database: versions of every app's plan and the push tokens. Appending a version is serialised by
/// the database itself, so versions of one app stay consecutive however many instances push at once.
/// </summary>
public interface IAdStore : IDisposable
{
    /// <summary>Names the backend and where it is, without any password, for the start-up log line.</summary>
    string Describe();

    Task EnsureSchemaAsync(CancellationToken ct = default);

    Task PingAsync(CancellationToken ct = default);

    /// <summary>Stores the version under the next number of its app and platform and returns that number.</summary>
    Task<int> AppendAsync(NewVersion version, CancellationToken ct = default);

    /// <summary>Stores the given earlier version again as the newest; null when there is no such version.</summary>
    Task<StoredVersion?> RollbackAsync(string app, string platform, int version, string label, DateTimeOffset at, long? tokenId = null, CancellationToken ct = default);

    /// <summary>Stores the version and its variants; returns it with its number and the variants as they are served.</summary>
    Task<StoredPlan> AppendPlanAsync(NewVersion version, CancellationToken ct = default);

    /// <summary>As <see cref="RollbackAsync"/>, with the variants of the new version.</summary>
    /// <param name="audit">Written in the rollback's transaction with the new version's number; null for none.</param>
    Task<StoredPlan?> RollbackPlanAsync(string app, string platform, int version, string label, DateTimeOffset at, long? tokenId = null,
        Audit.AuditEntry? audit = null, CancellationToken ct = default);

    /// <summary>The newest version number of an app and platform; 0 when nothing was pushed.</summary>
    Task<int> CurrentVersionAsync(string app, string platform, CancellationToken ct = default);

    /// <summary>The variants of a version; null when there is no such version.</summary>
    Task<VariantSet?> VariantsAsync(string app, string platform, int version, CancellationToken ct = default);

    Task<StoredVersion?> GetAsync(string app, string platform, int version, CancellationToken ct = default);

    /// <summary>Up to <paramref name="limit"/> versions numbered above <paramref name="after"/>, oldest first, without the documents.</summary>
    Task<IReadOnlyList<StoredVersion>> ListAsync(string app, string platform, int after, int limit, CancellationToken ct = default);

    /// <summary>
    /// The variants' names and shares of the versions numbered above <paramref name="after"/> up to <paramref name="last"/>,
    /// in order; a version stored without variants is missing (it serves its one document as "A", share 100).
    /// </summary>
    Task<IReadOnlyDictionary<int, IReadOnlyList<VariantShare>>> VariantSharesAsync(string app, string platform, int after, int last, CancellationToken ct = default);

    Task<IReadOnlyList<AppHead>> HeadsAsync(CancellationToken ct = default);

    /// <summary>One app's head; null when nothing was ever pushed for it.</summary>
    Task<AppHead?> HeadAsync(string app, string platform, CancellationToken ct = default);

    /// <summary>Deletes every version of the app; returns the deletion's head, or null when there is no such app (or it was deleted).</summary>
    /// <param name="audit">Written in the deletion's transaction with the last version's number; null for none.</param>
    Task<AppHead?> DeleteAppAsync(string app, string platform, Audit.AuditEntry? audit = null, CancellationToken ct = default);

    /// <summary>
    /// Deletes the app's older versions, never the current one: those past the newest <paramref name="keepNewest"/>
    /// and made before <paramref name="olderThan"/> (each rule only when given). Returns how many went.
    /// </summary>
    /// <param name="audit">Written in the same transaction, when a version went, with the current version and "removed N" before its detail; null for none.</param>
    Task<int> PruneAsync(string app, string platform, int? keepNewest, DateTimeOffset? olderThan, Audit.AuditEntry? audit = null, CancellationToken ct = default);

    /// <summary>Whether <see cref="ListenAsync"/> hears of changes made through other instances (PostgreSQL).</summary>
    bool NotifiesChanges { get; }

    /// <summary>
    /// Calls <paramref name="changed"/> for each change made through any instance, until cancelled or the connection
    /// fails (then it throws). <paramref name="listening"/> runs once listening has begun, to catch up on what came before.
    /// </summary>
    Task ListenAsync(Func<AppHead, Task> changed, Func<Task> listening, CancellationToken ct);

    /// <summary>Stores a token and, in the same change, the audit entry <paramref name="audit"/> makes of its number.</summary>
    Task<long> AddTokenAsync(NewToken token, Func<long, Audit.AuditEntry>? audit = null, CancellationToken ct = default);

    /// <summary>Records that a token was used, at most once per <paramref name="resolution"/>.</summary>
    Task TouchTokenAsync(long id, DateTimeOffset at, TimeSpan resolution, CancellationToken ct = default);

    Task<TokenRecord?> FindTokenAsync(string hash, CancellationToken ct = default);

    Task<IReadOnlyList<TokenRecord>> TokensAsync(CancellationToken ct = default);

    /// <summary>
    /// Marks a token revoked and, in the same change, writes the audit entry <paramref name="audit"/> makes of its
    /// record; false (and nothing written) when there is no such token or it already was.
    /// </summary>
    Task<bool> RevokeTokenAsync(long id, DateTimeOffset at, Func<TokenRecord, Audit.AuditEntry>? audit = null, CancellationToken ct = default);

    Task AddAuditAsync(Audit.AuditEntry entry, CancellationToken ct = default);

    /// <summary>The audit entries numbered after <paramref name="after"/>, oldest first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<Audit.AuditEntry>> AuditAsync(long after, int limit, CancellationToken ct = default);
}
