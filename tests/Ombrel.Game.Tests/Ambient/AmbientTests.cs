/*
 * Checks the scenery that moves by itself, water and fans, by reading its state, running a known
 * number of frames and comparing the change with rate times time. The first two tests build a bare
 * world with just the nodes they need; the last one runs the game scene to check the rate that
 * ships. Each test runs a frame before taking its starting values, so that the components have
 * started.
 */
using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Ambient;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Ambient;

public sealed class AmbientTests
{
    static World NewWorld()
    {
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        GameStatics.BeginRun(world);
        return world;
    }

    /// <summary>
    /// Turns seconds into whole frames at 60 a second, so 2 seconds run 120 frames.
    /// </summary>
    static void RunSeconds(World world, float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            world.RunFrame();
        }
    }

    [Theory]
    [InlineData(0.1f, 0.1f)]
    [InlineData(-0.1f, 0.25f)]
    [InlineData(0f, -2f)]
    public void Water_scrolls_its_own_texture_from_where_it_started_at_its_rates_per_second(float speedX, float speedY)
    {
        var world = NewWorld();
        var water = world.CreateNode("Water");
        var surface = water.Add(new Renderer { TextureOffset = new Vector2(0.5f, 0.25f) });
        // A second renderer on another node, which must keep its zero offset: the water may scroll
        // only the surface on its own node.
        var other = world.CreateNode("Other").Add(new Renderer());
        water.Add(new WaterRiiples { speedX = speedX, speedY = speedY });
        world.RunFrame(); // start: the offset is read
        var start = surface.TextureOffset;
        RunSeconds(world, 2f);
        // Physics steps every 0.02 s: two seconds of frames are 100 steps, whatever the frame rate.
        var moved = surface.TextureOffset - start;
        // At a rate of -0.1 the offset must have moved by -0.2 after two seconds; the sign gives
        // the direction.
        Assert.Equal(2f * speedX, moved.X, 3);
        Assert.Equal(2f * speedY, moved.Y, 3);
        Assert.Equal(Vector2.Zero, other.TextureOffset);
    }

    /// <summary>How far <paramref name="fan"/> has turned about its own forward axis since it pointed up along <paramref name="up"/>, in degrees (−180 to 180).</summary>
    static float TurnedDegrees(Node fan, Vector3 up, Vector3 forward) =>
        MathF.Atan2(Vector3.Dot(Vector3.Cross(up, fan.Up), forward), Vector3.Dot(up, fan.Up)) * 180f / MathF.PI;

    /// <summary>
    /// Turns must stay within 180 degrees either way, because TurnedDegrees reads the angle from an
    /// arctangent: 30 degrees a second for 5 seconds gives 150, but a turn of 200 would read as
    /// -160.
    /// </summary>
    [Theory]
    [InlineData(45f, 2f, 90f)]
    [InlineData(30f, 5f, 150f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-90f, 1f, -90f)]
    public void A_fan_turns_about_its_own_forward_axis_by_its_rate_in_degrees_per_second(float rate, float seconds, float degrees)
    {
        var world = NewWorld();
        var mount = world.CreateNode("Mount");
        // The turned mount points the fan's forward axis away from the world's, so a fan that
        // turned about a world axis would fail.
        mount.Rotation = Rotations.Euler(0f, 90f, 0f);
        var fan = world.CreateNode("Fan", mount);
        fan.Add(new FanRotation { rotSpeed = rate });
        world.RunFrame(); // start, and a first turn
        var forward = fan.Forward;
        var up = fan.Up;
        RunSeconds(world, seconds);
        // The forward axis stays put; the up axis has turned about it by the rate times the time.
        Assert.True(Vector3.Distance(forward, fan.Forward) < 1e-4f, $"the fan's axis moved to {fan.Forward}");
        Assert.Equal(degrees, TurnedDegrees(fan, up, forward), 2);
    }

    [Fact]
    public void The_windmill_of_the_game_scene_turns_its_blades_at_the_shipped_rate()
    {
        using var harness = new ScenarioHarness(nameof(The_windmill_of_the_game_scene_turns_its_blades_at_the_shipped_rate));
        harness.Inspect("pref set FirstLogin int 3\nframes 1", session =>
        {
            var fans = new List<FanRotation>();
            session.World.FindAll(fans);
            var fan = Assert.Single(fans);
            Assert.Equal(BattleTuning.WindmillSpeed, fan.rotSpeed);
            var forward = fan.Node.Forward;
            var up = fan.Node.Up;
            // Sixty frames are one second, so the angle turned equals the rate itself.
            session.RunFrames(60);
            Assert.Equal(BattleTuning.WindmillSpeed, TurnedDegrees(fan.Node, up, forward), 2);
        });
    }
}
