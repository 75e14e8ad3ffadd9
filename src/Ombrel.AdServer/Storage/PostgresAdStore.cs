using System.Data.Common;
using Npgsql;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The shared store for several instances: one PostgreSQL database. Racing pushes of one app queue on the row
/// lock of its "apps" row; the schema is made under an advisory lock so instances starting together do not collide.
/// </summary>
public sealed partial class PostgresAdStore : SqlAdStore
{
    /// <summary>Advisory lock key for making the schema (any fixed number unique to this server).</summary>
    const long SchemaLockKey = 0x4f6d_6272_656c_4144;

    readonly NpgsqlDataSource source;
    readonly string described;

    public PostgresAdStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message names the bad keyword only; the string itself may hold a password and is not repeated.
            throw new ServerStartException($"The PostgreSQL connection string (--db or OMBREL_ADSERVER_DB) is not valid: {e.Message}");
        }
        described = $"PostgreSQL database {(string.IsNullOrEmpty(builder.Database) ? "of user " + builder.Username : builder.Database)} on {builder.Host}:{builder.Port}";
        source = NpgsqlDataSource.Create(builder);
    }

    public override string Describe() => described;

    public override async Task EnsureSchemaAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await using (var lockCmd = Command(c, $"SELECT pg_advisory_xact_lock({SchemaLockKey})", tx))
        {
            await lockCmd.ExecuteNonQueryAsync(ct);
        }
        await using (var cmd = Command(c, Schema("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY")
            + EventSchema("BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY", " PARTITION BY RANGE (hour)"), tx))
        {
            await cmd.ExecuteNonQueryAsync(ct);
        }
        await AddMissingColumnsAsync(c, tx, ct);
        await tx.CommitAsync(ct);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    /// <summary>The channel on which every instance hears of changes; the payload is "app TAB platform TAB version TAB removed".</summary>
    public const string Channel = "ombrel_adserver_changes";

    protected override async Task NotifyAsync(DbConnection c, DbTransaction tx, AppHead change, CancellationToken ct)
    {
        // Delivered when the transaction commits, and not at all when it rolls back.
        await using var cmd = Command(c, "SELECT pg_notify(@channel, @payload)", tx);
        Add(cmd, "channel", Channel);
        Add(cmd, "payload", string.Join('\t', change.App, change.Platform, change.Version.ToString(System.Globalization.CultureInfo.InvariantCulture), change.Removed ? "1" : "0"));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public override bool NotifiesChanges => true;

    public override async Task ListenAsync(Func<AppHead, Task> changed, Func<Task> listening, CancellationToken ct)
    {
        await using var c = await source.OpenConnectionAsync(ct);
        var heard = System.Threading.Channels.Channel.CreateUnbounded<AppHead>(new() { SingleReader = true });
        c.Notification += (_, e) =>
        {
            if (Parse(e.Payload) is { } head)
            {
                heard.Writer.TryWrite(head);
            }
        };
        await using (var listen = Command(c, $"LISTEN {Channel}"))
        {
            await listen.ExecuteNonQueryAsync(ct);
        }
        await listening();
        var waiting = c.WaitAsync(ct);
        while (true)
        {
            while (heard.Reader.TryRead(out var head))
            {
                await changed(head);
            }
            await waiting;
            waiting = c.WaitAsync(ct);
        }
    }

    static AppHead? Parse(string payload)
    {
        var parts = payload.Split('\t');
        return parts.Length == 4 && int.TryParse(parts[2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v)
            ? new AppHead(parts[0], parts[1], v, parts[3] == "1")
            : null;
    }

    public override void Dispose() => source.Dispose();
}
