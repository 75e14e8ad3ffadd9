using Raylib_cs;

namespace Ombrel.Desktop.Window;

/// <summary>
/// Saves what the window shows as a PNG at a chosen path. F12's pictures go to the player's pictures folder
/// (<see cref="Folder"/>), where a player looks for them, not to the hidden data folder.
/// </summary>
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

    /// <summary>The sub-folder of the pictures folder that holds the game's screenshots.</summary>
    public const string SubFolder = "Ombrel";

    /// <summary>
    /// Where F12 saves: an "Ombrel" folder in the player's pictures folder. That is <c>$XDG_PICTURES_DIR</c>, else the
    /// one the desktop's user-dirs.dirs names, else ~/Pictures (on Windows and macOS the system's own pictures folder).
    /// Pass <see cref="Environment.GetEnvironmentVariable(string)"/> as <paramref name="environment"/> in the program.
    /// </summary>
    public static string Folder(Func<string, string?> environment) =>
        Folder(environment, useXdg: !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS());

    internal static string Folder(Func<string, string?> environment, bool useXdg)
    {
        if (!useXdg)
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), SubFolder);
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        var pictures = Absolute(environment("XDG_PICTURES_DIR"), home) ?? FromUserDirs(environment, home) ?? Path.Combine(home, "Pictures");
        return Path.Combine(pictures, SubFolder);
    }

    /// <summary>The pictures folder the desktop's user-dirs.dirs names (XDG_PICTURES_DIR="$HOME/Bilder"), or null.</summary>
    static string? FromUserDirs(Func<string, string?> environment, string home)
    {
        var config = environment("XDG_CONFIG_HOME");
        var file = Path.Combine(string.IsNullOrEmpty(config) || !Path.IsPathRooted(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            var info = new FileInfo(file);
            // A real one is a few hundred bytes; anything else is not read.
            if (!info.Exists || info.Length > 64 * 1024)
            {
                return null;
            }
            foreach (var line in File.ReadLines(file))
            {
                var t = line.Trim();
                if (t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    return Absolute(t["XDG_PICTURES_DIR=".Length..].Trim('"'), home);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: the default folder serves.
        }
        return null;
    }

    /// <summary>A folder as the XDG files write it ("$HOME/Pictures" or an absolute path), or null when it is neither.</summary>
    static string? Absolute(string? value, string home)
    {
        if (string.IsNullOrWhiteSpace(value))
        {
            return null;
        }
        if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
        {
            value = home + value["$HOME".Length..];
        }
        // XDG ignores relative paths; a folder that is the home itself would spill the pictures into it.
        return Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(Path.GetFullPath(value)) != Path.TrimEndingDirectorySeparator(Path.GetFullPath(home))
            ? Path.GetFullPath(value)
            : null;
    }

    /// <summary>A fresh name in <paramref name="folder"/>: screenshot-0001.png, screenshot-0002.png, …</summary>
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
