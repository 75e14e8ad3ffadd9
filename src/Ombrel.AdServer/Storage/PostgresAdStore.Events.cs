using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// In PostgreSQL the hourly counts live in a table partitioned by range of hour, one partition per UTC day
/// ("ad_event_counts_d20270101"), made when the first batch of that day arrives. Retention drops whole partitions,
/// which costs the same however many counts a day held and leaves no dead rows behind.
/// </summary>
public sealed partial class PostgresAdStore
{
    /// <summary>Advisory lock key for making and dropping partitions, so instances doing it at once do not collide.</summary>
    const long PartitionLockKey = 0x4f6d_6272_656c_4145;

    const string PartitionPrefix = CountsTable + "_d";

    /// <summary>Days (as their first hour) whose partition this instance has made or found.</summary>
    readonly ConcurrentDictionary<long, bool> partitions = new();

    public static string PartitionName(DateTimeOffset day) => PartitionPrefix + day.UtcDateTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    protected override async Task EnsureHourStorageAsync(long hour, CancellationToken ct)
    {
        var first = hour - hour % 24;
        if (partitions.ContainsKey(first))
        {
            return;
        }
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var lockCmd = Command(c, $"SELECT pg_advisory_xact_lock({PartitionLockKey})", tx))
        {
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        var name = PartitionName(HourAt(first));
        await using (var create = Command(c, FormattableString.Invariant(
            $"CREATE TABLE IF NOT EXISTS {name} PARTITION OF {CountsTable} FOR VALUES FROM ({first}) TO ({first + 24})"), tx))
        {
            await create.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        partitions[first] = true;
    }

    /// <summary>23514: no partition of the counts table holds the row's hour.</summary>
    protected override bool IsHourGone(DbException e) => e is PostgresException { SqlState: PostgresErrorCodes.CheckViolation };

    /// <summary>The days that have a partition, oldest first.</summary>
    public async Task<IReadOnlyList<DateTimeOffset>> PartitionDaysAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await PartitionDaysAsync(c, null, ct);
    }

    async Task<List<DateTimeOffset>> PartitionDaysAsync(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        await using var cmd = Command(c,
            "SELECT child.relname FROM pg_inherits JOIN pg_class parent ON parent.oid = pg_inherits.inhparent "
            + "JOIN pg_class child ON child.oid = pg_inherits.inhrelid WHERE parent.relname = @parent", tx);
        cmd.Parameters.Add(new NpgsqlParameter("parent", CountsTable));
        var days = new List<DateTimeOffset>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var name = r.GetString(0);
            if (name.StartsWith(PartitionPrefix, StringComparison.Ordinal)
                && DateTimeOffset.TryParseExact(name[PartitionPrefix.Length..], "yyyyMMdd", CultureInfo.InvariantCulture,
                    DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var day))
            {
                days.Add(day);
            }
        }
        days.Sort();
        return days;
    }

    /// <summary>Drops the partitions of the days before <paramref name="before"/>; the batch ids go row by row, as they are few.</summary>
    public override async Task<string> PruneEventsAsync(DateTimeOffset before, CancellationToken ct = default)
    {
        var dropped = new List<string>();
        await using (var c = await OpenAsync(ct))
        await using (var tx = await c.BeginTransactionAsync(ct))
        {
            await using (var lockCmd = Command(c, $"SELECT pg_advisory_xact_lock({PartitionLockKey})", tx))
            {
                await lockCmd.ExecuteNonQueryAsync(ct);
            }
            foreach (var day in await PartitionDaysAsync(c, tx, ct))
            {
                if (day.AddDays(1) <= before)
                {
                    await using var drop = Command(c, $"DROP TABLE IF EXISTS {PartitionName(day)}", tx);
                    await drop.ExecuteNonQueryAsync(ct);
                    partitions.TryRemove(HourNumber(day), out _);
                    dropped.Add(PartitionName(day));
                }
            }
            await tx.CommitAsync(ct);
        }
        var batches = await DeleteOldBatchIdsAsync(before, ct);
        return $"{dropped.Count} day partitions{(dropped.Count > 0 ? " (" + string.Join(", ", dropped) + ")" : "")} and {batches} batch ids";
    }
}
