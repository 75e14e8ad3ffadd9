/*
 * Runs one set of checks over the in-memory and the SQLite store, so that callers can swap them
 * without seeing a difference. Each theory receives a kind from Kinds, makes a temporary folder
 * and lets Open turn the kind into a store. The checks cover defaults for absent keys, strict
 * typing, replacement by another type and reads free of allocation.
 */
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>The behaviour every preference store must share, run against each implementation.</summary>
public class PreferenceStoreTests
{
    public static TheoryData<string> Kinds => new() { "memory", "sqlite" };

    static readonly DateTime fixedNow = new(2026, 12, 22, 23, 59, 59);

    /// <summary>
    /// Every kind but "memory" opens SQLite, so a new entry in Kinds needs its own case here. The
    /// memory store leaves the folder unused.
    /// </summary>
    static IPreferenceStore Open(string kind, TempFolder folder) => kind == "memory"
        ? new MemoryPreferenceStore()
        : SqlitePreferenceStore.Open(folder.Path, new Log(), () => fixedNow);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Absent_keys_read_as_the_callers_default(string kind)
    {
        using var folder = TempFolder.Create(kind);
        // Declared after the folder, so it is disposed first and the store is closed before the
        // folder's own disposal.
        using var store = Open(kind, folder);

        Assert.False(store.HasKey("missing"));
        Assert.Null(store.KindOf("missing"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.Equal(-7, store.GetInt("missing", -7));
        Assert.Equal(2.5f, store.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", store.GetString("missing", "fallback"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_reads_only_as_the_type_it_was_written_with(string kind)
    {
        using var folder = TempFolder.Create(kind);
        using var store = Open(kind, folder);
        store.SetInt("i", 41);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "text");

        // A read of the wrong type gives the caller's default, not a conversion: "f" holds 1.5,
        // yet GetInt returns -1.
        Assert.Equal((41, -1f, "d"), (store.GetInt("i", -1), store.GetFloat("i", -1f), store.GetString("i", "d")));
        Assert.Equal((-1, 1.5f, "d"), (store.GetInt("f", -1), store.GetFloat("f", -1f), store.GetString("f", "d")));
        Assert.Equal((-1, -1f, "text"), (store.GetInt("s", -1), store.GetFloat("s", -1f), store.GetString("s", "d")));
        Assert.True(store.HasKey("i") && store.HasKey("f") && store.HasKey("s"));
        Assert.Equal([PreferenceKind.Int, PreferenceKind.Float, PreferenceKind.String], new[] { "i", "f", "s" }.Select(store.KindOf));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Writing_another_type_replaces_the_old_value(string kind)
    {
        using var folder = TempFolder.Create(kind);
        using var store = Open(kind, folder);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        store.SetFloat("k", 5f);

        // The stored 5f would convert to 5 exactly, so -1 shows that neither the old int nor a
        // converted float is returned.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("d", store.GetString("k", "d"));
        Assert.Equal(5f, store.GetFloat("k"));
        Assert.Equal(PreferenceKind.Float, store.KindOf("k"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Reads_allocate_nothing(string kind)
    {
        using var folder = TempFolder.Create(kind);
        using var store = Open(kind, folder);
        store.SetInt("i", 1);
        store.SetFloat("f", 2f);
        store.SetString("s", "three");
        var total = 0f;
        Read(); // first calls may allocate while the runtime compiles them

        // The counter covers this thread only, so tests running on others do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Read();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each round adds 1 + 2 + 5 + 1 + 1 + 1 = 11, the fourth term being the default for a
        // mismatched type.
        Assert.True(total > 0);

        void Read()
        {
            for (var n = 0; n < 1000; n++)
            {
                total += store.GetInt("i") + store.GetFloat("f") + store.GetString("s").Length +
                    store.GetInt("f", 1) + store.GetString("missing", "x").Length + (store.HasKey("i") ? 1 : 0);
            }
        }
    }
}
