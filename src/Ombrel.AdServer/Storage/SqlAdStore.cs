using System.Data;
using System.Data.Common;
using System.Globalization;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The store's SQL, shared by SQLite and PostgreSQL. Each app and platform has a row in "apps" holding its newest
/// version number; a push raises it with one upsert inside the transaction that inserts the version, so the
/// database's row lock orders racing pushes and no number is taken twice or skipped.
/// </summary>
public abstract class SqlAdStore : IAdStore
{
    /// <summary>The schema of both databases; only the token table's generated key is written differently.</summary>
    protected static string Schema(string generatedKey) => $"""
        CREATE TABLE IF NOT EXISTS apps (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            current_version INTEGER NOT NULL,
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
            PRIMARY KEY (app, platform, version));
        CREATE TABLE IF NOT EXISTS tokens (
            id {generatedKey},
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            label TEXT NOT NULL,
            hash TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            revoked_at TEXT NULL);
        """;

    const string BumpVersion = """
        INSERT INTO apps (app, platform, current_version) VALUES (@app, @platform, 1)
        ON CONFLICT (app, platform) DO UPDATE SET current_version = apps.current_version + 1
        RETURNING current_version
        """;

    const string InsertVersion = """
        INSERT INTO versions (app, platform, version, created_at, label, hash, pushed_json, fetched_json, rolled_back_from)
        VALUES (@app, @platform, @version, @created_at, @label, @hash, @pushed_json, @fetched_json, @rolled_back_from)
        """;

    const string VersionColumns = "app, platform, version, created_at, label, hash, pushed_json, fetched_json, rolled_back_from";
    const string TokenColumns = "id, app, platform, label, hash, created_at, revoked_at";

    public abstract string Describe();

    public abstract Task EnsureSchemaAsync(CancellationToken ct = default);

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Begins the transaction that appends a version; SQLite takes its write lock here.</summary>
    protected virtual Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        connection.BeginTransactionAsync(ct).AsTask();

    /// <summary>Guards the whole append; SQLite serialises its writers in the process as well.</summary>
    protected virtual Task<IDisposable?> EnterWriteAsync(CancellationToken ct) => Task.FromResult<IDisposable?>(null);

    public async Task PingAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT 1");
        await cmd.ExecuteScalarAsync(ct);
    }

    public async Task<int> AppendAsync(NewVersion v, CancellationToken ct = default)
    {
        using var guard = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        var number = await InsertAsync(c, tx, v.App, v.Platform, v.CreatedAt, v.Label, v.Hash, v.PushedJson, v.FetchedJson, null, ct);
        await tx.CommitAsync(ct);
        return number;
    }

    public async Task<StoredVersion?> RollbackAsync(string app, string platform, int version, string label, DateTimeOffset at, CancellationToken ct = default)
    {
        using var guard = await EnterWriteAsync(ct);
        await using var c = await OpenAsync(ct);
        await using var tx = await BeginWriteAsync(c, ct);
        var source = await ReadVersionAsync(c, tx, app, platform, version, ct);
        if (source is null)
        {
            return null;
        }
        var number = await InsertAsync(c, tx, app, platform, at, label, source.Hash, source.PushedJson, source.FetchedJson, version, ct);
        await tx.CommitAsync(ct);
        return source with { Version = number, CreatedAt = at, Label = label, RolledBackFrom = version };
    }

    async Task<int> InsertAsync(DbConnection c, DbTransaction tx, string app, string platform, DateTimeOffset at, string label,
        string hash, string pushed, string fetched, int? rolledBackFrom, CancellationToken ct)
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
        await insert.ExecuteNonQueryAsync(ct);
        return number;
    }

    public async Task<StoredVersion?> GetAsync(string app, string platform, int version, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadVersionAsync(c, null, app, platform, version, ct);
    }

    async Task<StoredVersion?> ReadVersionAsync(DbConnection c, DbTransaction? tx, string app, string platform, int version, CancellationToken ct)
    {
        await using var cmd = Command(c, $"SELECT {VersionColumns} FROM versions WHERE app = @app AND platform = @platform AND version = @version", tx);
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "version", version);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadVersion(r) : null;
    }

    public async Task<IReadOnlyList<StoredVersion>> ListAsync(string app, string platform, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "SELECT app, platform, version, created_at, label, hash, '' AS pushed_json, '' AS fetched_json, rolled_back_from "
            + "FROM versions WHERE app = @app AND platform = @platform ORDER BY version");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        var list = new List<StoredVersion>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadVersion(r));
        }
        return list;
    }

    public async Task<IReadOnlyList<AppHead>> HeadsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT app, platform, current_version FROM apps");
        var list = new List<AppHead>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(new AppHead(r.GetString(0), r.GetString(1), Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture)));
        }
        return list;
    }

    public async Task<long> AddTokenAsync(string app, string platform, string label, string hash, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "INSERT INTO tokens (app, platform, label, hash, created_at) VALUES (@app, @platform, @label, @hash, @created_at) RETURNING id");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "label", label);
        Add(cmd, "hash", hash);
        Add(cmd, "created_at", FormatTime(at));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    public async Task<TokenRecord?> FindTokenAsync(string hash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {TokenColumns} FROM tokens WHERE hash = @hash");
        Add(cmd, "hash", hash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadToken(r) : null;
    }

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

    public async Task<bool> RevokeTokenAsync(long id, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "UPDATE tokens SET revoked_at = @at WHERE id = @id AND revoked_at IS NULL");
        Add(cmd, "at", FormatTime(at));
        Add(cmd, "id", id);
        return await cmd.ExecuteNonQueryAsync(ct) == 1;
    }

    public abstract void Dispose();

    static StoredVersion ReadVersion(DbDataReader r) => new(
        r.GetString(0),
        r.GetString(1),
        Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture),
        ParseTime(r.GetString(3)),
        r.GetString(4),
        r.GetString(5),
        r.GetString(6),
        r.GetString(7),
        r.IsDBNull(8) ? null : Convert.ToInt32(r.GetValue(8), CultureInfo.InvariantCulture));

    static TokenRecord ReadToken(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
        r.GetString(1),
        r.GetString(2),
        r.GetString(3),
        r.GetString(4),
        ParseTime(r.GetString(5)),
        r.IsDBNull(6) ? null : ParseTime(r.GetString(6)));

    protected static DbCommand Command(DbConnection c, string sql, DbTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd;
    }

    static void Add(DbCommand cmd, string name, object? value)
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
            default:
                p.DbType = DbType.String;
                p.Value = value;
                break;
        }
        cmd.Parameters.Add(p);
    }

    /// <summary>Times are kept as UTC ISO 8601 text, which sorts and reads the same in both databases.</summary>
    static string FormatTime(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    static DateTimeOffset ParseTime(string s) => DateTimeOffset.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
