/*
 * Freezes one frame of the running game into plain lists and then redraws it without the engine,
 * so different ways of submitting the same triangles can be compared. The constructor walks the
 * scene nodes, the reward feedback and the UI draw list, pads the model list with cubes, and ends
 * by turning the list into GPU meshes. Draw then repeats that frozen content, choosing the path
 * for the 3D models by its first argument and drawing ground marks and HUD the same way for each.
 * The lists stay unchanged after construction, which is what keeps the buffer sizes valid. A
 * graphics window must be open from construction until Dispose, because meshes are uploaded and
 * unloaded through it.
 */
using System.Numerics;
using Ombrel.Desktop.Art;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Raylib_cs;

namespace Ombrel.RenderBench;

/// <summary>
/// The content of one frame of the game, taken from its scene once and then drawn with bare library calls and
/// no engine: the same models at the same places (the same triangles), shadows and side rings, health bars and
/// the game's HUD. Each <see cref="Way"/> draws the same 3D content with other library calls.
/// </summary>
public sealed unsafe class BareScene : IDisposable
{
    public enum Way
    {
        /// <summary>One mesh a model part, one draw call each (one model draw per primitive).</summary>
        MeshPerPart,
        /// <summary>One mesh a model, one draw call an instance.</summary>
        MeshPerModel,
        /// <summary>The library's immediate mode: triangles batched by the library, transformed on the CPU.</summary>
        Immediate,
        /// <summary>Everything transformed once into one static mesh: one draw call a frame, no per-frame vertex work.</summary>
        StaticBuffer,
        /// <summary>Transformed on the CPU each frame into one dynamic buffer: one upload and one draw call a frame.</summary>
        DynamicBuffer,
    }

    /// <summary>
    /// Points from the ground towards the light, so a larger dot product with a normal means a
    /// brighter face. Unit length keeps that product within -1 to 1.
    /// </summary>
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.55f));

    /// <summary>
    /// One entry per drawn model, with its own place and colour. The triangle count and the exact
    /// size of the static and dynamic buffers both derive from this list.
    /// </summary>
    readonly List<(ProceduralModel Model, Matrix4x4 World, Vector4 Tint)> instances = new();
    /// <summary>
    /// Keyed by model and index into its Parts, so instances of one model share their meshes.
    /// </summary>
    readonly Dictionary<(ProceduralModel, int), Mesh> partMeshes = new();
    readonly Dictionary<ProceduralModel, Mesh> modelMeshes = new();
    readonly List<(Vector3 At, float Radius, bool Player)> marks = new();
    readonly List<Vector3> bars = new();
    readonly List<(Vector3 At, string Number, bool Enemy)> badges = new();
    readonly List<(Vector3 At, string Text)> floaters = new();
    readonly List<Vector3> coins = new();
    /// <summary>
    /// Kept in the game's drawing order. A null Text marks a rectangle; otherwise Align is -1 for
    /// left, 0 for centre and 1 for right.
    /// </summary>
    readonly List<(Rectangle Box, Color Colour, float Roundness, string? Text, float Size, int Align)> ui = new();
    readonly Material material;
    readonly Font font;
    Mesh staticMesh;
    Mesh dynamicMesh;
    /// <summary>
    /// Scratch arrays that DrawDynamic refills each frame: three floats and four colour bytes a
    /// vertex, allocated once so that drawing itself makes no new arrays.
    /// </summary>
    float[] positions = [];
    byte[] colours = [];
    int dynamicCapacity;

    /// <summary>
    /// Takes the content of the game's frame as it stands: every model the game draws at its place in its colour,
    /// a shadow and ring under each unit, a health bar over each world panel, and cubes spread over the units for the
    /// game's particles, up to the <paramref name="gameTriangles"/> the game drew in that frame.
    /// </summary>
    public BareScene(Font font, World world, int gameTriangles)
    {
        this.font = font;
        material = Raylib.LoadMaterialDefault();
        var lib = new ModelLibrary();
        foreach (var root in world.Roots)
        {
            // Roots start as not on the player's side; Take switches the flag on when it meets a
            // player unit.
            Take(root, lib, false);
        }
        // The signs of gains on screen at that moment: strike pay rising over units, coins on their way.
        if (world.FindFirst<Game.Rewards.Feedback>() is { } feedback)
        {
            var now = world.Time.Now;
            foreach (var f in feedback.Floaters)
            {
                // An entry counts only while its age is in its lifetime: one born later than now
                // has a negative age and is left out, as is one whose time has run out.
                if (f.Text != null && now - f.Born is >= 0 and < Game.Rewards.Feedback.FloaterSeconds)
                {
                    floaters.Add((f.At, f.Text));
                }
            }
            foreach (var c in feedback.Coins)
            {
                if (c.Used && now - c.Start is >= 0 and < Game.Rewards.Feedback.CoinSeconds)
                {
                    // Stores the point the coin set out from, not its position along the flight at
                    // this moment.
                    coins.Add(c.From);
                }
            }
        }
        TakeUi(world);
        var cube = new ModelBuilder("cube").Box(Vector3.Zero, Vector3.One * 0.2f, ModelBuilder.Base()).Build(1f, 0f);
        // The fallback to the origin keeps the list from being empty, since the loop below takes
        // an index modulo its count. Copying to a list also fixes the points before cubes are
        // added.
        var units = marks.Select(m => m.At).DefaultIfEmpty(Vector3.Zero).ToList();
        // Read once and then carried as a running total, because the property sums over the whole
        // instance list at each read.
        var triangles = TriangleCount;
        // Adds a cube only if it still fits the budget, so the total ends at or just under it.
        // With 1,000 triangles taken, a 12-triangle cube and a budget of 1,030, two cubes go in
        // (1,024) and a third (1,036) does not. A scene already at the budget gets none.
        for (var i = 0; triangles + cube.TriangleCount <= gameTriangles; i++, triangles += cube.TriangleCount)
        {
            // The place depends on the index alone, so a given scene gives the same spread. With
            // three units, i = 7 goes to unit 1 at height 1 + 2 * 0.2 = 1.4, on a circle of radius
            // 0.6 around it.
            var at = units[i % units.Count] + new Vector3(MathF.Sin(i) * 0.6f, 1f + ((i % 5) * 0.2f), MathF.Cos(i) * 0.6f);
            instances.Add((cube, Matrix4x4.CreateRotationY(i) * Matrix4x4.CreateTranslation(at), new Vector4(1f, 0.8f, 0.3f, 1f)));
        }
        // Has to come last: it sizes the buffers from the instance list, so a model added
        // afterwards would have no mesh and would overrun the dynamic arrays.
        BuildMeshes();
    }

    /// <summary>
    /// Walks the tree depth first. The side flag is passed by value, so a player unit marks itself
    /// and its descendants but not its siblings.
    /// </summary>
    void Take(Node node, ModelLibrary lib, bool playerSide)
    {
        // Cuts off the whole subtree. Canvas content is left out here because TakeUi collects the
        // interface from the draw list.
        if (!node.ActiveInHierarchy || node.GetComponent<Canvas>() != null)
        {
            return;
        }
        playerSide |= node.GetComponent<PlayerUnit>() != null;
        if (node.GetComponent<Engine.Presentation.Renderer>() is { Enabled: true } r && r.Model.Length > 0)
        {
            var m = lib.Get(r.Model, r.Variant);
            instances.Add((m, node.LocalToWorld, Palette.ToVector(r.Color)));
            // Only models with a positive footprint get a shadow and ring; the radius follows the
            // node's world scale along X.
            if (m.Footprint > 0f)
            {
                marks.Add((node.Position, m.Footprint * node.LossyScale.X, playerSide));
            }
        }
        if (node.GetComponent<UnitBadge>() is { Enabled: true, Level: > 0 } b)
        {
            badges.Add((node.Position + new Vector3(0f, b.Height, 0f), b.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), !playerSide));
        }
        if (node.GetComponent<UiImage>() is { Enabled: true })
        {
            bars.Add(node.Position);
            // Stops at the first enabled image, so images nested inside the same panel do not add
            // further bars.
            return;
        }
        foreach (var child in node.Children)
        {
            Take(child, lib, playerSide);
        }
    }

    /// <summary>The images and texts of the game's draw list, where and how big the game draws them.</summary>
    void TakeUi(World world)
    {
        foreach (var g in world.Ui.DrawList())
        {
            if (g.Node.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }
            var r = rect.ScreenRect;
            var box = new Rectangle(r.X, r.Y, r.Width, r.Height);
            var colour = Palette.ToRay(g.Color);
            // Fully transparent graphics would cost a draw call without showing anything.
            if (colour.A == 0)
            {
                continue;
            }
            switch (g)
            {
                // An image with no fill, like an empty text, matches neither case and adds
                // nothing.
                case UiImage image when image.FillAmount > 0f:
                    var radius = image.CornerRadius * rect.CanvasScale;
                    // Raylib wants roundness as a fraction of half the shorter side, not as a
                    // radius: a radius of 10 on a 200 by 40 box gives 20 / 40 = 0.5. The inner
                    // maximum avoids dividing by zero on an empty box. It is worked out before the
                    // fill shortens the box.
                    var roundness = radius <= 0f ? 0f : Math.Clamp(2f * radius / MathF.Max(1f, MathF.Min(box.Width, box.Height)), 0f, 1f);
                    if (image.FillAmount < 1f)
                    {
                        // A partial fill keeps the left edge and shortens the width: 0.25 of a
                        // 200-pixel box leaves 50 pixels.
                        box.Width *= image.FillAmount;
                    }
                    ui.Add((box, colour, roundness, null, 0f, 0));
                    break;
                case UiText t when t.Text.Length > 0:
                    ui.Add((box, colour, 0f, t.Text, t.FontSize * rect.CanvasScale, t.Align == TextAlign.Left ? -1 : t.Align == TextAlign.Right ? 1 : 0));
                    break;
            }
        }
    }

    /// <summary>
    /// Counts a model once for each instance, so it is the number of triangles drawn, not the
    /// number stored in the shared meshes.
    /// </summary>
    public int TriangleCount => instances.Sum(i => i.Model.TriangleCount);

    /// <summary>
    /// Builds two sets from the same triangles: shared meshes in model space for the per-part and
    /// per-model ways, and whole-scene meshes in world space for the static and dynamic ways.
    /// </summary>
    void BuildMeshes()
    {
        foreach (var (model, _, _) in instances)
        {
            if (modelMeshes.ContainsKey(model))
            {
                continue;
            }
            var all = new List<(Vector3, byte[])>();
            for (var p = 0; p < model.Parts.Length; p++)
            {
                var verts = new List<(Vector3, byte[])>();
                // Identity and a white tint keep the shared mesh free of any one instance's place
                // and colour; Draw supplies those through the matrix and the material.
                Emit(model.Parts[p], Matrix4x4.Identity, Vector4.One, verts);
                partMeshes[(model, p)] = Upload(verts, dynamic: false);
                all.AddRange(verts);
            }
            modelMeshes[model] = Upload(all, dynamic: false);
        }
        var world = new List<(Vector3, byte[])>();
        foreach (var (model, m, tint) in instances)
        {
            foreach (var part in model.Parts)
            {
                Emit(part, m, tint, world);
            }
        }
        staticMesh = Upload(world, dynamic: false);
        // DrawDynamic walks the same instances and parts, so it writes exactly this many vertices
        // and needs no bounds check of its own.
        dynamicCapacity = world.Count;
        positions = new float[dynamicCapacity * 3];
        colours = new byte[dynamicCapacity * 4];
        dynamicMesh = Upload(world, dynamic: true);
    }

    /// <summary>Flat-shaded, tinted triangles of a part in world space (the same lighting as the game's renderer).</summary>
    static void Emit(ModelPart part, Matrix4x4 m, Vector4 tint, List<(Vector3, byte[])> into)
    {
        var t = new Vector3(tint.X, tint.Y, tint.Z);
        for (var i = 0; i < part.TriangleCount; i++)
        {
            // Each triangle has one normal. Normalising after the transform takes out the
            // instance's scale, which would otherwise change the brightness.
            var n = Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], m));
            // Brightness runs from 0.58 for faces turned away from the sun to 1 for faces straight
            // towards it; a dot product of 0.5 gives 0.79.
            var shade = 0.58f + (0.42f * MathF.Max(0f, Vector3.Dot(n, Sun)));
            var rgb = (part.Tinted[i] ? part.Colours[i] * t : part.Colours[i]) * shade * 255f;
            // Clamped before the cast because a byte cannot hold values beyond 255. The three
            // corners share this one array, which is what makes the face flat-shaded.
            var c = new[] { (byte)Math.Clamp(rgb.X, 0, 255), (byte)Math.Clamp(rgb.Y, 0, 255), (byte)Math.Clamp(rgb.Z, 0, 255), (byte)255 };
            for (var k = 0; k < 3; k++)
            {
                into.Add((Vector3.Transform(part.Vertices[(i * 3) + k], m), c));
            }
        }
    }

    static Mesh Upload(List<(Vector3 P, byte[] C)> verts, bool dynamic)
    {
        // Sizes are bytes a vertex: 12 for three position floats, 8 for two texture floats, 4 for
        // the colour. There are no indices, so each three vertices in a row form a triangle. The
        // memory comes from Raylib's allocator because UnloadMesh later frees it with the matching
        // call.
        var mesh = new Mesh
        {
            VertexCount = verts.Count,
            TriangleCount = verts.Count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(verts.Count * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(verts.Count * 8)),
            Colors = (byte*)Raylib.MemAlloc((uint)(verts.Count * 4)),
        };
        for (var i = 0; i < verts.Count; i++)
        {
            mesh.Vertices[(i * 3) + 0] = verts[i].P.X;
            mesh.Vertices[(i * 3) + 1] = verts[i].P.Y;
            mesh.Vertices[(i * 3) + 2] = verts[i].P.Z;
            for (var k = 0; k < 4; k++)
            {
                mesh.Colors[(i * 4) + k] = verts[i].C[k];
            }
        }
        // Passed by reference because the upload writes the GPU buffer handles into the struct;
        // the copy returned afterwards carries them.
        Raylib.UploadMesh(ref mesh, dynamic);
        return mesh;
    }

    /// <summary>
    /// Draws one complete frame. The time only drives the sway of the dynamic way, and the callback
    /// runs once the picture is finished but not yet presented.
    /// </summary>
    public void Draw(Way way, float time, Action? beforeSwap = null)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Palette.Backdrop);
        Raylib.DrawRectangleGradientV(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Palette.SkyTop, Palette.SkyBottom);
        var eye = GameContent.CameraPosition;
        Raylib.BeginMode3D(new Camera3D(eye, GameContent.CameraTarget, Vector3.UnitY, GameContent.CameraFieldOfView, CameraProjection.Perspective));
        switch (way)
        {
            case Way.MeshPerPart:
                foreach (var (model, m, tint) in instances)
                {
                    // Maps is a pointer, so this changes the one material all the draws share. It
                    // must be set before each mesh, or the previous instance's tint would carry
                    // over.
                    material.Maps[0].Color = ToColor(tint);
                    for (var p = 0; p < model.Parts.Length; p++)
                    {
                        // The library's matrices are the transpose of System.Numerics'.
                        Raylib.DrawMesh(partMeshes[(model, p)], material, Matrix4x4.Transpose(m));
                    }
                }
                break;
            case Way.MeshPerModel:
                foreach (var (model, m, tint) in instances)
                {
                    material.Maps[0].Color = ToColor(tint);
                    Raylib.DrawMesh(modelMeshes[model], material, Matrix4x4.Transpose(m));
                }
                break;
            case Way.Immediate:
                DrawImmediate();
                break;
            case Way.StaticBuffer:
                // The tint is already in the vertex colours; white multiplies them by one and
                // clears any tint left by another way.
                material.Maps[0].Color = Color.White;
                Raylib.DrawMesh(staticMesh, material, Matrix4x4.Identity);
                break;
            case Way.DynamicBuffer:
                material.Maps[0].Color = Color.White;
                DrawDynamic(time);
                break;
        }
        // Raylib queues immediate-mode triangles. They are flushed here while depth writes are
        // still on, since changing the mask does not flush the queue itself.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (at, radius, player) in marks)
        {
            Raylib.DrawCylinder(at + new Vector3(0, 0.44f, 0), radius, radius, 0.01f, 14, Palette.Shadow);
            Raylib.DrawCylinder(at + new Vector3(0, 0.45f, 0), radius * 1.25f, radius * 1.25f, 0.01f, 18, player ? Palette.PlayerRing : Palette.EnemyRing);
        }
        // The marks must leave the queue before the mask is restored, otherwise they would be
        // drawn with depth writes on after all.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        DrawUi();
        if (beforeSwap != null)
        {
            // Sends the queued HUD shapes and text to the GPU first, so the callback finds them in
            // the frame.
            Rlgl.DrawRenderBatchActive();
            beforeSwap();
        }
        Raylib.EndDrawing();
    }

    void DrawImmediate()
    {
        // Mode 4 is OpenGL's triangle mode: each three vertices make a face.
        Rlgl.Begin(4);
        foreach (var (model, m, tint) in instances)
        {
            foreach (var part in model.Parts)
            {
                var t = new Vector3(tint.X, tint.Y, tint.Z);
                for (var i = 0; i < part.TriangleCount; i++)
                {
                    var n = Vector3.Normalize(Vector3.TransformNormal(part.Normals[i], m));
                    var shade = 0.58f + (0.42f * MathF.Max(0f, Vector3.Dot(n, Sun)));
                    var rgb = (part.Tinted[i] ? part.Colours[i] * t : part.Colours[i]) * shade * 255f;
                    // The colour is state that applies to the vertices after it, so setting it
                    // once before the three corners colours the whole face.
                    Rlgl.Color4ub((byte)Math.Clamp(rgb.X, 0, 255), (byte)Math.Clamp(rgb.Y, 0, 255), (byte)Math.Clamp(rgb.Z, 0, 255), 255);
                    for (var k = 0; k < 3; k++)
                    {
                        var v = Vector3.Transform(part.Vertices[(i * 3) + k], m);
                        Rlgl.Vertex3f(v.X, v.Y, v.Z);
                    }
                }
            }
        }
        Rlgl.End();
    }

    void DrawDynamic(float time)
    {
        var count = 0;
        // The vertices written so far also serve as the sway's phase, so instances do not turn in
        // step. The turn is at most 0.01 radians and is applied before the world matrix, so each
        // model turns about its own axis.
        foreach (var (model, world, tint) in instances)
        {
            // A small sway so the buffer really changes every frame, as animated units do.
            var m = Matrix4x4.CreateRotationY(MathF.Sin(time + count) * 0.01f) * world;
            var t = new Vector3(tint.X, tint.Y, tint.Z);
            foreach (var part in model.Parts)
            {
                for (var i = 0; i < part.TriangleCount; i++)
                {
                    var n = Vector3.TransformNormal(part.Normals[i], m);
                    var shade = 0.58f + (0.42f * MathF.Max(0f, Vector3.Dot(n, Sun)));
                    var rgb = (part.Tinted[i] ? part.Colours[i] * t : part.Colours[i]) * shade * 255f;
                    for (var k = 0; k < 3; k++)
                    {
                        var v = Vector3.Transform(part.Vertices[(i * 3) + k], m);
                        positions[(count * 3) + 0] = v.X;
                        positions[(count * 3) + 1] = v.Y;
                        positions[(count * 3) + 2] = v.Z;
                        colours[(count * 4) + 0] = (byte)Math.Clamp(rgb.X, 0, 255);
                        colours[(count * 4) + 1] = (byte)Math.Clamp(rgb.Y, 0, 255);
                        colours[(count * 4) + 2] = (byte)Math.Clamp(rgb.Z, 0, 255);
                        colours[(count * 4) + 3] = 255;
                        count++;
                    }
                }
            }
        }
        // Buffer 0 holds Raylib's vertex positions and buffer 3 its colours. Sizes are in bytes,
        // 12 and 4 a vertex, and pinning stops the collector from moving the arrays during the
        // copy.
        fixed (float* p = positions)
        {
            Raylib.UpdateMeshBuffer(dynamicMesh, 0, p, count * 12, 0);
        }
        fixed (byte* c = colours)
        {
            Raylib.UpdateMeshBuffer(dynamicMesh, 3, c, count * 4, 0);
        }
        // The vertices are already in world space, so a further transform would move them twice.
        Raylib.DrawMesh(dynamicMesh, material, Matrix4x4.Identity);
    }

    /// <summary>
    /// The frame's UI as the game's draw list held it when the scene was taken, with plain library calls: each image
    /// a rectangle (rounded where the game rounds it, sprites and icons as their plain face), each text in the
    /// game's font with a shadow; then a badge, a health bar, an amount and a coin where the game had them.
    /// </summary>
    void DrawUi()
    {
        // The window size scales only the badges, amounts and coins below; the captured boxes keep
        // the pixel places they had when the scene was taken.
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        foreach (var item in ui)
        {
            if (item.Text == null)
            {
                if (item.Roundness > 0f)
                {
                    Raylib.DrawRectangleRounded(item.Box, item.Roundness, 8, item.Colour);
                }
                else
                {
                    Raylib.DrawRectangleRec(item.Box, item.Colour);
                }
                continue;
            }
            var m = Raylib.MeasureTextEx(font, item.Text, item.Size, 0);
            // For a box at 100 that is 200 wide and a text 80 wide, left gives 100, centre 160 and
            // right 220.
            var x = item.Align < 0 ? item.Box.X : item.Align > 0 ? item.Box.X + item.Box.Width - m.X : item.Box.X + ((item.Box.Width - m.X) / 2f);
            var at = new Vector2(x, item.Box.Y + ((item.Box.Height - m.Y) / 2f));
            Raylib.DrawTextEx(font, item.Text, at + new Vector2(1, 2), item.Size, 0, new Color(0, 0, 0, 110));
            Raylib.DrawTextEx(font, item.Text, at, item.Size, 0, item.Colour);
        }
        // Must match the camera in Draw, or the labels projected from world points would drift off
        // their units.
        var cam = new Camera3D(GameContent.CameraPosition, GameContent.CameraTarget, Vector3.UnitY, GameContent.CameraFieldOfView, CameraProjection.Perspective);
        // Level badges: a rimmed disc and the number; floating amounts; coins.
        var badge = MathF.Max(9f, h * 0.017f);
        foreach (var (at, number, enemy) in badges)
        {
            var p = Raylib.GetWorldToScreenEx(at, cam, w, h);
            Raylib.DrawCircleV(p, badge + 2f, enemy ? new Color(240, 90, 70, 255) : new Color(90, 170, 255, 255));
            Raylib.DrawCircleV(p, badge, new Color(24, 28, 40, 235));
            // Numbers of more than one digit are set smaller to fit the disc. At a height of 960
            // the disc's radius is 16.3, giving about 22 for one digit and 18.8 for two.
            var size = badge * (number.Length > 1 ? 1.15f : 1.35f);
            var m = Raylib.MeasureTextEx(font, number, size, 0);
            Raylib.DrawTextEx(font, number, p - (m / 2f), size, 0, Color.White);
        }
        // Scales with window height but not below 6 pixels: at 960 it is 11.5, so amounts are
        // about 27.6 high and coins 12.7 in radius.
        var unit = MathF.Max(6f, h * 0.012f);
        foreach (var (at, label) in floaters)
        {
            var p = Raylib.GetWorldToScreenEx(at, cam, w, h);
            var m = Raylib.MeasureTextEx(font, label, unit * 2.4f, 0);
            Raylib.DrawTextEx(font, label, p - (m / 2f) + new Vector2(1, 2), unit * 2.4f, 0, new Color(0, 0, 0, 110));
            Raylib.DrawTextEx(font, label, p - (m / 2f), unit * 2.4f, 0, new Color(255, 204, 51, 255));
        }
        foreach (var at in coins)
        {
            var p = Raylib.GetWorldToScreenEx(at, cam, w, h);
            Raylib.DrawCircleV(p, unit * 1.1f, new Color(196, 140, 20, 255));
            Raylib.DrawCircleV(p, unit * 0.8f, new Color(255, 210, 60, 255));
        }
        foreach (var at in bars)
        {
            var p = Raylib.GetWorldToScreenEx(at, cam, w, h);
            // Bars have a fixed pixel width and are drawn 70% full, 25.2 of 36 pixels, because
            // only their places were captured, not the health they showed.
            var bw = 36f;
            Raylib.DrawRectangleRounded(new Rectangle(p.X - (bw / 2f) - 2, p.Y - 5, bw + 4, 10), 0.5f, 6, new Color(20, 20, 28, 220));
            Raylib.DrawRectangleRounded(new Rectangle(p.X - (bw / 2f), p.Y - 3, bw * 0.7f, 6), 0.5f, 6, new Color(0, 255, 0, 255));
        }
    }

    /// <summary>
    /// Expects components from 0 to 1 and cuts off the fraction, so 0.5 becomes 127. Alpha is
    /// ignored and the result is opaque.
    /// </summary>
    static Color ToColor(Vector4 v) => new((byte)(v.X * 255), (byte)(v.Y * 255), (byte)(v.Z * 255), (byte)255);

    /// <summary>
    /// Part and model meshes were uploaded separately and own separate buffers, so both sets are
    /// unloaded. The font came from the caller and is not released here.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in partMeshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        foreach (var m in modelMeshes.Values)
        {
            Raylib.UnloadMesh(m);
        }
        Raylib.UnloadMesh(staticMesh);
        Raylib.UnloadMesh(dynamicMesh);
    }
}
