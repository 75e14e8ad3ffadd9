using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;
using Xunit.Abstractions;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>
/// A save that can be read but not written is played from memory: the game has its progress, the player is told
/// it is not being kept, and the files are left exactly as they were for the next start that can write them.
/// </summary>
public class ReadOnlySaveTests(ITestOutputHelper output)
{
    public static TheoryData<string, string> Cases => new()
    {
        // the save as a killed game left it, what keeps it from being written
        { "wal", "read-only folder" },
        { "wal", "read-only file" },
        { "wal", "full disk" },
        { "journal", "read-only folder" },
        { "journal", "read-only file" },
        { "journal", "full disk" },
        { "journal", "nothing" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_save_that_cannot_be_written_is_played_from_memory_and_left_as_it_was(string save, string obstacle)
    {
        using var folder = TempFolder.Create($"{save}-{obstacle.Replace(' ', '-')}");
        if (save == "wal")
        {
            SaveFixtures.KilledGame(folder.Path, commits: 10);
        }
        else
        {
            SaveFixtures.HotJournal(folder.Path);
        }
        var before = SaveFixtures.Snapshot(folder.Path);
        var file = folder.File(SqlitePreferenceStore.FileName);
        var refusal = obstacle == "full disk" ? SaveRefusal.DiskFull : (SaveRefusal?)null;
        var blocked = obstacle switch
        {
            "read-only folder" => Unwritable.Make([.. before.Keys.Select(folder.File), folder.Path]),
            "read-only file" => Unwritable.Make([.. before.Keys.Select(folder.File)]),
            _ => null,
        };
        if (blocked is { Real: false })
        {
            // Root on a file system without the immutable attribute: nothing here can refuse root a write.
            output.WriteLine("This file system cannot make files refuse writes; the refusal is stood in for.");
            refusal = SaveRefusal.ReadOnly;
        }
        var log = new Log();
        try
        {
            using (var store = Assert.IsType<SqlitePreferenceStore>(
                SqlitePreferenceStore.Open(folder.Path, log, () => SaveFixtures.FixedNow, TimeProvider.System, _ => refusal)))
            {
                AssertSaved(store, save);
                if (obstacle == "nothing")
                {
                    // A hot journal in a folder that can be written is rolled back by SQLite, and the game saves as usual.
                    Assert.False(store.IsReadOnly);
                    Assert.Null(store.SaveNotice);
                    Assert.Empty(log.Lines);
                    return;
                }
                Assert.True(store.IsReadOnly);
                Assert.Equal(obstacle == "full disk" ? "Progress can't be saved: the disk is full" : "Progress can't be saved: the save folder is read-only",
                    store.SaveNotice);
                var line = Assert.Single(log.Lines);
                Assert.Equal(LogLevel.Warning, line.Level);
                Assert.Contains($"{file} can be read but not written", line.Text, StringComparison.Ordinal);
                // The session plays on from memory.
                store.SetInt("coins", 999);
                store.SetString("name", "this session");
                Assert.Equal((999, "this session"), (store.GetInt("coins"), store.GetString("name")));
            }
            Assert.Contains("2 preference change(s) of this session were not saved", log.Lines[^1].Text, StringComparison.Ordinal);
        }
        finally
        {
            blocked?.Dispose();
        }

        // Nothing was written, moved or added.
        var after = SaveFixtures.Snapshot(folder.Path);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(before, entry => Assert.True(entry.Value.AsSpan().SequenceEqual(after[entry.Key]), entry.Key + " changed"));
        // The next start that can write goes on from the save.
        var nextLog = new Log();
        using var next = Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(folder.Path, nextLog, () => SaveFixtures.FixedNow));
        Assert.False(next.IsReadOnly);
        AssertSaved(next, save);
        Assert.Empty(nextLog.Lines);
        next.SetInt("coins", 7);
        Assert.Null(next.SaveNotice);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_and_holds_no_save_yet_plays_a_new_game_from_memory()
    {
        using var folder = TempFolder.Create();
        var log = new Log();
        IPreferenceStore store;
        using (var blocked = Unwritable.Make(folder.Path))
        {
            store = SqlitePreferenceStore.Open(folder.Path, log, () => SaveFixtures.FixedNow, TimeProvider.System,
                _ => blocked.Real ? null : SaveRefusal.ReadOnly);
        }

        using (store)
        {
            var memory = Assert.IsType<MemoryPreferenceStore>(store);
            Assert.Equal("Progress can't be saved: the save folder is read-only", memory.SaveNotice);
            Assert.Contains(folder.File(SqlitePreferenceStore.FileName), Assert.Single(log.Lines).Text, StringComparison.Ordinal);
            store.SetInt("coins", 5);
            Assert.Equal(5, store.GetInt("coins"));
        }
        Assert.Empty(Directory.GetFileSystemEntries(folder.Path));
    }

    /// <summary>A save that cannot be written is read as SQLite recovers it: what its -wal held past that is counted, and left in it.</summary>
    [Fact]
    public void A_damaged_log_of_a_save_that_cannot_be_written_is_applied_as_far_as_SQLite_goes_and_the_rest_counted()
    {
        using var folder = TempFolder.Create();
        SaveFixtures.KilledGame(folder.Path, commits: 10);
        var walPath = folder.File(SqlitePreferenceStore.FileName + "-wal");
        var wal = File.ReadAllBytes(walPath);
        // The page of the seventh frame: SQLite applies the six before it.
        wal[WalFile.HeaderSize + (6 * SaveFixtures.FrameSize) + 24 + 300] ^= 0x01;
        File.WriteAllBytes(walPath, wal);
        var before = SaveFixtures.Snapshot(folder.Path);
        var log = new Log();

        using (var store = Assert.IsType<SqlitePreferenceStore>(
            SqlitePreferenceStore.Open(folder.Path, log, () => SaveFixtures.FixedNow, TimeProvider.System, _ => SaveRefusal.ReadOnly)))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal((6, 120), (store.GetInt("counter"), store.GetInt("coins")));
        }

        Assert.Contains("held 4 frame(s) that could not be applied; they were left in it", log.Lines[0].Text, StringComparison.Ordinal);
        var after = SaveFixtures.Snapshot(folder.Path);
        Assert.Equal(before.Keys.Order(StringComparer.Ordinal), after.Keys.Order(StringComparer.Ordinal));
        Assert.All(before, entry => Assert.True(entry.Value.AsSpan().SequenceEqual(after[entry.Key]), entry.Key + " changed"));
    }

    static void AssertSaved(IPreferenceStore store, string save)
    {
        Assert.Equal((120, "saved"), (store.GetInt("coins"), store.GetString("name")));
        Assert.Equal("value 5", store.GetString("key 5"));
        if (save == "wal")
        {
            Assert.Equal(10, store.GetInt("counter"));
        }
    }
}
