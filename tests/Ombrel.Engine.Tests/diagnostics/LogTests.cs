/*
 * Writes lines through a Log and checks them both in memory and in the attached file. The file is
 * read after the using block has disposed the log. Each case uses its own randomly named folder
 * under the temp directory and deletes it as the last step, so a failed assertion leaves the
 * folder behind.
 */
using System.Text;
using Ombrel.Engine.Diagnostics;

namespace Ombrel.Engine.Tests.Diagnostics;

/// <summary>One log line is at most 4 KB in the file, however long the text it was given; memory holds the latest lines, the file all.</summary>
public sealed class LogTests
{
    /// <summary>
    /// The limit counts UTF-8 bytes, prefix included: "é" takes two, so 2044 of them make 4088 + 8
    /// = 4096 and fit, while 2045 make 4098 and are cut.
    /// </summary>
    [Theory]
    [InlineData("a", 10, false)]
    [InlineData("a", 4088, false)] // with "[error] " exactly 4096 bytes
    [InlineData("a", 4089, true)]
    [InlineData("a", 1_000_000, true)]
    [InlineData("é", 2044, false)]
    [InlineData("é", 2045, true)]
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
                // The mark is 27 characters plus the digits of its count, so dropping the last 40
                // removes it whole and leaves only text from the start of the input.
                Assert.StartsWith(kept[..^40], text, StringComparison.Ordinal);
                // An emoji is two chars in a string; a high surrogate just before the mark would
                // have lost its other half.
                Assert.False(char.IsHighSurrogate(kept[kept.IndexOf(" [...", StringComparison.Ordinal) - 1]), "a character was split");
            }
        }
        var written = File.ReadAllText(path);
        Assert.EndsWith("next\n", written.Replace("\r\n", "\n"), StringComparison.Ordinal);
        // Everything before the final "next" is the error line with its prefix; its line ending is
        // trimmed and not counted.
        Assert.True(Encoding.UTF8.GetByteCount(written[..written.LastIndexOf("next", StringComparison.Ordinal)].TrimEnd('\r', '\n')) <= Log.MaxLineBytes);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }

    [Fact]
    public void A_long_run_keeps_its_latest_lines_in_memory_and_every_line_in_the_file()
    {
        // Well over the memory limit, so old lines must be dropped during the run.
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
            // NextSequence is the number the next line will get, so Since(mark) must return just
            // the ten lines that follow.
            mark = log.NextSequence;
            for (var i = written - 10; i < written; i++)
            {
                log.Info("line " + i);
            }

            Assert.InRange(log.Lines.Count, Log.MaxKeptLines / 2, Log.MaxKeptLines);
            Assert.Equal("line " + (written - 1), log.Lines[^1].Text);
            // Sequence numbers start at 0 and are not renumbered when old lines go, so the first
            // kept line's number equals the count of dropped lines.
            Assert.Equal(written - log.Lines.Count, log.Lines[0].Sequence);
            Assert.Equal(Enumerable.Range(written - 10, 10).Select(i => "line " + i), log.Since(mark).Select(l => l.Text));
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(Enumerable.Range(0, written).Select(i => "line " + i), lines);
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
    }
}
