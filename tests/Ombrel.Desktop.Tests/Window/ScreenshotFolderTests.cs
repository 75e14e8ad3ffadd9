using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>F12's pictures go to an "Ombrel" folder in the player's pictures folder, found as the desktop names it.</summary>
public sealed class ScreenshotFolderTests : IDisposable
{
    readonly TempFolder home = TempFolder.Create();

    public void Dispose() => home.Dispose();

    [Theory]
    // The variable wins over the desktop's file.
    [InlineData("/srv/pics", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/srv/pics/Ombrel")]
    // The desktop's own name for the folder, in the player's language.
    [InlineData(null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Schreibtisch\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "~/Bilder/Ombrel")]
    // Nothing named: ~/Pictures.
    [InlineData(null, null, "~/Pictures/Ombrel")]
    // A relative variable is not a folder (XDG ignores it); the file's is used.
    [InlineData("Pictures", "XDG_PICTURES_DIR=\"/data/photos\"", "/data/photos/Ombrel")]
    // The desktop switched the folder off by naming the home itself: the pictures do not spill into the home.
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/\"", "~/Pictures/Ombrel")]
    public void The_pictures_folder_is_the_variable_else_the_desktops_file_else_Pictures_in_the_home(string? variable, string? userDirs, string expected)
    {
        if (userDirs != null)
        {
            Directory.CreateDirectory(home.File(".config"));
            File.WriteAllText(Path.Combine(home.File(".config"), "user-dirs.dirs"), userDirs);
        }
        string? Env(string name) => name switch
        {
            "HOME" => home.Path,
            "XDG_PICTURES_DIR" => variable,
            _ => null,
        };
        Assert.Equal(expected.Replace("~", home.Path, StringComparison.Ordinal), Screenshots.Folder(Env, useXdg: true));
    }
}
