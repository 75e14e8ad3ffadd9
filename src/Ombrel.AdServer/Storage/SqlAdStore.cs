/*
 * Keeps numbered versions of each app's ad documents, with the tokens that guard them, behind SQL
 * that two databases share. Derived stores supply the connection and the schema, and may override
 * how writes are guarded, grouped and announced. Changes go through WriteAsync, which hands a
 * connection and transaction to a delegate and commits when it returns; pushes and rollbacks meet
 * in InsertAsync. Plain reads open a connection of their own. The row readers go by column
 * position, so each depends on the column list of its queries, and the Add helpers choose the
 * parameter types.
 */
using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL. Each app and platform has a row in "apps" holding its newest
/// version number; a push raises it with one upsert inside the transaction that inserts the version, so the
/// database's row lock orders racing pushes and no number is taken twice or skipped.
/// </summary>
public abstract partial class SqlAdStore : IAdStore
{
    /// <summary>The schema of both databases; only the token table's generated key is written differently.</summary>
    protected static string Schema(string generatedKey) => $"""
        CREATE TABLE IF NOT EXISTS apps (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            current_version INTEGER NOT NULL,
            removed INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (app, platform));
        CREATE TABLE IF NOT EXISTS versions (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            version INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            label TEXT NOT NULL,
            hash TEXT NOT NULL,
            pushed_json TEXT NOT NULL,
            fetched_json TEXT NOT NULL,
            rolled_back_from INTEGER NULL,
            token_id BIGINT NULL,
            PRIMARY KEY (app, platform, version));
        CREATE TABLE IF NOT EXISTS tokens (
            id {generatedKey},
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            label TEXT NOT NULL,
            hash TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            revoked_at TEXT NULL,
            scope TEXT NOT NULL DEFAULT 'push',
            expires_at TEXT NULL,
            last_used_at TEXT NULL);
        {VariantSchema}
        {AuditSchema(generatedKey)}
        """;

    /// <summary>Columns added since the first schema, so a database made by an older server is brought up to date.</summary>
    static readonly (string Table, string Column, string Definition)[] AddedColumns =
    [
        ("apps", "removed", "INTEGER NOT NULL DEFAULT 0"),
        ("versions", "token_id", "BIGINT NULL"),
        ("tokens", "scope", "TEXT NOT NULL DEFAULT 'push'"),
        ("tokens", "expires_at", "TEXT NULL"),
        ("tokens", "last_used_at", "TEXT NULL"),
    ];

    /// <summary>Adds the columns an older database lacks; run inside the schema transaction.</summary>
    protected static async Task AddMissingColumnsAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        // CREATE TABLE IF NOT EXISTS leaves an existing table as it is, so a new column has to
        // appear both in the schema and in AddedColumns. Distinct makes each table probed once,
        // although "tokens" is listed three times.
        foreach (var table in AddedColumns.Select(a => a.Table).Distinct())
        {
            var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            // Returns no rows, but the reader still knows the column names. This works on both
            // databases without asking their differing catalogues.
            await using (var probe = Command(c, $"SELECT * FROM {table} WHERE 1 = 0", tx))
            await using (var r = await probe.ExecuteReaderAsync(ct))
            {
                for (var i = 0; i < r.FieldCount; i++)
                {
                    present.Add(r.GetName(i));
                }
            }
            // Only absent columns are added, so running this again changes nothing. Each
            // definition allows null or carries a default, because the table may already hold
            // rows.
            foreach (var (_, column, definition) in AddedColumns.Where(a => a.Table == table && !present.Contains(a.Column)))
            {
                await using var alter = Command(c, $"ALTER TABLE {table} ADD COLUMN {column} {definition}", tx);
                await alter.ExecuteNonQueryAsync(ct);
            }
        }
    }

    /// <summary>
    /// The first push of an app inserts 1; after that 7 becomes 8. Clearing "removed" brings a
    /// deleted app back, with numbering that goes on from the deletion. RETURNING gives the number
    /// in the same statement, so no other push can come between raising and reading it.
    /// </summary>
    const string BumpVersion = """
        INSERT INTO apps (app, platform, current_version) VALUES (@app, @platform, 1)
        ON CONFLICT (app, platform) DO UPDATE SET current_version = apps.current_version + 1, removed = 0
        RETURNING current_version
        """;

    /// <summary>
    /// The primary key on app, platform and version makes a second row with the same number fail
    /// instead of replacing the first.
    /// </summary>
    const string InsertVersion = """
        INSERT INTO versions (app, platform, version, created_at, label, hash, pushed_json, fetched_json, rolled_back_from, token_id)
        VALUES (@app, @platform, @version, @created_at, @label, @hash, @pushed_json, @fetched_json, @rolled_back_from, @token_id)
        """;

    /// <summary>
    /// The order is the one ReadVersion expects. ListAsync spells out its own list and must keep to
    /// the same positions.
    /// </summary>
    const string VersionColumns = "app, platform, version, created_at, label, hash, pushed_json, fetched_json, rolled_back_from, token_id";
    /// <summary>
    /// ReadToken picks these by position, so add new columns at the end and extend it to match.
    /// </summary>
    const string TokenColumns = "id, app, platform, label, hash, created_at, revoked_at, scope, expires_at, last_used_at";

    public abstract string Describe();

    /// <summary>
    /// Has to run before the tables are used. Schema, EventSchema and AddMissingColumnsAsync are
    /// there for an implementation to build on.
    /// </summary>
    public abstract Task EnsureSchemaAsync(CancellationToken ct = default);

    /// <summary>
    /// Must return a connection that is already open and that the caller may dispose, since callers
    /// run commands on it at once and release it when done.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins the transaction that appends a version; SQLite takes its write lock here.</summary>
    protected virtual Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        connection.BeginTransactionAsync(ct).AsTask();

    /// <summary>Guards the whole append; SQLite serialises its writers in the process as well.</summary>
    protected virtual Task<IDisposable?> EnterWriteAsync(CancellationToken ct) => Task.FromResult<IDisposable?>(null);

    /// <summary>
    /// Runs one change in a write transaction and returns once it is committed (durable). Here each change has a
    /// transaction of its own; SQLite commits the changes that queue up meanwhile together.
    /// </summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> change, CancellationToken ct)
    {
        // The guard is taken first and, as disposal runs in reverse, released last, after the
        // transaction and connection are closed.
        using var guard = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        // If the change throws, the commit below is skipped and disposing the transaction rolls
        // everything back. A change that returns false or null is still committed, so it must not
        // have written anything it wants undone.
        var result = await change(c, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>
    /// Shows that a connection can be opened and a query run. Failure arrives as an exception; the
    /// value read is ignored.
    /// </summary>
    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct);
    }

    /// <summary>
    /// For callers that need just the number; the variants and audit entry in the request are
    /// stored all the same.
    /// </summary>
    public async Task<int> AppendAsync(NewVersion v, CancellationToken ct = default) => (await AppendPlanAsync(v, ct)).Version.Version;

    public Task<StoredPlan> AppendPlanAsync(NewVersion v, CancellationToken ct = default) =>
        WriteAsync<StoredPlan>(async (c, tx) =>
        {
            var (number, set) = await InsertAsync(c, tx, v.App, v.Platform, v.CreatedAt, v.Label, v.Hash, v.PushedJson, v.FetchedJson, null, v.TokenId, v.AllVariants, v.Audit, ct);
            // The number is the one value the caller could not know. The rest is copied from the
            // request, so nothing is read back.
            return new StoredPlan(new StoredVersion(v.App, v.Platform, number, v.CreatedAt, v.Label, v.Hash, v.PushedJson, v.FetchedJson, null, v.TokenId), set);
        }, ct);

    public async Task<StoredVersion?> RollbackAsync(string app, string platform, int version, string label, DateTimeOffset at, long? tokenId = null, CancellationToken ct = default) =>
        (await RollbackPlanAsync(app, platform, version, label, at, tokenId, null, ct))?.Version;

    /// <summary>
    /// History only grows: going back to version 3 while 7 is current stores a copy of 3 as version
    /// 8, with RolledBackFrom set to 3. Versions 4 to 7 stay.
    /// </summary>
    public Task<StoredPlan?> RollbackPlanAsync(string app, string platform, int version, string label, DateTimeOffset at, long? tokenId = null,
        Audit.AuditEntry? audit = null, CancellationToken ct = default) =>
        WriteAsync<StoredPlan?>(async (c, tx) =>
        {
            // Read in the same transaction as the insert, so the source and its copy belong to one
            // change.
            var source = await ReadVersionAsync(c, tx, app, platform, version, ct);
            if (source is null)
            {
                // The version was not there or has been pruned. No number is used up and no audit
                // entry is written.
                return null;
            }
            // The copy takes the documents and shares of the source version. Its buckets are still
            // worked out from the version just before the new one, in InsertVariantsAsync.
            var variants = (await ReadVariantsAsync(c, tx, source, ct)).Variants
                .Select(x => new NewVariant(x.Name, x.Share, x.Hash, x.PushedJson, x.FetchedJson)).ToList();
            var (number, set) = await InsertAsync(c, tx, app, platform, at, label, source.Hash, source.PushedJson, source.FetchedJson, version, tokenId, variants, audit, ct);
            return new StoredPlan(source with { Version = number, CreatedAt = at, Label = label, RolledBackFrom = version, TokenId = tokenId }, set);
        }, ct);

    /// <summary>
    /// The shared end of a push and a rollback. The number must be raised first: that locks the
    /// app's row until the commit, and everything below is stored under it. A failure at any step
    /// undoes the number as well, so no gap is left.
    /// </summary>
    async Task<(int Number, VariantSet Set)> InsertAsync(DbConnection c, DbTransaction tx, string app, string platform, DateTimeOffset at, string label,
        string hash, string pushed, string fetched, int? rolledBackFrom, long? tokenId, IReadOnlyList<NewVariant> variants, Audit.AuditEntry? audit, CancellationToken ct)
    {
        int number;
        await using (var bump = Command(c, BumpVersion, tx))
        {
            Add(bump, "app", app);
            Add(bump, "platform", platform);
            number = Convert.ToInt32(await bump.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        }
        await using var insert = Command(c, InsertVersion, tx);
        Add(insert, "app", app);
        Add(insert, "platform", platform);
        Add(insert, "version", number);
        Add(insert, "created_at", FormatTime(at));
        Add(insert, "label", label);
        Add(insert, "hash", hash);
        Add(insert, "pushed_json", pushed);
        Add(insert, "fetched_json", fetched);
        Add(insert, "rolled_back_from", rolledBackFrom);
        // AddLong, because a null sent through Add would be typed as a 32-bit integer while this
        // column is BIGINT.
        AddLong(insert, "token_id", tokenId);
        await insert.ExecuteNonQueryAsync(ct);
        // Sent within the transaction, so an override that uses it announces the version only if
        // the change commits.
        await NotifyAsync(c, tx, new AppHead(app, platform, number), ct);
        var set = await InsertVariantsAsync(c, tx, app, platform, number, variants, ct);
        if (audit is not null)
        {
            // The caller cannot know the version number beforehand, so it is filled in here. A
            // hash the caller has set is kept; otherwise the version's own is used.
            await InsertAuditAsync(c, tx, audit with { Version = number, Hash = audit.Hash ?? hash }, ct);
        }
        return (number, set);
    }

    /// <summary>
    /// Null when the version does not exist, which includes pruned versions and those of a deleted
    /// app.
    /// </summary>
    public async Task<StoredVersion?> GetAsync(string app, string platform, int version, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadVersionAsync(c, null, app, platform, version, ct);
    }

    /// <summary>
    /// Takes an open connection so that both plain reads, with no transaction, and changes in
    /// progress can use it.
    /// </summary>
    async Task<StoredVersion?> ReadVersionAsync(DbConnection c, DbTransaction? tx, string app, string platform, int version, CancellationToken ct)
    {
        await using var cmd = Command(c, $"SELECT {VersionColumns} FROM versions WHERE app = @app AND platform = @platform AND version = @version", tx);
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "version", version);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadVersion(r) : null;
    }

    /// <summary>
    /// Pages upwards by version: pass the last number seen as the next "after". Pruned versions
    /// leave holes, so the numbers on a page need not be consecutive.
    /// </summary>
    public async Task<IReadOnlyList<StoredVersion>> ListAsync(string app, string platform, int after, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        // The two documents are left out to keep the list light; the aliases hold their places so
        // that ReadVersion finds the later columns at the same positions. Use GetAsync for the
        // documents.
        await using var cmd = Command(c,
            "SELECT app, platform, version, created_at, label, hash, '' AS pushed_json, '' AS fetched_json, rolled_back_from, token_id "
            + "FROM versions WHERE app = @app AND platform = @platform AND version > @after ORDER BY version LIMIT @limit");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "after", after);
        Add(cmd, "limit", limit);
        var list = new List<StoredVersion>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadVersion(r));
        }
        return list;
    }

    /// <summary>
    /// Deleted apps are included with their removed flag set, and the order is not fixed.
    /// </summary>
    public async Task<IReadOnlyList<AppHead>> HeadsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT app, platform, current_version, removed FROM apps");
        var list = new List<AppHead>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(new AppHead(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture),
                Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture) != 0));
        }
        return list;
    }

    /// <summary>
    /// Null means the app was never pushed. A deleted app still has its row and comes back marked
    /// as removed.
    /// </summary>
    public async Task<AppHead?> HeadAsync(string app, string platform, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT current_version, removed FROM apps WHERE app = @app AND platform = @platform");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct)
            ? new AppHead(app, platform, Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture) != 0)
            : null;
    }

    /// <summary>
    /// With version 7 current, the deletion takes number 8 and the next push stores 9. Tokens and
    /// audit entries are left in place.
    /// </summary>
    public Task<AppHead?> DeleteAppAsync(string app, string platform, Audit.AuditEntry? audit = null, CancellationToken ct = default) =>
        WriteAsync<AppHead?>(async (c, tx) =>
        {
            int number;
            // The app's row stays, numbered past its last version, so version numbers never repeat and a late copy of
            // an old version is known to be older than the deletion.
            await using (var bump = Command(c, "UPDATE apps SET current_version = current_version + 1, removed = 1 "
                + "WHERE app = @app AND platform = @platform AND removed = 0 RETURNING current_version", tx))
            {
                Add(bump, "app", app);
                Add(bump, "platform", platform);
                // No row comes back when the app is unknown or already removed, so deleting twice
                // does not raise the number again or announce anything.
                if (await bump.ExecuteScalarAsync(ct) is not { } value)
                {
                    return null;
                }
                number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            }
            // The app's event keys stop working with it, and its counts go too.
            foreach (var table in new[] { "versions", "version_variants", "version_rollouts", "event_keys", "event_batches", CountsTable })
            {
                // A table name cannot be a parameter, so it is written into the text; the names
                // come from the fixed list above. A new table with rows per app has to be added to
                // that list.
                await using var delete = Command(c, $"DELETE FROM {table} WHERE app = @app AND platform = @platform", tx);
                Add(delete, "app", app);
                Add(delete, "platform", platform);
                await delete.ExecuteNonQueryAsync(ct);
            }
            var head = new AppHead(app, platform, number, Removed: true);
            await NotifyAsync(c, tx, head, ct);
            if (audit is not null)
            {
                // The entry names the last version that was live, one below the number the
                // deletion took: 7 when the row now says 8.
                await InsertAuditAsync(c, tx, audit with { Version = number - 1 }, ct);
            }
            return head;
        }, ct);

    /// <summary>
    /// Returns how many versions were removed. With version 10 current and 3 to keep, the limit is
    /// 10 - 3 = 7, so 8, 9 and 10 stay. If an age is given too, versions up to 7 go only when they
    /// are also older than it.
    /// </summary>
    public async Task<int> PruneAsync(string app, string platform, int? keepNewest, DateTimeOffset? olderThan, Audit.AuditEntry? audit = null, CancellationToken ct = default)
    {
        if (keepNewest is null && olderThan is null)
        {
            // Without a rule each condition in the statement would be switched off and all
            // versions but the current one would go, so the call is refused before any write.
            throw new ArgumentException("Give the number of versions to keep or the age past which versions go.");
        }
        return await WriteAsync<int>(async (c, tx) =>
        {
            // The current version is never removed, whatever its age; a version goes only when every rule given lets it.
            await using var cmd = Command(c, """
                DELETE FROM versions WHERE app = @app AND platform = @platform
                  AND version < (SELECT current_version FROM apps WHERE app = @app AND platform = @platform)
                  AND (@keep < 0 OR version <= (SELECT current_version FROM apps WHERE app = @app AND platform = @platform) - @keep)
                  AND (@before = '' OR created_at < @before)
                """, tx);
            Add(cmd, "app", app);
            Add(cmd, "platform", platform);
            Add(cmd, "keep", keepNewest ?? -1);
            // Compared as text with created_at, which works because FormatTime writes both sides
            // in the same fixed-width form.
            Add(cmd, "before", olderThan is { } t ? FormatTime(t) : "");
            var n = await cmd.ExecuteNonQueryAsync(ct);
            // The variants and bucket maps of the versions that went go with them.
            foreach (var table in new[] { "version_variants", "version_rollouts" })
            {
                // Looks for rows whose version is no longer stored instead of repeating the rules,
                // so the two conditions cannot drift apart.
                await using var orphans = Command(c, $"DELETE FROM {table} WHERE app = @app AND platform = @platform "
                    + $"AND NOT EXISTS (SELECT 1 FROM versions v WHERE v.app = {table}.app AND v.platform = {table}.platform AND v.version = {table}.version)", tx);
                Add(orphans, "app", app);
                Add(orphans, "platform", platform);
                await orphans.ExecuteNonQueryAsync(ct);
            }
            // A prune that removed nothing changed nothing, and is not logged.
            if (audit is not null && n > 0)
            {
                await using var current = Command(c, "SELECT current_version FROM apps WHERE app = @app AND platform = @platform", tx);
                Add(current, "app", app);
                Add(current, "platform", platform);
                var version = await current.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v, CultureInfo.InvariantCulture) : (int?)null;
                // The entry carries the current version, not a removed one, and the count goes
                // before the caller's own detail, as in "removed 4; " followed by that text.
                await InsertAuditAsync(c, tx, audit with { Version = version, Detail = $"removed {n}; {audit.Detail}" }, ct);
            }
            return n;
        }, ct);
    }

    /// <summary>Tells the other instances of a change as part of its transaction; nothing to do where there are none.</summary>
    protected virtual Task NotifyAsync(DbConnection c, DbTransaction tx, AppHead change, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Goes together with NotifyAsync and ListenAsync: a store that returns true here has to
    /// override both, as the base versions send nothing and refuse to listen.
    /// </summary>
    public virtual bool NotifiesChanges => false;

    public virtual Task ListenAsync(Func<AppHead, Task> changed, Func<Task> listening, CancellationToken ct) =>
        throw new NotSupportedException("This database tells of no changes; the server polls it.");

    /// <summary>Through the writer, with its audit entry in the same change, so a token is never stored without one.</summary>
    public Task<long> AddTokenAsync(NewToken token, Func<long, Audit.AuditEntry>? audit = null, CancellationToken ct = default) => WriteAsync(async (c, tx) =>
    {
        // The hash is unique, so storing the same one twice throws and neither the token nor an
        // audit entry is kept.
        await using var cmd = Command(c,
            "INSERT INTO tokens (scope, app, platform, label, hash, created_at, expires_at) "
            + "VALUES (@scope, @app, @platform, @label, @hash, @created_at, @expires_at) RETURNING id", tx);
        Add(cmd, "scope", token.Scope.Name());
        // An admin token names no app; the columns keep the empty text rather than null, as older databases require.
        Add(cmd, "app", token.App ?? "");
        Add(cmd, "platform", token.Platform ?? "");
        Add(cmd, "label", token.Label);
        Add(cmd, "hash", token.Hash);
        Add(cmd, "created_at", FormatTime(token.CreatedAt));
        // AddText, so that a token without an end sends a null typed as text. Through Add it would
        // be an integer null for a text column, which PostgreSQL rejects.
        AddText(cmd, "expires_at", token.ExpiresAt is { } end ? FormatTime(end) : null);
        var id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
        if (audit is not null)
        {
            // The entry can only be made now, since the function is given the id the insert
            // returned.
            await InsertAuditAsync(c, tx, audit(id), ct);
        }
        return id;
    }, ct);

    /// <summary>Through the writer, so on SQLite it joins the changes committed together instead of waiting for the lock.</summary>
    public Task TouchTokenAsync(long id, DateTimeOffset at, TimeSpan resolution, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            // Only when the stored time is older than the resolution, so a busy token does not write on every request.
            await using var cmd = Command(c, "UPDATE tokens SET last_used_at = @at WHERE id = @id AND (last_used_at IS NULL OR last_used_at < @before)", tx);
            Add(cmd, "at", FormatTime(at));
            // With a resolution of five minutes and a use at 12:00, the row is written only if the
            // stored time is before 11:55. An unknown id changes nothing and raises no error.
            Add(cmd, "before", FormatTime(at - resolution));
            Add(cmd, "id", id);
            return await cmd.ExecuteNonQueryAsync(ct);
        }, ct);

    /// <summary>
    /// Matches on the hash alone, so revoked and expired tokens are returned as well; the caller
    /// has to check both times.
    /// </summary>
    public async Task<TokenRecord?> FindTokenAsync(string hash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {TokenColumns} FROM tokens WHERE hash = @hash");
        Add(cmd, "hash", hash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadToken(r) : null;
    }

    /// <summary>
    /// Lists every token in id order, the revoked and expired ones included.
    /// </summary>
    public async Task<IReadOnlyList<TokenRecord>> TokensAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {TokenColumns} FROM tokens ORDER BY id");
        var list = new List<TokenRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadToken(r));
        }
        return list;
    }

    /// <summary>Through the writer, with its audit entry in the same change.</summary>
    public Task<bool> RevokeTokenAsync(long id, DateTimeOffset at, Func<TokenRecord, Audit.AuditEntry>? audit = null, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using (var cmd = Command(c, "UPDATE tokens SET revoked_at = @at WHERE id = @id AND revoked_at IS NULL", tx))
            {
                Add(cmd, "at", FormatTime(at));
                Add(cmd, "id", id);
                // An unknown id or a token already revoked changes no row. The first revocation
                // time stands, and no audit entry is made.
                if (await cmd.ExecuteNonQueryAsync(ct) != 1)
                {
                    return false;
                }
            }
            if (audit is not null)
            {
                // Read after the update, so the record given to the audit function already shows
                // the revocation time.
                await using var read = Command(c, $"SELECT {TokenColumns} FROM tokens WHERE id = @id", tx);
                Add(read, "id", id);
                TokenRecord record;
                // The block closes the reader before the audit insert, because PostgreSQL allows
                // no other command on a connection while a reader is open.
                await using (var r = await read.ExecuteReaderAsync(ct))
                {
                    // The result needs no check: the update above has just changed this row in the
                    // same transaction.
                    await r.ReadAsync(ct);
                    record = ReadToken(r);
                }
                await InsertAuditAsync(c, tx, audit(record), ct);
            }
            return true;
        }, ct);

    public abstract void Dispose();

    /// <summary>
    /// The order is that of VersionColumns. Only the last two columns may be null: the version a
    /// rollback copied, and the token that pushed.
    /// </summary>
    static StoredVersion ReadVersion(DbDataReader r) => new(
        r.GetString(0),
        r.GetString(1),
        Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture),
        ParseTime(r.GetString(3)),
        r.GetString(4),
        r.GetString(5),
        r.GetString(6),
        r.GetString(7),
        r.IsDBNull(8) ? null : Convert.ToInt32(r.GetValue(8), CultureInfo.InvariantCulture),
        r.IsDBNull(9) ? null : Convert.ToInt64(r.GetValue(9), CultureInfo.InvariantCulture));

    /// <summary>
    /// The record takes its values in another order than the columns: scope is read from position 7
    /// and the revocation time from 6, but passed second and last. Check both lists when adding a
    /// column.
    /// </summary>
    static TokenRecord ReadToken(DbDataReader r)
    {
        // A scope this server does not know (written by a newer one) grants nothing: it reads as a revoked token.
        var scope = TokenScopes.Parse(r.GetString(7));
        // For an unknown scope, Read merely fills the field; what counts is the revocation time,
        // set to 1970-01-01 if the row has none. App and platform of no length become null,
        // undoing what AddTokenAsync stores for a token without them.
        return new(
            Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
            scope ?? TokenScope.Read,
            r.GetString(1) is { Length: > 0 } app ? app : null,
            r.GetString(2) is { Length: > 0 } platform ? platform : null,
            r.GetString(3),
            r.GetString(4),
            ParseTime(r.GetString(5)),
            r.IsDBNull(8) ? null : ParseTime(r.GetString(8)),
            r.IsDBNull(9) ? null : ParseTime(r.GetString(9)),
            r.IsDBNull(6) ? (scope is null ? DateTimeOffset.UnixEpoch : null) : ParseTime(r.GetString(6)));
    }

    /// <summary>
    /// The caller disposes the command. Inside a change the transaction must be passed, or the
    /// command is not tied to it.
    /// </summary>
    protected static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    /// <summary>
    /// For BIGINT columns that may be null. The type is set even when there is no value, so the
    /// database sees a 64-bit null.
    /// </summary>
    static void AddLong(DbCommand cmd, string name, long? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.Int64;
        p.Value = value is { } v ? v : DBNull.Value;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// For text columns that may be null, typed as text in either case.
    /// </summary>
    static void AddText(DbCommand cmd, string name, string? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.DbType = DbType.String;
        p.Value = value is null ? DBNull.Value : value;
        cmd.Parameters.Add(p);
    }

    /// <summary>
    /// Picks the type from the value at run time. A null carries no type of its own and is sent as
    /// a 32-bit integer, so use this for nullable INTEGER columns and the other two helpers for
    /// nullable text and BIGINT.
    /// </summary>
    protected static void Add(DbCommand cmd, string name, object? value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        switch (value)
        {
            case null:
                p.DbType = DbType.Int32;
                p.Value = DBNull.Value;
                break;
            case int i:
                p.DbType = DbType.Int32;
                p.Value = i;
                break;
            case long l:
                p.DbType = DbType.Int64;
                p.Value = l;
                break;
            // Everything else is labelled as text, so times must go through FormatTime first and
            // other types need a case of their own.
            default:
                p.DbType = DbType.String;
                p.Value = value;
                break;
        }
        cmd.Parameters.Add(p);
    }

    /// <summary>Times are kept as UTC ISO 8601 text, which sorts and reads the same in both databases.</summary>
    protected static string FormatTime(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads back what FormatTime writes, down to its seven decimals, with offset zero. Text
    /// without a zone is taken as UTC, not as the server's local time.
    /// </summary>
    protected static DateTimeOffset ParseTime(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
