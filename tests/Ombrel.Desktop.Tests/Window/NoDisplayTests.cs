using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// Without a display it can reach the program says what to do in one line and ends with status 2, before it
/// touches anything: no display at all, one that cannot be opened, or only a Wayland one (the window layer speaks X).
/// </summary>
public sealed class NoDisplayTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(null, null, true, "none")]
    [InlineData("", "", true, "none")]
    [InlineData(null, "wayland-0", true, "wayland")]
    [InlineData("", "wayland-0", true, "wayland")]
    [InlineData(":0", null, true, "ok")]
    [InlineData(":0", "wayland-0", true, "ok")]
    [InlineData(":99999", null, false, "unreachable")]
    [InlineData(":0", null, null, "no x11")]
    public void The_display_is_probed_before_the_window_is_asked_for(string? x, string? wayland, bool? opens, string expected)
    {
        string? asked = null;
        var problem = DisplayProbe.Problem(name => name switch { "DISPLAY" => x, "WAYLAND_DISPLAY" => wayland, _ => "set" },
            display => { asked = display; return opens; });
        Assert.Equal(expected switch
        {
            "none" => DisplayProbe.NoDisplay,
            "wayland" => DisplayProbe.WaylandOnly,
            "unreachable" => DisplayProbe.Unreachable(x!),
            "no x11" => DisplayProbe.NoX11,
            _ => null,
        }, problem);
        Assert.Equal(string.IsNullOrEmpty(x) ? null : x, asked);
    }

    [Fact]
    public void A_display_that_is_not_there_is_found_through_x11()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // libX11 is a dependency of the window layer itself, so it is there wherever the program runs.
        Assert.False(DisplayProbe.TryOpenX(":99999"));
    }

    public static TheoryData<string, string?, string?, string> Cases() => new()
    {
        { "", null, null, DisplayProbe.NoDisplay },
        { "--script game.scenario --windowed 540x960", null, null, DisplayProbe.NoDisplay },
        { "", ":99999", null, DisplayProbe.Unreachable(":99999") },
        { "--script game.scenario", ":99999", "wayland-0", DisplayProbe.Unreachable(":99999") },
        { "", null, "wayland-0", DisplayProbe.WaylandOnly },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Without_a_usable_display_the_window_is_not_tried(string line, string? display, string? wayland, string message)
    {
        var flags = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!OperatingSystem.IsLinux())
        {
            return; // the display check reads the Linux desktop's variables
        }
        File.WriteAllText(folder.File("game.scenario"), "frames 1\n");
        var data = folder.File("data");
        var (status, output, error) = ProgramProcess.Run(folder.Path, [.. flags, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(2, status);
        Assert.Equal(message, error.Trim());
        Assert.Equal("", output);
        Assert.False(Directory.Exists(data), "The data folder was made before the window was found missing.");
    }
}
