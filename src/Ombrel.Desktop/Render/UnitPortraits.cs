using System.Globalization;
using System.Numerics;
using Ombrel.Desktop.Art;
using Ombrel.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Pictures of the unit models as the board shows them, for the collection's cards and the unlock panel: each
/// kind's levels seen from one camera (framed on its biggest level), so a card shows the level's size as well
/// as its parts. A picture is drawn into a texture of its own before the first frame that shows it (a texture
/// cannot be drawn into in the middle of the UI pass), and kept until disposed.
/// </summary>
public sealed class UnitPortraits(ModelLibrary models) : IDisposable
{
    /// <summary>The side of a picture in pixels.</summary>
    public const int Size = 256;

    /// <summary>The level each kind's camera is framed on: the biggest card's model fills its picture.</summary>
    public const int FramedLevel = 12;

    readonly Dictionary<(string Model, int Level, Color Tint), RenderTexture2D> pictures = new();
    readonly List<(string Model, int Level, Color Tint)> wanted = new();
    readonly MeshBatch batch = new(initialVertices: 8_000, workerThreads: 1);

    /// <summary>The picture of a model's level in <paramref name="tint"/>, or null until it is drawn (it is drawn at the next <see cref="DrawWanted"/>).</summary>
    public Texture2D? Get(string model, int level, Color tint)
    {
        var key = (model, level, tint);
        if (pictures.TryGetValue(key, out var picture))
        {
            return picture.Texture;
        }
        if (!wanted.Contains(key))
        {
            wanted.Add(key);
        }
        return null;
    }

    /// <summary>
    /// Draws the pictures that the cards among <paramref name="graphics"/> (the frame's UI) and the calls to <see cref="Get"/>
    /// since the last time want. Call it before the frame's first drawing call.
    /// </summary>
    public void Prepare(IReadOnlyList<UiGraphic> graphics)
    {
        for (var i = 0; i < graphics.Count; i++)
        {
            if (graphics[i] is UiImage { Sprite.Name: { } name } && TryParseCard(name, out var model, out var level))
            {
                Get(model, level, PlayerTint(model));
            }
        }
        if (wanted.Count > 0)
        {
            DrawWanted();
        }
    }

    /// <summary>The model and level a card's sprite name ("card/dino/3", "card/soldier/7") shows; false for the locked card and other names.</summary>
    public static bool TryParseCard(string sprite, out string model, out int level)
    {
        model = "";
        level = 0;
        if (!sprite.StartsWith("card/", StringComparison.Ordinal))
        {
            return false;
        }
        var slash = sprite.IndexOf('/', 5);
        if (slash < 0 || !int.TryParse(sprite.AsSpan(slash + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out level))
        {
            return false;
        }
        model = sprite.AsSpan(5, slash - 5) is "soldier" ? "soldier" : "dino";
        return true;
    }

    void DrawWanted()
    {
        foreach (var (model, level, tint) in wanted)
        {
            pictures[(model, level, tint)] = Draw(model, level, tint);
        }
        wanted.Clear();
    }

    /// <summary>
    /// A new picture of one model's level (the caller unloads it), framed as the cards frame it or, with
    /// <paramref name="ownSize"/>, with the frame shrunk as the level is smaller than the framed one: a level that
    /// only grew then looks exactly as the one below it. <paramref name="fromBehind"/> shows it as the board's camera
    /// sees the player's units, from behind and above.
    /// </summary>
    public RenderTexture2D Draw(string model, int level, Color tint, bool ownSize = false, bool fromBehind = false)
    {
        var picture = Raylib.LoadRenderTexture(Size, Size);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        DrawInto(model, level, tint, Size, Size, ownSize, fromBehind);
        Raylib.EndTextureMode();
        return picture;
    }

    /// <summary>Draws one model's level over the whole of the target drawn into (<paramref name="width"/> × <paramref name="height"/> pixels), framed as <see cref="Draw"/> frames it.</summary>
    public void DrawInto(string model, int level, Color tint, int width, int height, bool ownSize = false, bool fromBehind = false)
    {
        var shown = models.Get(model, level);
        var framedLevel = Math.Max(level, FramedLevel);
        var framed = models.Get(model, framedLevel);
        // From the front and a little to the left and above, the biggest level's box filling the picture.
        var turn = Matrix4x4.CreateRotationY(fromBehind ? MathF.PI + 0.3f : 0.15f);
        var (centre, extent) = Bounds(framed, turn);
        var fit = MathF.Max(extent.Y, MathF.Max(extent.X, extent.Z) * 0.8f) * Margin;
        var eye = centre + (Vector3.Normalize(new Vector3(-0.55f, fromBehind ? 0.9f : 0.45f, 1f)) * fit * 0.5f / MathF.Tan(FieldOfView * MathF.PI / 360f));
        if (ownSize)
        {
            var shrink = UnitModels.Scale(level) / UnitModels.Scale(framedLevel);
            (centre, eye) = (centre * shrink, eye * shrink);
        }
        var camera = new Camera3D(eye, centre, Vector3.UnitY, FieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(FieldOfView * MathF.PI / 180f, width / (double)height, 0.1, 100.0));
        batch.Begin();
        var pose = new Pose(ModelKind.Prop, null, 0f, 0f, false);
        batch.Add(shown, turn, pose, new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, 1f));
        batch.Draw();
        Rlgl.DrawRenderBatchActive();
        Raylib.EndMode3D();
    }

    const float FieldOfView = 30f;

    /// <summary>The room left round the biggest level's box.</summary>
    const float Margin = 1.12f;

    /// <summary>The middle of a model's box, turned, and the box's size.</summary>
    static (Vector3 Centre, Vector3 Extent) Bounds(ProceduralModel model, Matrix4x4 turn)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.Parts)
        {
            foreach (var v in part.Vertices)
            {
                var at = Vector3.Transform(v, turn);
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
            }
        }
        return ((min + max) / 2f, max - min);
    }

    /// <summary>The card picture's colour of each kind: the player's side.</summary>
    public static Color PlayerTint(string model) =>
        Palette.ToRay(ModelLibrary.KindOf(model) == ModelKind.Soldier ? Game.Content.GameContent.PlayerSoldier : Game.Content.GameContent.PlayerDino);

    public void Dispose()
    {
        foreach (var picture in pictures.Values)
        {
            Raylib.UnloadRenderTexture(picture);
        }
        pictures.Clear();
        batch.Dispose();
    }
}
