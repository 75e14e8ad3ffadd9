using System.Globalization;
using SQLitePCL;

namespace Ombrel.Engine.Storage;

/// <summary>
/// SQLite's own word on what it recovered from a "-wal" when it opened a database: it reports the frames it applied
/// through its log callback (SQLITE_NOTICE_RECOVER_WAL, "recovered N frames from WAL file ..."), and drops the rest
/// without a word. The callback is the process's; this listens to it only on the thread and for the log asked about.
/// </summary>
internal static class WalRecovery
{
    // SQLITE_NOTICE (27) with its first extended code.
    const int NoticeRecoverWal = 27 | (1 << 8);
    const string Recovered = "recovered ";

    // SQLite takes a log callback at any time since 3.42; an older library refuses it once started.
    static readonly bool installed = Install();

    [ThreadStatic]
    static string? watchedName;

    [ThreadStatic]
    static int recoveredFrames;

    /// <summary>
    /// Runs <paramref name="open"/> (which opens the database beside <paramref name="walPath"/> and reads from it)
    /// and returns how many of the log's frames SQLite applied meanwhile: 0 when it applied none (it reports only a
    /// recovery that applied frames); null when this SQLite gives no reports, so nothing is known.
    /// </summary>
    public static int? FramesApplied(string walPath, Action open)
    {
        if (!installed)
        {
            open();
            return null;
        }
        watchedName = Path.GetFileName(walPath);
        recoveredFrames = 0;
        try
        {
            open();
            return recoveredFrames;
        }
        finally
        {
            watchedName = null;
        }
    }

    static bool Install()
    {
        Batteries_V2.Init();
        return raw.sqlite3_config_log(OnLog, null) == 0;
    }

    static void OnLog(object? user, int code, utf8z message)
    {
        if (code != NoticeRecoverWal || watchedName == null)
        {
            return;
        }
        // "recovered 4 frames from WAL file /path/prefs.db-wal"
        var text = message.utf8_to_string();
        if (!text.StartsWith(Recovered, StringComparison.Ordinal) || !text.EndsWith(Path.DirectorySeparatorChar + watchedName, StringComparison.Ordinal))
        {
            return;
        }
        var digits = text.AsSpan(Recovered.Length);
        digits = digits[..Math.Max(0, digits.IndexOf(' '))];
        if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
        {
            recoveredFrames = frames;
        }
    }
}
