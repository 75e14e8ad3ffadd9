/*
 * Checks two ambient motions, scrolling water and a turning fan, in a bare world without the
 * scenario harness. Each test builds its nodes, runs one frame so the components start, then steps
 * whole frames through RunSeconds and compares the result with rate times time.
 */
using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;

namespace Ombrel.Game.Tests.Rewards;

public sealed class AmbientTests
{
    static World NewWorld()
    {
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        GameStatics.BeginRun(world);
        return world;
    }

    /// <summary>
    /// Takes 60 frames as one second, so 2 seconds are 120 frames. Rounding keeps a product just
    /// under a whole number from losing a frame.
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
        // A second renderer shows that the scrolling stays with the water's own surface.
        var other = world.CreateNode("Other").Add(new Renderer());
        water.Add(new WaterRiiples { speedX = speedX, speedY = speedY });
        world.RunFrame(); // start: the offset is read
        // Read after the first frame, so any movement in that frame is left out of the measured
        // distance.
        var start = surface.TextureOffset;
        RunSeconds(world, 2f);
        // Physics steps every 0.02 s: two seconds of frames are 100 steps, whatever the frame rate.
        var moved = surface.TextureOffset - start;
        Assert.Equal(2f * speedX, moved.X, 3);
        Assert.Equal(2f * speedY, moved.Y, 3);
        Assert.Equal(Vector2.Zero, other.TextureOffset);
    }

    [Theory]
    [InlineData(1f, 3f, 3f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-90f, 1f, -90f)]
    public void A_fan_turns_about_its_own_forward_axis_by_its_rate_in_degrees_per_second(float rate, float seconds, float degrees)
    {
        var world = NewWorld();
        var mount = world.CreateNode("Mount");
        // Turning the mount separates the fan's forward axis from the world's; a turn about the
        // world axis would fail here.
        mount.Rotation = Rotations.Euler(0f, 90f, 0f);
        var fan = world.CreateNode("Fan", mount);
        fan.Add(new FanRotation { rotSpeed = rate });
        var forward = fan.Forward;
        var up = fan.Up;
        world.RunFrame(); // start, and a first frame
        RunSeconds(world, seconds);
        // Counts the starting frame as well: at -90 degrees for 1 second, 61 / 60 * -90 = -91.5.
        var turned = (seconds * 60f + 1f) / 60f * rate;
        // The forward axis stays put; the up axis turns about it.
        Assert.True(Vector3.Distance(forward, fan.Forward) < 1e-4f);
        // Signed angle from the old up axis to the new one about forward. Atan2 covers only half a
        // turn each way, so the cases must stay below 180 degrees.
        var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(up, fan.Up), forward), Vector3.Dot(up, fan.Up)) * 180f / MathF.PI;
        Assert.Equal(turned, angle, 2);
        // Ties the stated degrees to the computed ones within two frames of turning: 1.5 off at a
        // limit of 3 for the -90 case.
        Assert.True(MathF.Abs(degrees - turned) <= MathF.Abs(rate) / 30f);
    }
}
