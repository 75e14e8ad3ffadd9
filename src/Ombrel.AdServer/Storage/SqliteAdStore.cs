using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The embedded store: one SQLite file in the data folder, in WAL mode so fetch-cache reloads and the health
/// check never wait behind a push. Writers queue in the process and take SQLite's write lock at the start of
/// their transaction, so a push never fails half-way on a busy database.
/// </summary>
public sealed class SqliteAdStore : SqlAdStore
{
    public const string FileName = "adserver.db";

    readonly string path;
    readonly string connectionString;
    readonly SemaphoreSlim writers = new(1, 1);

    public SqliteAdStore(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"The data folder {dataDir} cannot be made: {e.Message} Give another with --data-dir DIR.");
        }
        path = Path.Combine(dataDir, FileName);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public override string Describe() => $"SQLite database {path}";

    public override async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using (var wal = Command(c, "PRAGMA journal_mode = WAL;"))
        {
            await wal.ExecuteNonQueryAsync(ct);
        }
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var cmd = Command(c, Schema("INTEGER PRIMARY KEY AUTOINCREMENT") + EventSchema("INTEGER PRIMARY KEY AUTOINCREMENT"), tx))
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await AddMissingColumnsAsync(c, tx, ct);
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        // Per connection: with WAL, NORMAL loses no committed push on a crash of the process, only on power loss.
        await using var cmd = Command(c, "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 30000;");
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        // Not deferred: BEGIN IMMEDIATE takes the write lock before the version number is read.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    protected override async Task<IDisposable?> EnterWriteAsync(CancellationToken ct)
    {
        await writers.WaitAsync(ct);
        return new Releaser(writers);
    }

    /// <summary>
    /// Closes this store's idle pooled connections, so its files are released (and its -wal folded in). Only this
    /// store's pool: clearing every pool of the process would close connections other stores are handing out.
    /// </summary>
    public void ReleasePooledConnections()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    public override void Dispose()
    {
        writers.Dispose();
        ReleasePooledConnections();
    }

    sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
