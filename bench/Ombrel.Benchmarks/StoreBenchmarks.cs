using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;
using SQLitePCL;

namespace Ombrel.Benchmarks;

/// <summary>
/// A store write against the bare SQLite work it wraps: SQLite's own prepare, bind, step and reset of the same
/// upsert on the same table in a WAL database with the store's settings (synchronous=NORMAL, exclusive locking,
/// 512-byte pages), on the same disk, with no command object in between. The store
/// may cost a little on top (cache update, now and then a check that the file still exists); a read must cost
/// nothing like a query. Neither a read nor a write of an existing key, of any type, may allocate: the Allocated
/// column must read "-" for every Store row.
/// </summary>
[MemoryDiagnoser]
public class StoreBenchmarks
{
    const long FloatTypeCode = 2;
    static readonly byte[] VolumeKey = "volume"u8.ToArray();

    string storeFolder = "";
    string rawFolder = "";
    IPreferenceStore store = null!;
    SqliteConnection raw = null!;
    sqlite3_stmt upsert = null!;
    int counter;

    [GlobalSetup]
    public void Setup()
    {
        storeFolder = FreshFolder("store");
        rawFolder = FreshFolder("raw");
        store = SqlitePreferenceStore.Open(storeFolder, new Log(), () => new DateTime(2000, 1, 1));
        store.SetFloat("volume", 0.5f);
        store.SetFloat("read me", 0.25f);

        raw = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(rawFolder, SqlitePreferenceStore.FileName),
            Pooling = false,
        }.ToString());
        raw.Open();
        using (var setup = raw.CreateCommand())
        {
            setup.CommandText = "PRAGMA page_size = 512; PRAGMA locking_mode = EXCLUSIVE; " +
                "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; " +
                "CREATE TABLE prefs (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID";
            setup.ExecuteNonQuery();
        }
        var rc = SQLitePCL.raw.sqlite3_prepare_v2(raw.Handle, "INSERT INTO prefs (key, type, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value", out upsert);
        SqliteException.ThrowExceptionForRC(rc, raw.Handle);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        upsert.Dispose();
        raw.Dispose();
        Directory.Delete(storeFolder, recursive: true);
        Directory.Delete(rawFolder, recursive: true);
    }

    // Consecutive values always differ, so no write can be skipped as unchanged.
    float NextValue() => (counter++ % 1000) / 1000f;

    [Benchmark(Baseline = true)]
    public void RawUpsert()
    {
        SQLitePCL.raw.sqlite3_bind_text(upsert, 1, VolumeKey);
        SQLitePCL.raw.sqlite3_bind_int64(upsert, 2, FloatTypeCode);
        SQLitePCL.raw.sqlite3_bind_int64(upsert, 3, BitConverter.SingleToInt32Bits(NextValue()));
        if (SQLitePCL.raw.sqlite3_step(upsert) != SQLitePCL.raw.SQLITE_DONE)
        {
            throw new InvalidOperationException(SQLitePCL.raw.sqlite3_errmsg(raw.Handle).utf8_to_string());
        }
        SQLitePCL.raw.sqlite3_reset(upsert);
    }

    [Benchmark]
    public void StoreSetFloat() => store.SetFloat("volume", NextValue());

    [Benchmark]
    public void StoreSetInt() => store.SetInt("money", counter++);

    // Alternates between texts made up front, so what is measured is the write, not the making of a string.
    [Benchmark]
    public void StoreSetString() => store.SetString("name", (counter++ & 1) == 0 ? "Zoë the first" : "Zoë the second");

    [Benchmark]
    public float StoreGetFloat() => store.GetFloat("read me");

    // A folder of this run's own: two runs at once must not delete each other's database.
    static string FreshFolder(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"ombrel-bench-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
