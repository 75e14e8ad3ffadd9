using System.Numerics;
using Ombrel.Desktop.Art;
using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// All opaque 3D geometry of a frame in one draw: models are posed, lit (flat, one sun) and transformed on
/// the CPU into a single vertex buffer that goes to the GPU once. Under software OpenGL every draw call costs
/// far more than the vertices, so the whole scene is one call. Adding only places each part in the buffer;
/// the vertices are filled at the draw, in pieces spread over a few threads.
/// </summary>
public sealed unsafe class MeshBatch : IDisposable
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.55f));

    /// <summary>About this many vertices make one piece of the fill.</summary>
    const int PieceVertices = 4096;

    readonly List<PartJob> jobs = new();
    readonly List<PartJob> underlays = new();
    readonly List<int> pieceStarts = new();
    readonly FillWorkers workers;
    readonly Action<int> fillPiece;
    float[] positions = [];
    byte[] colours = [];
    int count;
    int capacity;
    Mesh mesh;
    Material material;
    bool uploaded;
    bool filled;
    bool translucent;
    readonly FlatColour flat;
    readonly bool ownsFlat;

    /// <param name="shaders">The renderer's shaders, shared with the UI so that one shade applies to both; by default its own.</param>
    public MeshBatch(int initialVertices = 60_000, int? workerThreads = null, FlatColour? shaders = null)
    {
        flat = shaders ?? new FlatColour();
        ownsFlat = shaders == null;
        Allocate(initialVertices);
        workers = new FillWorkers(workerThreads ?? FillWorkers.For(Environment.ProcessorCount));
        fillPiece = FillPiece;
    }

    public int VertexCount => count;

    public void Begin()
    {
        count = 0;
        jobs.Clear();
        underlays.Clear();
        filled = false;
        translucent = false;
    }

    /// <summary>One part to fill: its triangles, placed by <see cref="M"/>, from vertex <see cref="First"/> on.</summary>
    readonly record struct PartJob(ModelPart Part, Matrix4x4 M, Vector4 Tint, int First);

    /// <summary>Adds a model posed by <paramref name="pose"/>, placed by <paramref name="world"/>, coloured by <paramref name="tint"/>.</summary>
    public void Add(ProceduralModel model, in Matrix4x4 world, in Pose pose, Vector4 tint)
    {
        var root = pose.IsStill ? world : pose.Root(model.Height) * world;
        foreach (var part in model.Parts)
        {
            var m = root;
            if (part.Role == PartRole.Underlay)
            {
                // After everything else (see Fill): what stands on it hides it, and its pixels there go unfilled.
                underlays.Add(new PartJob(part, m, tint, 0));
                continue;
            }
            if (!pose.IsStill && part.Role is not (PartRole.Static or PartRole.Body))
            {
                var turn = pose.Part(part.Role);
                if (!turn.IsIdentity)
                {
                    m = Matrix4x4.CreateTranslation(-part.Pivot) * turn * Matrix4x4.CreateTranslation(part.Pivot) * root;
                }
            }
            AddPart(part, m, tint);
        }
    }

    /// <summary>A box of one colour (particles, sparks).</summary>
    public void AddCube(Vector3 centre, float size, Vector4 colour, float spin = 0f)
    {
        var m = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(spin) * Matrix4x4.CreateRotationX(spin * 0.7f) * Matrix4x4.CreateTranslation(centre);
        AddPart(UnitCube, m, colour);
    }

    static readonly ModelPart UnitCube = new ModelBuilder("cube").Box(Vector3.Zero, Vector3.One, ModelBuilder.Base()).Build(1f, 0f).Parts[0];

    void AddPart(ModelPart part, in Matrix4x4 m, Vector4 tint)
    {
        var vertices = part.TriangleCount * 3;
        Ensure(count + vertices);
        jobs.Add(new PartJob(part, m, tint, count));
        translucent |= tint.W < 1f;
        count += vertices;
    }

    /// <summary>
    /// Fills the vertices of every part added, in pieces of about <see cref="PieceVertices"/> (else the draw
    /// does). Done before the frame's first drawing call, it has the machine to itself: a software renderer
    /// draws on every core once it has work.
    /// </summary>
    public void Fill()
    {
        if (filled)
        {
            return;
        }
        filled = true;
        for (var u = 0; u < underlays.Count; u++)
        {
            AddPart(underlays[u].Part, underlays[u].M, underlays[u].Tint);
        }
        underlays.Clear();
        pieceStarts.Clear();
        var since = int.MaxValue;
        for (var j = 0; j < jobs.Count; j++)
        {
            if (since >= PieceVertices)
            {
                pieceStarts.Add(j);
                since = 0;
            }
            since += jobs[j].Part.TriangleCount * 3;
        }
        pieceStarts.Add(jobs.Count);
        workers.Run(pieceStarts.Count - 1, fillPiece);
    }

    /// <summary>The frame's vertices as the draw would send them (fills them; no window needed).</summary>
    internal (float[] Positions, byte[] Colours) FilledVertices()
    {
        Fill();
        return (positions[..(count * 3)], colours[..(count * 4)]);
    }

    void FillPiece(int piece)
    {
        var end = pieceStarts[piece + 1];
        for (var j = pieceStarts[piece]; j < end; j++)
        {
            var job = jobs[j];
            FillPart(job.Part, job.M, job.Tint, job.First);
        }
    }

    void FillPart(ModelPart part, in Matrix4x4 m, Vector4 tint, int first)
    {
        var tris = part.TriangleCount;
        var verts = part.Vertices;
        var normals = part.Normals;
        var cols = part.Colours;
        var tinted = part.Tinted;
        var tintRgb = new Vector3(tint.X, tint.Y, tint.Z);
        var alpha = (byte)(Math.Clamp(tint.W, 0f, 1f) * 255f);
        var p = first * 3;
        var c = first * 4;
        // The sun seen from the part's own space: with a turn and an even scale (all the poses have, up to a
        // breath) lighting a unit normal is then one dot product instead of a transform and a square root.
        var sunHere = Vector3.TransformNormal(Sun, Matrix4x4.Transpose(m));
        var reach = sunHere.Length();
        sunHere = reach > 1e-9f ? sunHere / reach : Vector3.Zero;
        for (var i = 0; i < tris; i++)
        {
            var light = Vector3.Dot(normals[i], sunHere);
            var shade = 0.58f + (0.42f * MathF.Max(0f, light)) + (0.1f * MathF.Max(0f, -light) * 0.3f);
            var rgb = (tinted[i] ? cols[i] * tintRgb : cols[i]) * shade * 255f;
            var r = (byte)Math.Clamp(rgb.X, 0f, 255f);
            var g = (byte)Math.Clamp(rgb.Y, 0f, 255f);
            var b = (byte)Math.Clamp(rgb.Z, 0f, 255f);
            for (var k = 0; k < 3; k++)
            {
                var v = Vector3.Transform(verts[(i * 3) + k], m);
                positions[p++] = v.X;
                positions[p++] = v.Y;
                positions[p++] = v.Z;
                colours[c++] = r;
                colours[c++] = g;
                colours[c++] = b;
                colours[c++] = alpha;
            }
        }
    }

    /// <summary>Sends the frame's vertices and draws them (inside a 3D mode).</summary>
    public void Draw()
    {
        if (count == 0)
        {
            return;
        }
        Fill();
        if (!uploaded)
        {
            Upload();
        }
        fixed (float* pos = positions)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, pos, count * 3 * sizeof(float), 0);
        }
        fixed (byte* col = colours)
        {
            Raylib.UpdateMeshBuffer(mesh, 3, col, count * 4, 0);
        }
        var part = mesh;
        part.VertexCount = count;
        part.TriangleCount = count / 3;
        // Blending costs the software renderer a read of every pixel it fills: an opaque frame goes out without it.
        if (!translucent)
        {
            Rlgl.DisableColorBlend();
        }
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
        if (!translucent)
        {
            Rlgl.EnableColorBlend();
        }
    }

    void Ensure(int vertices)
    {
        if (vertices <= capacity)
        {
            return;
        }
        var next = Math.Max(vertices, capacity * 2);
        Array.Resize(ref positions, next * 3);
        Array.Resize(ref colours, next * 4);
        capacity = next;
        if (uploaded)
        {
            // The GPU buffers are fixed in size: make bigger ones at the next draw.
            Raylib.UnloadMesh(mesh);
            uploaded = false;
        }
    }

    void Allocate(int vertices)
    {
        positions = new float[vertices * 3];
        colours = new byte[vertices * 4];
        capacity = vertices;
    }

    void Upload()
    {
        // The library frees the mesh's CPU arrays itself on unload, so they come from its allocator. The flat
        // shader reads no texture coordinates: they are made only for the library's default shader.
        var flatShader = flat.Get();
        mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float))),
            TexCoords = flatShader == null ? (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float))) : null,
            Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4)),
        };
        Raylib.UploadMesh(ref mesh, true);
        if (material.Maps == null)
        {
            material = Raylib.LoadMaterialDefault();
            // The colours are in the vertices: no texture to sample for every pixel.
            if (flatShader is { } shader)
            {
                material.Shader = shader;
            }
        }
        uploaded = true;
    }

    public void Dispose()
    {
        workers.Dispose();
        if (ownsFlat)
        {
            flat.Dispose();
        }
        if (uploaded)
        {
            Raylib.UnloadMesh(mesh);
            uploaded = false;
        }
    }
}
