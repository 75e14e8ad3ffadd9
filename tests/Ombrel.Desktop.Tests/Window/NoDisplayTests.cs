using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>Without a display the program says what to do in one line and ends with status 2, before it touches anything.</summary>
public sealed class NoDisplayTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    public void A_display_is_an_x_or_a_wayland_one(string? x, string? wayland, bool has) =>
        Assert.Equal(has, WindowHost.HasDisplay(name => name switch { "DISPLAY" => x, "WAYLAND_DISPLAY" => wayland, _ => "set" }));

    [Theory]
    [InlineData("")]
    [InlineData("--script game.scenario --windowed 540x960")]
    public void Without_a_display_the_window_is_not_tried(string line)
    {
        var flags = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!OperatingSystem.IsLinux())
        {
            return; // the display check reads the Linux desktop's variables
        }
        File.WriteAllText(folder.File("game.scenario"), "frames 1\n");
        var data = folder.File("data");
        var (status, output, error) = ProgramProcess.Run(folder.Path, [.. flags, "--data-dir", data],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, status);
        Assert.Equal(WindowHost.NoDisplay, error.Trim());
        Assert.Equal("", output);
        Assert.False(Directory.Exists(data), "The data folder was made before the window was found missing.");
    }
}
