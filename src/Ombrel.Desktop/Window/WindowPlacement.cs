using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Where the window was and how big, and whether it was full screen, kept between runs in window.json in the data
/// folder. The size and position are those of the window when not full screen, so leaving full screen (F11) goes back
/// to them. A stored placement that no longer fits the screens (a monitor unplugged, a smaller one) is not used.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The largest file read: a real one is about 80 bytes.</summary>
    const int MaxBytes = 4096;

    public static string FileIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>
    /// Whether the window, placed so, lies whole on one of <paramref name="monitors"/> (each its position and size on the
    /// desktop) and is at least the window's smallest size.
    /// </summary>
    public bool FitsOn(IEnumerable<(int X, int Y, int Width, int Height)> monitors, int minWidth, int minHeight) =>
        Width >= minWidth && Height >= minHeight
        && monitors.Any(m => X >= m.X && Y >= m.Y && X + Width <= m.X + m.Width && Y + Height <= m.Y + m.Height);

    /// <summary>The stored placement, or null when there is none or it cannot be read (<paramref name="problem"/> then says why, for a file that is there).</summary>
    public static WindowPlacement? Load(string file, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists)
            {
                return null;
            }
            if (info.Length > MaxBytes)
            {
                problem = $"{file} is {info.Length} bytes, too big for a window placement; the default placement is used.";
                return null;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && Int(root, "x") is { } x && Int(root, "y") is { } y && Int(root, "width") is { } w && Int(root, "height") is { } h
                && root.TryGetProperty("fullscreen", out var full) && full.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                return new WindowPlacement(x, y, w, h, full.GetBoolean());
            }
            problem = $"{file} does not hold a window placement (x, y, width, height, fullscreen); the default placement is used.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = $"{file} could not be read ({e.Message}); the default placement is used.";
            return null;
        }
    }

    static int? Int(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : null;

    /// <summary>Writes the placement (through a side file, so a crash mid-write leaves the old one); returns an error text or null.</summary>
    public string? Save(string file)
    {
        var side = file + ".new";
        try
        {
            var text = string.Create(CultureInfo.InvariantCulture,
                $"{{ \"x\": {X}, \"y\": {Y}, \"width\": {Width}, \"height\": {Height}, \"fullscreen\": {(Fullscreen ? "true" : "false")} }}\n");
            File.WriteAllText(side, text, new UTF8Encoding(false));
            File.Move(side, file, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The window's size and place could not be kept in {file}: {e.Message}";
        }
    }
}
