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
/// <para>
/// A save that can be read but not written (a read-only file or folder, a full disk) is read into memory without
/// writing anything and played from there: the game goes on, <see cref="SaveNotice"/> tells the player, and the file
/// stays exactly as it was for the next start that can write it.
/// </para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.db";

    /// <summary>Deletes the save in <paramref name="folder"/> and its side files (call once no store has it open).</summary>
    public static void Delete(string folder)
    {
        foreach (var file in PreferenceDatabase.Files(Path.Combine(folder, FileName)))
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
    }

    // Below this much free space a save counts as unwritable from the start: the WAL grows by a page a write.
    const long MinFreeBytes = 64 * 1024;

    // SQLite's page size for a file whose header gives none: how its -wal is read then.
    const int DefaultPageSize = 4096;

    // On Unix an open file can be deleted, and SQLite then keeps writing into the unlinked file without an error,
    // so writes check the file is still there: at most every quarter second, since a stat costs a good part of a
    // commit. Whatever went into a deleted file is written again from memory once it is noticed, and Flush and
    // Dispose always look. Windows refuses to delete a file SQLite has open.
    static readonly bool fileCanVanish = !OperatingSystem.IsWindows();
    readonly TimeProvider time;
    readonly long vanishCheckInterval;
    long nextVanishCheck;

    readonly MemoryPreferenceStore cache = new();
    // Keys whose latest value is not in the database yet because a write failed or the save is read-only.
    readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    readonly Log log;
    // Set when the save was opened from memory because it cannot be written: nothing is written this run.
    readonly SaveRefusal? readOnly;
    PreferenceDatabase? database;
    // Held for the store's life once it writes: the folder's save belongs to this game.
    FolderLock? folderLock;
    int failedWrites;
    SaveRefusal lastFailure;
    bool disposed;

    SqlitePreferenceStore(string path, Log log, TimeProvider time)
    {
        FilePath = path;
        this.log = log;
        this.time = time;
        vanishCheckInterval = time.TimestampFrequency / 4;
        database = PreferenceDatabase.Open(path, log);
        try
        {
            PreferenceDatabase.Load(database.Connection, path, cache, log);
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    SqlitePreferenceStore(string path, Log log, TimeProvider time, SaveRefusal refusal, SqliteConnection image)
    {
        FilePath = path;
        this.log = log;
        this.time = time;
        readOnly = refusal;
        PreferenceDatabase.Load(image, path, cache, log);
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>True when the save was read into memory because it cannot be written; nothing is saved this run.</summary>
    public bool IsReadOnly => readOnly != null;

    public string? SaveNotice => readOnly is { } refusal ? Notice(refusal) : failedWrites > 0 ? Notice(lastFailure) : null;

    /// <summary>The open connection, so tests can put the database into failure states SQLite itself produces.</summary>
    internal SqliteConnection? Connection => database?.Connection;

    /// <summary>What the player is told when progress is not being kept.</summary>
    public static string Notice(SaveRefusal refusal) => refusal switch
    {
        SaveRefusal.ReadOnly => "Progress can't be saved: the save folder is read-only",
        SaveRefusal.DiskFull => "Progress can't be saved: the disk is full",
        _ => "Progress can't be saved: the save file can't be written",
    };

    /// <summary>
    /// Opens (or creates) <see cref="FileName"/> in <paramref name="folder"/>. Never throws for a bad file:
    /// a damaged or foreign file, or one that is not a regular file at all (a pipe, a socket, a device), is moved
    /// aside to "prefs.db.corrupt-yyyyMMdd-HHmmss" (stamped with <paramref name="localNow"/>) and a fresh database is
    /// started; a "-wal" side file with frames SQLite would drop is first copied aside with the file; a save that can
    /// be read but not written is played from memory; if no database can be opened or read at all, the game gets a
    /// <see cref="MemoryPreferenceStore"/> and settings last for this session only. Every case is logged.
    /// </summary>
    /// <param name="time">Paces the check for a vanished file; the system's clock when null.</param>
    /// <exception cref="SaveInUseException">Another open store (another running game) holds the file.</exception>
    public static IPreferenceStore Open(string folder, Log log, Func<DateTime> localNow, TimeProvider? time = null) =>
        Open(folder, log, localNow, time ?? TimeProvider.System, FreeSpaceRefusal);

    /// <param name="refusal">Says before anything is opened whether the folder takes writes; tests stand in for a disk that does not.</param>
    internal static IPreferenceStore Open(string folder, Log log, Func<DateTime> localNow, TimeProvider time, Func<string, SaveRefusal?> refusal)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(localNow);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(refusal);
        var path = Path.GetFullPath(Path.Combine(folder, FileName));
        if (PreferenceDatabase.Files(path).Select(SpecialFile.Describe).FirstOrDefault(kind => kind != null) is { } what)
        {
            try
            {
                var movedTo = MoveAside(path, localNow());
                log.Warning($"Preferences file {path} or a side file of it is {what}, not a file; moved it to {movedTo}. The game starts from default settings.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                return MemoryOnly(log, $"Preferences file {path} or a side file of it is {what}, not a file, and could not be moved aside ({moveError.Message}).",
                    SaveRefusal.Unwritable);
            }
        }
        if (refusal(folder) is { } refused)
        {
            return OpenReadOnly(path, log, time, refused, refused == SaveRefusal.DiskFull ? "the disk is full" : "the folder is read-only");
        }
        FolderLock held;
        try
        {
            held = FolderLock.Take(Path.GetDirectoryName(path)!);
        }
        catch (IOException error)
        {
            throw new SaveInUseException(path, error);
        }
        IPreferenceStore store;
        try
        {
            store = OpenWritable(path, log, localNow, time);
        }
        catch
        {
            held.Dispose();
            throw;
        }
        if (store is SqlitePreferenceStore { IsReadOnly: false } writable)
        {
            writable.folderLock = held;
        }
        else
        {
            held.Dispose();
        }
        return store;
    }

    /// <summary>Opens the save for writing, holding its folder; falls back as <see cref="Open(string, Log, Func{DateTime}, TimeProvider?)"/> says.</summary>
    static IPreferenceStore OpenWritable(string path, Log log, Func<DateTime> localNow, TimeProvider time)
    {
        try
        {
            KeepDroppedFrames(path, log, localNow);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException && error is not SaveInUseException)
        {
            // The frames SQLite would drop cannot be kept, so the save must not be opened for writing, which drops them.
            var cannotWrite = PreferenceDatabase.Refusal(error) ?? SaveRefusal.Unwritable;
            return OpenReadOnly(path, log, time, cannotWrite, Reason(cannotWrite, error));
        }
        try
        {
            return new SqlitePreferenceStore(path, log, time);
        }
        catch (Exception error) when (PreferenceDatabase.IsHeldElsewhere(error))
        {
            throw new SaveInUseException(path, error);
        }
        catch (Exception error) when (PreferenceDatabase.IsDamage(error))
        {
            string movedTo;
            try
            {
                movedTo = MoveAside(path, localNow());
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                return MemoryOnly(log, $"Preferences file {path} is damaged ({error.Message}) and could not be moved aside ({moveError.Message}).",
                    PreferenceDatabase.Refusal(moveError) ?? SaveRefusal.Unwritable);
            }
            log.Warning($"Preferences file {path} could not be read ({error.Message}); moved it to {movedTo}. " +
                "The game starts from default settings.");
        }
        catch (Exception error) when (PreferenceDatabase.Refusal(error) is { } cannotWrite)
        {
            return OpenReadOnly(path, log, time, cannotWrite, Reason(cannotWrite, error));
        }

        try
        {
            return new SqlitePreferenceStore(path, log, time);
        }
        catch (Exception error) when (PreferenceDatabase.IsHeldElsewhere(error))
        {
            throw new SaveInUseException(path, error);
        }
        catch (Exception error) when (PreferenceDatabase.IsDamage(error) || PreferenceDatabase.IsFailure(error))
        {
            return MemoryOnly(log, $"Could not open the preferences database {path}: {error.Message}",
                PreferenceDatabase.Refusal(error) ?? SaveRefusal.Unwritable);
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
        if (unsaved.Count > 0 && readOnly is { } refusal)
        {
            log.Warning($"{unsaved.Count} preference change(s) of this session were not saved to {FilePath}: {Notice(refusal)}.");
        }
        else if (unsaved.Count > 0)
        {
            log.Error($"{unsaved.Count} preference change(s) could not be saved to {FilePath} and are lost.");
        }
        disposed = true;
        database?.Dispose();
        database = null;
        folderLock?.Dispose();
        folderLock = null;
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
        if (readOnly != null)
        {
            unsaved.Add(key);
            return false;
        }
        try
        {
            if (database == null || FileVanished())
            {
                Reconnect();
            }
            database!.Upsert(key, entry);
        }
        catch (Exception error) when (PreferenceDatabase.IsDamage(error) || PreferenceDatabase.IsFailure(error))
        {
            unsaved.Add(key);
            lastFailure = PreferenceDatabase.Refusal(error) ?? SaveRefusal.Unwritable;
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
        var now = time.GetTimestamp();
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
        database = PreferenceDatabase.Open(FilePath, log);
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

    /// <summary>
    /// Reads a save that cannot be written into memory and plays it from there; the file is not touched. A save that
    /// cannot even be read leaves the game on defaults in memory, the file still as it was.
    /// </summary>
    static IPreferenceStore OpenReadOnly(string path, Log log, TimeProvider time, SaveRefusal refusal, string why)
    {
        if (!File.Exists(path))
        {
            return MemoryOnly(log, $"Could not create the preferences database {path} ({why}).", refusal);
        }
        try
        {
            using var image = SaveImage.Open(path, out var applied);
            PreferenceDatabase.Validate(image);
            var store = new SqlitePreferenceStore(path, log, time, refusal, image);
            var held = applied == null ? 0 : WalFile.Read(path + "-wal", SaveImage.PageSizeOf(path, DefaultPageSize))?.FramesHeld ?? 0;
            var dropped = held > applied ? $" Its -wal side file held {held - applied} frame(s) that could not be applied; they were left in it." : "";
            log.Warning($"Preferences file {path} can be read but not written ({why}): the game plays it from memory and saves nothing this " +
                $"session. The file is left as it is, so the next start that can write it goes on from it.{dropped}");
            return store;
        }
        catch (Exception error) when (PreferenceDatabase.IsDamage(error) || PreferenceDatabase.IsFailure(error) || error is InsufficientMemoryException)
        {
            log.Error($"Preferences file {path} can be neither written ({why}) nor read ({error.Message}); it is left as it is. " +
                "The game starts from default settings, kept in memory only.");
            return new MemoryPreferenceStore { SaveNotice = Notice(refusal) };
        }
    }

    /// <summary>
    /// A "-wal" left by a killed game holds frames SQLite applies when it opens the file, and drops the rest without a
    /// word: frames that fail their checksum, a frame cut short, a transaction without its end. When any would be
    /// dropped, the database and its -wal are copied aside as found, before the opening drops them, and the count is
    /// logged; when the dropped frames are only the game's last write, stopped by the kill, one line says so and
    /// nothing is copied. A log cut inside a frame is not what a kill leaves and may have lost more than one write. A damaged database is left to the opening, which moves it aside whole.
    /// </summary>
    /// <exception cref="SaveInUseException">Another game holds the file (its -wal was read while being written).</exception>
    static void KeepDroppedFrames(string path, Log log, Func<DateTime> localNow)
    {
        var walPath = path + "-wal";
        if (!File.Exists(path) || !File.Exists(walPath))
        {
            return;
        }
        var pageSize = SaveImage.PageSizeOf(path, DefaultPageSize);
        if (WalFile.Read(walPath, pageSize) is not { FramesHeld: > 0 })
        {
            return;
        }
        // Hold the file while looking, so a game writing it right now is told apart from a damaged log. Taking the
        // hold is SQLite's first read of the file, where it recovers the log and says how many frames it applied.
        SqliteConnection? held = null;
        var applied = WalRecovery.FramesApplied(walPath, () => held = PreferenceDatabase.Hold(path));
        using var hold = held;
        if (hold == null || applied is not { } framesApplied)
        {
            return;
        }
        var wal = WalFile.Read(walPath, pageSize);
        if (wal == null || wal.FramesHeld <= framesApplied || !IsSound(hold))
        {
            return;
        }
        var dropped = wal.FramesHeld - framesApplied;
        if (wal.OnlyAnUnfinishedWrite(framesApplied))
        {
            // A game killed in the middle of a write: that write was never reported done, so nothing saved is lost.
            log.Info($"Preferences file {path}: the last write before the game stopped was not finished; its " +
                $"{dropped} frame(s) in the -wal side file were dropped, the other {framesApplied} applied.");
            return;
        }
        var target = FreeAsideName(path, localNow());
        File.Copy(path, target);
        File.Copy(walPath, target + "-wal");
        var cut = wal.EndsWhereNoWriteStops
            ? " The side file ends inside a frame, where no write stops: it was cut after it was written, and writes saved after the cut may be lost too."
            : "";
        log.Warning($"Preferences file {path}: its -wal side file holds {wal.FramesHeld} frame(s), of which {dropped} could not be " +
            $"applied (damaged or cut short) and were dropped; the game goes on from the other {framesApplied}.{cut} " +
            $"Both files as found were copied to {target} and {target}-wal.");
    }

    /// <summary>Whether what SQLite recovered is a sound save; a damaged one is left to the opening, which moves it aside whole.</summary>
    static bool IsSound(SqliteConnection connection)
    {
        try
        {
            PreferenceDatabase.Validate(connection);
            return true;
        }
        catch (Exception error) when (PreferenceDatabase.IsDamage(error) || PreferenceDatabase.IsFailure(error))
        {
            return false;
        }
    }

    /// <summary>Why a write was refused, in words first: SQLite's own message for a read-only file is "disk I/O error".</summary>
    static string Reason(SaveRefusal refusal, Exception error) => refusal switch
    {
        SaveRefusal.ReadOnly => $"the file or its folder is read-only; {error.Message}",
        SaveRefusal.DiskFull => $"the disk is full; {error.Message}",
        _ => error.Message,
    };

    /// <summary>Below <see cref="MinFreeBytes"/> free on the folder's disk the save is played from memory from the start.</summary>
    static SaveRefusal? FreeSpaceRefusal(string folder)
    {
        try
        {
            // A file system with no size at all (procfs, sysfs) is no full disk: the write attempt says what it is.
            var drive = Directory.Exists(folder) ? new DriveInfo(folder) : null;
            return drive is { TotalSize: > 0 } && drive.AvailableFreeSpace < MinFreeBytes ? SaveRefusal.DiskFull : null;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A stamped name next to the database that neither it nor any of its side files uses yet.</summary>
    static string FreeAsideName(string path, DateTime now)
    {
        var stem = $"{path}.corrupt-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var target = stem;
        for (var n = 2; PreferenceDatabase.Files(target).Any(Exists); n++)
        {
            target = $"{stem}-{n}";
        }
        return target;
    }

    /// <summary>Renames the database and its side files to a stamped name nothing else uses; returns the new database name.</summary>
    static string MoveAside(string path, DateTime now)
    {
        var target = FreeAsideName(path, now);
        // The side files keep their suffix after the new name, so SQLite still pairs them with the moved file.
        foreach (var (from, to) in PreferenceDatabase.Files(path).Zip(PreferenceDatabase.Files(target)))
        {
            if (Directory.Exists(from))
            {
                Directory.Move(from, to);
            }
            else if (Exists(from) || SpecialFile.Describe(from) != null)
            {
                File.Move(from, to);
            }
        }
        return target;
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path);

    /// <summary>Logs why no save can be kept and returns the memory store the game plays on, with the player's notice.</summary>
    static MemoryPreferenceStore MemoryOnly(Log log, string problem, SaveRefusal refusal)
    {
        log.Error($"{problem} Settings are kept in memory only and will not be saved this session.");
        return new MemoryPreferenceStore { SaveNotice = Notice(refusal) };
    }
}
