using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ombrel.Desktop.Window;
using static Ombrel.RenderBench.Percentiles;

namespace Ombrel.RenderBench;

/// <summary>
/// Process start to the first fully drawn frame, and peak memory: a bare window that draws one frame against
/// the game showing its splash (with its title) and, with <c>--scene 1</c>, the board with its units. Like is set
/// against like: the game run by dotnet against the bare window run by dotnet, the game's native build against
/// the bare window's native build. The runs take turns, so a busy machine slows them alike; the figures are medians.
/// </summary>
public static class StartupComparison
{
    public const double Target = 1.15;
    /// <summary>
    /// BareWindow prints this and Run watches for it, so both sides must keep using the same
    /// constant.
    /// </summary>
    const string BareLine = "first frame on screen";

    /// <param name="gameExecutable">The game's native build; none runs the Release build here with dotnet.</param>
    /// <param name="bareExecutable">The bare window's native build; needed with, and only with, a native game.</param>
    public static string Run(int runs, string? gameExecutable, string? bareExecutable)
    {
        if ((gameExecutable == null) != (bareExecutable == null))
        {
            throw new ArgumentException("a native game is measured against a native bare window: give both --game and --bare " +
                "(dotnet publish bench/Ombrel.BareWindow -c Release makes the bare one), or neither");
        }
        var bareCommand = bareExecutable == null
            ? DotnetCommand("Ombrel.BareWindow.dll", [])
            : Command(Path.GetFullPath(bareExecutable), []);
        var script = Path.Combine(Path.GetTempPath(), $"ombrel-startup-{Guid.NewGuid():N}.scenario");
        File.WriteAllText(script, "frames 30\n");
        var bare = new List<(double Ms, double Mb)>();
        var splash = new List<(double Ms, double Mb)>();
        var board = new List<(double Ms, double Mb)>();
        try
        {
            for (var i = 0; i < runs; i++)
            {
                bare.Add(Measure(bareCommand, BareLine));
                splash.Add(MeasureGame(gameExecutable, script, null));
                board.Add(MeasureGame(gameExecutable, script, "1"));
            }
        }
        finally
        {
            File.Delete(script);
        }
        var bf = Median(bare.Select(b => b.Ms));
        var bm = Median(bare.Select(b => b.Mb));
        var build = gameExecutable == null
            ? "the game and the bare window run by dotnet (Release builds)"
            : $"native builds: the game as {Path.GetFileName(gameExecutable)}, the bare window as {Path.GetFileName(bareExecutable)}";
        var table = new StringBuilder();
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Start-up, {runs} runs each, {build}, 540x960"));
        table.AppendLine("| | first full frame ms | ratio | peak memory MB | ratio |");
        table.AppendLine("|---|---|---|---|---|");
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| bare window | {bf:0} | 1 | {bm:0} | 1 |"));
        foreach (var (name, list) in new[] { ("game, splash", splash), ("game, --scene 1 (the board)", board) })
        {
            var f = Median(list.Select(g => g.Ms));
            var m = Median(list.Select(g => g.Mb));
            table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {f:0} | {f / bf:0.00} | {m:0} | {m / bm:0.00} |"));
        }
        table.Append(string.Create(CultureInfo.InvariantCulture, $"targets: at most {Target:0.00} times the bare window for both"));
        return table.ToString();
    }

    static (double Ms, double Mb) MeasureGame(string? executable, string script, string? scene)
    {
        // A new folder name for each launch, so no run starts with data left by an earlier one.
        var data = Path.Combine(Path.GetTempPath(), $"ombrel-startup-{Guid.NewGuid():N}");
        var args = new List<string> { "--script", script, "--data-dir", data, "--windowed", "540x960", "--stats" };
        if (scene != null)
        {
            args.AddRange(["--scene", scene]);
        }
        try
        {
            return Measure(GameCommand(executable, args), WindowHost.FirstSceneFrameLine);
        }
        finally
        {
            // The child has exited by now if it was read to the end. Deleting a missing folder
            // would throw and hide the exception already on its way out.
            if (Directory.Exists(data))
            {
                Directory.Delete(data, true);
            }
        }
    }

    static (double Ms, double Mb) Measure(ProcessStartInfo start, string line)
    {
        var lines = RunChild(start, line, out var ms);
        // RunChild leaves -1 when the marker never came. The child's standard output goes into the
        // message, as the only trace of what happened.
        if (ms < 0)
        {
            throw new InvalidOperationException($"{start.FileName} never said \"{line}\":\n{string.Join('\n', lines)}");
        }
        // "peak memory 182 MB" splits on spaces into four parts, and part 2 is "182". The last
        // such line counts; with none, the peak is 0.
        var peak = lines.Where(l => l.StartsWith("peak memory ", StringComparison.Ordinal)).Select(l => double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)).LastOrDefault();
        return (ms, peak);
    }

    static ProcessStartInfo GameCommand(string? executable, IEnumerable<string> args) =>
        executable == null ? DotnetCommand("Ombrel.Desktop.dll", args) : Command(Path.GetFullPath(executable), args);

    /// <summary>A program of this folder, run by the dotnet host that runs this one.</summary>
    static ProcessStartInfo DotnetCommand(string library, IEnumerable<string> args) =>
        Command(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", args.Prepend(Path.Combine(AppContext.BaseDirectory, library)));

    /// <summary>
    /// ArgumentList passes each argument whole, so paths with spaces need no quoting.
    /// </summary>
    static ProcessStartInfo Command(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        return start;
    }

    /// <summary>Runs a child; returns its output lines and the milliseconds from its start to <paramref name="watched"/>.</summary>
    static List<string> RunChild(ProcessStartInfo start, string watched, out double firstFrameMs)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        // Redirecting the streams requires starting the process without the shell.
        start.UseShellExecute = false;
        var lines = new List<string>();
        var first = -1.0;
        // Started before the process, so the cost of creating it is part of the figure.
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(start)!;
        // Error output is read and dropped. Left unread, a full pipe could block the child while
        // this side waits on standard output.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Reads until the child closes its output, not just to the marker, because the memory line
        // comes later.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            // Only the first match sets the time; later lines with the same text leave it alone.
            if (first < 0 && line.Contains(watched, StringComparison.Ordinal))
            {
                first = clock.Elapsed.TotalMilliseconds;
            }
            lines.Add(line);
        }
        p.WaitForExit();
        firstFrameMs = first;
        return lines;
    }
}
