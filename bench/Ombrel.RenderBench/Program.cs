using System.Globalization;
using Ombrel.RenderBench;

// Bare drawing of the game's content and the game's own start-up, measured side by side in one session.
//   draw [WxH ...]     the game drawing a sustained full-board battle against bare ways of drawing the same triangles
//   frames [WxH ...]   the frames players see (board, battle, boss, result, collection), held still, against bare drawing;
//                      with --against REV, also against REV's build of this bench, taking turns in one run
//   startup [RUNS]     process start to the first fully drawn frame, and peak memory: a bare window against the game
var mode = args.Length > 0 ? args[0] : "draw";
var inv = CultureInfo.InvariantCulture;
switch (mode)
{
    case "draw":
    {
        // draw [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F]
        var o = DrawOptions.Parse(args, seconds: 0.5, rounds: 8, sceneScale: 1f, framesMode: false);
        var tables = o.Sizes.Select(size => DrawComparison.Run(size.Width, size.Height, o.Seconds, o.Rounds, o.Shots, o.SceneScale)).ToList();
        Console.WriteLine();
        foreach (var table in tables)
        {
            Console.WriteLine(table);
        }
        break;
    }
    case "frames":
    {
        // frames [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F] [--only NAME,...] [--layers] [--against REV]
        var o = DrawOptions.Parse(args, seconds: 0.4, rounds: 5, sceneScale: 0.5f, framesMode: true);
        if (o.Against != null)
        {
            return FramesAgainst.Run(o);
        }
        var tables = o.Sizes.Select(size => PlayerFrames.Run(size.Width, size.Height, o.Seconds, o.Rounds, o.Shots, o.SceneScale, o.Only, o.Layers)).ToList();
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
        Console.Error.WriteLine("Modes: draw [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F] | frames [WxH ...] [--seconds S] [--rounds N] [--shots DIR] [--scene-scale F] [--only NAME,...] [--layers] [--against REV] | startup [RUNS] [--game EXECUTABLE --bare EXECUTABLE]");
        return 2;
}
return 0;
