using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Ombrel.RenderBench;

/// <summary>
/// The frames players see by this build against another commit's build of the same bench, in one run: each round
/// runs one round of a frame by each build's own frames mode, in a process of its own, taking turns, so that both
/// see the same machine load. Each build's figures are its own measurement of the same frame at the same size.
/// </summary>
public static class FramesAgainst
{
    /// <summary>Whether the other build takes a round's first turn: each goes first every other round, so neither always runs just after the other.</summary>
    public static bool OtherFirst(int round) => round % 2 == 0;

    /// <summary>Runs the comparison the options ask for and prints its tables; the exit code.</summary>
    public static int Run(DrawOptions options)
    {
        if (options.Shots != null || options.Layers)
        {
            Console.Error.WriteLine("--against compares the frames' figures only: run --shots and --layers without it");
            return 2;
        }
        var names = PlayerFrames.All.Select(f => f.Name).ToList();
        var unknown = options.Only.Except(names).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine($"no frame named {string.Join(", ", unknown)}; the frames are {string.Join(", ", names)}");
            return 2;
        }
        var frames = names.Where(n => options.Only.Count == 0 || options.Only.Contains(n)).ToList();
        using var cancel = new CancellationTokenSource();
        void Stop(PosixSignalContext c)
        {
            c.Cancel = true;
            cancel.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            var checkout = OtherBuild.Checkout(cancel.Token);
            using var other = OtherBuild.Make(checkout, options.Against!, Console.WriteLine, cancel.Token);
            var current = new BenchBuild("this build", typeof(FramesAgainst).Assembly.Location, checkout);
            var tables = options.Sizes.Select(size => Compare(current, other.Bench, other.Subject, size.Width, size.Height, options.Seconds, options.Rounds, frames, cancel.Token)).ToList();
            Console.WriteLine();
            foreach (var table in tables)
            {
                Console.WriteLine(table);
            }
            return 0;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("stopped; the temporary worktree is removed");
            return 130;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    static string Compare(BenchBuild current, BenchBuild other, string subject, int width, int height, double seconds, int rounds, IReadOnlyList<string> frames, CancellationToken cancel)
    {
        var inv = CultureInfo.InvariantCulture;
        var figures = new[] { current, other }.ToDictionary(b => b, _ => frames.ToDictionary(f => f, _ => new List<FrameFigures>()));
        for (var round = 0; round < rounds; round++)
        {
            foreach (var frame in frames)
            {
                foreach (var build in OtherFirst(round) ? new[] { other, current } : [current, other])
                {
                    var f = build.Frame(frame, width, height, seconds, cancel);
                    figures[build][frame].Add(f);
                    Console.WriteLine(string.Create(inv, $"{width}x{height} round {round + 1} of {rounds}, {frame}, {build.Name}: the game {f.GameWall:0.00} wall ms, {f.GameCpu:0.0} CPU ms a frame"));
                }
            }
        }
        var table = new StringBuilder();
        table.AppendLine(string.Create(inv, $"{width}x{height}, each frame held still; this build against {other.Name}, \"{subject}\""));
        table.AppendLine(string.Create(inv, $"{rounds} rounds taking turns: in each, a process of each build's own bench draws one round of the frame (frames --rounds 1 --only FRAME, {seconds:0.#} s a way). Medians over the rounds of each build's own figures: the game's, and for game / bare its fastest (wall) or leanest (CPU) bare drawing's."));
        table.AppendLine("| Frame | this, wall ms | other, wall ms | this / other | this, CPU ms | other, CPU ms | this / other | game / bare, wall: this | other | game / bare, CPU: this | other |");
        table.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var frame in frames)
        {
            var t = FrameFigures.Median(figures[current][frame]);
            var o = FrameFigures.Median(figures[other][frame]);
            table.AppendLine(string.Create(inv,
                $"| {frame} | {t.GameWall:0.00} | {o.GameWall:0.00} | {t.GameWall / o.GameWall:0.00} | {t.GameCpu:0.0} | {o.GameCpu:0.0} | {t.GameCpu / o.GameCpu:0.00} | {t.GameWall / t.BareWall:0.00} | {o.GameWall / o.BareWall:0.00} | {t.GameCpu / t.BareCpu:0.00} | {o.GameCpu / o.BareCpu:0.00} |"));
        }
        return table.ToString().TrimEnd();
    }
}
