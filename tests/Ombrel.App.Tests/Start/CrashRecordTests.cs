/*
 * Checks what a crash leaves behind and what the next start makes of it. A crash writes the stack
 * to the session's log and a short note to CrashRecord.FileName; the next GameSession.Open on that
 * folder turns the note into one warning and removes it. Some tests call the record directly
 * inside this process, while the theory starts CrashChild as a real process, since an unhandled
 * exception here would end the test run. Each test works in a folder of its own and closes its
 * sessions before deleting it.
 */
using Ombrel.Engine.Diagnostics;

namespace Ombrel.App.Tests.Start;

/// <summary>
/// An exception nothing catches: its stack in the log before the end, and the next start says so once. Alone: the
/// program's watch looks at whether any session of the process is open, and other tests open theirs.
/// </summary>
[Collection(nameof(CrashRecordTests))]
public sealed class CrashRecordTests
{
    /// <summary>
    /// Settings for a scripted session on that folder; every environment variable reads as unset,
    /// so the machine's own cannot change a result.
    /// </summary>
    static SessionSettings In(string dir) => new() { DataDir = dir, Scripted = true, Environment = _ => null };

    /// <summary>
    /// An exception has no stack trace until it is thrown, so it is thrown and caught here. Its
    /// trace then holds this method's name, which the tests look for in the log.
    /// </summary>
    static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("the renderer lost its buffer");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void A_crash_on_another_thread_is_logged_with_its_stack_and_the_next_start_reports_it_once()
    {
        // The folder is not created here: opening the session has to do that.
        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "crash-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var session = GameSession.Open(In(dir)))
            {
                // What the runtime does for an exception that leaves a thread: the process's handler is called on
                // that thread, here while the game's thread goes on writing.
                var thread = new Thread(() => session.Crash!.Record(Thrown())) { Name = "render-2" };
                thread.Start();
                // Written while the other thread records the crash, so that the two compete for
                // the log file.
                for (var i = 0; i < 200; i++)
                {
                    session.World.Log.Info("frame " + i);
                }
                // Waiting first makes certain which exception is the first; without it the second
                // could win and the checks below would fail now and then.
                thread.Join();
                // Only the first exception counts: the process is ending.
                session.Crash!.Record(new InvalidOperationException("a second one"));
            }
            var log = File.ReadAllText(Path.Combine(dir, GameSession.LogFileName));
            Assert.Contains("The program ends on an unhandled exception on thread render-2: System.InvalidOperationException: the renderer lost its buffer", log, StringComparison.Ordinal);
            // The bracket before "at" closes a log line's prefix, so the stack is written as
            // separate stamped lines and not as one entry with bare line breaks.
            Assert.Contains("]   at Ombrel.App.Tests.Start.CrashRecordTests.Thrown()", log, StringComparison.Ordinal);
            Assert.DoesNotContain("a second one", log, StringComparison.Ordinal);
            // The pattern wants the frame text to end its line. A line torn or mixed with the
            // crash's text would not match, and the count would fall below 200.
            Assert.Equal(200, log.Split('\n').Count(l => System.Text.RegularExpressions.Regex.IsMatch(l, @"\[info\] +frame \d+$")));
            Assert.True(File.Exists(Path.Combine(dir, CrashRecord.FileName)));

            using (var next = GameSession.Open(In(dir)))
            {
                // Exactly one warning, although two exceptions were recorded.
                var said = Assert.Single(next.World.Log.Lines, l => l.Text.StartsWith("The last run crashed", StringComparison.Ordinal));
                Assert.Equal(LogLevel.Warning, said.Level);
                Assert.Contains("System.InvalidOperationException: the renderer lost its buffer", said.Text, StringComparison.Ordinal);
                Assert.EndsWith($"its error and stack are in {GameSession.LogFileName}.", said.Text, StringComparison.Ordinal);
            }
            // The start that reported the crash has removed the note; that is what keeps the third
            // start quiet.
            Assert.False(File.Exists(Path.Combine(dir, CrashRecord.FileName)));
            using (var third = GameSession.Open(In(dir)))
            {
                Assert.DoesNotContain(third.World.Log.Lines, l => l.Text.StartsWith("The last run crashed", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_copy_turned_away_from_a_save_in_use_leaves_the_note_for_the_next_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "crash-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(dir);
            // A note written by hand, with control characters inside, to see that they do not
            // reach the log when its text is repeated.
            File.WriteAllText(Path.Combine(dir, CrashRecord.FileName), "2027-01-01 10:00:00: System.Exception: \u001b]0;title\u0007boom\n");
            using (var first = GameSession.Open(In(dir)))
            {
                // The first session has already used up the note above, so this is a new one. It
                // gives the refused start something it could wrongly consume.
                File.WriteAllText(Path.Combine(dir, CrashRecord.FileName), "2027-01-01 11:00:00: System.Exception: later\n");
                Assert.Throws<Ombrel.Engine.Storage.SaveInUseException>(() => GameSession.Open(In(dir)));
                // A start that is turned away never shows its warning to the player. Had it
                // removed the note, the crash would go unreported.
                Assert.True(File.Exists(Path.Combine(dir, CrashRecord.FileName)));
                var said = Assert.Single(first.World.Log.Lines, l => l.Text.StartsWith("The last run crashed", StringComparison.Ordinal));
                Assert.DoesNotContain(said.Text, c => char.IsControl(c));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    [Fact]
    public async Task A_pipe_with_the_notes_name_neither_holds_up_the_start_nor_the_crash_record()
    {
        // On other systems the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "crash-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(dir);
            var note = Path.Combine(dir, CrashRecord.FileName);
            Assert.Equal(0, MakeFifo(note, 0x1B6));
            // Runs on a thread of its own, because an open that blocks could not be interrupted;
            // the wait below then fails the test in place of hanging it.
            var start = Task.Run(() =>
            {
                using var session = GameSession.Open(In(dir));
                // The start goes on in spite of the pipe and says in a warning why it did not read
                // it.
                Assert.Contains(session.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("is not a note this game wrote", StringComparison.Ordinal));
                session.Crash!.Record(Thrown());
            });
            // A start or a crash record that opened the pipe would wait here for a writer that never comes.
            await start.WaitAsync(TimeSpan.FromSeconds(20));
            // Reading to the end works because an ordinary file has taken the pipe's place; a pipe
            // without a writer would block here.
            Assert.Contains("the renderer lost its buffer", File.ReadAllText(note), StringComparison.Ordinal);
            // Nothing else whose name begins with the note's may stay behind, such as a
            // half-written copy.
            Assert.Single(Directory.GetFiles(dir, CrashRecord.FileName + "*"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The main thread has no name and appears as "#1", while the worker appears under its own.
    /// "render" is no special word to CrashChild: whatever is neither "main" nor "before-session"
    /// takes the worker's path.
    /// </summary>
    [Theory]
    [InlineData("main", "#1", "the window's loop failed")]
    [InlineData("render", "render-1", "a renderer thread failed")]
    [InlineData("before-session", "#1", "the window could not start")]
    public async Task A_process_that_dies_of_an_unhandled_exception_leaves_its_stack_in_the_log_and_the_next_start_says_so(
        string thread, string named, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "crash-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The tests' own host starts the child, so it runs on the same runtime; "exec" with
            // the test assembly then leads to CrashChild.Main.
            var start = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (var arg in new[] { "exec", typeof(CrashChild).Assembly.Location, "crash", thread, dir })
            {
                start.ArgumentList.Add(arg);
            }
            using var child = System.Diagnostics.Process.Start(start)!;
            // Both streams are drained from the start. A child that filled a pipe nobody reads
            // would block and never exit.
            var stderr = child.StandardError.ReadToEndAsync();
            _ = child.StandardOutput.ReadToEndAsync();
            // Longer than the 30 seconds CrashChild sleeps after its worker. If the exception did
            // not end the process, the child would return 0 in time and the next line would fail
            // with a clear reason.
            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.NotEqual(0, child.ExitCode);
            // The runtime's own report must still reach standard error: the record adds to it and
            // does not swallow the exception.
            Assert.Contains(message, await stderr, StringComparison.Ordinal);

            var log = File.ReadAllText(Path.Combine(dir, GameSession.LogFileName));
            Assert.Contains($"The program ends on an unhandled exception on thread {named}: System.InvalidOperationException: {message}", log, StringComparison.Ordinal);
            Assert.Contains("]   at Ombrel.App.Tests.Start.CrashChild.", log, StringComparison.Ordinal);
            // Disposed at the end of the try block, so the session has let go of the folder before
            // it is deleted.
            using var next = GameSession.Open(In(dir));
            Assert.Contains(next.World.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("The last run crashed", StringComparison.Ordinal)
                && l.Text.Contains(message, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_programs_watch_writes_only_while_no_session_is_open()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ombrel-tests", "crash-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The folder is given as a function, so it can be asked for at the moment of the
            // crash; it does not exist yet at this point.
            using var watch = CrashRecord.WatchProgram(() => dir);
            using (var session = GameSession.Open(In(dir)))
            {
                // The session's record has it: the program's watch adds nothing.
                CrashRecord.RecordForProgram(watch, new InvalidOperationException("during the session"));
            }
            Assert.DoesNotContain("during the session", File.ReadAllText(Path.Combine(dir, GameSession.LogFileName)), StringComparison.Ordinal);
            // The session closed normally and the watch stayed out, so there must be no note: one
            // would make the next start report a crash that was never recorded.
            Assert.False(File.Exists(Path.Combine(dir, CrashRecord.FileName)));

            // The same watch, now with the session closed. It must write the log and the note by
            // itself, since no session's record is there to do it.
            CrashRecord.RecordForProgram(watch, Thrown());
            var log = File.ReadAllText(Path.Combine(dir, GameSession.LogFileName));
            Assert.Contains("The program ends on an unhandled exception on thread", log, StringComparison.Ordinal);
            Assert.Contains("]   at Ombrel.App.Tests.Start.CrashRecordTests.Thrown()", log, StringComparison.Ordinal);
            Assert.Contains("the renderer lost its buffer", File.ReadAllText(Path.Combine(dir, CrashRecord.FileName)), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/// <summary>
/// The name has to match the one in the class's Collection attribute. Without this definition the
/// class would still run beside others, and a session open in another test at the wrong moment
/// would keep the watch from writing, so its test would fail now and then.
/// </summary>
[CollectionDefinition(nameof(CrashRecordTests), DisableParallelization = true)]
public sealed class CrashRecordCollection;
