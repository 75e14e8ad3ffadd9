/*
 * Stores the keys of event senders and adds up event counts per hour. AddBatchAsync first has the
 * hour's storage made, then in one change records the batch id and adds the batch's counts to the
 * hourly rows. EventCountsAsync reads those rows back by hour range, and PruneEventsAsync deletes
 * old counts and old batch ids. Keys are added and revoked through the same writer, with an
 * optional audit entry in the same change. A derived store can override the hour hooks and the
 * pruning when it keeps the counts in partitions.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using Ombrel.Ads.Documents;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The event tables. Hours are kept as whole hours since 1970-01-01 UTC, which both databases compare and range
/// over as plain integers. A batch's counts and its batch id go in in one change of the store's writer (a transaction, or
/// on SQLite a savepoint of the transaction the changes queued together share), so a batch is counted
/// whole or not at all, and once: a second insert of its id finds the first and adds nothing.
/// </summary>
public abstract partial class SqlAdStore : IEventStore
{
    /// <summary>
    /// Put straight into SQL text by interpolation, so it must stay a plain table name.
    /// DeleteAppAsync uses it too.
    /// </summary>
    public const string CountsTable = "ad_event_counts";

    /// <summary>The event tables; <paramref name="partitionClause"/> makes the counts table a partitioned one (PostgreSQL).</summary>
    protected static string EventSchema(string generatedKey, string partitionClause = "") => $"""
        CREATE TABLE IF NOT EXISTS event_keys (
            id {generatedKey},
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            hash TEXT NOT NULL UNIQUE,
            created_at TEXT NOT NULL,
            revoked_at TEXT NULL);
        CREATE TABLE IF NOT EXISTS event_batches (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            batch TEXT NOT NULL,
            received_hour BIGINT NOT NULL,
            PRIMARY KEY (app, platform, batch));
        CREATE INDEX IF NOT EXISTS event_batches_received ON event_batches (received_hour);
        CREATE TABLE IF NOT EXISTS {CountsTable} (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            hour BIGINT NOT NULL,
            version INTEGER NOT NULL,
            variant TEXT NOT NULL,
            network TEXT NOT NULL,
            kind TEXT NOT NULL,
            slot INTEGER NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (app, platform, hour, version, variant, network, kind, slot)){partitionClause};
        """;

    /// <summary>
    /// Drops the part of the hour already gone: 7,200 and 10,799 seconds both give hour 2.
    /// </summary>
    public static long HourNumber(DateTimeOffset t) => t.ToUnixTimeSeconds() / 3600;

    /// <summary>
    /// Gives the start of the hour in UTC, so a time taken through HourNumber and back loses its
    /// minutes: 10:45 comes back as 10:00.
    /// </summary>
    public static DateTimeOffset HourAt(long number) => DateTimeOffset.FromUnixTimeSeconds(number * 3600);

    /// <summary>Makes sure the counts of this hour have somewhere to go (a partition of its day, in PostgreSQL).</summary>
    protected virtual Task EnsureHourStorageAsync(long hour, CancellationToken ct) => Task.CompletedTask;

    /// <summary>Whether an insert failed because the hour's storage is gone (its partition dropped by retention meanwhile).</summary>
    protected virtual bool IsHourGone(DbException e) => false;

    /// <summary>
    /// The audit entry is made by a function because it may need the new key's id, which exists
    /// only after the insert. The hash column is unique, so a hash already stored makes the insert
    /// throw and neither row is kept.
    /// </summary>
    public Task<long> AddEventKeyAsync(string app, string platform, string hash, DateTimeOffset at, Func<long, Audit.AuditEntry>? audit = null,
        CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, "INSERT INTO event_keys (app, platform, hash, created_at) VALUES (@app, @platform, @hash, @at) RETURNING id", tx);
            Add(cmd, "app", app);
            Add(cmd, "platform", platform);
            Add(cmd, "hash", hash);
            Add(cmd, "at", FormatTime(at));
            var id = Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
            if (audit is not null)
            {
                await InsertAuditAsync(c, tx, audit(id), ct);
            }
            return id;
        }, ct);

    /// <summary>
    /// ReadEventKey reads these by position, so a column added or moved here must be matched there.
    /// </summary>
    const string EventKeyColumns = "id, app, platform, hash, created_at, revoked_at";

    /// <summary>
    /// Finds revoked keys as well, so the caller has to look at the revocation time before
    /// accepting one. The unique hash means at most one row matches.
    /// </summary>
    public async Task<EventKeyRecord?> FindEventKeyAsync(string hash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {EventKeyColumns} FROM event_keys WHERE hash = @hash");
        Add(cmd, "hash", hash);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadEventKey(r) : null;
    }

    /// <summary>
    /// Revoked keys are listed too, in the order of their ids.
    /// </summary>
    public async Task<IReadOnlyList<EventKeyRecord>> EventKeysAsync(string app, string platform, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {EventKeyColumns} FROM event_keys WHERE app = @app AND platform = @platform ORDER BY id");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        return await ReadEventKeysAsync(cmd, ct);
    }

    public async Task<IReadOnlyList<EventKeyRecord>> AllEventKeysAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, $"SELECT {EventKeyColumns} FROM event_keys ORDER BY app, platform, id");
        return await ReadEventKeysAsync(cmd, ct);
    }

    /// <summary>
    /// Runs a prepared command whose SELECT must use EventKeyColumns. The caller keeps ownership of
    /// the command and disposes it.
    /// </summary>
    static async Task<IReadOnlyList<EventKeyRecord>> ReadEventKeysAsync(DbCommand cmd, CancellationToken ct)
    {
        var list = new List<EventKeyRecord>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadEventKey(r));
        }
        return list;
    }

    /// <summary>
    /// App and platform are part of the condition, so an id that belongs to another app is not
    /// revoked through this one.
    /// </summary>
    public Task<bool> RevokeEventKeyAsync(string app, string platform, long id, DateTimeOffset at, Audit.AuditEntry? audit = null, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await using var cmd = Command(c, "UPDATE event_keys SET revoked_at = @at WHERE id = @id AND app = @app AND platform = @platform AND revoked_at IS NULL", tx);
            Add(cmd, "at", FormatTime(at));
            Add(cmd, "id", id);
            Add(cmd, "app", app);
            Add(cmd, "platform", platform);
            // No row changes when the id is unknown, belongs elsewhere or is already revoked. The
            // first revocation time then stays as it was, and no audit entry is written.
            if (await cmd.ExecuteNonQueryAsync(ct) != 1)
            {
                return false;
            }
            if (audit is not null)
            {
                await InsertAuditAsync(c, tx, audit, ct);
            }
            return true;
        }, ct);

    /// <summary>
    /// The fifth column is the creation time and the sixth the revocation time, which is null while
    /// the key has not been revoked.
    /// </summary>
    static EventKeyRecord ReadEventKey(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture), r.GetString(1), r.GetString(2), r.GetString(3),
        ParseTime(r.GetString(4)), r.IsDBNull(5) ? null : ParseTime(r.GetString(5)));

    /// <summary>
    /// Returns true when the batch was counted now and false when its id was already there. The
    /// batch's own hour decides where the counts go; the time of receipt only dates the batch id,
    /// for pruning.
    /// </summary>
    public async Task<bool> AddBatchAsync(AdEventBatch batch, DateTimeOffset receivedAt, CancellationToken ct = default)
    {
        var hour = HourNumber(batch.Hour);
        // One row per key: a batch may name a network, kind and slot twice, and one statement may not update a row twice.
        var counts = batch.Counts.GroupBy(x => (x.Network, x.Kind, x.Slot)).Select(g => (g.Key, Count: g.Sum(x => x.Count))).ToList();
        // Runs before the write change and outside its transaction. The storage can therefore
        // still vanish before the insert, which is what the catch further down handles.
        await EnsureHourStorageAsync(hour, ct);
        // Through the store's writer, so on SQLite batches arriving together share one commit.
        return await WriteAsync(async (c, tx) =>
        {
            // The id goes in before the counts, as the primary key decides between two copies of a
            // batch: the copy that meets a stored id changes no row and stops here.
            await using (var seen = Command(c,
                "INSERT INTO event_batches (batch, app, platform, received_hour) VALUES (@batch, @app, @platform, @hour) ON CONFLICT (app, platform, batch) DO NOTHING", tx))
            {
                Add(seen, "batch", batch.Batch);
                Add(seen, "app", batch.App);
                Add(seen, "platform", batch.Platform);
                Add(seen, "hour", HourNumber(receivedAt));
                if (await seen.ExecuteNonQueryAsync(ct) == 0)
                {
                    // Counted before: nothing was written.
                    return false;
                }
            }
            // A batch without counts would leave a VALUES list with no rows, which is not valid
            // SQL. Its id is still stored and the result is true.
            if (counts.Count > 0)
            {
                var sql = new StringBuilder($"INSERT INTO {CountsTable} (app, platform, hour, version, variant, network, kind, slot, count) VALUES ");
                // The text is set after the loop, because each row adds its own placeholders and
                // parameters together. The five shared values are bound once, so ten rows need 5 +
                // 4 * 10 = 45 parameters.
                await using var insert = Command(c, "", tx);
                Add(insert, "app", batch.App);
                Add(insert, "platform", batch.Platform);
                Add(insert, "hour", hour);
                // Version and variant belong to the primary key and may not be null, so a batch
                // without a version is counted under version 0.
                Add(insert, "version", batch.Version ?? 0);
                Add(insert, "variant", batch.Variant ?? "");
                for (var i = 0; i < counts.Count; i++)
                {
                    sql.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@app, @platform, @hour, @version, @variant, @n{i}, @k{i}, @s{i}, @c{i})");
                    Add(insert, $"n{i}", counts[i].Key.Network);
                    Add(insert, $"k{i}", counts[i].Key.Kind);
                    Add(insert, $"s{i}", counts[i].Key.Slot);
                    Add(insert, $"c{i}", counts[i].Count);
                }
                // Adds to what earlier batches left: a stored count of 5 and a new count of 3 give
                // 8. The table name before "count" picks the stored row, and "excluded" is the row
                // being inserted.
                sql.Append($" ON CONFLICT (app, platform, hour, version, variant, network, kind, slot) DO UPDATE SET count = {CountsTable}.count + excluded.count");
                insert.CommandText = sql.ToString();
                try
                {
                    await insert.ExecuteNonQueryAsync(ct);
                }
                catch (DbException e) when (IsHourGone(e))
                {
                    // Leaving by an exception keeps the change from committing, so the batch id
                    // inserted above is undone with it and the batch is not marked as counted.
                    throw new EventHourGoneException(batch.Hour);
                }
            }
            return true;
        }, ct);
    }

    /// <summary>
    /// The range takes in "from" and leaves out "to", both cut down to their hour: 10:30 to 12:30
    /// gives the hours 10:00 and 11:00. The query sets no order, so callers must sort if they need
    /// one. Hours without events have no rows.
    /// </summary>
    public async Task<IReadOnlyList<EventCountRow>> EventCountsAsync(string app, string platform, DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            $"SELECT hour, version, variant, network, kind, slot, count FROM {CountsTable} "
            + "WHERE app = @app AND platform = @platform AND hour >= @from AND hour < @to");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "from", HourNumber(from));
        Add(cmd, "to", HourNumber(to));
        var list = new List<EventCountRow>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(new EventCountRow(HourAt(Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture)),
                Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture), r.GetString(2), r.GetString(3), r.GetString(4),
                Convert.ToInt32(r.GetValue(5), CultureInfo.InvariantCulture), Convert.ToInt64(r.GetValue(6), CultureInfo.InvariantCulture)));
        }
        return list;
    }

    /// <summary>
    /// The hour that "before" falls in is kept, as only lower hour numbers go. Counts and batch ids
    /// are deleted in two separate changes, so a failure in the second leaves the first done.
    /// </summary>
    public virtual async Task<string> PruneEventsAsync(DateTimeOffset before, CancellationToken ct = default)
    {
        var counts = await DeleteBeforeAsync($"DELETE FROM {CountsTable} WHERE hour < @before", before, ct);
        return $"{counts} hourly counts and {await DeleteOldBatchIdsAsync(before, ct)} batch ids";
    }

    /// <summary>
    /// Goes by the hour of receipt, not the hour the events belong to. A repeated batch is
    /// recognised only while its id is still here. Kept apart from the counts so that an override
    /// of PruneEventsAsync can still use it.
    /// </summary>
    protected Task<int> DeleteOldBatchIdsAsync(DateTimeOffset before, CancellationToken ct) =>
        DeleteBeforeAsync("DELETE FROM event_batches WHERE received_hour < @before", before, ct);

    Task<int> DeleteBeforeAsync(string sql, DateTimeOffset before, CancellationToken ct) => WriteAsync(async (c, tx) =>
    {
        await using var cmd = Command(c, sql, tx);
        Add(cmd, "before", HourNumber(before));
        return await cmd.ExecuteNonQueryAsync(ct);
    }, ct);
}

/// <summary>The batch's hour is no longer kept: its day was dropped by retention while the batch was on its way.</summary>
public sealed class EventHourGoneException(DateTimeOffset hour) : Exception($"The counts of {hour:u} are no longer kept.");
