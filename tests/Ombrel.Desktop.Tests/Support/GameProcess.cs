using System.Diagnostics;
using System.Text;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>The real program started as a child process, its standard input held open until <see cref="CloseInput"/>.</summary>
sealed class GameProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();
    Task feeding = Task.CompletedTask;

    GameProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Standard output and standard error as they came.</summary>
    public string Output
    {
        get
        {
            lock (output)
            {
                return output.ToString();
            }
        }
    }

    public bool HasExited => process.HasExited;

    public int ExitCode => process.ExitCode;

    /// <summary>Starts the program with <paramref name="input"/> written to its standard input, which stays open.</summary>
    public static GameProcess Start(string input, params string[] args) => Launch(ProgramProcess.StartInfo(args), input);

    /// <summary>As <see cref="Start"/>, the program's windows on <paramref name="display"/>.</summary>
    public static GameProcess StartOn(VirtualDisplay display, string input, params string[] args) => Launch(ProgramProcess.StartInfo(args, display), input);

    static GameProcess Launch(ProcessStartInfo start, string input)
    {
        start.RedirectStandardInput = true;
        var game = new GameProcess(Process.Start(start)!);
        // Fed from the side: a long script fills the pipe, and the program may be killed before it has read it all.
        var stdin = game.process.StandardInput;
        game.feeding = Task.Run(() =>
        {
            try
            {
                stdin.Write(input);
                stdin.Flush();
            }
            catch (IOException)
            {
                // The program ended before it read everything.
            }
        });
        return game;
    }

    /// <summary>Starts the program without a window on <paramref name="dataDir"/>, in the game scene, playing <paramref name="script"/> from its standard input.</summary>
    public static GameProcess Headless(string script, string dataDir) =>
        Start(script, "--headless", "--data-dir", dataDir, "--scene", "1", "--script", "-");

    /// <summary>
    /// Starts the program without a window on <paramref name="dataDir"/> as a player starts it, on the splash (which
    /// leaves for the game scene after a few seconds of game time), playing <paramref name="script"/> from its
    /// standard input.
    /// </summary>
    public static GameProcess HeadlessFromSplash(string script, string dataDir) =>
        Start(script, "--headless", "--data-dir", dataDir, "--script", "-");

    /// <summary>Plays <paramref name="script"/> without a window on <paramref name="dataDir"/> to its end, which must be a success.</summary>
    public static void PlayHeadless(string script, string dataDir, TimeSpan limit)
    {
        using var game = Headless(script, dataDir);
        game.CloseInput();
        Assert.True(game.WaitForExit(limit) && game.ExitCode == 0, game.Output);
    }

    /// <summary>Ends the program at once, as a crash or a power-off button would: SIGKILL, nothing flushed.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void CloseInput()
    {
        try
        {
            feeding.Wait();
            process.StandardInput.Close();
        }
        catch (Exception error) when (error is IOException or AggregateException or ObjectDisposedException)
        {
            // It has already gone.
        }
    }

    /// <summary>Waits for the exit; false when it did not come in time.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            return false;
        }
        process.WaitForExit(); // the rest of the output
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    void Append(string? line)
    {
        if (line != null)
        {
            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
