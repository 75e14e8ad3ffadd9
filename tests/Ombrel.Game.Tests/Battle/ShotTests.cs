using System.Numerics;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Battle;

/// <summary>The soldiers' shot in a world of its own: its flight, its aim and what its contacts do.</summary>
public sealed class ShotTests
{
    static World NewWorld(ulong seed = 1)
    {
        var world = new World(new WorldServices { Prefs = new MemoryPreferenceStore(), Random = new SeededRandom(seed) });
        GameStatics.BeginRun(world);
        return world;
    }

    /// <summary>
    /// A copy of the shipped shot template, facing <paramref name="facing"/>. A test may set the aim and the speed
    /// before the copy starts (its start runs in the next frame); everything else is as the game ships it.
    /// </summary>
    static Node Shot(World world, Vector3 at, Vector3 facing, float? accuracy = 100f, float? speed = null)
    {
        var node = world.Instantiate(BattleTemplates.SoldierShot, at, Rotations.LookRotation(facing, Vector3.UnitY));
        var script = node.GetComponent<ProjectileMoveScript>()!;
        if (accuracy is { } a)
        {
            script.accuracy = a;
        }
        if (speed is { } s)
        {
            script.speed = s;
        }
        return node;
    }

    /// <summary>The name copies of the shipped impact effect carry.</summary>
    static string Impact(Node shot) => shot.GetComponent<ProjectileMoveScript>()!.hitPrefab!.Name;

    static Node Wall(World world, string name, Vector3 at)
    {
        var wall = world.CreateNode(name);
        wall.Position = at;
        wall.Add(new BoxCollider { Size = new Vector3(0.5f, 4f, 4f) });
        return wall;
    }

    static int Count(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        return found.Count;
    }

    [Fact]
    public void An_accuracy_of_100_flies_exactly_along_the_muzzles_forward_direction_at_the_shipped_speed()
    {
        var world = NewWorld();
        var facing = Vector3.Normalize(new Vector3(1f, 0f, -1f));
        var shot = Shot(world, new Vector3(1f, 1.5f, 2f), facing);
        var script = shot.GetComponent<ProjectileMoveScript>()!;
        var speed = script.speed;
        Assert.True(speed > 0f, "the shipped shot does not move");
        world.RunFrame();
        // The shipped muzzle flash stands at the start, facing the shot's way, and goes after its own duration.
        var flash = SceneNodes.Single(world, script.muzzlePrefab!.Name);
        Assert.True(Vector3.Distance(facing, flash.Forward) < 1e-3f, $"the flash faces {flash.Forward}");
        for (var i = 1; i < 60; i++)
        {
            world.RunFrame();
        }
        // Its time is up: switched off, kept for the next shot's flash.
        Assert.False(flash.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, script.Offset);
        // Sixty frames are one second of flight.
        var expected = new Vector3(1f, 1.5f, 2f) + (facing * speed);
        Assert.True(Vector3.Distance(expected, shot.Position) < 1e-3f, $"the shot is at {shot.Position}, not {expected}");
        Assert.False(script.Collided);
    }

    [Theory]
    [InlineData(90f, 0.1f)]
    [InlineData(75f, 0.25f)]
    [InlineData(0f, 1f)]
    [InlineData(null, 1f - (BattleTuning.ShotAccuracy / 100f))] // as shipped
    public void A_lower_accuracy_deviates_on_the_vertical_and_depth_axes_only_within_the_spread(float? accuracy, float spread)
    {
        var seenNegative = false;
        var seenPositive = false;
        for (ulong seed = 1; seed <= 40; seed++)
        {
            var world = NewWorld(seed);
            var shot = Shot(world, Vector3.Zero, Vector3.UnitX, accuracy);
            world.RunFrame();
            var offset = shot.GetComponent<ProjectileMoveScript>()!.Offset;
            Assert.Equal(0f, offset.X);
            Assert.InRange(offset.Y, -spread - 1e-6f, spread + 1e-6f);
            Assert.InRange(offset.Z, -spread - 1e-6f, spread + 1e-6f);
            seenNegative |= offset.Y < 0 || offset.Z < 0;
            seenPositive |= offset.Y > 0 || offset.Z > 0;
        }
        Assert.True(seenNegative && seenPositive, "the deviation should go both ways");
    }

    [Fact]
    public void Two_shots_that_touch_fly_on()
    {
        var world = NewWorld();
        var left = Shot(world, new Vector3(-1f, 0f, 0f), Vector3.UnitX);
        var right = Shot(world, new Vector3(1f, 0f, 0f), -Vector3.UnitX);
        for (var i = 0; i < 30; i++)
        {
            world.RunFrame();
        }
        Assert.True(left.IsAlive && right.IsAlive);
        Assert.False(left.GetComponent<ProjectileMoveScript>()!.Collided);
        Assert.True(left.Position.X > 1.5f && right.Position.X < -1.5f, $"the shots stopped at {left.Position.X} and {right.Position.X}");
    }

    [Fact]
    public void The_first_contact_stops_the_shot_where_it_hit_and_a_second_contact_changes_nothing()
    {
        var world = NewWorld();
        // Two walls with the same face: the shot touches both in one physics step, two contacts, one impact.
        Wall(world, "Near", new Vector3(2f, 0f, 0f));
        Wall(world, "Beside", new Vector3(2f, 0f, 0.5f));
        // Slower than shipped, so the step that meets the walls ends inside them.
        var shot = Shot(world, Vector3.Zero, Vector3.UnitX, speed: 12f);
        var script = shot.GetComponent<ProjectileMoveScript>()!;
        var trail = Assert.Single(script.trails);
        var frames = 0;
        while (!script.Collided && frames++ < 60)
        {
            world.RunFrame();
        }
        Assert.True(script.Collided, "the shot never hit the wall");
        Assert.Equal(0f, script.speed);
        Assert.True(shot.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(1, Count(world, Impact(shot)));
        Assert.InRange(shot.Position.X, 1.4f, 2f);
        // The trail is left behind, stopped, and fades on its own timer; the shot is gone a frame later.
        Assert.Null(trail.Parent);
        Assert.False(trail.GetComponent<ParticleEffect>()!.IsPlaying);
        world.RunFrame();
        world.RunFrame();
        Assert.False(shot.IsAlive);
        Assert.True(trail.IsAlive);
        Assert.Equal(1, Count(world, script.hitPrefab!.Name));
        for (var i = 0; i < 45; i++)
        {
            world.RunFrame();
        }
        Assert.False(trail.IsAlive);
    }

    [Fact]
    public void A_pooled_shot_that_hit_flies_again_as_a_new_shot_once_its_trail_has_faded()
    {
        var world = NewWorld();
        var wall = Wall(world, "Wall", new Vector3(3f, 0f, 0f));
        var pool = EffectPool.Of(world);
        var shot = pool.Spawn(BattleTemplates.SoldierShot, Vector3.Zero, Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY), 10f);
        var script = shot.GetComponent<ProjectileMoveScript>()!;
        var trail = Assert.Single(script.trails);
        script.accuracy = 100f;
        var speed = script.speed;
        var impact = Impact(shot);
        var frames = 0;
        while (!script.Collided && frames++ < 120)
        {
            world.RunFrame();
        }
        Assert.True(script.Collided, "the shot never hit the wall");
        world.RunFrame();
        // Switched off, not destroyed; the trail it left fades where it was.
        Assert.True(shot.IsAlive);
        Assert.False(shot.ActiveSelf);
        Assert.True(trail.IsAlive && trail.ActiveInHierarchy && trail.Parent == null);
        // Asked for while the trail still fades, the pool makes a new copy.
        var early = pool.Spawn(BattleTemplates.SoldierShot, new Vector3(0f, 0f, 5f), Quaternion.Identity, 10f);
        Assert.NotSame(shot, early);
        for (var i = 0; i < 60; i++)
        {
            world.RunFrame();
        }

        // Once it has faded the same copy comes back: from the new place, at the shipped speed, the trail under it.
        var again = pool.Spawn(BattleTemplates.SoldierShot, new Vector3(0f, 0f, 0.5f), Rotations.LookRotation(Vector3.UnitX, Vector3.UnitY), 10f);
        Assert.Same(shot, again);
        Assert.True(shot.ActiveInHierarchy);
        Assert.False(script.Collided);
        Assert.Equal(speed, script.speed);
        Assert.False(shot.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Same(shot, trail.Parent);
        Assert.True(trail.GetComponent<ParticleEffect>()!.IsPlaying);
        world.RunFrame();
        Assert.True(shot.Position.Z > 0.49f && shot.Position.X > 0f, $"the reused shot is at {shot.Position}");
        // It hits the same wall again: a second impact shows.
        frames = 0;
        while (!script.Collided && frames++ < 120)
        {
            world.RunFrame();
        }
        Assert.True(script.Collided, "the reused shot flew through the wall");
        Assert.True(Count(world, impact) >= 1);
        Assert.InRange(shot.Position.X, wall.Position.X - 1f, wall.Position.X);
    }

    [Fact]
    public void The_impact_effect_turns_world_up_onto_the_contact_normal()
    {
        var world = NewWorld();
        Wall(world, "Wall", new Vector3(2f, 0f, 0f));
        var name = Impact(Shot(world, Vector3.Zero, Vector3.UnitX, speed: 6f));
        for (var i = 0; i < 40 && Count(world, name) == 0; i++)
        {
            world.RunFrame();
        }
        var impact = SceneNodes.Single(world, name);
        // The shot came from -x: the normal points from the wall back towards it.
        var up = Vector3.Transform(Vector3.UnitY, impact.Rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitX, up) < 1e-3f, $"the impact's up is {up}");
        Assert.InRange(impact.Position.X, 1.74f, 1.76f);
    }
}
