using System.Numerics;
using Ombrel.Desktop.Art;
using Ombrel.Desktop.Render;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>The frame's vertex buffer: filled in pieces over several threads, it holds what one thread fills.</summary>
public sealed class MeshBatchTests
{
    /// <summary>A battle's worth of posed units, props and particle cubes, in the order a frame adds them.</summary>
    static void AddFrame(MeshBatch batch, int units)
    {
        var lib = new ModelLibrary();
        batch.Begin();
        batch.Add(lib.Get("ground", 0), Matrix4x4.Identity, new Pose(ModelKind.Prop, null, 0f, 0f, false), Vector4.One);
        for (var i = 0; i < units; i++)
        {
            var dino = i % 3 != 0;
            var at = Matrix4x4.CreateRotationY(i * 0.7f) * Matrix4x4.CreateTranslation(i % 5, 0f, i / 5);
            var state = (i % 4) switch { 0 => "Attack", 1 => "Run", 2 => "Death", _ => null };
            batch.Add(lib.Get(dino ? "dino" : "soldier", 1 + (i % 8)), at, new Pose(dino ? ModelKind.Dinosaur : ModelKind.Soldier, state, i * 0.37f, i, false), new Vector4(0.2f + (i * 0.01f), 0.5f, 0.9f, 1f));
            batch.AddCube(new Vector3(i, 1f, 0f), 0.2f, new Vector4(1f, 0.8f, 0.3f, 0.5f), i);
        }
    }

    [Theory]
    [InlineData(1)]   // smaller than one piece
    [InlineData(45)]  // a full board against thirty enemies: many pieces
    public void Pieces_filled_on_several_threads_match_one_thread_filling_them_all(int units)
    {
        using var alone = new MeshBatch(initialVertices: 16, workerThreads: 0);
        using var crew = new MeshBatch(initialVertices: 16, workerThreads: 3);
        AddFrame(alone, units);
        AddFrame(crew, units);

        var (p1, c1) = alone.FilledVertices();
        var (p2, c2) = crew.FilledVertices();

        Assert.Equal(alone.VertexCount, crew.VertexCount);
        Assert.True(alone.VertexCount > 0);
        Assert.Equal(p1, p2);
        Assert.Equal(c1, c2);
        // Every vertex was written: a piece left out would leave the buffer's zeros (alpha 0) behind.
        for (var i = 3; i < c2.Length; i += 4)
        {
            Assert.True(c2[i] > 0, $"vertex {i / 4} was not filled");
        }
        // The same frame filled again (the next frame) gives the same buffer.
        AddFrame(crew, units);
        Assert.Equal(p1, crew.FilledVertices().Positions);
    }

    /// <summary>The one sun the scene is lit by, and the shade a face gets from it (its own normal in the world).</summary>
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.55f));

    static float Shade(Vector3 worldNormal)
    {
        var light = Vector3.Dot(worldNormal, Sun);
        return 0.58f + (0.42f * MathF.Max(0f, light)) + (0.1f * MathF.Max(0f, -light) * 0.3f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1.1f, 0f, 1f)]        // turned about y
    [InlineData(2.5f, 1.3f, 1f)]      // turned about y and x: other faces come up
    [InlineData(2.5f, 1.3f, 3.5f)]    // and large: the size changes no shade
    [InlineData(0.7f, -2f, 0.2f)]     // and small
    public void Each_face_is_shaded_by_where_it_points_in_the_world(float yaw, float pitch, float scale)
    {
        var model = new ModelBuilder("box").Box(Vector3.Zero, Vector3.One, ModelBuilder.Base()).Build(1f, 0f);
        using var batch = new MeshBatch(initialVertices: 16, workerThreads: 0);
        var still = new Pose(ModelKind.Prop, null, 0f, 0f, false);
        batch.Begin();
        batch.Add(model, Matrix4x4.Identity, still, Vector4.One);
        var (_, plain) = batch.FilledVertices();
        var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateRotationX(pitch) * Matrix4x4.CreateTranslation(4f, 1f, -2f);
        batch.Begin();
        batch.Add(model, place, still, Vector4.One);
        var (positions, lit) = batch.FilledVertices();

        var part = model.Parts[0];
        for (var t = 0; t < part.TriangleCount; t++)
        {
            // The face's direction from its corners as placed, against the same face unturned.
            Vector3 Corner(int k) => new(positions[((t * 3) + k) * 3], positions[(((t * 3) + k) * 3) + 1], positions[(((t * 3) + k) * 3) + 2]);
            var placed = Vector3.Normalize(Vector3.Cross(Corner(1) - Corner(0), Corner(2) - Corner(0)));
            if (Vector3.Dot(placed, Vector3.TransformNormal(part.Normals[t], place)) < 0f)
            {
                placed = -placed;
            }
            var expected = plain[t * 12] / Shade(part.Normals[t]) * Shade(placed);
            Assert.InRange(lit[t * 12], expected - 1.5f, expected + 1.5f);
        }
    }
}
