using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;

namespace Ombrel.Benchmarks;

/// <summary>
/// One game frame of a world at rest, with 100 and with 10,000 resting colliders in the same run: a grid of solid
/// boxes, a trigger zone lying over a quarter of them (so a hundred or thousands of contacts are held), and a
/// kinematic body. Target: the frame costs the same at both sizes, since nothing moves and nothing begins to touch.
/// </summary>
[MemoryDiagnoser]
public class RestingColliderBenchmarks
{
    World world = null!;

    [Params(100, 10_000)]
    public int Resting { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldServices { Prefs = new MemoryPreferenceStore() });
        var side = (int)MathF.Ceiling(MathF.Sqrt(Resting));
        for (var i = 0; i < Resting; i++)
        {
            var node = world.CreateNode("Crate");
            node.Position = new Vector3(i % side * 2f, 0f, i / side * 2f);
            node.Add(new BoxCollider());
        }
        var zone = world.CreateNode("Zone");
        zone.Position = new Vector3(side / 2f, 0f, side / 2f);
        zone.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(side, 2f, side) });
        var lift = world.CreateNode("Lift");
        lift.Add(new RigidBody { IsKinematic = true });
        lift.Add(new SphereCollider());
        // The zone's contacts begin in the first step; after that nothing changes.
        for (var i = 0; i < 10; i++)
        {
            world.RunFrame();
        }
    }

    [Benchmark]
    public void FrameAtRest() => world.RunFrame();
}
