using System.Data.Common;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The keys that protect the admin page's cookies, kept in the database, so that every instance on a shared
/// database reads the cookies and anti-forgery tokens the others made, and a restart keeps sessions open.
/// </summary>
public abstract partial class SqlAdStore
{
    const string KeySchema = """
        CREATE TABLE IF NOT EXISTS protection_keys (
            name TEXT NOT NULL PRIMARY KEY,
            xml TEXT NOT NULL);
        """;

    readonly Lock keyTableGate = new();
    bool keyTableMade;

    /// <summary>The table may be asked for before the server's schema is made (the key ring is read early), so it makes its own.</summary>
    void EnsureKeyTable()
    {
        lock (keyTableGate)
        {
            if (keyTableMade)
            {
                return;
            }
            using var c = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
            using var cmd = Command(c, KeySchema);
            cmd.ExecuteNonQuery();
            keyTableMade = true;
        }
    }

    public IReadOnlyList<string> ProtectionKeys()
    {
        EnsureKeyTable();
        using var c = OpenAsync(CancellationToken.None).GetAwaiter().GetResult();
        using var cmd = Command(c, "SELECT xml FROM protection_keys ORDER BY name");
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
        {
            list.Add(r.GetString(0));
        }
        return list;
    }

    public void StoreProtectionKey(string name, string xml)
    {
        EnsureKeyTable();
        WriteAsync(async (DbConnection c, DbTransaction tx) =>
        {
            await using var cmd = Command(c, "INSERT INTO protection_keys (name, xml) VALUES (@name, @xml) ON CONFLICT (name) DO NOTHING", tx);
            Add(cmd, "name", name);
            Add(cmd, "xml", xml);
            return await cmd.ExecuteNonQueryAsync();
        }, CancellationToken.None).GetAwaiter().GetResult();
    }
}
