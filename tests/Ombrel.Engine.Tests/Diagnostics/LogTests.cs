using System.Text;
using Ombrel.Engine.Diagnostics;

namespace Ombrel.Engine.Tests.Diagnostics;

/// <summary>One log line is at most 4 KB in the file, however long the text it was given; memory holds the latest lines, the file all.</summary>
public sealed class LogTests
{
    [Theory]
    [InlineData("a", 10, false)]
    [InlineData("a", 4058, false)] // with its time stamp and "[error] " exactly 4096 bytes
    [InlineData("a", 4059, true)]
    [InlineData("a", 1_000_000, true)]
    [InlineData("é", 2029, false)]
    [InlineData("é", 2030, true)]
    [InlineData("😀", 5000, true)]
    [InlineData("a\n", 3000, true)]
    public void A_long_text_is_cut_to_4_KB_with_a_mark(string piece, int times, bool cut)
    {
        var text = string.Concat(Enumerable.Repeat(piece, times));
        var path = Path.Combine(Path.GetTempPath(), "ombrel-tests", "log-" + Guid.NewGuid().ToString("N")[..8], "ombrel.log");
        using (var log = new Log())
        {
            log.AttachFile(path);
            log.Error(text);
            log.Info("next");

            var kept = log.Lines[0].Text;
            Assert.Equal(cut, kept != text);
            if (cut)
            {
                Assert.Matches(@" \[\.\.\. \d+ more characters cut\]$", kept);
                Assert.StartsWith(kept[..^40], text, StringComparison.Ordinal);
                Assert.False(char.IsHighSurrogate(kept[kept.IndexOf(" [...", StringComparison.Ordinal) - 1]), "a character was split");
            }
        }
        var written = File.ReadAllText(path);
        Assert.Matches(LogFile.Line, File.ReadAllLines(path)[0]);
        Assert.EndsWith("[info]  next\n", written.Replace("\r\n", "\n"), StringComparison.Ordinal);
        var entry = written[..(written.LastIndexOf("next", StringComparison.Ordinal) - Log.FilePrefixBytes)].TrimEnd('\r', '\n');
        Assert.InRange(Encoding.UTF8.GetByteCount(entry), Math.Min(text.Length, 4000), Log.MaxLineBytes);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// A game that is killed never closes its log: each line must already be with the system when the call
    /// returns, not in a buffer of this process, or the lines that tell what happened last are the ones lost.
    /// </summary>
    [Fact]
    public void Each_line_is_in_the_file_when_the_call_returns_without_closing_the_log()
    {
        var path = Path.Combine(Path.GetTempPath(), "ombrel-tests", "log-" + Guid.NewGuid().ToString("N")[..8], "ombrel.log");
        var log = new Log();
        log.AttachFile(path);
        string[] OnDisk()
        {
            using var read = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var text = new StreamReader(read);
            return text.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => LogFile.TextOf(l.TrimEnd('\r'))).ToArray();
        }
        log.Info("first");
        Assert.Equal(["first"], OnDisk());
        log.Error("the last words");
        Assert.Equal(["first", "the last words"], OnDisk());
        log.Dispose();
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_long_run_keeps_its_latest_lines_in_memory_and_every_line_in_the_file()
    {
        const int written = Log.MaxKeptLines * 3 + 7;
        var path = Path.Combine(Path.GetTempPath(), "ombrel-tests", "log-" + Guid.NewGuid().ToString("N")[..8], "ombrel.log");
        long mark;
        using (var log = new Log())
        {
            log.AttachFile(path);
            for (var i = 0; i < written - 10; i++)
            {
                log.Info("line " + i);
            }
            mark = log.NextSequence;
            for (var i = written - 10; i < written; i++)
            {
                log.Info("line " + i);
            }

            Assert.InRange(log.Lines.Count, Log.MaxKeptLines / 2, Log.MaxKeptLines);
            Assert.Equal("line " + (written - 1), log.Lines[^1].Text);
            Assert.Equal(written - log.Lines.Count, log.Lines[0].Sequence);
            Assert.Equal(Enumerable.Range(written - 10, 10).Select(i => "line " + i), log.Since(mark).Select(l => l.Text));
        }
        var lines = File.ReadAllLines(path).Select(LogFile.TextOf);
        Assert.Equal(Enumerable.Range(0, written).Select(i => "line " + i), lines);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    /// <summary>
    /// A log left to grow over months of play would fill the disk: past its size the file starts afresh, the one
    /// before kept as ".1" (an older ".1" goes), whether the size is reached in a run or found at start-up.
    /// </summary>
    [Fact]
    public void The_file_starts_afresh_past_its_size_and_keeps_only_the_one_before()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-tests", "log-" + Guid.NewGuid().ToString("N")[..8]);
        var path = Path.Combine(folder, "ombrel.log");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path + ".1", "oldest\n");
        File.WriteAllText(path, new string('x', 900) + "\n");
        const int max = 1000;
        using (var log = new Log { MaxFileBytes = max })
        {
            log.AttachFile(path);            // 901 bytes found: under the size, appended to
            log.Info("first of the run");
            for (var i = 0; i < 200; i++)
            {
                log.Info($"line {i:000}");   // 9 bytes each: past the size twice
            }
        }
        var current = File.ReadAllLines(path).Select(LogFile.TextOf).ToArray();
        var previous = File.ReadAllLines(path + ".1").Select(LogFile.TextOf).ToArray();
        Assert.Equal(["line 199"], current[^1..]);
        // The two files hold the run's latest lines, in order, with none missing between them.
        var kept = previous.Concat(current).Where(l => l.StartsWith("line", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(200 - kept.Length, kept.Length).Select(i => $"line {i:000}"), kept);
        const int lineBytes = Log.FilePrefixBytes + 9; // "line 123" and its newline
        Assert.InRange(kept.Length, max / lineBytes, 2 * max / lineBytes + 2);
        Assert.All(new[] { path, path + ".1" }, p => Assert.InRange(new FileInfo(p).Length, 1, max + lineBytes));
        Assert.DoesNotContain("oldest", File.ReadAllText(path + ".1"));
        Assert.Equal(2, Directory.GetFiles(folder).Length);

        // Found too large at start-up: it is kept as ".1" before the first line is written.
        File.WriteAllText(path, new string('y', 2 * max));
        using (var log = new Log { MaxFileBytes = max })
        {
            log.AttachFile(path);
            log.Info("after the start");
        }
        Assert.Equal(["after the start"], File.ReadAllLines(path).Select(LogFile.TextOf));
        Assert.Equal(2 * max, new FileInfo(path + ".1").Length);
        Directory.Delete(folder, recursive: true);
    }
}

