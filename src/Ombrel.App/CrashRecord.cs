using Ombrel.Engine.Diagnostics;

namespace Ombrel.App;

/// <summary>
/// What an exception that nothing catches leaves behind, on whichever thread it was thrown (the window's, a
/// renderer's, a background one): its text and stack in the log, written before the process ends, and a short note
/// in the data folder that the next start reports and removes. A session's record writes to the session's log; while
/// no session is open (the window starting, between two sessions) the program's watch writes to the data folder's
/// log file itself.
/// </summary>
public sealed class CrashRecord : IDisposable
{
    public const string FileName = "last-crash.txt";

    /// <summary>The most of the note the next start reads.</summary>
    const int MaxNoteChars = 1024;

    readonly Log log;
    readonly string path;
    readonly Func<DateTime> now;
    readonly UnhandledExceptionEventHandler? handler;
    int recorded;
    bool disposed;

    // How many session records are watching; the program's watch steps in only when none is.
    static int sessions;

    CrashRecord(Log log, string folder, Func<DateTime> now, bool watch)
    {
        this.log = log;
        this.now = now;
        path = Path.Combine(folder, FileName);
        if (watch)
        {
            handler = (_, e) => Record(e.ExceptionObject);
            AppDomain.CurrentDomain.UnhandledException += handler;
            Interlocked.Increment(ref sessions);
        }
    }

    /// <summary>Records every unhandled exception of the process in this log from now until disposed.</summary>
    public static CrashRecord Watch(Log log, string folder, Func<DateTime> now) => new(log, folder, now, watch: true);

    /// <summary>
    /// The program's watch, for the moments no session is open: an unhandled exception then is written to the log
    /// file of <paramref name="folder"/> (asked for only then) with the same note. Until disposed.
    /// </summary>
    public static IDisposable WatchProgram(Func<string> folder) => new ProgramWatch(folder);

    sealed class ProgramWatch : IDisposable
    {
        readonly Func<string> folder;
        readonly UnhandledExceptionEventHandler handler;

        public ProgramWatch(Func<string> folder)
        {
            this.folder = folder;
            handler = (_, e) => Record(e.ExceptionObject);
            AppDomain.CurrentDomain.UnhandledException += handler;
        }

        internal void Record(object exception)
        {
            if (Volatile.Read(ref sessions) > 0)
            {
                return;
            }
            try
            {
                var dir = Ombrel.Engine.App.DataFolder.Prepare(folder(), _ => null);
                using var log = new Log();
                log.AttachFile(Path.Combine(dir, GameSession.LogFileName));
                new CrashRecord(log, dir, () => new Ombrel.Engine.Time.SystemClock().LocalNow, watch: false).Record(exception);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or Ombrel.Engine.App.DataFolderException)
            {
                // No data folder to write to: the runtime's own report on standard error is all there is.
            }
        }

        public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= handler;
    }

    /// <summary>The program's watch's own handler, for a test.</summary>
    internal static void RecordForProgram(IDisposable watch, object exception) => ((ProgramWatch)watch).Record(exception);

    /// <summary>Says in the log that the last run on this folder crashed, if it did, and forgets it.</summary>
    public static void ReportLastRun(Log log, string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return;
            }
            // A pipe or a device has no size, and opening a pipe waits for a writer: only a note of a few lines is read.
            if (info.Length is 0 or > MaxNoteChars * 4)
            {
                log.Warning($"{path} is not a note this game wrote (empty, not a regular file, or too large); it is left as it is.");
                return;
            }
            string note;
            using (var reader = new StreamReader(path))
            {
                var buffer = new char[MaxNoteChars];
                note = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length)).Trim();
            }
            File.Delete(path);
            log.Warning($"The last run crashed ({Printable.Of(note)}); its error and stack are in {GameSession.LogFileName}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The note of the last run's crash ({path}) could not be read or removed: {e.Message}");
        }
    }

    /// <summary>Writes the exception to the log, a line at a time, and leaves the note; only the first one counts.</summary>
    internal void Record(object exception)
    {
        if (Interlocked.Exchange(ref recorded, 1) != 0)
        {
            return;
        }
        var text = exception.ToString() ?? exception.GetType().FullName ?? "an unknown exception";
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        try
        {
            var thread = Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            log.Error($"The program ends on an unhandled exception on thread {thread}: {(lines.Length > 0 ? lines[0] : text)}");
            foreach (var line in lines.Skip(1))
            {
                log.Error("  " + line);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException or ObjectDisposedException)
        {
            // A log that fails now cannot be helped; the note below still tells the next start.
        }
        try
        {
            // Written beside it and moved into place: whatever has the note's name (a pipe, say) is replaced, never
            // opened, so a dying process cannot be held up by it.
            var beside = $"{path}.{Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
            using (var file = new FileStream(beside, FileMode.CreateNew, FileAccess.Write))
            using (var writer = new StreamWriter(file))
            {
                writer.Write($"{now():yyyy-MM-dd HH:mm:ss}: {(lines.Length > 0 ? lines[0] : text)}\n");
            }
            File.Move(beside, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nowhere to leave the note; the log has the whole story.
        }
    }

    public void Dispose()
    {
        if (handler != null && !disposed)
        {
            disposed = true;
            AppDomain.CurrentDomain.UnhandledException -= handler;
            Interlocked.Decrement(ref sessions);
        }
    }
}
