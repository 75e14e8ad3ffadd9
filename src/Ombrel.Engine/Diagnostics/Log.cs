namespace Ombrel.Engine.Diagnostics;

/// <summary>
/// The app's log. The latest lines are kept in memory so tests and the scenario driver can read them, and
/// every line is appended to a file in the data folder once <see cref="AttachFile"/> has been called.
/// </summary>
public sealed class Log : IDisposable
{
    /// <summary>
    /// The most lines held in memory (a long run writes some twenty lines a level; the file has them all). When
    /// full, the oldest quarter goes.
    /// </summary>
    public const int MaxKeptLines = 2_000;

    /// <summary>
    /// The longest line written to the file, in UTF-8 bytes with its time stamp and level mark; a longer text is cut
    /// and says so.
    /// </summary>
    public const int MaxLineBytes = 4096;

    /// <summary>What the file puts before a line's text: "2027-01-01T12:00:00.000+01:00 [error] ".</summary>
    public const int FilePrefixBytes = 38;

    /// <summary>
    /// The size at which the log file starts afresh; the one before is kept beside it with ".1" added, so the
    /// two never take more than about twice this.
    /// </summary>
    public const long DefaultMaxFileBytes = 4L << 20;

    readonly List<LogLine> lines = new();
    readonly Lock gate = new();
    long nextSequence;
    FileStream? file;
    long fileBytes;      // the file's length as this log knows it: its size when opened and what was written since
    byte[] encoded = new byte[256];
    // Where the lines go instead of a file that could not be opened.
    TextWriter? standIn;
    // Where the lines go while the file refuses writes (a full disk), and how many went there.
    TextWriter? fallback;
    int failedLines;
    string? failure;

    /// <summary>Also echo lines to this writer (the console in the program).</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>The least level echoed; the file and the kept lines take every level.</summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

    /// <summary>Where the file's time stamps come from.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public IReadOnlyList<LogLine> Lines => lines;

    /// <summary>Sequence number the next line will get; lets a reader ask for "lines since".</summary>
    public long NextSequence => nextSequence;

    public string? FilePath { get; private set; }

    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>One line: a fixed text followed by the failure's full text.</summary>
    public void Exception(string text, Exception exception) => Write(LogLevel.Error, text + exception);

    /// <summary>
    /// Adds a line. The game writes from one thread; a crash on another (see the app's crash record) may write at the
    /// same moment, so a line is added whole under a lock.
    /// </summary>
    public void Write(LogLevel level, string text)
    {
        lock (gate)
        {
            WriteLine(level, text);
        }
    }

    void WriteLine(LogLevel level, string text)
    {
        var line = new LogLine(nextSequence++, level, Bounded(text));
        if (lines.Count >= MaxKeptLines)
        {
            lines.RemoveRange(0, MaxKeptLines / 4);
        }
        lines.Add(line);
        // Formatted once, for whichever of the echo and the stand-in take it.
        string? formatted = null;
        var echoed = level >= EchoLevel && Echo != null;
        if (echoed)
        {
            Echo!.WriteLine(formatted ??= Format(line));
        }
        standIn?.WriteLine(formatted ??= Format(line));
        if (FilePath != null)
        {
            WriteToFile(line, echoed, ref formatted);
        }
    }

    /// <summary>
    /// Appends the line to the file. A write the file refuses (a full disk) does not stop the game: that line and
    /// those after it go to standard error, and each later line tries the file again, so the file goes on as soon
    /// as there is room, with a line saying how many lines it is missing.
    /// </summary>
    void WriteToFile(LogLine line, bool echoed, ref string? formatted)
    {
        try
        {
            if (file == null)
            {
                Reopen();
            }
            if (failedLines > 0)
            {
                Append(new LogLine(line.Sequence, LogLevel.Warning, $"The log file could not be written for a while: {failedLines} line(s) went to standard error instead."));
                failedLines = 0;
                failure = null;
            }
            Append(line);
            if (fileBytes >= MaxFileBytes)
            {
                StartAfresh();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            file = null;
            var to = fallback ?? Console.Error;
            if (failure == null)
            {
                failure = e.Message;
                to.WriteLine(Format(new LogLine(line.Sequence, LogLevel.Warning,
                    $"Cannot write the log file {FilePath} ({e.Message}); its lines go to standard error until it can be written again.")));
            }
            failedLines++;
            if (!(echoed && ReferenceEquals(Echo, to)))
            {
                to.WriteLine(formatted ??= Format(line));
            }
        }
    }

    /// <summary>One line in the file, with its time stamp and level, in one write (other copies may append too).</summary>
    void Append(LogLine line)
    {
        var stamp = Time.GetLocalNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz ", System.Globalization.CultureInfo.InvariantCulture);
        var mark = line.Level switch
        {
            LogLevel.Warning => "[warn]  ",
            LogLevel.Error => "[error] ",
            _ => "[info]  ",
        };
        var newline = Environment.NewLine;
        var utf8 = System.Text.Encoding.UTF8;
        var size = utf8.GetMaxByteCount(stamp.Length + mark.Length + line.Text.Length + newline.Length);
        if (encoded.Length < size)
        {
            encoded = new byte[Math.Max(size, encoded.Length * 2)];
        }
        var n = utf8.GetBytes(stamp, encoded);
        n += utf8.GetBytes(mark, encoded.AsSpan(n));
        n += utf8.GetBytes(line.Text, encoded.AsSpan(n));
        n += utf8.GetBytes(newline, encoded.AsSpan(n));
        file!.Write(encoded, 0, n);
        fileBytes += n;
    }

    /// <summary>Opens the file again after a refused write; a line the refused write cut short is ended first.</summary>
    void Reopen()
    {
        Open(FilePath!);
        if (file!.Length > 0)
        {
            using var read = new FileStream(FilePath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            read.Seek(-1, SeekOrigin.End);
            if (read.ReadByte() != '\n')
            {
                var newline = System.Text.Encoding.UTF8.GetBytes(Environment.NewLine);
                file.Write(newline);
                fileBytes += newline.Length;
            }
        }
    }

    /// <summary>Lines with a sequence number at or above <paramref name="sequence"/>.</summary>
    public IEnumerable<LogLine> Since(long sequence)
    {
        for (var i = 0; i < lines.Count; i++)
        {
            if (lines[i].Sequence >= sequence)
            {
                yield return lines[i];
            }
        }
    }

    /// <summary>
    /// Appends every line to the file from now on. When the file cannot be opened (a read-only folder, a full disk)
    /// the lines go to <paramref name="fallback"/> instead (standard error when not given), after one line that says
    /// why; returns whether the file is used.
    /// </summary>
    public bool AttachFile(string path, TextWriter? fallback = null)
    {
        file?.Dispose();
        file = null;
        standIn = null;
        this.fallback = fallback;
        failedLines = 0;
        failure = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
            {
                KeepAsPrevious(path);
            }
            Open(path);
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            file = null;
            FilePath = null;
            standIn = fallback ?? Console.Error;
            Warning($"Cannot write the log file {path} ({error.Message}); the log goes to standard error only.");
            return false;
        }
    }

    void Open(string path)
    {
        // Unbuffered: each line is one write of its own, and a refused one leaves nothing behind to retry.
        file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        fileBytes = file.Length;
        FilePath = path;
    }

    /// <summary>The file has reached its size: it becomes the previous one and the lines go on in a new file.</summary>
    void StartAfresh()
    {
        var path = FilePath!;
        file!.Dispose();
        file = null;
        var moved = KeepAsPrevious(path);
        Open(path);
        if (!moved)
        {
            // Could not be moved (held by another program): carry on appending rather than lose lines.
            fileBytes = 0;
        }
    }

    /// <summary>Moves the file to its ".1" name, over an older one; false when it cannot be moved.</summary>
    static bool KeepAsPrevious(string path)
    {
        try
        {
            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The text cut to fit <see cref="MaxLineBytes"/> in the file, ending in a note of how much was cut.</summary>
    static string Bounded(string text)
    {
        // Room for the time stamp and the longest level mark; a UTF-16 unit takes at most 3 UTF-8 bytes.
        const int budget = MaxLineBytes - FilePrefixBytes;
        if (text.Length <= budget / 3 || System.Text.Encoding.UTF8.GetByteCount(text) <= budget)
        {
            return text;
        }
        var bytes = 0;
        var keep = 0;
        var room = budget - 48; // the note below
        while (keep < text.Length)
        {
            var width = char.IsSurrogatePair(text, keep) ? 2 : 1;
            var size = System.Text.Encoding.UTF8.GetByteCount(text.AsSpan(keep, width));
            if (bytes + size > room)
            {
                break;
            }
            bytes += size;
            keep += width;
        }
        return text[..keep] + $" [... {text.Length - keep} more characters cut]";
    }

    static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warn] " + line.Text,
        LogLevel.Error => "[error] " + line.Text,
        _ => line.Text,
    };

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
