using System.Diagnostics;
using System.Globalization;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Window;
using Ombrel.RenderBench;
using Raylib_cs;

// Bare drawing of the game's content and the game's own start-up, measured side by side in one session.
//   draw [WxH] [SECONDS]   each bare way of drawing a full board in battle, then the game drawing the same
//   startup [RUNS]         process start to first frame and peak memory: a bare window against the game
//   bare-window            (child of startup) a bare window that draws a frame and reports
var mode = args.Length > 0 ? args[0] : "draw";
var inv = CultureInfo.InvariantCulture;
switch (mode)
{
    case "draw":
    {
        var (w, h) = args.Length > 1 ? Size(args[1]) : (540, 960);
        var seconds = args.Length > 2 ? double.Parse(args[2], inv) : 4.0;
        var bare = DrawBare(w, h, seconds);
        var game = RunGameStats(w, h);
        var fastest = bare.MinBy(b => b.Median);
        Console.WriteLine();
        foreach (var b in bare)
        {
            Console.WriteLine(string.Create(inv, $"bare {b.Way,-14} {b.Median,7:0.00} ms median {b.P99,7:0.00} ms p99 {1000 / b.Median,6:0} fps"));
        }
        if (game is { } g)
        {
            Console.WriteLine(string.Create(inv, $"game {"(renderer)",-14} {g.Median,7:0.00} ms median {g.P99,7:0.00} ms p99 {1000 / g.Median,6:0} fps"));
            Console.WriteLine(string.Create(inv, $"game / fastest bare ({fastest.Way}): {g.Median / fastest.Median:0.00} (target at most 1.15)"));
        }
        else
        {
            Console.WriteLine("The game did not report frame statistics.");
        }
        break;
    }
    case "bare-window":
        BareWindow();
        break;
    case "startup":
        Startup(args.Length > 1 ? int.Parse(args[1], inv) : 5);
        break;
    default:
        Console.Error.WriteLine("Modes: draw [WxH] [SECONDS] | startup [RUNS]");
        return 2;
}
return 0;

static (int, int) Size(string s)
{
    var p = s.Split('x');
    return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
}

static List<(BareScene.Way Way, double Median, double P99)> DrawBare(int w, int h, double seconds)
{
    NativeTuning.KeepHeap();
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(w, h, "bare drawing");
    var fontFile = FontFinder.Find();
    var font = fontFile != null ? Raylib.LoadFontEx(fontFile, TextPainter.AtlasSize, null, 0) : Raylib.GetFontDefault();
    var results = new List<(BareScene.Way, double, double)>();
    using (var scene = new BareScene(font))
    {
        Console.WriteLine($"{scene.TriangleCount} triangles at {w}x{h}");
        foreach (var way in Enum.GetValues<BareScene.Way>())
        {
            var times = new List<double>();
            var clock = Stopwatch.StartNew();
            var frame = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                var t0 = Stopwatch.GetTimestamp();
                scene.Draw(way, frame++ / 60f);
                if (frame > 30)
                {
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
            times.Sort();
            results.Add((way, times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{way}: {times[times.Count / 2]:0.00} ms median"));
        }
    }
    Raylib.CloseWindow();
    return results;
}

// The game plays a full board in battle in its window with --stats; its per-second lines give the draw times.
static (double Median, double P99)? RunGameStats(int w, int h)
{
    var data = Path.Combine(Path.GetTempPath(), "ombrel-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    var script = Path.Combine(AppContext.BaseDirectory, "full-board-battle.scenario");
    var lines = RunChild(GameCommand("--script", script, "--data-dir", data, "--windowed", $"{w}x{h}", "--scene", "1", "--stats"), out _);
    Directory.Delete(data, true);
    var medians = new List<double>();
    var p99s = new List<double>();
    foreach (var line in lines.Where(l => l.Contains("stats:", StringComparison.Ordinal)).Skip(1))
    {
        // "... draw 3.21 ms median 4.50 ms p99, logic ..."
        var at = line.IndexOf(" draw ", StringComparison.Ordinal);
        var words = line[(at + 6)..].Split(' ');
        medians.Add(double.Parse(words[0], CultureInfo.InvariantCulture));
        p99s.Add(double.Parse(words[3], CultureInfo.InvariantCulture));
        Console.WriteLine("game " + line[(line.IndexOf("stats:", StringComparison.Ordinal) + 7)..]);
    }
    if (medians.Count == 0)
    {
        return null;
    }
    medians.Sort();
    p99s.Sort();
    return (medians[medians.Count / 2], p99s[p99s.Count / 2]);
}

static ProcessStartInfo GameCommand(params string[] args)
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ombrel.Desktop.dll"));
    foreach (var a in args)
    {
        start.ArgumentList.Add(a);
    }
    return start;
}

static ProcessStartInfo SelfCommand(params string[] args)
{
    var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
    start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ombrel.RenderBench.dll"));
    foreach (var a in args)
    {
        start.ArgumentList.Add(a);
    }
    return start;
}

// Runs a child; returns its output lines and the milliseconds from its start to the line "first frame on screen".
static List<string> RunChild(ProcessStartInfo start, out double firstFrameMs)
{
    start.RedirectStandardOutput = true;
    start.RedirectStandardError = true;
    start.UseShellExecute = false;
    var lines = new List<string>();
    var first = -1.0;
    var clock = Stopwatch.StartNew();
    using var p = Process.Start(start)!;
    p.ErrorDataReceived += (_, _) => { };
    p.BeginErrorReadLine();
    while (p.StandardOutput.ReadLine() is { } line)
    {
        if (first < 0 && line.Contains("first frame on screen", StringComparison.Ordinal))
        {
            first = clock.Elapsed.TotalMilliseconds;
        }
        lines.Add(line);
    }
    p.WaitForExit();
    firstFrameMs = first;
    return lines;
}

static void BareWindow()
{
    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
    Raylib.InitWindow(540, 960, "bare window");
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.DarkBlue);
    Raylib.DrawText("Loading...", 20, 20, 40, Color.White);
    Raylib.EndDrawing();
    Console.WriteLine("first frame on screen");
    Console.Out.Flush();
    for (var i = 0; i < 60; i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.DrawText("Loading...", 20, 20, 40, Color.White);
        Raylib.EndDrawing();
    }
    Console.WriteLine($"peak memory {NativeTuning.PeakMemory()!.Value / (1024 * 1024)} MB");
    Raylib.CloseWindow();
}

static void Startup(int runs)
{
    var script = Path.Combine(Path.GetTempPath(), "ombrel-startup.scenario");
    File.WriteAllText(script, "frames 60\n");
    var bare = new List<(double, double)>();
    var game = new List<(double, double)>();
    for (var i = 0; i < runs; i++)
    {
        bare.Add(Measure(SelfCommand("bare-window")));
        var data = Path.Combine(Path.GetTempPath(), "ombrel-startup-" + i.ToString(CultureInfo.InvariantCulture));
        game.Add(Measure(GameCommand("--script", script, "--data-dir", data, "--windowed", "540x960", "--scene", "1", "--stats")));
        Directory.Delete(data, true);
    }
    static (double, double) Measure(ProcessStartInfo start)
    {
        var lines = RunChild(start, out var ms);
        var peak = lines.Where(l => l.StartsWith("peak memory ", StringComparison.Ordinal)).Select(l => double.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)).LastOrDefault();
        return (ms, peak);
    }
    static double Median(IEnumerable<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }
    var bf = Median(bare.Select(b => b.Item1));
    var gf = Median(game.Select(g => g.Item1));
    var bm = Median(bare.Select(b => b.Item2));
    var gm = Median(game.Select(g => g.Item2));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame: bare window {bf:0} ms, game {gf:0} ms, ratio {gf / bf:0.00} (target at most 1.3)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak memory: bare window {bm:0} MB, game {gm:0} MB, ratio {gm / bm:0.00} (target at most 1.5)"));
}
