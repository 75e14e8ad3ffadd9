/*
 * Drives the SQLite preference store through real files: each test opens a store in a temp folder
 * of its own, writes, closes or disturbs it, then usually opens a second store there to see what
 * reached the disk. WriteSample and AssertSample are a pair, one writing a fixed set of awkward
 * values and the other expecting them back, and MakeDamagedFile prepares the broken files for the
 * damage theory. Closing order matters throughout, because an open store refuses a second one on
 * the same folder. The log passed to Open is part of what is checked: its levels and line counts
 * show whether trouble was reported, and how often.
 */
using Microsoft.Data.Sqlite;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>What the database-backed store adds: values outlive the store, and bad files or disks never reach the game.</summary>
public class SqlitePreferenceStoreTests
{
    static readonly DateTime fixedNow = new(2026, 12, 22, 23, 59, 59);
    /// <summary>
    /// Spells out fixedNow as yyyyMMdd-HHmmss, so 2026-12-22 23:59:59 gives 20261222-235959. Change
    /// the two together, or the tests will look for a moved file under the wrong name.
    /// </summary>
    const string MovedName = "prefs.db.corrupt-20261222-235959";

    /// <summary>
    /// Open can also return a MemoryPreferenceStore when no database can be had. The type assertion
    /// stops a test right there, instead of letting it go on against a store that saves nothing.
    /// </summary>
    static SqlitePreferenceStore OpenSqlite(string folder, Log log) =>
        Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(folder, log, () => fixedNow));

    /// <summary>
    /// With pooling on, disposing a raw connection could leave the file open behind it, in the way
    /// of the store that a test opens, or of the files it moves, afterwards.
    /// </summary>
    static string ConnectionString(string file) =>
        new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString();

    /// <summary>
    /// Info lines are allowed and an empty log passes too; one warning or error fails.
    /// </summary>
    static void AssertNoProblemsLogged(Log log) => Assert.All(log.Lines, line => Assert.Equal(LogLevel.Info, line.Level));

    /// <summary>
    /// Leaves nine keys behind, since "switched" is set twice and counts once. AssertSample expects
    /// these exact values, and the row count in the commit test depends on the number of keys.
    /// </summary>
    static void WriteSample(IPreferenceStore store)
    {
        store.SetInt("zero", 0);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("float zero", 0f);
        store.SetFloat("volume", 0.35f);
        store.SetString("empty", "");
        store.SetString("name", "Zoë 🐉 \"quoted\" 'x'\n");
        store.SetString("", "empty key");
        // The same key first holds a string and then an int, so the second write has to replace
        // the type along with the value.
        store.SetString("switched", "was a string");
        store.SetInt("switched", 3);
    }

    /// <summary>
    /// Takes the interface, so it reads a store that is still open and a reopened one in the same
    /// way. Defaults such as -1 and "d" differ from the stored values, so a missing key cannot pass
    /// for a stored zero.
    /// </summary>
    static void AssertSample(IPreferenceStore store)
    {
        Assert.True(store.HasKey("zero") && store.HasKey("float zero") && store.HasKey("empty"));
        Assert.Equal(0, store.GetInt("zero", -1));
        Assert.Equal(int.MinValue, store.GetInt("min"));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(0f, store.GetFloat("float zero", -1f));
        // Compared without a tolerance: the float must come back exactly, not merely close after a
        // trip through text or rounding.
        Assert.Equal(0.35f, store.GetFloat("volume"));
        Assert.Equal("", store.GetString("empty", "d"));
        Assert.Equal("Zoë 🐉 \"quoted\" 'x'\n", store.GetString("name"));
        Assert.Equal("empty key", store.GetString(""));
        Assert.Equal(3, store.GetInt("switched"));
        // The string default comes back because the key now holds an int: neither the old text nor
        // "3" may show through.
        Assert.Equal("d", store.GetString("switched", "d"));
    }

    [Fact]
    public void Values_written_by_one_store_are_read_by_the_next()
    {
        using var folder = TempFolder.Create();
        var log = new Log();
        using (var first = OpenSqlite(folder.Path, log))
        {
            WriteSample(first);
        }

        using var second = OpenSqlite(folder.Path, log);

        AssertSample(second);
        AssertNoProblemsLogged(log);
    }

    /// <summary>
    /// The cases are given as int bit patterns because float comparison would hide errors: negative
    /// zero equals zero, and a NaN's sign and payload do not show in an equality check.
    /// </summary>
    public static TheoryData<int> FloatBits => new()
    {
        unchecked((int)0x80000000), // negative zero
        0x00000001, // smallest subnormal
        unchecked((int)0x807FFFFF), // largest negative subnormal
        0x3EB33333, // 0.35
        0x7F7FFFFF, // float.MaxValue
        0x7F800000, // +infinity
        unchecked((int)0xFF800000), // -infinity
        0x7FC00000, // the usual NaN
        unchecked((int)0xFFC00001), // negative NaN with a payload
        0x7F800001, // signalling NaN
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit(int bits)
    {
        // The bits in hex name each case's folder, so 0.35 runs in one labelled 3EB33333.
        using var folder = TempFolder.Create(bits.ToString("X8"));
        var log = new Log();
        var value = BitConverter.Int32BitsToSingle(bits);
        using (var first = OpenSqlite(folder.Path, log))
        {
            first.SetFloat("f", value);
            // A plain int beside the float shows that an unusual bit pattern does not disturb the
            // other rows.
            first.SetInt("neighbour", 7);
            // Checked once in the store that wrote it and again below in one that had to load it
            // from the file, which tells a fault in memory from a fault in storage.
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(first.GetFloat("f")));
        }

        using var second = OpenSqlite(folder.Path, log);

        Assert.Equal(bits, BitConverter.SingleToInt32Bits(second.GetFloat("f")));
        Assert.Equal(7, second.GetInt("neighbour"));
        AssertNoProblemsLogged(log);
    }

    [Fact]
    public void A_write_is_committed_before_it_returns_while_the_store_stays_open()
    {
        using var folder = TempFolder.Create();
        // Stays open until the finally block. Closing it before the copy would let SQLite tidy the
        // -wal into the main file and hide a write that had not yet been committed.
        var writer = OpenSqlite(folder.Path, new Log());
        try
        {
            WriteSample(writer);
            writer.SetFloat("late", 0.5f);

            // What a killed process leaves behind is the files as they are now. A copy of them must hold every
            // acknowledged write: nothing is held back in the writing process.
            using var crashed = TempFolder.Create("copy");
            // Recent commits may sit in the -wal alone, so the main file is not enough. File.Copy
            // throws if either is missing, so the test also requires a -wal to exist while the
            // store is open.
            foreach (var name in new[] { "prefs.db", "prefs.db-wal" })
            {
                File.Copy(folder.File(name), crashed.File(name));
            }
            var log = new Log();
            using (var recovered = OpenSqlite(crashed.Path, log))
            {
                Assert.Equal(0.5f, recovered.GetFloat("late"));
                AssertSample(recovered);
            }
            AssertNoProblemsLogged(log);
            using (var raw = new SqliteConnection(ConnectionString(crashed.File(SqlitePreferenceStore.FileName))))
            {
                raw.Open();
                using var count = raw.CreateCommand();
                count.CommandText = "SELECT count(*) FROM prefs";
                // Nine keys from WriteSample plus "late" make ten rows; a second row for
                // "switched" would make eleven. The L is needed because SQLite integers arrive as
                // long.
                Assert.Equal(10L, count.ExecuteScalar());
            }
        }
        finally
        {
            writer.Dispose();
        }
    }

    [Fact]
    public void Writes_of_existing_keys_allocate_nothing_and_every_value_reaches_the_file()
    {
        using var folder = TempFolder.Create();
        // Texts of every shape the binding must keep whole: empty, non-ASCII, an inner NUL, longer than any buffer so far.
        string[] texts = ["", "Zoë 🐉", "a\0b", new string('é', 1000), "short"];
        // Counts rounds across both loops, so each round writes different values and the final
        // ones can be worked out from it after reopening.
        var writes = 0;
        void WriteRound(IPreferenceStore store)
        {
            var n = writes++;
            store.SetInt("money", n);
            store.SetFloat("volume", n / 1000f);
            store.SetString("name", texts[n % texts.Length]);
        }

        var log = new Log();
        using (var store = OpenSqlite(folder.Path, log))
        {
            // Ten warm-up rounds take each text through twice, so one-time costs such as statement
            // preparation and buffer growth are over before measuring starts.
            for (var i = 0; i < 2 * texts.Length; i++)
            {
                WriteRound(store);
            }
            // The counter covers this thread alone, so tests running in parallel do not disturb
            // it. The texts already exist, which leaves the store's own work as the thing being
            // measured.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                WriteRound(store);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            // Longer than any buffer the store keeps: it is written whole all the same.
            store.SetString("long", new string('z', 40_000) + "end");
        }

        using var reopened = OpenSqlite(folder.Path, log);
        // Rounds 0 to 1009 have run, so last is 1009: money is 1009, volume 1.009 and the name
        // texts[4], "short". That text follows the 1000-character one, so leftovers of a longer
        // value in a reused buffer would show here.
        var last = writes - 1;
        Assert.Equal(last, reopened.GetInt("money"));
        Assert.Equal(last / 1000f, reopened.GetFloat("volume"));
        Assert.Equal(texts[last % texts.Length], reopened.GetString("name"));
        Assert.Equal(new string('z', 40_000) + "end", reopened.GetString("long"));
        AssertNoProblemsLogged(log);
    }

    [Fact]
    public void A_second_game_on_the_same_save_is_turned_away_and_the_first_keeps_saving()
    {
        using var folder = TempFolder.Create();
        using var first = OpenSqlite(folder.Path, new Log());
        first.SetInt("coins", 1);

        var log = new Log();
        // Calls Open directly because the refusal must arrive as an exception; a silent fallback
        // to memory would let the second game lose its progress.
        var refused = Assert.Throws<SaveInUseException>(() => SqlitePreferenceStore.Open(folder.Path, log, () => fixedNow));

        Assert.Equal(folder.File(SqlitePreferenceStore.FileName), refused.FilePath);
        Assert.Empty(log.Lines);
        // The exact list shows that the refused attempt neither moved the save aside nor left a
        // file of its own. It is sorted because GetFiles promises no order.
        Assert.Equal([SqlitePreferenceStore.FileName, SqlitePreferenceStore.FileName + "-wal"],
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        first.SetInt("coins", 2);
        // Closed by hand so that the next store may open the folder. The using declaration
        // disposes it again at the end of the test, so Dispose has to bear a second call.
        first.Dispose();
        using var next = OpenSqlite(folder.Path, new Log());
        Assert.Equal(2, next.GetInt("coins"));
    }

    /// <summary>
    /// These names select the branch in MakeDamagedFile and, with hyphens for spaces, label the
    /// folder. A name without a branch there ends up as the foreign table case.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new()
    {
        "random bytes", "random bytes with side files", "truncated", "wrong columns", "text value column", "foreign tables",
    };

    /// <summary>Builds a damaged or foreign prefs.db in the folder.</summary>
    static void MakeDamagedFile(string damage, string folder)
    {
        var file = Path.Combine(folder, SqlitePreferenceStore.FileName);
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        var random = new Random(1234);
        switch (damage)
        {
            case "random bytes":
            case "random bytes with side files":
                var bytes = new byte[8192];
                random.NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                if (damage.EndsWith("side files", StringComparison.Ordinal))
                {
                    // Refills the same array after the main file is written, so the -wal holds
                    // different bytes; the -shm then takes the first 4096 of those.
                    random.NextBytes(bytes);
                    File.WriteAllBytes(file + "-wal", bytes);
                    File.WriteAllBytes(file + "-shm", bytes.AsSpan(0, 4096).ToArray());
                }
                break;
            case "truncated":
                // A real store fills the file with 300 values of 200 characters, spreading them
                // over many pages, and is closed before the length is read. Cutting the file in
                // half then keeps a genuine beginning but loses pages it refers to.
                using (var store = SqlitePreferenceStore.Open(folder, new Log(), () => fixedNow))
                {
                    for (var n = 0; n < 300; n++)
                    {
                        store.SetString($"key {n}", new string((char)('a' + (n % 26)), 200));
                    }
                }
                var length = new FileInfo(file).Length;
                using (var stream = new FileStream(file, FileMode.Open))
                {
                    stream.SetLength(length / 2);
                }
                break;
            default:
                // These three are sound SQLite databases, so opening them raises no error by
                // itself; what is wrong is the table layout, or that there is no prefs table.
                var sql = damage switch
                {
                    "wrong columns" => "CREATE TABLE prefs (name TEXT PRIMARY KEY, data BLOB)",
                    "text value column" => "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value TEXT)",
                    _ => "CREATE TABLE players (id INTEGER PRIMARY KEY, score INTEGER)",
                };
                using (var raw = new SqliteConnection(ConnectionString(file)))
                {
                    raw.Open();
                    using var command = raw.CreateCommand();
                    command.CommandText = sql;
                    command.ExecuteNonQuery();
                }
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_the_game_starts_from_defaults(string damage)
    {
        using var folder = TempFolder.Create(damage.Replace(' ', '-'));
        MakeDamagedFile(damage, folder.Path);
        // Read before the store opens, because opening renames the files and puts a fresh prefs.db
        // in their place.
        var originals = Directory.GetFiles(folder.Path).ToDictionary(path => Path.GetFileName(path), File.ReadAllBytes);
        var log = new Log();

        using (var store = OpenSqlite(folder.Path, log))
        {
            // The truncated file did hold "key 1", so this shows that the new store starts empty
            // and does not salvage part of the old one.
            Assert.False(store.HasKey("key 1"));
            Assert.Equal(-1, store.GetInt("anything", -1));
            store.SetInt("after", 42);
        }

        var moved = folder.File(MovedName);
        foreach (var (name, bytes) in originals)
        {
            // prefs.db-wal becomes prefs.db.corrupt-…-wal, so SQLite would still pair it with the moved file.
            // The -shm is only an index SQLite rebuilds from the -wal when it reads the file, so its bytes may change.
            var movedFile = moved + name[SqlitePreferenceStore.FileName.Length..];
            Assert.True(File.Exists(movedFile), movedFile);
            if (!name.EndsWith("-shm", StringComparison.Ordinal))
            {
                Assert.Equal(bytes, File.ReadAllBytes(movedFile));
            }
        }
        // One warning covers the whole event, even when three files were moved.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(moved, line.Text, StringComparison.Ordinal);
        Assert.Contains("default", line.Text, StringComparison.Ordinal);

        // The fresh database is healthy: it keeps what was written and is not moved aside again.
        var reopenLog = new Log();
        using var reopened = OpenSqlite(folder.Path, reopenLog);
        Assert.Equal(42, reopened.GetInt("after"));
        Assert.Empty(reopenLog.Lines);
    }

    [Fact]
    public void A_second_damaged_file_in_the_same_second_does_not_overwrite_the_first()
    {
        using var folder = TempFolder.Create();
        var log = new Log();
        File.WriteAllText(folder.File(SqlitePreferenceStore.FileName), "first garbage, long enough to be taken for a database header....................................................");
        // Moves the first garbage to MovedName and leaves a new database at prefs.db, which the
        // next line overwrites. The clock stands still, so the second move wants the same name and
        // has to take the suffix -2.
        OpenSqlite(folder.Path, log).Dispose();
        File.WriteAllText(folder.File(SqlitePreferenceStore.FileName), "second garbage, long enough to be taken for a database header...................................................");

        OpenSqlite(folder.Path, log).Dispose();

        Assert.StartsWith("first", File.ReadAllText(folder.File(MovedName)), StringComparison.Ordinal);
        Assert.StartsWith("second", File.ReadAllText(folder.File(MovedName + "-2")), StringComparison.Ordinal);
        Assert.Contains(folder.File(MovedName + "-2"), log.Lines[^1].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void When_no_database_can_be_opened_the_game_runs_on_memory()
    {
        // A database that is a folder is moved aside like any save that is not a regular file (see DamagedSaveTests).
        using var folder = TempFolder.Create("folder-is-a-file");
        // The data folder's path is taken by an ordinary file, so no folder can be created there
        // and no database inside it.
        var dataFolder = folder.File("not-a-folder");
        var obstaclePath = dataFolder;
        File.WriteAllText(dataFolder, "");
        var log = new Log();

        // Not through OpenSqlite, whose type assertion would fail on the memory store expected
        // here.
        using var store = SqlitePreferenceStore.Open(dataFolder, log, () => fixedNow);

        Assert.IsType<MemoryPreferenceStore>(store);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(Path.Combine(dataFolder, SqlitePreferenceStore.FileName), line.Text, StringComparison.Ordinal);
        store.SetInt("k", 9);
        Assert.Equal(9, store.GetInt("k"));
        // Nothing in the way was moved or removed.
        Assert.Equal([obstaclePath], Directory.GetFileSystemEntries(folder.Path));
    }

    [Fact]
    public void A_folder_on_a_file_system_of_no_size_is_not_taken_for_a_full_disk()
    {
        // procfs reports 0 bytes free of 0: only the write attempt can say why the save cannot be made there.
        Assert.Equal(0, new DriveInfo("/proc/self").TotalSize);
        var log = new Log();

        using var store = SqlitePreferenceStore.Open("/proc/self", log, () => fixedNow);

        // The same text the full-disk test expects as the notice, so rewording it in the store
        // means changing both tests; otherwise this check would pass without testing anything.
        Assert.NotEqual("Progress can't be saved: the disk is full", store.SaveNotice);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("disk is full", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("/proc/self/prefs.db", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_fails_is_logged_once_kept_in_memory_and_saved_once_the_disk_has_room()
    {
        using var folder = TempFolder.Create();
        var log = new Log();
        // At 50,000 characters the value cannot fit in the space left in the existing pages, so
        // writing it must grow the file and run into the cap.
        var big = new string('x', 50_000);
        using (var store = OpenSqlite(folder.Path, log))
        {
            store.SetInt("before", 1);
            // Capping the file at its current size makes SQLite fail the next growing write with
            // "database or disk is full", exactly as a full disk does.
            SetMaxPageCount(store, PageCount(store));

            store.SetString("big", big);
            store.SetString("bigger", big + big);

            Assert.Equal(big, store.GetString("big"));
            Assert.Equal(big + big, store.GetString("bigger"));
            // Two writes have failed by now but the log holds one line: the error is reported when
            // saving starts to fail, not per write.
            var error = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains("big", error.Text, StringComparison.Ordinal);
            // The player is told for as long as saving fails.
            Assert.Equal("Progress can't be saved: the disk is full", store.SaveNotice);

            // Lifting the cap plays the part of freed disk space. It saves nothing by itself; the
            // next write brings the earlier failed values along.
            SetMaxPageCount(store, 1_000_000);
            store.SetInt("after", 2);
            Assert.Equal(LogLevel.Info, log.Lines[^1].Level);
            Assert.Null(store.SaveNotice);
        }

        using var reopened = OpenSqlite(folder.Path, log);
        Assert.Equal(big, reopened.GetString("big"));
        Assert.Equal(big + big, reopened.GetString("bigger"));
        Assert.Equal((1, 2), (reopened.GetInt("before"), reopened.GetInt("after")));
        // One error and one recovery line in all; the reopening, which uses the same log, added
        // nothing.
        Assert.Equal(2, log.Lines.Count);
    }

    [Fact]
    public void Flush_retries_writes_that_failed()
    {
        using var folder = TempFolder.Create();
        var log = new Log();
        using (var store = OpenSqlite(folder.Path, log))
        {
            SetMaxPageCount(store, PageCount(store));
            // Fails against the cap and stays in memory. No other key is set after the cap is
            // lifted, so here the retry does not ride on a later write.
            store.SetString("big", new string('y', 50_000));
            SetMaxPageCount(store, 1_000_000);

            store.Flush();
        }

        using var reopened = OpenSqlite(folder.Path, new Log());
        Assert.Equal(50_000, reopened.GetString("big").Length);
    }

    [Theory]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("dispose")]
    public void A_file_deleted_while_the_game_runs_is_written_again_from_memory(string next)
    {
        using var folder = TempFolder.Create(next);
        var log = new Log();
        using (var store = OpenSqlite(folder.Path, log))
        {
            WriteSample(store);
            // Unix lets open files be deleted: the store's handles go on working on files that no
            // longer have a name, so its writes can succeed and still be lost.
            foreach (var file in Directory.GetFiles(folder.Path))
            {
                File.Delete(file);
            }

            // The "dispose" case takes neither branch; leaving the using block is what it tests.
            if (next == "write")
            {
                store.SetInt("after", 1);
            }
            else if (next == "flush")
            {
                store.Flush();
            }
        }

        // Checked after the store is closed, since in the "dispose" case the loss is first noticed
        // then.
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(folder.File(SqlitePreferenceStore.FileName), line.Text, StringComparison.Ordinal);
        using var reopened = OpenSqlite(folder.Path, new Log());
        AssertSample(reopened);
        Assert.Equal(next == "write", reopened.HasKey("after"));
    }

    [Fact]
    public void Writes_while_the_folder_is_gone_are_kept_and_saved_once_it_is_back()
    {
        using var folder = TempFolder.Create();
        var log = new Log();
        var time = new ManualTimeProvider();
        // Two clocks go in: fixedNow names files that are moved aside, while the time provider
        // paces the checks for a missing file, so the test can step over the interval without
        // sleeping.
        using (var store = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(folder.Path, log, () => fixedNow, time)))
        {
            store.SetInt("before", 1);
            Directory.Delete(folder.Path, recursive: true);
            // Writes look for the file at most every quarter second: one just inside that goes to the deleted file
            // and is written again from memory once the check finds the file gone.
            time.Advance(TimeSpan.FromMilliseconds(200));
            store.SetInt("unnoticed", 4);
            // Now 300 ms have passed, beyond the quarter second, so the next write looks for the
            // file and finds it gone.
            time.Advance(TimeSpan.FromMilliseconds(100));

            store.SetInt("while gone", 2);
            store.SetString("also while gone", "x");

            Assert.Equal((2, "x"), (store.GetInt("while gone"), store.GetString("also while gone")));
            Assert.Equal(LogLevel.Error, Assert.Single(log.Lines).Level);

            Directory.CreateDirectory(folder.Path);
            // The clock has not moved since the failed writes, so a store with unsaved values must
            // try again at once rather than wait out the interval.
            store.SetInt("back", 3);
            Assert.Equal(LogLevel.Info, log.Lines[^1].Level);
        }

        using var reopened = OpenSqlite(folder.Path, log);
        // The 4 matters most: that write went to the deleted file without any error, so it can
        // only have come back from the copy in memory.
        Assert.Equal((1, 4, 2, "x", 3),
            (reopened.GetInt("before"), reopened.GetInt("unnoticed"), reopened.GetInt("while gone"), reopened.GetString("also while gone"), reopened.GetInt("back")));
        Assert.Equal(2, log.Lines.Count);
    }

    /// <summary>
    /// Gives the database's size in pages, which the tests use as the cap that leaves no room to
    /// grow.
    /// </summary>
    static long PageCount(SqlitePreferenceStore store)
    {
        using var command = store.Connection!.CreateCommand();
        command.CommandText = "PRAGMA page_count";
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The limit belongs to the connection and is not stored in the file, so it has to be set on
    /// the store's own connection; a separate one would leave the store unaffected.
    /// </summary>
    static void SetMaxPageCount(SqlitePreferenceStore store, long pages)
    {
        using var command = store.Connection!.CreateCommand();
        command.CommandText = $"PRAGMA max_page_count = {pages}";
        command.ExecuteScalar();
    }
}
