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
}
