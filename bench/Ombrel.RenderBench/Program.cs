using System.Globalization;
using Ombrel.RenderBench;

// Bare drawing of the game's content and the game's own start-up, measured side by side in one session.
//   draw [WxH ...]     the game drawing a sustained full-board battle against bare ways of drawing the same triangles
//   frames [WxH ...]   the frames players see (board, battle, boss, result, collection), held still, against bare drawing
//   startup [RUNS]     process start to the first fully drawn frame, and peak memory: a bare window against the game
var mode = args.Length > 0 ? args[0] : "draw";
var inv = CultureInfo.InvariantCulture;
switch (mode)
{
    case "draw":
    {
        // draw [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F]
        var sizes = new List<(int, int)>();
        var sceneScale = 1f;
        var seconds = 0.5;
        var rounds = 8;
        string? shots = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[++i], inv);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[++i], inv);
                    break;
                case "--shots":
                    shots = args[++i];
                    break;
                case "--scene-scale":
                    sceneScale = float.Parse(args[++i], inv);
                    break;
                default:
                    sizes.Add(Size(args[i]));
                    break;
            }
        }
        if (sizes.Count == 0)
        {
            sizes.AddRange([(540, 960), (1080, 1920)]);
        }
        var tables = sizes.Select(size => DrawComparison.Run(size.Item1, size.Item2, seconds, rounds, shots, sceneScale)).ToList();
        Console.WriteLine();
        foreach (var table in tables)
        {
            Console.WriteLine(table);
        }
        break;
    }
    case "frames":
    {
        // frames [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F] [--only NAME,...] [--layers]
        var sizes = new List<(int, int)>();
        var sceneScale = 0.5f;
        var seconds = 0.4;
        var rounds = 5;
        string? shots = null;
        var only = new HashSet<string>(StringComparer.Ordinal);
        var byLayer = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[++i], inv);
                    break;
                case "--rounds":
                    rounds = int.Parse(args[++i], inv);
                    break;
                case "--shots":
                    shots = args[++i];
                    break;
                case "--scene-scale":
                    sceneScale = float.Parse(args[++i], inv);
                    break;
                case "--layers":
                    byLayer = true;
                    break;
                case "--only":
                    only.UnionWith(args[++i].Split(','));
                    break;
                default:
                    sizes.Add(Size(args[i]));
                    break;
            }
        }
        if (sizes.Count == 0)
        {
            sizes.AddRange([(540, 960), (1080, 1920)]);
        }
        var tables = sizes.Select(size => PlayerFrames.Run(size.Item1, size.Item2, seconds, rounds, shots, sceneScale, only, byLayer)).ToList();
        Console.WriteLine();
        foreach (var table in tables)
        {
            Console.WriteLine(table);
        }
        break;
    }
    case "startup":
    {
        // startup [RUNS] [--game EXECUTABLE --bare EXECUTABLE]
        var runs = 5;
        string? game = null;
        string? bare = null;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--game")
            {
                game = args[++i];
            }
            else if (args[i] == "--bare")
            {
                bare = args[++i];
            }
            else
            {
                runs = int.Parse(args[i], inv);
            }
        }
        Console.WriteLine(StartupComparison.Run(runs, game, bare));
        break;
    }
    default:
        Console.Error.WriteLine("Modes: draw [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F] | frames [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F] [--only NAME,...] [--layers] | startup [RUNS] [--game EXECUTABLE --bare EXECUTABLE]");
        return 2;
}
return 0;

static (int, int) Size(string s)
{
    var p = s.Split('x');
    return (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture));
}

