using System.ComponentModel;
using System.Diagnostics;

namespace Ombrel.RenderBench;

/// <summary>Runs a program to its end and keeps what it wrote; a cancelled run kills it with everything it started.</summary>
public static class ChildProcess
{
    /// <summary>The exit code and every line of the program's output and error output, in the order they came.</summary>
    public static (int Exit, IReadOnlyList<string> Lines) Run(string file, IEnumerable<string> args, string folder, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        var lines = new List<string>();
        void Keep(object _, DataReceivedEventArgs e)
        {
            if (e.Data != null)
            {
                lock (lines)
                {
                    lines.Add(e.Data);
                }
            }
        }
        Process p;
        try
        {
            p = Process.Start(start)!;
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"{file} could not be started ({e.Message}); is it installed and on the PATH?", e);
        }
        using (p)
        {
            p.OutputDataReceived += Keep;
            p.ErrorDataReceived += Keep;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            using (cancel.Register(() => Kill(p)))
            {
                p.WaitForExit();
            }
            cancel.ThrowIfCancellationRequested();
            lock (lines)
            {
                return (p.ExitCode, lines.ToList());
            }
        }
    }

    /// <summary>The last <paramref name="count"/> lines, indented, for a message about a run that failed.</summary>
    public static string Tail(IReadOnlyList<string> lines, int count = 25) =>
        string.Join('\n', lines.Skip(Math.Max(0, lines.Count - count)).Select(l => "    " + l));

    static void Kill(Process p)
    {
        try
        {
            p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had already ended.
        }
    }
}
