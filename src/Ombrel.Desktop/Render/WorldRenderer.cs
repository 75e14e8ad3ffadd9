using System.Numerics;
using System.Runtime.CompilerServices;
using Ombrel.Desktop.Art;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Draws the 3D scene from the main camera: every active renderer's model, posed by its animator, the
/// shadows and side rings under units, the particle effects, and the world-space panels (health bars) over
/// units. It only reads the scene.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    readonly ModelLibrary models;
    readonly MeshBatch batch;
    readonly EffectRenderer effects;
    readonly List<(Vector3 At, float Radius, Color Ring)> shadows = new();
    readonly List<Vector3> cells = new();
    readonly List<Node> worldPanels = new();
    readonly List<ParticleEffect> playing = new();
    Ombrel.Engine.Scene.Camera? prepared;
    readonly List<LevelBadge> badges = new();
    readonly List<(Vector3 At, Color Colour)> outlines = new();
    Vector3? backdropFarEdge;

    /// <param name="shaders">The renderer's shaders, shared with the UI (see <see cref="MeshBatch"/>).</param>
    public WorldRenderer(ModelLibrary models, int? fillThreads = null, FlatColour? shaders = null)
    {
        this.models = models;
        batch = new MeshBatch(workerThreads: fillThreads, shaders: shaders);
        effects = new EffectRenderer(batch);
    }

    /// <summary>Vertices sent last frame (for the stats overlay).</summary>
    public int LastVertexCount { get; private set; }

    /// <summary>Gathers the frame and fills its vertices: no drawing call, so it runs before the frame's first one.</summary>
    public void Prepare(World world)
    {
        prepared = world.MainCamera;
        if (prepared == null)
        {
            return;
        }
        Collect(world);
        batch.Begin();
        AddModels(world);
        effects.Add(playing, prepared);
        batch.Fill();
        LastVertexCount = batch.VertexCount;
    }

    /// <summary>Draws what <see cref="Prepare"/> gathered (prepares first if it was not called).</summary>
    /// <param name="view">Where the game's picture goes, in pixels of the target drawn into.</param>
    /// <param name="framebufferHeight">The height of that target.</param>
    /// <param name="scale">Target pixels per screen pixel of the world (below 1 when the scene is drawn small and scaled up).</param>
    public void Draw(World world, GameViewport view, int framebufferHeight, float scale = 1f)
    {
        if (prepared != world.MainCamera || prepared == null)
        {
            Prepare(world);
        }
        var cam = prepared;
        prepared = null;
        if (cam == null)
        {
            return;
        }

        var eye = cam.Node.Position;
        var camera = new Camera3D(eye, eye + cam.Node.Forward, cam.Node.Up, cam.ShownFieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        // The game view may be a band of the window, and a banner may hold an edge of it: the picture fills the rest.
        var safe = world.Screen.SafeArea;
        var top = view.Y + (int)MathF.Round(safe.Y * scale);
        var height = Math.Max(1, (int)MathF.Round(safe.Height * scale));
        Rlgl.Viewport(view.X, framebufferHeight - top - height, view.Width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(cam.ShownFieldOfView * MathF.PI / 180f, view.Width / (double)height, Math.Max(1.5, cam.NearPlane), Math.Min(400.0, cam.FarPlane)));

        batch.Draw();

        // Translucent ground marks after the opaque scene, without writing depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (at, radius, ring) in shadows)
        {
            Disc(at, radius, Palette.Shadow);
            if (ring.A > 0)
            {
                Ring(at + new Vector3(0, 0.005f, 0), radius * 1.05f, radius * 1.25f, ring);
            }
        }
        if (outlines.Count > 0)
        {
            // The bands are drawn without culling: culling is off while the batch goes out, on again after.
            Rlgl.DisableBackfaceCulling();
            foreach (var (at, colour) in outlines)
            {
                Outline(at, colour);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// The window row above which the sky can show, from the last <see cref="Prepare"/>: everything below the far
    /// edge of the water is covered by the scene. The view's top when the water's edge is above the picture (as from
    /// the game's camera), its bottom when there is no water in the scene.
    /// </summary>
    public int SkyBottom(World world, GameViewport view)
    {
        var cam = world.MainCamera;
        if (cam == null || backdropFarEdge is not { } edge)
        {
            return view.Y + view.Height;
        }
        // The edge runs across the picture, level with the camera's sideways axis, so one point of it gives its row.
        var seen = cam.WorldToScreen(edge);
        if (seen is not { } at)
        {
            return view.Y + view.Height;
        }
        // A few rows of margin for the edge's own rasterisation.
        return Math.Clamp(view.Y + (int)MathF.Ceiling(at.Y) + 2, view.Y, view.Y + view.Height);
    }

    /// <summary>The world-space panels collected by the last <see cref="Prepare"/>, drawn over the 3D scene by the UI pass.</summary>
    public IReadOnlyList<Node> WorldPanels => worldPanels;

    /// <summary>The level badges collected by the last <see cref="Prepare"/>.</summary>
    public IReadOnlyList<LevelBadge> Badges => badges;

    void Collect(World world)
    {
        shadows.Clear();
        cells.Clear();
        worldPanels.Clear();
        playing.Clear();
        badges.Clear();
        outlines.Clear();
        backdropFarEdge = null;
        var roots = world.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            CollectCells(root);
        }
    }

    void CollectCells(Node node)
    {
        if (!node.ActiveInHierarchy || node.GetComponent<Canvas>() != null)
        {
            return;
        }
        if (node.GetComponent<Renderer>() is { Enabled: true, Model: "water" })
        {
            // The middle of the far edge, seen from the camera's side of the scene.
            backdropFarEdge = Vector3.Transform(new Vector3(0f, 0f, WorldModels.WaterFarEdge), node.LocalToWorld);
        }
        if (node.GetComponent<Renderer>() is { Enabled: true, Model: "cell" } cell)
        {
            cells.Add(node.Position);
            if (cell.Outline.A > 0f)
            {
                outlines.Add((node.Position + new Vector3(0f, WorldModels.CellTop + 0.03f, 0f), Palette.ToRay(cell.Outline)));
            }
        }
        var kids = node.Children;
        for (var k = 0; k < kids.Count; k++)
        {
            var c = kids[k];
            CollectCells(c);
        }
    }

    void AddModels(World world)
    {
        var roots = world.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            Visit(root, world);
        }
    }

    void Visit(Node node, World world)
    {
        if (!node.ActiveInHierarchy || node.IsDestroying)
        {
            return;
        }
        var components = node.Components;
        var isPanel = false;
        Renderer? drawn = null;
        UnitFigure? figure = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas:
                    return; // the UI pass draws canvases
                case Renderer { Enabled: true } r:
                    drawn ??= r;
                    break;
                case UnitFigure f:
                    figure ??= f;
                    break;
                case UnitBadge { Enabled: true, Level: > 0 } b:
                    badges.Add(new LevelBadge(node.Position + new Vector3(0f, b.Height, 0f), b.Level, b.Side == Side.Enemy));
                    break;
                case ParticleEffect { IsPlaying: true, Enabled: true } e:
                    playing.Add(e);
                    break;
                case UiImage { Enabled: true }:
                    isPanel = true;
                    break;
            }
        }
        if (drawn is { Model.Length: > 0 })
        {
            AddModel(node, drawn, figure, world);
        }
        if (isPanel)
        {
            worldPanels.Add(node);
            return; // its children are part of the panel
        }
        var kids = node.Children;
        for (var k = 0; k < kids.Count; k++)
        {
            var child = kids[k];
            Visit(child, world);
        }
    }

    void AddModel(Node node, Renderer r, UnitFigure? figure, World world)
    {
        var model = models.Get(r.Model, r.Variant);
        var kind = ModelLibrary.KindOf(r.Model);
        var anim = node.GetComponent<Animator>();
        var phase = (RuntimeHelpers.GetHashCode(node) % 997) / 997f * 6f;
        var fallen = figure is { Fallen: true };
        var pose = new Pose(kind, anim?.CurrentState, anim != null ? anim.StateTime : (float)world.Time.Now, phase, fallen, r.TextureOffset);
        var m = node.LocalToWorld;
        if (r.Pulse > 0f)
        {
            var s = 1f + (r.Pulse * MathF.Sin((float)world.Time.Now * MathF.Tau * 1.4f));
            m = Matrix4x4.CreateScale(s) * m;
        }
        var tint = Palette.ToVector(r.Color);
        var since = world.Time.Now - r.FlashAt;
        if (since is >= 0 and < FlashSeconds)
        {
            // A merge's flash: the new unit shines white and fades back to its colour.
            tint = Vector4.Lerp(tint, new Vector4(1f, 1f, 1f, tint.W), 1f - (float)(since / FlashSeconds)) * new Vector4(1.8f, 1.8f, 1.8f, 1f);
        }
        batch.Add(model, m, pose, tint);
        if (model.Footprint > 0f)
        {
            var at = node.Position;
            var ring = figure?.Side switch
            {
                Side.Player => Palette.PlayerRing,
                Side.Enemy => Palette.EnemyRing,
                _ => default,
            };
            var dead = anim?.CurrentState is "Death" or "death";
            at = ShadowSpot(kind, at);
            shadows.Add((new Vector3(at.X, FloorUnder(at) + 0.02f, at.Z), model.Footprint * node.LossyScale.X, dead || fallen ? default : ring));
        }
    }

    const double FlashSeconds = 0.45;

    /// <summary>How far back (−z) a flying creature's shadow falls per unit of its height.</summary>
    const float CreatureShadowSlant = 1.15f;

    /// <summary>
    /// Where a figure's shadow falls: straight under it, except for a flying creature: high in the air, a shadow
    /// straight down lands far below it on the screen, on some cell, so its shadow is cast along a light from
    /// over the viewer's shoulder and lies just under the creature as seen.
    /// </summary>
    internal static Vector3 ShadowSpot(ModelKind kind, Vector3 at) =>
        kind == ModelKind.Creature ? new Vector3(at.X, at.Y, at.Z - (MathF.Max(0f, at.Y) * CreatureShadowSlant)) : at;

    /// <summary>A square outline round a cell's top, a little outside its rim.</summary>
    static void Outline(Vector3 c, Color colour)
    {
        const float outer = WorldModels.CellHalf + 0.08f;
        const float inner = WorldModels.CellHalf - 0.06f;
        Rlgl.Begin(4);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // Four bands: near, far, left, right.
        Band(c, -outer, outer, outer, inner);
        Band(c, -outer, outer, -inner, -outer);
        Band(c, -outer, -inner, inner, -inner);
        Band(c, inner, outer, inner, -inner);
        Rlgl.End();
    }

    static void Band(Vector3 c, float x0, float x1, float z0, float z1)
    {
        Rlgl.Vertex3f(c.X + x0, c.Y, c.Z + z0);
        Rlgl.Vertex3f(c.X + x1, c.Y, c.Z + z0);
        Rlgl.Vertex3f(c.X + x1, c.Y, c.Z + z1);
        Rlgl.Vertex3f(c.X + x0, c.Y, c.Z + z0);
        Rlgl.Vertex3f(c.X + x1, c.Y, c.Z + z1);
        Rlgl.Vertex3f(c.X + x0, c.Y, c.Z + z1);
    }

    /// <summary>The top of the cell under a point, else the ground.</summary>
    float FloorUnder(Vector3 at)
    {
        foreach (var c in cells)
        {
            if (MathF.Abs(c.X - at.X) < 1f && MathF.Abs(c.Z - at.Z) < 1f)
            {
                return c.Y + WorldModels.CellTop;
            }
        }
        return 0f;
    }

    static void Disc(Vector3 c, float radius, Color colour)
    {
        const int sides = 14;
        Rlgl.Begin(4);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            Rlgl.Vertex3f(c.X, c.Y, c.Z);
            Rlgl.Vertex3f(c.X + (MathF.Cos(a1) * radius), c.Y, c.Z + (MathF.Sin(a1) * radius));
            Rlgl.Vertex3f(c.X + (MathF.Cos(a0) * radius), c.Y, c.Z + (MathF.Sin(a0) * radius));
        }
        Rlgl.End();
    }

    static void Ring(Vector3 c, float inner, float outer, Color colour)
    {
        const int sides = 18;
        Rlgl.Begin(4);
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        for (var i = 0; i < sides; i++)
        {
            var a0 = MathF.Tau * i / sides;
            var a1 = MathF.Tau * (i + 1) / sides;
            var i0 = new Vector3(c.X + (MathF.Cos(a0) * inner), c.Y, c.Z + (MathF.Sin(a0) * inner));
            var i1 = new Vector3(c.X + (MathF.Cos(a1) * inner), c.Y, c.Z + (MathF.Sin(a1) * inner));
            var o0 = new Vector3(c.X + (MathF.Cos(a0) * outer), c.Y, c.Z + (MathF.Sin(a0) * outer));
            var o1 = new Vector3(c.X + (MathF.Cos(a1) * outer), c.Y, c.Z + (MathF.Sin(a1) * outer));
            Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
            Rlgl.Vertex3f(i1.X, i1.Y, i1.Z);
            Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);
            Rlgl.Vertex3f(i0.X, i0.Y, i0.Z);
            Rlgl.Vertex3f(o1.X, o1.Y, o1.Z);
            Rlgl.Vertex3f(o0.X, o0.Y, o0.Z);
        }
        Rlgl.End();
    }

    public void Dispose() => batch.Dispose();
}
