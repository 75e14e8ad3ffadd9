using Ombrel.App;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// The HUD pieces the battle's signs keep clear of, as the game scene lays them out: a level badge over one is not
/// drawn, and an amount rising into one is moved out of it, not into the next.
/// </summary>
public sealed class HudAreasTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void Amounts_rising_into_the_hud_are_moved_clear_of_every_label(int width, int height)
    {
        using var folder = TempFolder.Create();
        using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
        session.OpenFirstScene("1");
        session.RunFrames(1);
        var hud = new HudAreas();
        hud.Gather(session.World);
        foreach (var label in new[] { "DailyRewardLabel", "CollectionLabel", "levlNumberText", "levelProgressBar", "MoreGamesCaption", "MoneyBox" })
        {
            var r = Rect(session.World, label);
            Assert.True(hud.Overlaps(new Rectangle(r.X + (r.Width / 2f), r.Y + (r.Height / 2f), 1f, 1f), 0f), $"{label} at {r} is not kept clear");
            // A plate of a rising amount laid over the label's middle ends up clear of it and of every other piece.
            var plate = new Rectangle(r.X + (r.Width / 2f) - 60f, r.Y + (r.Height / 2f) - 20f, 120f, 40f);
            var moved = hud.MovedClear(plate, 4f, width);
            Assert.False(hud.Overlaps(moved, 3.9f), $"a plate over {label} was moved to {moved.X},{moved.Y}, still on a HUD piece");
            Assert.InRange(moved.X, 0f, width - moved.Width);
        }
        // On open ground nothing moves.
        var free = new Rectangle(width * 0.45f, height * 0.62f, 60f, 30f);
        Assert.Equal(free, hud.MovedClear(free, 4f, width));
    }

    static ScreenRect Rect(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        return Assert.Single(found).GetComponent<UiRect>()!.ScreenRect;
    }
}
