/*
 * Appends audit rows and reads them back in pages. Changes elsewhere in the store call
 * InsertAuditAsync with their own connection and transaction, so the entry commits or rolls back
 * with the change it describes, while AddAuditAsync wraps the same insert in a change of its own.
 * AuditAsync reads on a separate connection and maps rows through ReadAudit, which depends on the
 * column order of that one SELECT.
 */
using System.Data.Common;
using System.Globalization;
using Ombrel.AdServer.Audit;

namespace Ombrel.AdServer.Storage;

/// <summary>The audit log: one row per change, numbered in the order written, never changed afterwards.</summary>
public abstract partial class SqlAdStore
{
    static string AuditSchema(string generatedKey) => $"""
        CREATE TABLE IF NOT EXISTS audit (
            id {generatedKey},
            at TEXT NOT NULL,
            action TEXT NOT NULL,
            token_id BIGINT NULL,
            token_label TEXT NOT NULL,
            address TEXT NOT NULL,
            app TEXT NULL,
            platform TEXT NULL,
            version INTEGER NULL,
            hash TEXT NULL,
            detail TEXT NULL);
        """;

    /// <summary>Written as a change of its own, so on SQLite it is committed with the other changes queued meanwhile.</summary>
    public Task AddAuditAsync(AuditEntry entry, CancellationToken ct = default) =>
        WriteAsync(async (c, tx) =>
        {
            await InsertAuditAsync(c, tx, entry, ct);
            return true;
        }, ct);

    /// <summary>
    /// Does not commit: the caller owns the connection and transaction, and no reader may still be
    /// open on that connection when this runs on PostgreSQL.
    /// </summary>
    static async Task InsertAuditAsync(DbConnection c, DbTransaction tx, AuditEntry entry, CancellationToken ct)
    {
        await using var cmd = Command(c, """
            INSERT INTO audit (at, action, token_id, token_label, address, app, platform, version, hash, detail)
            VALUES (@at, @action, @token_id, @token_label, @address, @app, @platform, @version, @hash, @detail)
            """, tx);
        Add(cmd, "at", FormatTime(entry.At));
        Add(cmd, "action", entry.Action);
        // AddLong and AddText give a null its column's type. Add would send a null as a 32-bit
        // integer, which suits only the version column here.
        AddLong(cmd, "token_id", entry.TokenId);
        Add(cmd, "token_label", entry.TokenLabel);
        Add(cmd, "address", entry.Address);
        AddText(cmd, "app", entry.App);
        AddText(cmd, "platform", entry.Platform);
        Add(cmd, "version", entry.Version);
        AddText(cmd, "hash", entry.Hash);
        AddText(cmd, "detail", entry.Detail);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// Pages by id: pass the last id seen as the next "after", which is itself left out. With after
    /// 40 and limit 20, the page starts at the first id above 40. An empty list means nothing
    /// newer.
    /// </summary>
    public async Task<IReadOnlyList<AuditEntry>> AuditAsync(long after, int limit, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "SELECT id, at, action, token_id, token_label, address, app, platform, version, hash, detail FROM audit WHERE id > @after ORDER BY id LIMIT @limit");
        Add(cmd, "after", after);
        Add(cmd, "limit", limit);
        var list = new List<AuditEntry>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(ReadAudit(r));
        }
        return list;
    }

    /// <summary>
    /// Reads by position, so it must change together with the SELECT in AuditAsync. Whole numbers
    /// go through Convert because the databases may return them in different widths.
    /// </summary>
    static AuditEntry ReadAudit(DbDataReader r) => new(
        Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture),
        ParseTime(r.GetString(1)),
        r.GetString(2),
        r.IsDBNull(3) ? null : Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture),
        r.GetString(4),
        r.GetString(5),
        r.IsDBNull(6) ? null : r.GetString(6),
        r.IsDBNull(7) ? null : r.GetString(7),
        r.IsDBNull(8) ? null : Convert.ToInt32(r.GetValue(8), CultureInfo.InvariantCulture),
        r.IsDBNull(9) ? null : r.GetString(9),
        r.IsDBNull(10) ? null : r.GetString(10));
}
