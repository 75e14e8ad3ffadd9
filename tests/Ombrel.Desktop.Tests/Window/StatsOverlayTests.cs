using Ombrel.App;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Ui;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>The --stats overlay lies over no button of the game scene, at the default size and at full HD portrait, and holds its lines whole in the window's corner.</summary>
[Collection(WindowCollection.Name)]
public sealed class StatsOverlayTests
{
    /// <summary>The longest lines the overlay can show, measured in the game's font: each fits the box, which lies in the top-left corner at any size.</summary>
    [WindowFact]
    public void The_stats_overlay_holds_its_longest_lines_whole_in_the_corner()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(400, 200, "stats");
        try
        {
            using var text = TextPainter.Load(_ => { });
            var lines = WindowHost.StatsLines(new StatsSummary(1999, 1999, 999.9, 999.9, 99.99, 99.99), 9_999_999);
            foreach (var (w, h) in new[] { (540, 960), (1080, 1920), (800, 600), (2560, 1440) })
            {
                var box = WindowHost.StatsBox(GameViewport.Fit(w, h));
                Assert.True(box.X <= 8 && box.Y <= 8, $"At {w}x{h} the overlay sits at {box.X},{box.Y}, not in the corner");
                Assert.True(box.Height >= (lines.Length * WindowHost.StatsLineHeight) + WindowHost.StatsPadding, $"At {w}x{h} the box of {box.Height} px does not hold {lines.Length} lines");
                foreach (var line in lines)
                {
                    var width = text.Measure(line, WindowHost.StatsTextSize).X;
                    Assert.True(width <= box.Width - (2 * WindowHost.StatsPadding), $"\"{line}\" is {width} px wide, more than the box holds ({box.Width})");
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(600, 800)]
    public void The_stats_overlay_covers_no_button(int width, int height)
    {
        using var folder = TempFolder.Create($"{width}x{height}");
        using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
        // Money for every button the HUD can show at once, a unit for the battle button.
        session.World.Prefs.SetFloat("Money", 5000f);
        session.World.Prefs.SetInt("Cell1", 1);
        session.OpenFirstScene("1");
        session.RunFrames(2);
        var box = WindowHost.StatsBox(new GameViewport(0, 0, width, height));
        var buttons = new List<UiButton>();
        session.World.FindAll(buttons);
        var covered = buttons.Where(b => b.Node.ActiveInHierarchy && b.Node.GetComponent<UiRect>() is { } r
            && r.ScreenRect.X < box.X + box.Width && box.X < r.ScreenRect.X + r.ScreenRect.Width
            && r.ScreenRect.Y < box.Y + box.Height && box.Y < r.ScreenRect.Y + r.ScreenRect.Height).Select(b => b.Node.Name).ToList();
        Assert.True(covered.Count == 0, "The overlay covers " + string.Join(", ", covered));
    }
}
