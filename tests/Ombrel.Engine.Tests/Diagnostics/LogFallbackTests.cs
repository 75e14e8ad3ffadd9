using Ombrel.Engine.Diagnostics;

namespace Ombrel.Engine.Tests.Diagnostics;

/// <summary>A log file that cannot be opened does not stop the game: the lines go to the stand-in writer instead.</summary>
public sealed class LogFallbackTests
{
    [Fact]
    public void A_log_file_that_cannot_be_opened_sends_every_line_to_the_fallback_after_one_saying_why()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ombrel-tests", "log-fallback-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // A file where the log's folder should be: no user, root included, can create the log under it.
        var blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "ombrel.log");
        var fallback = new StringWriter();
        try
        {
            using var log = new Log();

            Assert.False(log.AttachFile(path, fallback));
            log.Info("playing on");

            Assert.Null(log.FilePath);
            var written = fallback.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, written.Length);
            Assert.StartsWith($"[warn] Cannot write the log file {path}", written[0], StringComparison.Ordinal);
            Assert.EndsWith("the log goes to standard error only.", written[0], StringComparison.Ordinal);
            Assert.Equal("playing on", written[1]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
