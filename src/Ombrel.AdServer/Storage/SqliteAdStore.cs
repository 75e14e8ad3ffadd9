using System.Data.Common;
using System.Threading.Channels;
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
        // FULL: every commit reaches the disk before it returns, so an acknowledged push survives a power loss too.
        // The cost of that sync is shared by the changes committed together (see WriteAsync).
        await using var cmd = Command(c, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 30000;");
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    protected override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken ct) =>
        // Not deferred: BEGIN IMMEDIATE takes the write lock before the version number is read.
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    /// <summary>
    /// Group commit: changes wait in a queue for the one writer, which runs all it finds there in one transaction,
    /// each in a savepoint of its own (a change that fails is undone alone), and commits them with one sync of the
    /// log. A change's caller hears of it only after that commit, so what it was told is durable.
    /// </summary>
    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> change, CancellationToken ct)
    {
        var pending = new PendingChange<T>(change, ct);
        if (!queue.Writer.TryWrite(pending))
        {
            throw new ObjectDisposedException(nameof(SqliteAdStore));
        }
        if (writer is null)
        {
            lock (queue)
            {
                writer ??= Task.Run(WriteLoopAsync);
            }
        }
        return pending.Task;
    }

    /// <summary>The most changes one transaction takes, so one commit does not keep the first of them waiting long.</summary>
    const int MaxBatch = 256;

    readonly Channel<PendingChange> queue = Channel.CreateUnbounded<PendingChange>(new UnboundedChannelOptions { SingleReader = true });
    Task? writer;

    async Task WriteLoopAsync()
    {
        var batch = new List<PendingChange>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
            {
                batch.Add(next);
            }
            await CommitAsync(batch);
        }
    }

    async Task CommitAsync(List<PendingChange> batch)
    {
        try
        {
            using var guard = await EnterWriteAsync(CancellationToken.None);
            await using var c = await OpenAsync(CancellationToken.None);
            await using var tx = await BeginWriteAsync(c, CancellationToken.None);
            for (var i = 0; i < batch.Count; i++)
            {
                var savepoint = "change" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await tx.SaveAsync(savepoint);
                try
                {
                    await batch[i].RunAsync(c, tx);
                    await tx.ReleaseAsync(savepoint);
                }
                catch (Exception e)
                {
                    await tx.RollbackAsync(savepoint);
                    await tx.ReleaseAsync(savepoint);
                    batch[i].Failed = e;
                }
            }
            await tx.CommitAsync();
        }
        catch (Exception e)
        {
            // Nothing of the batch was committed: every change fails with the reason.
            foreach (var change in batch)
            {
                change.Failed ??= e;
            }
        }
        foreach (var change in batch)
        {
            change.Finish();
        }
    }

    abstract class PendingChange
    {
        public Exception? Failed { get; set; }

        public abstract Task RunAsync(DbConnection c, DbTransaction tx);

        /// <summary>Tells the caller: the result once committed, or why not.</summary>
        public abstract void Finish();
    }

    sealed class PendingChange<T>(Func<DbConnection, DbTransaction, Task<T>> change, CancellationToken ct) : PendingChange
    {
        readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;

        public Task<T> Task => done.Task;

        public override async Task RunAsync(DbConnection c, DbTransaction tx)
        {
            // A caller that has gone before its turn came is not written for.
            ct.ThrowIfCancellationRequested();
            result = await change(c, tx);
        }

        public override void Finish()
        {
            if (Failed is OperationCanceledException)
            {
                done.TrySetCanceled(ct);
            }
            else if (Failed is { } e)
            {
                done.TrySetException(e);
            }
            else
            {
                done.TrySetResult(result);
            }
        }
    }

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
        // The changes already queued are committed first.
        queue.Writer.TryComplete();
        writer?.Wait(TimeSpan.FromSeconds(30));
        writers.Dispose();
        ReleasePooledConnections();
    }

    sealed class Releaser(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
