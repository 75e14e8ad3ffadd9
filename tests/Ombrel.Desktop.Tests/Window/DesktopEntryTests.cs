using Ombrel.Desktop.Tests.Support;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>The desktop entry in packaging/ is one a desktop's menu lists: an application that starts the game, with the icon next to it.</summary>
public sealed class DesktopEntryTests
{
    [Fact]
    public void The_desktop_entry_starts_the_game_and_names_the_icon_that_ships_beside_it()
    {
        var packaging = Path.Combine(DesktopHabitTests.RepoRoot(), "packaging");
        var lines = File.ReadAllLines(Path.Combine(packaging, "ombrel.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        var keys = lines.Skip(1).Where(l => l.Contains('=', StringComparison.Ordinal) && !l.StartsWith('#')).Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Ombrel", keys["Name"]);
        Assert.Equal("ombrel", keys["Exec"].Split(' ')[0]);
        Assert.Equal("false", keys["Terminal"]);
        Assert.Contains("Game", keys["Categories"].Split(';'));
        // The menu finds the icon by the name the README installs it under: ombrel.png as "ombrel".
        Assert.Equal("ombrel", keys["Icon"]);
        var icon = Picture.Load(Path.Combine(packaging, keys["Icon"] + ".png"));
        Assert.True(icon.Width == icon.Height && icon.Width >= 128, $"The icon is {icon.Width}x{icon.Height}: a menu wants a square of 128 px or more.");
        // The window's class, which a task bar matches the entry by, is the window's title.
        Assert.Equal(Ombrel.Desktop.Window.WindowHost.Title, keys["StartupWMClass"]);
    }
}
