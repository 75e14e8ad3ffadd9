using System.Diagnostics;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>Runs the built program as a child process, as a player's shell would start it.</summary>
public static class ProgramProcess
{
    /// <summary>
    /// Runs it with these flags, its windows on <paramref name="display"/> when one is given;
    /// <paramref name="environment"/> sets (or, with null, removes) variables.
    /// </summary>
    public static (int Status, string Output, string Error) Run(string workingDirectory, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, VirtualDisplay? display = null)
    {
        var start = StartInfo(args, display);
        start.WorkingDirectory = workingDirectory;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "The program did not finish in 4 minutes.\n" + stdout.Result, stderr.Result);
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// How the built program is started with these flags, its output (and error) read by the caller, its windows on
    /// <paramref name="display"/> when one is given. It starts in the test's output folder, whatever folder another
    /// test running meanwhile has made this process's own.
    /// </summary>
    public static ProcessStartInfo StartInfo(IEnumerable<string> args, VirtualDisplay? display = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (display != null)
        {
            start.Environment["DISPLAY"] = display.Name;
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ombrel.Desktop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }
}
