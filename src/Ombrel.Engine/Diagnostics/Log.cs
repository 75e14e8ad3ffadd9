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

    /// <summary>The longest line written, in UTF-8 bytes with its level mark; a longer text is cut and says so.</summary>
    public const int MaxLineBytes = 4096;

    /// <summary>
    /// The size at which the log file starts afresh; the one before is kept beside it with ".1" added, so the
    /// two never take more than about twice this.
    /// </summary>
    public const long DefaultMaxFileBytes = 4L << 20;

    readonly List<LogLine> lines = new();
    long nextSequence;
    StreamWriter? file;
    long fileBytes;      // the file's length as this log knows it: its size when opened and what was written since
    // Where the lines go instead of a file that could not be opened.
    TextWriter? standIn;

    /// <summary>Also echo lines to this writer (the console in the program).</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>The least level echoed; the file and the kept lines take every level.</summary>
    public LogLevel EchoLevel { get; set; } = LogLevel.Info;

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

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(nextSequence++, level, Bounded(text));
        if (lines.Count >= MaxKeptLines)
        {
            lines.RemoveRange(0, MaxKeptLines / 4);
        }
        lines.Add(line);
        // Formatted once, for whichever of the echo, the stand-in and the file take it.
        string? formatted = null;
        if (level >= EchoLevel)
        {
            Echo?.WriteLine(formatted ??= Format(line));
        }
        standIn?.WriteLine(formatted ??= Format(line));
        if (file != null)
        {
            try
            {
                formatted ??= Format(line);
                file.WriteLine(formatted);
                fileBytes += System.Text.Encoding.UTF8.GetByteCount(formatted) + file.NewLine.Length;
                if (fileBytes >= MaxFileBytes)
                {
                    StartAfresh();
                }
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the in-memory log still has the line.
                file = null;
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
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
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

    /// <summary>The text cut to fit <see cref="MaxLineBytes"/> with its level mark, ending in a note of how much was cut.</summary>
    static string Bounded(string text)
    {
        // Room for the longest level mark ("[error] "); a UTF-16 unit takes at most 3 UTF-8 bytes.
        const int budget = MaxLineBytes - 8;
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
