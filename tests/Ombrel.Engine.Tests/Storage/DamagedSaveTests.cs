using System.Diagnostics;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Storage;

namespace Ombrel.Engine.Tests.Storage;

/// <summary>Saves that other programs or a kill left in a state this game never writes: the start goes on and says what it skipped.</summary>
public class DamagedSaveTests
{
    const string MovedName = "prefs.db.corrupt-20261222-235959";

    static SqlitePreferenceStore OpenSqlite(string folder, Log log) =>
        Assert.IsType<SqlitePreferenceStore>(SqlitePreferenceStore.Open(folder, log, () => SaveFixtures.FixedNow));

    public static TheoryData<string, string, object?, object?, string> UnreadableRows => new()
    {
        // case, key (text unless a blob), type, value, how the warning names the row
        { "NaN written as a real is stored as NULL", "Money", 2L, "NaN", "Money (float stored as null)" },
        { "float written as a real", "Volume", 2L, 0.5, "Volume (float stored as real)" },
        { "int written as text", "LevelNumber", 1L, "7", "LevelNumber (int stored as text)" },
        { "string written as a number", "Reward_Claim_Datetime", 3L, 5L, "Reward_Claim_Datetime (string stored as integer)" },
        { "int beyond 32 bits", "Coins", 1L, 5_000_000_000L, "Coins (int 5000000000 out of range)" },
        { "unknown type code", "Sound", 9L, 1L, "Sound (unknown type 9)" },
        { "type written as text", "Tutorial", "int", 1L, "Tutorial (type stored as text)" },
        { "key written as a blob", "blob:00ff", 1L, 1L, "x'00FF' (key stored as blob)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableRows))]
    public void A_row_that_cannot_be_read_as_its_type_is_skipped_with_a_warning_naming_its_key(
        string caseName, string key, object? type, object? value, string named)
    {
        using var folder = TempFolder.Create(caseName.Replace(' ', '-'));
        using (var store = OpenSqlite(folder.Path, new Log()))
        {
            store.SetInt("coins", 120);
            store.SetString("name", "saved");
        }
        using (var raw = new SqliteConnection(SaveFixtures.ConnectionString(folder.File(SqlitePreferenceStore.FileName))))
        {
            raw.Open();
            object keyValue = key.StartsWith("blob:", StringComparison.Ordinal) ? Convert.FromHexString(key[5..]) : key;
            // SQLite keeps a NaN that arithmetic makes (infinity minus infinity) as NULL.
            SaveFixtures.Execute(raw, value is "NaN" ? "INSERT INTO prefs (key, type, value) VALUES ($k, $t, 9e999 - 9e999)" : "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v)",
                ("$k", keyValue), ("$t", type), ("$v", value));
        }
        var log = new Log();

        using (var store = OpenSqlite(folder.Path, log))
        {
            Assert.Equal((120, "saved"), (store.GetInt("coins"), store.GetString("name")));
            Assert.False(store.HasKey(key));
            var warning = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(named, warning.Text, StringComparison.Ordinal);
            // The key is the game's again once it writes it.
            store.SetInt(key, 5);
        }

        var reopenLog = new Log();
        using var reopened = OpenSqlite(folder.Path, reopenLog);
        Assert.Equal(5, reopened.GetInt(key));
        Assert.Equal(key.StartsWith("blob:", StringComparison.Ordinal) ? 1 : 0, reopenLog.Lines.Count);
    }

    [Fact]
    public void A_warning_names_at_most_twenty_skipped_keys_and_counts_the_rest()
    {
        using var folder = TempFolder.Create();
        OpenSqlite(folder.Path, new Log()).Dispose();
        using (var raw = new SqliteConnection(SaveFixtures.ConnectionString(folder.File(SqlitePreferenceStore.FileName))))
        {
            raw.Open();
            for (var n = 0; n < 25; n++)
            {
                SaveFixtures.Execute(raw, "INSERT INTO prefs VALUES ($k, 2, NULL)", ("$k", $"bad {n:00}"));
            }
        }
        var log = new Log();

        OpenSqlite(folder.Path, log).Dispose();

        var text = Assert.Single(log.Lines).Text;
        Assert.Contains("skipped 25 row(s)", text, StringComparison.Ordinal);
        Assert.Equal(20, Enumerable.Range(0, 25).Count(n => text.Contains($"bad {n:00} (", StringComparison.Ordinal)));
        Assert.Contains("and 5 more", text, StringComparison.Ordinal);
    }

    public static TheoryData<string, int, int, int, bool> DamagedLogs => new()
    {
        // damage, the frame it hits (0-based), frames dropped, the counter read after, whether copied aside; ten
        // one-frame commits are in the log. A kill in the middle of the last write leaves its last frame without its
        // page (SQLite writes a frame's header, then its page) or half written (its header new, its page an older
        // one's): nothing saved is lost, and nothing is copied. Damage to the last frame alone looks the same, and is
        // taken for it. A log cut anywhere else inside a frame was cut after the writes behind the cut were saved.
        { "none", -1, 0, 10, false },
        { "header checksum", -1, 10, 0, true },
        { "header magic and salts", -1, 10, 0, true },
        { "page data of a frame", 6, 4, 6, true },
        { "checksum of a frame", 3, 7, 3, true },
        { "salt of a frame", 5, 5, 5, true },
        { "salt of the last frame but one", 8, 2, 8, true },
        { "page number zero", 8, 2, 8, true },
        { "page data of the last frame", 9, 1, 9, false },
        { "page data of the last frame but one", 8, 2, 8, true },
        { "commit mark of the last frame", 9, 1, 9, false },
        { "cut after the last frame's header", 9, 1, 9, false },
        { "cut inside a frame", 7, 1, 7, true },
        { "cut inside the first frame's header", 0, 1, 0, true },
        { "cut inside the first frame's salts", 0, 1, 0, true },
    };

    [Theory]
    [MemberData(nameof(DamagedLogs))]
    public void A_log_with_frames_SQLite_would_drop_is_copied_aside_unless_only_an_unfinished_last_write_is_dropped(
        string damage, int frame, int dropped, int counter, bool copied)
    {
        const int Commits = 10;
        using var folder = TempFolder.Create(damage.Replace(' ', '-'));
        SaveFixtures.KilledGame(folder.Path, Commits);
        var walPath = folder.File(SqlitePreferenceStore.FileName + "-wal");
        var wal = File.ReadAllBytes(walPath);
        // Each commit of the counter is one frame at the start of the restarted log, older frames behind them.
        Assert.True(wal.Length > WalFile.HeaderSize + (Commits * SaveFixtures.FrameSize), "the log holds older frames after the ten");
        var at = WalFile.HeaderSize + (frame * SaveFixtures.FrameSize);
        switch (damage)
        {
            case "header checksum": wal[25] ^= 0x40; break;
            case "header magic and salts": wal[3] ^= 0x01; wal[17] ^= 0x10; wal[22] ^= 0x01; break;
            case "page data of a frame" or "page data of the last frame" or "page data of the last frame but one": wal[at + 24 + 300] ^= 0x01; break;
            case "checksum of a frame": wal[at + 19] ^= 0x01; break;
            case "salt of a frame" or "salt of the last frame but one": wal[at + 8] ^= 0x01; break;
            case "page number zero": Array.Clear(wal, at, 4); break;
            case "cut after the last frame's header": wal = wal[..(at + 24)]; break;
            case "cut inside a frame": wal = wal[..(at + 100)]; break;
            case "cut inside the first frame's salts": wal = wal[..(at + 10)]; break;
            case "cut inside the first frame's header": wal = wal[..(at + 20)]; break;
            case "commit mark of the last frame": Array.Clear(wal, at + 4, 4); break;
        }
        File.WriteAllBytes(walPath, wal);
        var mainFile = File.ReadAllBytes(folder.File(SqlitePreferenceStore.FileName));
        var log = new Log();

        using (var store = OpenSqlite(folder.Path, log))
        {
            // The game goes on from the last frame SQLite could apply.
            Assert.Equal(counter, store.GetInt("counter", -1));
            Assert.Equal((120, "saved"), (store.GetInt("coins"), store.GetString("name")));
            store.SetInt("after", 1);
        }

        if (dropped == 0)
        {
            Assert.Empty(log.Lines);
            Assert.False(File.Exists(folder.File(MovedName)));
        }
        else if (!copied)
        {
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Contains($"not finished; its {dropped} frame(s)", line.Text, StringComparison.Ordinal);
            Assert.Equal([], Directory.GetFiles(folder.Path, SqlitePreferenceStore.FileName + ".corrupt*"));
        }
        else
        {
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains($"of which {dropped} could not be applied", line.Text, StringComparison.Ordinal);
            Assert.Contains(folder.File(MovedName), line.Text, StringComparison.Ordinal);
            Assert.Equal(mainFile, File.ReadAllBytes(folder.File(MovedName)));
            Assert.Equal(wal, File.ReadAllBytes(folder.File(MovedName + "-wal")));
        }
        var reopenLog = new Log();
        using var reopened = OpenSqlite(folder.Path, reopenLog);
        Assert.Equal((counter, 1), (reopened.GetInt("counter"), reopened.GetInt("after")));
        Assert.Empty(reopenLog.Lines);
    }

    /// <summary>
    /// Two writes the game reported done, then the -wal cut inside the first one's frame: both are gone, which no
    /// kill does (a killed write loses only itself), so it is a warning with the count and the files are kept aside.
    /// </summary>
    [Fact]
    public void A_log_cut_inside_a_frame_after_two_writes_is_a_warning_and_the_files_are_copied_aside()
    {
        using var folder = TempFolder.Create();
        SaveFixtures.KilledGame(folder.Path, commits: 2);
        var walPath = folder.File(SqlitePreferenceStore.FileName + "-wal");
        var wal = File.ReadAllBytes(walPath)[..(WalFile.HeaderSize + 100)];
        File.WriteAllBytes(walPath, wal);
        var log = new Log();

        using (var store = OpenSqlite(folder.Path, log))
        {
            Assert.Equal(0, store.GetInt("counter", -1));
        }

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("holds 1 frame(s), of which 1 could not be applied", line.Text, StringComparison.Ordinal);
        Assert.Contains("ends inside a frame", line.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("not finished", line.Text, StringComparison.Ordinal);
        Assert.Equal(wal, File.ReadAllBytes(folder.File(MovedName + "-wal")));
        Assert.True(File.Exists(folder.File(MovedName)));
    }

    /// <summary>
    /// A log whose header fails its checksum is ignored by SQLite whole: even when the one write it drops is its last,
    /// that write was saved, so it is damage, not an unfinished write.
    /// </summary>
    [Fact]
    public void A_log_whose_header_fails_is_damage_even_when_it_drops_only_its_last_frame()
    {
        using var folder = TempFolder.Create();
        SaveFixtures.KilledGame(folder.Path, commits: 1);
        var walPath = folder.File(SqlitePreferenceStore.FileName + "-wal");
        var wal = File.ReadAllBytes(walPath);
        wal[25] ^= 0x40;
        File.WriteAllBytes(walPath, wal);
        var log = new Log();

        using (var store = OpenSqlite(folder.Path, log))
        {
            Assert.Equal(0, store.GetInt("counter", -1));
        }

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("holds 1 frame(s), of which 1 could not be applied", line.Text, StringComparison.Ordinal);
        Assert.Equal(wal, File.ReadAllBytes(folder.File(MovedName + "-wal")));
    }

    public static TheoryData<string> SpecialFiles => new() { "named pipe", "socket", "character device", "folder" };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task A_save_that_is_not_a_regular_file_is_moved_aside_at_once(string kind)
    {
        using var folder = TempFolder.Create(kind.Replace(' ', '-'));
        var file = folder.File(SqlitePreferenceStore.FileName);
        using var socket = kind == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (kind)
        {
            case "named pipe":
                using (var mkfifo = Process.Start("mkfifo", [file]))
                {
                    mkfifo.WaitForExit();
                }
                break;
            case "socket":
                // A socket's path is short (about a hundred bytes): bind it at one, then move it where the save goes.
                var shortPath = Path.Combine(Path.GetTempPath(), "ombrel-" + Guid.NewGuid().ToString("N")[..8] + ".sock");
                socket!.Bind(new UnixDomainSocketEndPoint(shortPath));
                File.Move(shortPath, file);
                break;
            case "folder":
                Directory.CreateDirectory(Path.Combine(file, "inside"));
                break;
            default:
                File.CreateSymbolicLink(file, "/dev/null");
                break;
        }
        var log = new Log();

        // Opening a named pipe waits for a writer that never comes: a start that hangs fails here instead.
        var opening = Task.Run(() => SqlitePreferenceStore.Open(folder.Path, log, () => SaveFixtures.FixedNow));
        using (var store = Assert.IsType<SqlitePreferenceStore>(await opening.WaitAsync(TimeSpan.FromSeconds(20))))
        {
            store.SetInt("coins", 3);
        }

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"is a {kind}", line.Text, StringComparison.Ordinal);
        Assert.Contains(folder.File(MovedName), line.Text, StringComparison.Ordinal);
        Assert.True(Path.Exists(folder.File(MovedName)));
        using var reopened = OpenSqlite(folder.Path, new Log());
        Assert.Equal(3, reopened.GetInt("coins"));
    }
}
