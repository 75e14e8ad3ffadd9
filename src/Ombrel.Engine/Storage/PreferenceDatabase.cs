using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Ombrel.Engine.Diagnostics;
using SQLitePCL;

namespace Ombrel.Engine.Storage;

/// <summary>
/// The open database file of a <see cref="SqlitePreferenceStore"/>: one connection for the store's life and the one
/// prepared upsert. The upsert is driven through SQLite's own statement calls rather than a command object, so a
/// write allocates nothing: key and text are encoded into buffers kept for the next write, numbers bind as they are.
/// </summary>
internal sealed class PreferenceDatabase : IDisposable
{
    const string CreateTableSql =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID";

    // A float is written as its raw 32 bits in an integer, so every value (negative zero, subnormals,
    // NaN payloads) comes back bit for bit; a string is written as text. The value column has no declared
    // type, so SQLite keeps each value's storage class as given.
    const string UpsertSql =
        "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
        "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

    // SQLite result codes (the low byte of an extended code).
    const int SqlitePerm = 3;
    const int SqliteBusy = 5;
    const int SqliteLocked = 6;
    const int SqliteReadOnly = 8;
    const int SqliteCorrupt = 11;
    const int SqliteFull = 13;
    const int SqliteCantOpen = 14;
    const int SqliteNotADatabase = 26;
    // An I/O error taking a lock: what a file opened read-only gives when asked for a write lock.
    const int SqliteIoErrLock = 10 | (15 << 8);
    const int NoCheckpointOnCloseOption = 1006;

    // Most rows a warning names; the rest are counted.
    const int MaxNamedRows = 20;

    // The columns (name, declared type, primary-key position) a prefs table must have.
    static readonly (string Name, string Type, long Pk)[] expectedColumns =
        [("key", "TEXT", 1), ("type", "INTEGER", 0), ("value", "", 0)];

    // SQLite's step results and the upsert's parameter positions ($key, $type, $value in that order).
    const int SqliteOk = 0;
    const int SqliteDone = 101;
    const int KeyIndex = 1;
    const int TypeIndex = 2;
    const int ValueIndex = 3;

    // The longest text whose encoding buffer is kept for the next write.
    const int MaxKeptTextBytes = 16 * 1024;

    // Text of no bytes, zero-terminated: an empty span would bind as a null pointer, which SQLite stores as NULL.
    static readonly byte[] emptyText = [0];

    readonly sqlite3 handle;
    readonly sqlite3_stmt upsert;
    byte[] keyBytes = new byte[64];
    byte[] textBytes = new byte[256];

    PreferenceDatabase(SqliteConnection connection)
    {
        Connection = connection;
        handle = connection.Handle!;
        SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v2(handle, UpsertSql, out upsert), handle);
    }

    public SqliteConnection Connection { get; }

    /// <summary>
    /// Opens (or creates) the file and holds it for this process. The first thing the connection does is take the
    /// file's exclusive lock, so of two games starting at once exactly one gets it and the other is told at once;
    /// any read first would leave both holding a shared lock and each waiting for the other to let go. The file
    /// is checked inside that first transaction, before anything can change it: until it passes, closing leaves a
    /// "-wal" as it was found, and nothing switches a foreign file to WAL.
    /// </summary>
    /// <exception cref="SaveRefusedException">The file can be read but this process cannot write it.</exception>
    public static PreferenceDatabase Open(string path, Log log)
    {
        var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            SetCheckpointOnClose(connection, false);
            // Both before the file is first read: the page size only takes on a new file, and in exclusive mode
            // the WAL keeps its index in memory instead of a shared -shm file.
            Scalar(connection, "PRAGMA locking_mode = EXCLUSIVE");
            Scalar(connection, "PRAGMA page_size = 512");
            Scalar(connection, "BEGIN EXCLUSIVE");
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                throw new SaveRefusedException(SaveRefusal.ReadOnly, "the file is read-only");
            }
            Validate(connection);
            Scalar(connection, CreateTableSql);
            Scalar(connection, "COMMIT");
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            SetCheckpointOnClose(connection, true);
            var journalMode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode"), CultureInfo.InvariantCulture);
            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Warning($"Preferences database {path} runs in journal mode '{journalMode}' instead of WAL; saving is slower.");
            }
            return new PreferenceDatabase(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A connection that holds the file's exclusive lock and changes nothing, not even on closing; null when the file
    /// cannot be held for another reason than another game (it is damaged or cannot be written), which the real
    /// opening then meets and handles.
    /// </summary>
    /// <exception cref="SaveInUseException">Another game holds the file.</exception>
    public static SqliteConnection? Hold(string path)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = Connect(path, SqliteOpenMode.ReadWrite);
            SetCheckpointOnClose(connection, false);
            Scalar(connection, "PRAGMA locking_mode = EXCLUSIVE");
            Scalar(connection, "BEGIN EXCLUSIVE");
            return connection;
        }
        catch (Exception error) when (IsHeldElsewhere(error))
        {
            connection?.Dispose();
            throw new SaveInUseException(path, error);
        }
        catch (Exception error) when (IsFailure(error))
        {
            connection?.Dispose();
            return null;
        }
    }

    /// <summary>The database file and the side files SQLite keeps next to it, which belong to it.</summary>
    public static IEnumerable<string> Files(string path) => [path, path + "-wal", path + "-shm", path + "-journal"];

    /// <summary>SQLite's verdict or ours that the file's content is unusable.</summary>
    public static bool IsDamage(Exception error) =>
        error is InvalidDataException ||
        error is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>Another connection (another running game) holds the file.</summary>
    public static bool IsHeldElsewhere(Exception error) =>
        error is SqliteException { SqliteErrorCode: var code } && (code & 0xFF) is SqliteBusy or SqliteLocked;

    /// <summary>Any other failure to reach the file: unreachable, read-only, disk full.</summary>
    public static bool IsFailure(Exception error) => error is SqliteException or IOException or UnauthorizedAccessException;

    /// <summary>What a failure to write says of the disk, or null when it is not about writing.</summary>
    public static SaveRefusal? Refusal(Exception error) => error switch
    {
        SaveRefusedException refused => refused.Refusal,
        UnauthorizedAccessException => SaveRefusal.ReadOnly,
        SqliteException { SqliteExtendedErrorCode: SqliteIoErrLock } => SaveRefusal.ReadOnly,
        SqliteException { SqliteErrorCode: var code } when (code & 0xFF) is SqliteReadOnly or SqliteCantOpen or SqlitePerm => SaveRefusal.ReadOnly,
        SqliteException { SqliteErrorCode: var code } when (code & 0xFF) == SqliteFull => SaveRefusal.DiskFull,
        // No space left: the system's number on Unix, Windows' "disk full" and "handle disk full".
        IOException { HResult: 28 or unchecked((int)0x80070070) or unchecked((int)0x80070027) } => SaveRefusal.DiskFull,
        SqliteException { SqliteErrorCode: var code } when (code & 0xFF) is SqliteCorrupt or SqliteNotADatabase or SqliteBusy or SqliteLocked => null,
        SqliteException or IOException => SaveRefusal.Unwritable,
        _ => null,
    };

    /// <summary>Reads every row into the cache; a row that cannot be read as its declared type is skipped and named in one warning.</summary>
    public static void Load(SqliteConnection connection, string path, MemoryPreferenceStore cache, Log log)
    {
        var skipped = new List<string>();
        var skippedCount = 0;
        using var command = connection.CreateCommand();
        // typeof() gives each value's own storage class; the reader's own idea of a column's type fails on NULLs.
        command.CommandText = "SELECT key, type, value, typeof(key), typeof(type), typeof(value) FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (TryReadEntry(reader, out var key, out var entry, out var problem))
            {
                cache.Set(key, entry);
            }
            else if (skippedCount++ < MaxNamedRows)
            {
                skipped.Add($"{key} ({problem})");
            }
        }
        if (skippedCount > 0)
        {
            var more = skippedCount > MaxNamedRows ? $" and {skippedCount - MaxNamedRows} more" : "";
            log.Warning($"Preferences database {path}: skipped {skippedCount} row(s) that could not be read as their type, " +
                $"which read as defaults: {string.Join(", ", skipped)}{more}.");
        }
    }

    /// <summary>Throws unless the database is intact and is either empty or holds exactly our table.</summary>
    public static void Validate(SqliteConnection connection)
    {
        var check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture);
        if (check != "ok")
        {
            throw new InvalidDataException($"integrity check failed: {check}");
        }
        var columns = new List<(string Name, string Type, long Pk)>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, type, pk FROM pragma_table_info('prefs') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add((reader.GetString(0), reader.GetString(1).ToUpperInvariant(), reader.GetInt64(2)));
            }
        }
        if (columns.Count == 0)
        {
            if (Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_schema"), CultureInfo.InvariantCulture) != 0)
            {
                throw new InvalidDataException("the database holds other tables and no prefs table");
            }
        }
        else if (!columns.SequenceEqual(expectedColumns))
        {
            throw new InvalidDataException(
                $"table prefs has columns ({string.Join(", ", columns.Select(c => $"{c.Name} {c.Type}".TrimEnd()))}), " +
                "expected (key TEXT, type INTEGER, value)");
        }
    }

    /// <summary>Writes one value and commits it; throws <see cref="SqliteException"/> as a command would when SQLite refuses.</summary>
    public void Upsert(string key, PreferenceEntry entry)
    {
        try
        {
            Check(BindText(KeyIndex, key, ref keyBytes));
            Check(raw.sqlite3_bind_int64(upsert, TypeIndex, (long)entry.Kind));
            Check(entry.Text is { } text ? BindText(ValueIndex, text, ref textBytes) : raw.sqlite3_bind_int64(upsert, ValueIndex, entry.Number));
            // Unlike a command, no retry while busy: the connection holds the file's exclusive lock from opening on.
            var rc = raw.sqlite3_step(upsert);
            if (rc != SqliteDone)
            {
                SqliteException.ThrowExceptionForRC(rc, handle);
            }
        }
        finally
        {
            // Ends the statement (a failed one is rolled back by SQLite) so the next write starts afresh.
            raw.sqlite3_reset(upsert);
        }
    }

    /// <summary>Full checkpoint, which syncs the WAL and the database file; false when another connection kept it from finishing.</summary>
    public bool Checkpoint() =>
        Convert.ToInt64(Scalar(Connection, "PRAGMA wal_checkpoint(FULL)"), CultureInfo.InvariantCulture) == 0;

    public void Dispose()
    {
        // Finalized first: a connection closed with a statement still open stays open and skips its checkpoint.
        upsert.Dispose();
        // Closing the last connection checkpoints the WAL into the database file.
        Connection.Dispose();
    }

    /// <summary>
    /// Binds text as UTF-8 through a buffer that grows to the longest text seen and is kept, up to
    /// <see cref="MaxKeptTextBytes"/>; a longer text is encoded into an array of its own.
    /// </summary>
    int BindText(int index, string text, ref byte[] buffer)
    {
        if (text.Length == 0)
        {
            return raw.sqlite3_bind_text(upsert, index, utf8z.FromSpan(emptyText));
        }
        var length = Encoding.UTF8.GetByteCount(text);
        if (length > MaxKeptTextBytes)
        {
            return raw.sqlite3_bind_text(upsert, index, Encoding.UTF8.GetBytes(text));
        }
        if (buffer.Length < length)
        {
            buffer = new byte[Math.Min(Math.Max(length, buffer.Length * 2), MaxKeptTextBytes)];
        }
        Encoding.UTF8.GetBytes(text, buffer);
        return raw.sqlite3_bind_text(upsert, index, buffer.AsSpan(0, length));
    }

    void Check(int rc)
    {
        if (rc != SqliteOk)
        {
            SqliteException.ThrowExceptionForRC(rc, handle);
        }
    }

    static SqliteConnection Connect(string path, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose, and a damaged file must be movable.
            Pooling = false,
            // A file held by another game is reported after a second's retries, not the default thirty.
            DefaultTimeout = 1,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Whether closing the connection copies the WAL into the database file and deletes it (SQLite's default).</summary>
    static void SetCheckpointOnClose(SqliteConnection connection, bool on) =>
        SqliteException.ThrowExceptionForRC(raw.sqlite3_db_config(connection.Handle, NoCheckpointOnCloseOption, on ? 0 : 1, out _), connection.Handle);

    static bool TryReadEntry(SqliteDataReader reader, out string key, out PreferenceEntry entry, out string problem)
    {
        entry = default;
        var keyClass = reader.GetString(3);
        if (keyClass != "text")
        {
            key = keyClass == "blob" ? $"x'{Convert.ToHexString((byte[])reader.GetValue(0))}'" : Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "";
            problem = $"key stored as {keyClass}";
            return false;
        }
        key = reader.GetString(0);
        var typeClass = reader.GetString(4);
        var valueClass = reader.GetString(5);
        var kind = typeClass == "integer" ? reader.GetInt64(1) : 0;
        problem = kind switch
        {
            (long)PreferenceKind.Int when valueClass == "integer" => "",
            (long)PreferenceKind.Float when valueClass == "integer" => "",
            (long)PreferenceKind.String when valueClass == "text" => "",
            (long)PreferenceKind.Int => $"int stored as {valueClass}",
            (long)PreferenceKind.Float => $"float stored as {valueClass}",
            (long)PreferenceKind.String => $"string stored as {valueClass}",
            _ => typeClass == "integer" ? $"unknown type {kind}" : $"type stored as {typeClass}",
        };
        if (problem.Length > 0)
        {
            return false;
        }
        if (kind == (long)PreferenceKind.String)
        {
            entry = PreferenceEntry.OfString(reader.GetString(2));
            return true;
        }
        var number = reader.GetInt64(2);
        if (number is < int.MinValue or > int.MaxValue)
        {
            problem = $"{(kind == (long)PreferenceKind.Int ? "int" : "float")} {number} out of range";
            return false;
        }
        entry = new PreferenceEntry((PreferenceKind)kind, (int)number, null);
        return true;
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
