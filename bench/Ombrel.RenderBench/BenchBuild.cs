using System.Globalization;

namespace Ombrel.RenderBench;

/// <summary>A built render bench, run as a child process for one round of one frame: this build, or another commit's (<see cref="OtherBuild"/>).</summary>
/// <param name="Name">How the tables and messages call it.</param>
/// <param name="Library">Its Ombrel.RenderBench.dll.</param>
/// <param name="Folder">The checkout it was built from, where it runs.</param>
public sealed record BenchBuild(string Name, string Library, string Folder)
{
    /// <summary>The dotnet host that runs this process, for the children and the other build's build.</summary>
    public static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>
    /// One round of <paramref name="frame"/> at the size by this build's frames mode, in a process of its own, as its
    /// table prints it. Only flags the frames mode has taken since it came are used, so an older build can answer.
    /// </summary>
    public FrameFigures Frame(string frame, int width, int height, double seconds, CancellationToken cancel)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] flags = ["frames", string.Create(inv, $"{width}x{height}"), "--rounds", "1", "--seconds", seconds.ToString(inv), "--only", frame];
        var (exit, lines) = ChildProcess.Run(Dotnet, flags.Prepend(Library), Folder, cancel);
        var command = string.Join(' ', flags);
        if (exit == 2 && lines.Any(l => l.StartsWith("Modes:", StringComparison.Ordinal)))
        {
            throw new InvalidOperationException($"{Name}'s render bench does not take `{command}` (it has no frames mode, or not these flags), so it can't be compared: it answered\n{ChildProcess.Tail(lines)}");
        }
        if (exit != 0)
        {
            throw new InvalidOperationException($"{Name}'s render bench failed on `{command}` (exit code {exit}); its last lines:\n{ChildProcess.Tail(lines)}");
        }
        try
        {
            return FrameFigures.Read(lines, frame);
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException($"{Name}'s render bench's `{command}` could not be read: {e.Message}; its last lines:\n{ChildProcess.Tail(lines)}", e);
        }
    }
}
