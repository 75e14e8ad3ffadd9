using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>The kept window placement: used only while it fits a screen, and a file that is not one is no placement.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    // A 1920x1080 monitor with a 1280x1024 one to its right, their tops level.
    static readonly (int, int, int, int)[] Monitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(100, 50, 540, 960, true)]
    [InlineData(1380, 120, 540, 960, true)] // the right edge on the first monitor's edge
    [InlineData(1381, 120, 540, 960, false)] // one pixel over it, across both
    [InlineData(2000, 50, 540, 960, true)] // wholly on the second monitor
    [InlineData(2000, 70, 540, 960, false)] // below the second monitor's bottom
    [InlineData(-10, 50, 540, 960, false)] // left of every screen
    [InlineData(4000, 50, 540, 960, false)] // a monitor that is gone
    [InlineData(0, 0, 1920, 1080, true)] // the whole first monitor
    [InlineData(0, 0, 269, 960, false)] // narrower than the window may be
    [InlineData(0, 0, 540, 479, false)] // lower than the window may be
    public void A_placement_fits_when_it_lies_whole_on_one_screen_at_the_windows_smallest_size_or_more(int x, int y, int w, int h, bool fits)
    {
        Assert.Equal(fits, new WindowPlacement(x, y, w, h, false).FitsOn(Monitors, WindowHost.MinWidth, WindowHost.MinHeight));
    }

    [Theory]
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 540, \"height\": 960 }")] // no fullscreen
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": \"540\", \"height\": 960, \"fullscreen\": false }")] // a text
    [InlineData("{ \"x\": 1, \"y\": 2, \"width\": 5e10, \"height\": 960, \"fullscreen\": false }")] // beyond an int
    [InlineData("[1, 2, 540, 960]")]
    [InlineData("{ \"x\": 1, ")] // cut short
    [InlineData("")]
    public void A_file_that_is_not_a_placement_gives_none_and_says_why(string text)
    {
        var file = folder.File("window.json");
        File.WriteAllText(file, text);
        Assert.Null(WindowPlacement.Load(file, out var problem));
        Assert.Contains(file, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_saved_placement_reads_back_and_a_missing_file_is_no_placement_and_no_problem()
    {
        var file = folder.File("window.json");
        Assert.Null(WindowPlacement.Load(file, out var problem));
        Assert.Null(problem);
        var placement = new WindowPlacement(-1200, 30, 600, 1000, true);
        Assert.Null(placement.Save(file));
        Assert.Equal(placement, WindowPlacement.Load(file, out problem));
        Assert.Null(problem);
        Assert.False(File.Exists(file + ".new"));
    }
}
