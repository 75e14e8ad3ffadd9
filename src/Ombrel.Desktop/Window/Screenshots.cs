using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>Saves what the window shows as a PNG at a chosen path.</summary>
public static class Screenshots
{
    /// <summary>Writes the current screen to <paramref name="path"/>; returns an error text or null.</summary>
    public static string? Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                return $"A screenshot is saved as PNG: give a file name ending in .png, not \"{path}\".";
            }
            var folder = Path.GetDirectoryName(full);
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }
            // The library's own screenshot call drops the folder; export the screen image instead.
            var image = Raylib.LoadImageFromScreen();
            try
            {
                return Raylib.ExportImage(image, full) ? null : $"The screenshot could not be written to {full}.";
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"The screenshot could not be written to {path}: {e.Message}";
        }
    }

    /// <summary>A fresh name in the data folder: screenshot-0001.png, screenshot-0002.png, …</summary>
    public static string NextIn(string folder)
    {
        for (var i = 1; ; i++)
        {
            var p = Path.Combine(folder, $"screenshot-{i:0000}.png");
            if (!File.Exists(p))
            {
                return p;
            }
        }
    }
}
