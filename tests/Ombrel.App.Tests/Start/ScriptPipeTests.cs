/*
 * Runs a headless game whose script is a named pipe, on a background task, while the test thread
 * plays the part of the writer. The test first polls standard error until the waiting message
 * appears, then checks that the run is still going, and only then writes the script and awaits the
 * exit status.
 */
using System.Runtime.InteropServices;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.App.Tests.Start;

/// <summary>A script that is a named pipe waits for its writer, and says so, instead of hanging without a word.</summary>
public sealed class ScriptPipeTests
{
    [Fact]
    public async Task A_script_read_from_a_named_pipe_says_it_waits_for_a_writer_then_plays_what_is_written()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // no named pipes in the file system there
        }
        using var folder = TempFolder.Create();
        var pipe = folder.File("script.fifo");
        // Zero is mkfifo's success result. The mode 0x1B6 is octal 666, which the process's umask
        // may narrow.
        Assert.Equal(0, MakeFifo(pipe, 0x1B6));
        var stderr = new StringWriter();
        var stdout = new StringWriter();
        var synchronizedErr = TextWriter.Synchronized(stderr);
        var run = Task.Run(() => AppEntry.Run(["--headless", "--data-dir", folder.File("data"), "--scene", "1", "--script", pipe],
            TextWriter.Synchronized(stdout), synchronizedErr, TextReader.Null));

        // The synchronised writer locks itself while it writes.
        string Said()
        {
            lock (synchronizedErr)
            {
                return stderr.ToString();
            }
        }

        // A finished run also ends the wait, so an early exit is reported by the check on
        // IsCompleted below with its output, not after 20 seconds of silence.
        var waited = await RealWait(() => Said().Contains("pipe", StringComparison.Ordinal) || run.IsCompleted, TimeSpan.FromSeconds(20));
        Assert.True(waited, "Nothing was said about the pipe.");
        Assert.False(run.IsCompleted, $"The run ended before anything was written: {stdout}{stderr}");
        Assert.Equal($"The script {pipe} is being read from a pipe: waiting for something to write to it (Ctrl+C stops).", stderr.ToString().Trim());

        // Closing the pipe after this write gives the reader its end of file, so the script ends
        // after these three commands.
        await File.WriteAllTextAsync(pipe, "frames 1\nexpect cell Cell1 dino 1\nprint cell Cell1\n");
        var status = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(status == 0, $"{stdout}{stderr}");
        Assert.Contains("Cell1 dino 1", stdout.ToString(), StringComparison.Ordinal);
    }

    static async Task<bool> RealWait(Func<bool> done, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            await Task.Delay(20);
        }
        return true;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);
}
