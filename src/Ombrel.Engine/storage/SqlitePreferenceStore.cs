using System.Globalization;
using Microsoft.Data.Sqlite;
using Ombrel.Engine.Diagnostics;

namespace Ombrel.Engine.Storage;

/// <summary>
/// The durable preference store: a SQLite database file in the data folder.
/// Everything is loaded into memory when the store opens, so reads never touch the database;
/// every write goes straight to the database and is committed before the call returns. Not thread-safe.
/// </summary>
/// <remarks>
/// The database runs in WAL mode with synchronous=NORMAL. A commit is then a single append to the -wal file
/// without an fsync, so it survives the process being killed (the data is already in the OS's file cache), and the
/// file is never left corrupt. A power cut or OS crash can lose the last few commits; synchronous=FULL would prevent
/// that at the cost of one fsync per write, which takes milliseconds on slow disks, and the game writes often.
/// Call <see cref="Flush"/> at moments that matter to force everything onto the disk.
/// <para>
/// The store holds the file exclusively while it is open (SQLite's exclusive locking mode): the save belongs to one
/// running game, and a commit takes no file locks, which are most of a commit's cost. A second game opening the same
/// folder gets <see cref="SaveInUseException"/> instead of a store. New files use 512-byte pages, so a commit
/// appends one small page to the WAL; files made with larger pages keep them and work as before.
/// </para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";

    // On Unix an open file can be deleted, and SQLite then keeps writing into the unlinked file without an error,
    // so writes check the file is still there: at most every quarter second, since a stat costs a good part of a
    // commit. Whatever went into a deleted file is written again from memory once it is noticed, and Flush and
    // Dispose always look. Windows refuses to delete a file SQLite has open.
    static readonly bool fileCanVanish = !OperatingSystem.IsWindows();
    static readonly long vanishCheckInterval = System.Diagnostics.Stopwatch.Frequency / 4;
    long nextVanishCheck;

    readonly MemoryPreferenceStore cache = new();
    // Keys whose latest value is not in the database yet because a write failed.
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    readonly Log log;
    Database? database;
    int failedWrites;
    bool disposed;

    SqlitePreferenceStore(string path, Log log)
    {
        FilePath = path;
        this.log = log;
        database = Database.Open(path, log);
        try
        {
            database.Load(cache, log);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>The open connection, so tests can put the database into failure states SQLite itself produces.</summary>
    internal SqliteConnection? Connection => database?.Connection;

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="folder"/>. Never throws for a bad file:
    /// a damaged or foreign file is moved aside to "prefs.db.corrupt-yyyyMMdd-HHmmss" (stamped with
    /// <paramref name="localNow"/>) and a fresh database is started; if no database can be opened at all,
    /// the game gets a <see cref="MemoryPreferenceStore"/> and settings last for this session only.
    /// Both cases are logged.
    /// </summary>
    /// <exception cref="SaveInUseException">Another open store (another running game) holds the file.</exception>
    public static IPreferenceStore Open(string folder, Log log, Func<DateTime> localNow)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(localNow);
        var path = Path.GetFullPath(Path.Combine(folder, FileName));
        try
        {
            return new SqlitePreferenceStore(path, log);
        }
        catch (Exception error) when (Database.IsHeldElsewhere(error))
        {
            throw new SaveInUseException(path, error);
        }
        catch (Exception error) when (Database.IsDamage(error))
        {
            string movedTo;
            try
            {
                movedTo = MoveAside(path, localNow());
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Preferences file {path} is damaged ({error.Message}) and could not be moved aside " +
                    $"({moveError.Message}). Settings are kept in memory only and will not be saved this session.");
                return new MemoryPreferenceStore();
            }
            log.Warning($"Preferences file {path} could not be read ({error.Message}); moved it to {movedTo}. " +
                "The game starts from default settings.");
        }
        catch (Exception error) when (Database.IsFailure(error))
        {
            return FallBackToMemory(path, log, error);
        }

        try
        {
            return new SqlitePreferenceStore(path, log);
        }
        catch (Exception error) when (Database.IsHeldElsewhere(error))
        {
            throw new SaveInUseException(path, error);
        }
        catch (Exception error) when (Database.IsDamage(error) || Database.IsFailure(error))
        {
            return FallBackToMemory(path, log, error);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.GetString(key, defaultValue);
    }

    public PreferenceKind? KindOf(string key) => cache.KindOf(key);

    public bool HasKey(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return cache.HasKey(key);
    }

    public void SetInt(string key, int value) => Write(key, PreferenceEntry.OfInt(value));

    public void SetFloat(string key, float value) => Write(key, PreferenceEntry.OfFloat(value));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PreferenceEntry.OfString(value));
    }

    /// <summary>Retries writes that failed, then copies the WAL into the database file and syncs both to disk.</summary>
    public void Flush()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        SaveUnsaved();
        if (database == null)
        {
            return;
        }
        try
        {
            if (!database.Checkpoint())
            {
                log.Warning($"Preferences flush to {FilePath} did not complete: another program is using the file.");
            }
        }
        catch (SqliteException error)
        {
            log.Error($"Could not flush preferences to {FilePath}: {error.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        SaveUnsaved();
        if (unsaved.Count > 0)
        {
            log.Error($"{unsaved.Count} preference change(s) could not be saved to {FilePath} and are lost.");
        }
        disposed = true;
        database?.Dispose();
        database = null;
    }

    void Write(string key, PreferenceEntry entry)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ArgumentNullException.ThrowIfNull(key);
        // The game sets the same value over and over (a slider held still, a score that did not change);
        // a value already in the database needs no second commit.
        if (cache.TryGet(key, out var current) && current == entry && !unsaved.Contains(key))
        {
            return;
        }
        cache.Set(key, entry);
        if (Persist(key, entry))
        {
            RetryUnsaved();
        }
    }

    /// <summary>
    /// Writes one value. A failure (disk full, I/O error, folder gone) is logged once per run of failures and the
    /// key is remembered, to be written again once saving works; the value itself stays in the cache.
    /// </summary>
    bool Persist(string key, PreferenceEntry entry)
    {
        try
        {
            if (database == null || FileVanished())
            {
                Reconnect();
            }
            database!.Upsert(key, entry);
        }
        catch (Exception error) when (Database.IsDamage(error) || Database.IsFailure(error))
        {
            unsaved.Add(key);
            if (failedWrites++ == 0)
            {
                log.Error($"Could not save preference '{key}' to {FilePath}: {error.Message} " +
                    "The value is kept for this session; further failures are not logged until saving works again.");
            }
            return false;
        }
        if (unsaved.Count > 0)
        {
            unsaved.Remove(key);
        }
        if (failedWrites > 0)
        {
            log.Info($"Preferences are being saved to {FilePath} again after {failedWrites} failed write(s).");
            failedWrites = 0;
        }
        return true;
    }

    bool FileVanished()
    {
        if (!fileCanVanish)
        {
            return false;
        }
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now < nextVanishCheck)
        {
            return false;
        }
        nextVanishCheck = now + vanishCheckInterval;
        return !File.Exists(FilePath);
    }

    /// <summary>The file was deleted under us (or never reopened after a failure): start a new one and rewrite everything into it.</summary>
    void Reconnect()
    {
        var hadDatabase = database != null;
        database?.Dispose();
        database = null;
        database = Database.Open(FilePath, log);
        if (hadDatabase)
        {
            log.Warning($"Preferences file {FilePath} was removed while the game was running; writing it again from memory.");
        }
        unsaved.UnionWith(cache.Keys);
    }

    /// <summary>Writes whatever the database lacks, including everything when the file was deleted since the last write.</summary>
    void SaveUnsaved()
    {
        if (database != null && fileCanVanish && !File.Exists(FilePath))
        {
            nextVanishCheck = 0; // the next write reconnects
            unsaved.UnionWith(cache.Keys);
        }
        RetryUnsaved();
    }

    void RetryUnsaved()
    {
        if (unsaved.Count == 0)
        {
            return;
        }
        foreach (var key in unsaved.ToArray())
        {
            cache.TryGet(key, out var entry);
            if (!Persist(key, entry))
            {
                return;
            }
        }
    }

    /// <summary>Renames the database and its side files to a stamped name nothing else uses; returns the new database name.</summary>
    static string MoveAside(string path, DateTime now)
    {
        var stem = $"{path}.corrupt-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var target = stem;
        for (var n = 2; Database.Files(target).Any(Exists); n++)
        {
            target = $"{stem}-{n}";
        }
        // The side files keep their suffix after the new name, so SQLite still pairs them with the moved file.
        foreach (var (from, to) in Database.Files(path).Zip(Database.Files(target)))
        {
            if (Exists(from))
            {
                File.Move(from, to);
            }
        }
        return target;
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    static MemoryPreferenceStore FallBackToMemory(string path, Log log, Exception error)
    {
        log.Error($"Could not open the preferences database {path}: {error.Message} " +
            "Settings are kept in memory only and will not be saved this session.");
        return new MemoryPreferenceStore();
    }

    /// <summary>The open database file: one connection for the store's life and the one prepared upsert.</summary>
    sealed class Database : IDisposable
    {
        const string CreateTableSql =
            "CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID";

        // A float is written as its raw 32 bits in an integer, so every value (negative zero, subnormals,
        // NaN payloads) comes back bit for bit; a string is written as text. The value column has no declared
        // type, so SQLite keeps each value's storage class as given.
        const string UpsertSql =
            "INSERT INTO prefs (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value";

        // SQLite result codes saying the file's content is bad (rather than the file being locked or unreachable).
        const int SqliteCorrupt = 11;
        const int SqliteNotADatabase = 26;

        // SQLite result codes saying another connection holds the file.
        const int SqliteBusy = 5;
        const int SqliteLocked = 6;

        // The columns (name, declared type, primary-key position) a prefs table must have.
        static readonly (string Name, string Type, long Pk)[] expectedColumns =
            [("key", "TEXT", 1), ("type", "INTEGER", 0), ("value", "", 0)];

        // The type codes, boxed once so a write does not allocate for them.
        static readonly object[] boxedKindCodes = [0L, 1L, 2L, 3L];

        readonly SqliteCommand upsert;
        readonly SqliteParameter keyParameter;
        readonly SqliteParameter typeParameter;
        readonly SqliteParameter valueParameter;

        Database(SqliteConnection connection)
        {
            Connection = connection;
            // Both before the WAL is first used: the page size only takes on a new file, and in exclusive mode
            // the WAL keeps its index in memory instead of a shared -shm file.
            Scalar(connection, "PRAGMA page_size = 512");
            Scalar(connection, "PRAGMA locking_mode = EXCLUSIVE");
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Scalar(connection, "PRAGMA synchronous = NORMAL");
            // A write takes the file's lock for as long as the connection stays open; this one takes it now,
            // so a second game is turned away at its start rather than at its first save.
            Scalar(connection, "BEGIN IMMEDIATE");
            Scalar(connection, CreateTableSql);
            Scalar(connection, "COMMIT");
            upsert = connection.CreateCommand();
            upsert.CommandText = UpsertSql;
            // No declared parameter types: each value binds as the storage class of what it holds.
            keyParameter = upsert.Parameters.AddWithValue("$key", "");
            typeParameter = upsert.Parameters.AddWithValue("$type", 0L);
            valueParameter = upsert.Parameters.AddWithValue("$value", 0L);
            upsert.Prepare();
        }

        public SqliteConnection Connection { get; }

        /// <summary>
        /// Opens the file, first checking an existing one through a read-only connection: a read-write connection
        /// would switch a foreign file to WAL and delete a damaged file's side files before we could move them aside.
        /// </summary>
        public static Database Open(string path, Log log)
        {
            if (File.Exists(path))
            {
                using var check = Connect(path, SqliteOpenMode.ReadOnly);
                Validate(check);
            }
            var connection = Connect(path, SqliteOpenMode.ReadWriteCreate);
            try
            {
                var database = new Database(connection);
                var journalMode = Convert.ToString(Scalar(connection, "PRAGMA journal_mode"), CultureInfo.InvariantCulture);
                if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
                {
                    log.Warning($"Preferences database {path} runs in journal mode '{journalMode}' instead of WAL; saving is slower.");
                }
                return database;
            }
            catch
            {
                connection.Dispose();
                throw;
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

        public void Load(MemoryPreferenceStore cache, Log log)
        {
            var skipped = 0;
            using var command = Connection.CreateCommand();
            command.CommandText = "SELECT key, type, value FROM prefs";
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (TryReadEntry(reader, out var key, out var entry))
                {
                    cache.Set(key, entry);
                }
                else
                {
                    skipped++;
                }
            }
            if (skipped > 0)
            {
                log.Warning($"Preferences database {Connection.DataSource}: ignored {skipped} row(s) this game did not write; " +
                    "those keys read as defaults.");
            }
        }

        public void Upsert(string key, PreferenceEntry entry)
        {
            keyParameter.Value = key;
            typeParameter.Value = boxedKindCodes[(int)entry.Kind];
            valueParameter.Value = entry.Text ?? (object)entry.Number;
            upsert.ExecuteNonQuery();
        }

        /// <summary>Full checkpoint, which syncs the WAL and the database file; false when another connection kept it from finishing.</summary>
        public bool Checkpoint() =>
            Convert.ToInt64(Scalar(Connection, "PRAGMA wal_checkpoint(FULL)"), CultureInfo.InvariantCulture) == 0;

        public void Dispose()
        {
            upsert.Dispose();
            // Closing the last connection checkpoints the WAL into the database file.
            Connection.Dispose();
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

        /// <summary>Throws unless the file is intact and is either empty or holds exactly our table.</summary>
        static void Validate(SqliteConnection connection)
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

        static bool TryReadEntry(SqliteDataReader reader, out string key, out PreferenceEntry entry)
        {
            key = "";
            entry = default;
            if (reader.GetFieldType(0) != typeof(string) || reader.GetFieldType(1) != typeof(long))
            {
                return false;
            }
            key = reader.GetString(0);
            var kind = (PreferenceKind)reader.GetInt64(1);
            var valueType = reader.GetFieldType(2);
            if (kind is PreferenceKind.Int or PreferenceKind.Float && valueType == typeof(long))
            {
                var number = reader.GetInt64(2);
                entry = new PreferenceEntry(kind, (int)number, null);
                return number is >= int.MinValue and <= int.MaxValue;
            }
            if (kind == PreferenceKind.String && valueType == typeof(string))
            {
                entry = PreferenceEntry.OfString(reader.GetString(2));
                return true;
            }
            return false;
        }

        static object? Scalar(SqliteConnection connection, string sql)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            return command.ExecuteScalar();
        }
    }
}
