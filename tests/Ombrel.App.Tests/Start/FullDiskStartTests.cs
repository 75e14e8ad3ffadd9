using Ombrel.Engine.Tests.Storage;
using Xunit.Abstractions;

namespace Ombrel.App.Tests.Start;

/// <summary>
/// A headless start on a disk with no room left: the game plays from memory, and what it would have logged (the
/// save that cannot be written among it) is on standard error, since the log file cannot take it.
/// </summary>
public sealed class FullDiskStartTests(ITestOutputHelper output)
{
    [Fact]
    public void A_headless_start_on_a_full_disk_says_so_on_standard_error()
    {
        using var disk = SmallDisk.TryMake(out var why, kilobytes: 256);
        if (disk == null)
        {
            Assert.NotEqual("root", Environment.UserName);
            output.WriteLine(why);
            return;
        }
        var data = disk.File("data");
        Directory.CreateDirectory(data);
        var script = Path.GetTempFileName();
        File.WriteAllText(script, "frames 1\nexpect cell Cell1 dino 1\n");
        disk.Fill();
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var status = AppEntry.Run(["--headless", "--data-dir", data, "--scene", "1", "--script", script], stdout, stderr, TextReader.Null);

            Assert.True(status == 0, $"exit {status}\n{stdout}\n{stderr}");
            var error = stderr.ToString();
            Assert.Contains($"Cannot write the log file {Path.Combine(data, GameSession.LogFileName)}", error, StringComparison.Ordinal);
            Assert.Contains("(the disk is full). Settings are kept in memory only", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(script);
        }
    }
}
