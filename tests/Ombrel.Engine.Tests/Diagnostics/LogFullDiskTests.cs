using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Ombrel.Engine.Tests.Diagnostics;

/// <summary>
/// A log file on a disk that fills up during play: the lines it cannot take go to standard error, and once there is
/// room again the file goes on, a line cut short by the full disk ended first, saying how many lines it is missing.
/// </summary>
public sealed class LogFullDiskTests(ITestOutputHelper output)
{
    [Fact]
    public void Lines_a_full_disk_refuses_go_to_standard_error_and_the_file_goes_on_when_there_is_room()
    {
        using var disk = SmallDisk.TryMake(out var why, kilobytes: 64);
        if (disk == null)
        {
            Assert.NotEqual("root", Environment.UserName);
            output.WriteLine(why);
            return;
        }
        var path = disk.File("ombrel.log");
        var spare = disk.File("spare");
        File.WriteAllBytes(spare, new byte[16 << 10]);
        var stderr = new StringWriter();
        var written = 0;
        using (var log = new Log())
        {
            Assert.True(log.AttachFile(path, stderr));
            // Lines of about 1 KB until the disk is full (the last one may be written in part).
            while (stderr.GetStringBuilder().Length == 0)
            {
                log.Info($"filling {written++} " + new string('z', 1000));
                Assert.True(written < 200, "The small disk never filled.");
            }
            log.Warning("while full");
            Assert.Equal(written + 1, log.Lines.Count);

            File.Delete(spare);
            log.Info("after");
            log.Info("after 2");
        }

        var printed = stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, printed.Length);
        Assert.StartsWith($"[warn] Cannot write the log file {path} (", printed[0], StringComparison.Ordinal);
        Assert.EndsWith("its lines go to standard error until it can be written again.", printed[0], StringComparison.Ordinal);
        Assert.StartsWith($"filling {written - 1} ", printed[1], StringComparison.Ordinal);
        Assert.Equal("[warn] while full", printed[2]);

        var file = File.ReadAllLines(path);
        Assert.Equal(["The log file could not be written for a while: 2 line(s) went to standard error instead.", "after", "after 2"],
            file[^3..].Select(LogFile.TextOf));
        Assert.All(file[^3..], l => Assert.Matches(LogFile.Line, l));
        Assert.Equal(Enumerable.Range(0, written - 1).Select(i => $"filling {i} "),
            file.Select(LogFile.TextOf).Where(t => t.StartsWith("filling", StringComparison.Ordinal) && t.EndsWith('z') && t.Length > 1000).Select(t => t[..t.IndexOf('z', StringComparison.Ordinal)]));
    }
}
