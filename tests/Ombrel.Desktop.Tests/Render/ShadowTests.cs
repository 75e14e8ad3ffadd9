using System.Numerics;
using Ombrel.App;
using Ombrel.Desktop.Art;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Game.Rewards;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>The flying creature's shadow, as the game's camera sees it: just under the creature, not on a cell far below.</summary>
public sealed class ShadowTests
{
    [Fact]
    public void The_creatures_shadow_lies_just_under_it_on_the_screen()
    {
        using var folder = TempFolder.Create();
        using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = 540, ScreenHeight = 960, Environment = _ => null });
        session.OpenFirstScene("1");
        session.RunFrames(1);
        var cam = session.World.MainCamera!;
        var flyer = session.World.FindFirst<CatchDinoForRewards>()!.Node.Position;
        Vector2 Screen(Vector3 p) => cam.WorldToScreen(p) is { } s ? new Vector2(s.X, s.Y) : throw new InvalidOperationException("behind the camera");
        var creature = Screen(flyer);
        var shadow = Screen(WorldRenderer.ShadowSpot(ModelKind.Creature, flyer) with { Y = 0f });
        var straightDown = Screen(flyer with { Y = 0f });
        // Below the creature and within a tenth of the screen of it; straight down would be over twice as far.
        Assert.InRange(shadow.Y - creature.Y, 1f, 96f);
        Assert.True(straightDown.Y - creature.Y > 2f * (shadow.Y - creature.Y), $"shadow {shadow}, straight down {straightDown}, creature {creature}");
        // Figures on the ground keep their shadow under them.
        Assert.Equal(new Vector3(1f, 0.5f, 2f), WorldRenderer.ShadowSpot(ModelKind.Dinosaur, new Vector3(1f, 0.5f, 2f)));
    }
}
