using System.Globalization;

namespace Ombrel.RenderBench;

/// <summary>
/// The options the window modes share: the window sizes, the slices and rounds, the pictures kept, the 3D scene's
/// scale; and the frames mode's own: the frames, the layers, and the commit whose build to set the frames against.
/// </summary>
public sealed record DrawOptions(
    IReadOnlyList<(int Width, int Height)> Sizes, double Seconds, int Rounds, string? Shots, float SceneScale, IReadOnlyCollection<string> Only, bool Layers,
    string? Against)
{
    /// <summary>Reads <paramref name="args"/> after the mode; 540x960 and 1080x1920 when no size is given.</summary>
    /// <param name="framesMode">Whether the frames mode's own options (--only, --layers, --against) are taken.</param>
    public static DrawOptions Parse(string[] args, double seconds, int rounds, float sceneScale, bool framesMode)
    {
        var inv = CultureInfo.InvariantCulture;
        var sizes = new List<(int, int)>();
        string? shots = null;
        var only = new HashSet<string>(StringComparer.Ordinal);
        var layers = false;
        string? against = null;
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
                case "--only" when framesMode:
                    only.UnionWith(args[++i].Split(','));
                    break;
                case "--layers" when framesMode:
                    layers = true;
                    break;
                case "--against" when framesMode:
                    against = args[++i];
                    break;
                default:
                    var p = args[i].Split('x');
                    sizes.Add((int.Parse(p[0], inv), int.Parse(p[1], inv)));
                    break;
            }
        }
        if (sizes.Count == 0)
        {
            sizes.AddRange([(540, 960), (1080, 1920)]);
        }
        return new DrawOptions(sizes, seconds, rounds, shots, sceneScale, only, layers, against);
    }
}
