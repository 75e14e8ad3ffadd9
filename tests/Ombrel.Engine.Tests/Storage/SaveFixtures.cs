using Microsoft.Data.Sqlite;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>Real save files in the states a killed or foreign program leaves them in.</summary>
static class SaveFixtures
{
    public const int PageSize = 512;
    public const int FrameSize = 24 + PageSize;
    public static readonly DateTime FixedNow = new(2026, 12, 22, 23, 59, 59);

    public static string ConnectionString(string file) =>
        new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();

    /// <summary>
    /// The files of a game killed after <paramref name="commits"/> writes of "counter" (1, 2, …): thirty keys were
    /// written and flushed into the database file first, so each counter write is one frame at the start of a
    /// restarted -wal, with frames of the earlier run of the log still behind them.
    /// </summary>
    public static void KilledGame(string folder, int commits)
    {
        using var live = TempFolder.Create("live-" + Path.GetFileName(folder));
        using (var store = SqlitePreferenceStore.Open(live.Path, new Log(), () => FixedNow))
        {
            for (var n = 0; n < 30; n++)
            {
                store.SetString($"key {n}", $"value {n}");
            }
            store.SetString("name", "saved");
            store.SetInt("coins", 120);
            store.SetInt("counter", 0);
            store.Flush();
            for (var n = 1; n <= commits; n++)
            {
                store.SetInt("counter", n);
            }
            // What a killed process leaves behind is the files as they are now.
            foreach (var file in Directory.GetFiles(live.Path))
            {
                File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
            }
        }
    }

    /// <summary>
    /// A rollback-mode database ("name" = "saved", "coins" = 120) beside the hot journal of a transaction that
    /// was changing every row when its program died: the changed pages already in the file, the originals in the journal.
    /// </summary>
    public static void HotJournal(string folder)
    {
        using var live = TempFolder.Create("live-" + Path.GetFileName(folder));
        var file = Path.Combine(live.Path, SqlitePreferenceStore.FileName);
        using (var raw = new SqliteConnection(ConnectionString(file)))
        {
            raw.Open();
            Execute(raw, "PRAGMA journal_mode = DELETE");
            Execute(raw, "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID");
            Execute(raw, "INSERT INTO prefs VALUES ('name', 3, 'saved'), ('coins', 1, 120)");
            for (var n = 0; n < 200; n++)
            {
                Execute(raw, $"INSERT INTO prefs VALUES ('key {n}', 3, 'value {n}')");
            }
            // A one-page cache makes the transaction write changed pages into the file before it commits.
            Execute(raw, "PRAGMA cache_size = 1");
            Execute(raw, "BEGIN");
            Execute(raw, "UPDATE prefs SET value = 'unfinished ' || value WHERE type = 3");
            Execute(raw, "UPDATE prefs SET value = 0 WHERE key = 'coins'");
            foreach (var name in Directory.GetFiles(live.Path))
            {
                File.Copy(name, Path.Combine(folder, Path.GetFileName(name)), overwrite: true);
            }
            Execute(raw, "ROLLBACK");
        }
        if (!File.Exists(Path.Combine(folder, SqlitePreferenceStore.FileName + "-journal")))
        {
            throw new InvalidOperationException("the transaction left no journal beside the file");
        }
    }

    public static void Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }
        command.ExecuteNonQuery();
    }

    /// <summary>Every file of the folder with its bytes.</summary>
    public static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);
}
