using Ombrel.App;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>The --stats overlay lies over no button of the game scene, at the default size and at full HD portrait.</summary>
public sealed class StatsOverlayTests
{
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
