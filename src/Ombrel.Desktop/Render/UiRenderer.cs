using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Camera = Ombrel.Engine.Scene.Camera;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Draws the UI: the canvases' graphics in the engine's drawing order (images, sprites, texts, buttons in their
/// visual state, pulsing where an animator plays a scaling state), and the world-space panels such as the
/// health bars over units. Coordinates are the engine's screen pixels, offset into the game viewport.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    readonly TextPainter text;
    readonly SpriteArt sprites;
    readonly LevelBadges levelBadges;
    readonly FlatColour flat;
    readonly bool ownsFlat;

    /// <param name="shaders">The renderer's shaders, shared with the 3D scene so that one shade applies to both; by default its own.</param>
    public UiRenderer(TextPainter text, SpriteArt sprites, FlatColour? shaders = null)
    {
        this.text = text;
        this.sprites = sprites;
        levelBadges = new LevelBadges(text);
        flat = shaders ?? new FlatColour();
        ownsFlat = shaders == null;
    }

    // The frame's plan (see Plan): the draw list's index of the page that hides all before it, and its dimmings.
    const int MaxDims = 4;
    readonly int[] dims = new int[MaxDims];
    readonly float[] dimKeeps = new float[MaxDims];
    int dimCount;
    int cover = -1;
    Color coverColour;
    bool planned;

    /// <summary>
    /// Whether the last <see cref="Plan"/> found an opaque page over the whole view (a scene's background): the
    /// 3D scene, the world panels and whatever the UI draws before it are hidden by it, and the window's clear too.
    /// </summary>
    public bool Covered => cover >= 0;

    /// <summary>The colour of the page that covers the view, when <see cref="Covered"/>: the caller clears to it, and it is not drawn.</summary>
    public Color CoverColour => coverColour;

    /// <summary>
    /// The shade the last <see cref="Plan"/> gives what is drawn under every dimming: the share of its light that
    /// the dimmings over the whole view leave (1 where none is).
    /// </summary>
    public float WorldShade { get; private set; } = 1f;

    /// <summary>
    /// Looks over the frame's draw list before anything is drawn, for what lets the frame draw less with the same
    /// picture: the last opaque plain page over the whole view, under which nothing shows, and the translucent
    /// black dimmings over the whole view after it, which <see cref="Draw"/> draws as a shade of what lies under
    /// them instead of as one more fill of the window. <paramref name="allowed"/> false (a view that leaves part
    /// of the window to other drawing, a comparison of drawings) plans nothing: everything is drawn as listed.
    /// </summary>
    /// <param name="list">The frame's draw list (<see cref="UiSystem.DrawList"/>), as <see cref="Draw"/> then takes it.</param>
    public void Plan(World world, IReadOnlyList<UiGraphic> list, bool allowed)
    {
        cover = -1;
        dimCount = 0;
        WorldShade = 1f;
        planned = allowed;
        if (!allowed || flat.Get() == null)
        {
            return;
        }
        var width = world.Screen.Width;
        var height = world.Screen.Height;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is UiImage image && IsPlainPage(image, width, height) && image.Color.A >= 1f)
            {
                cover = i;
                coverColour = Palette.ToRay(image.Color);
            }
        }
        for (var i = cover + 1; i < list.Count && dimCount < MaxDims; i++)
        {
            if (list[i] is UiImage image && IsPlainPage(image, width, height) && image.Color is { R: 0f, G: 0f, B: 0f, A: > 0f and < 1f })
            {
                dims[dimCount] = i;
                dimKeeps[dimCount] = 1f - image.Color.A;
                WorldShade *= dimKeeps[dimCount];
                dimCount++;
            }
        }
        // The shaded drawing's shader is made the first time a dimming is planned; without it each is drawn as it stands.
        if (dimCount > 0 && !flat.CanShade)
        {
            dimCount = 0;
            WorldShade = 1f;
        }
    }

    /// <summary>A plain image over the whole view: no sprite, square corners, full, no button, not pulsing.</summary>
    static bool IsPlainPage(UiImage image, float width, float height)
    {
        if (image.Sprite != null || image.CornerRadius > 0f || image.FillAmount < 1f || image.Node.GetComponent<UiButton>() != null
            || image.Node.GetComponent<UiRect>() is not { } rect || PulseScale(image.Node, out _) != 1f)
        {
            return false;
        }
        var r = rect.ScreenRect;
        return r.X <= 0f && r.Y <= 0f && r.X + r.Width >= width && r.Y + r.Height >= height;
    }

    /// <summary>The draw list's index of the next dimming after <paramref name="i"/>, else int.MaxValue.</summary>
    int NextDim(int i)
    {
        for (var d = 0; d < dimCount; d++)
        {
            if (dims[d] > i)
            {
                return dims[d];
            }
        }
        return int.MaxValue;
    }

    /// <summary>The shade of what is drawn just after index <paramref name="i"/>: what the dimmings after it leave.</summary>
    float ShadeAfter(int i)
    {
        var shade = 1f;
        for (var d = 0; d < dimCount; d++)
        {
            if (dims[d] > i)
            {
                shade *= dimKeeps[d];
            }
        }
        return shade;
    }

    /// <summary>
    /// Draws the world panels, the level badges and the draw list, as the last <see cref="Plan"/> has it: from its
    /// cover on, each dimming drawn as a shade of what comes before it. The shade the caller set for the 3D scene
    /// (<see cref="WorldShade"/>) goes on to the first dimming; the colours are as they are after this.
    /// </summary>
    public void Draw(World world, IReadOnlyList<UiGraphic> list, IReadOnlyList<Node> worldPanels, IReadOnlyList<LevelBadge> badges, HudAreas hud)
    {
        if (world.MainCamera is { } cam && !Covered)
        {
            for (var i = 0; i < worldPanels.Count; i++)
            {
                DrawWorldPanel(worldPanels[i], cam);
            }
            levelBadges.Draw(badges, cam, world.Screen.Height, hud);
        }
        // The cover itself is the caller's clear.
        for (var i = cover + 1; i < list.Count; i++)
        {
            var g = list[i];
            if (g.Node.GetComponent<UiRect>() is not { } rect)
            {
                continue;
            }
            if (dimCount > 0 && IsDim(i))
            {
                flat.SetShade(ShadeAfter(i));
                continue;
            }
            var pulse = PulseScale(g.Node, out var around);
            var r = ToRay(rect.ScreenRect);
            if (around != null)
            {
                r = ScaledAbout(r, around.ScreenRect.Center, pulse);
            }
            var scale = rect.CanvasScale;
            switch (g)
            {
                case UiImage image:
                    DrawImage(image, r, scale, OnCover(list, i, image, r));
                    break;
                case UiText t:
                    var align = t.Align == TextAlign.Left ? -1 : t.Align == TextAlign.Right ? 1 : 0;
                    var size = t.FontSize * scale * pulse;
                    if (!text.TryDrawWord(t.Chars, r, size, align, Palette.ToRay(t.Color), true))
                    {
                        text.DrawInBox(t.Text, r, size, align, Palette.ToRay(t.Color), true);
                    }
                    break;
            }
        }
        flat.SetShade(1f);
    }

    bool IsDim(int i)
    {
        for (var d = 0; d < dimCount; d++)
        {
            if (dims[d] == i)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A translucent plain panel that lies on the cover alone (nothing drawn since the cover reaches its
    /// rectangle, and no dimming between): its colour mixed over the cover's, drawn opaque, is the same pixel
    /// without a read of the one under it. Null otherwise.
    /// </summary>
    Color? OnCover(IReadOnlyList<UiGraphic> list, int i, UiImage image, Rectangle r)
    {
        if (cover < 0 || i <= cover || image.Sprite != null || image.Color.A is <= 0f or >= 1f || image.FillAmount < 1f
            || image.Node.GetComponent<UiButton>() != null || NextDim(cover) < i)
        {
            return null;
        }
        for (var k = cover + 1; k < i; k++)
        {
            // A text's glyphs and shadow may reach a little past its box.
            if (list[k].Node.GetComponent<UiRect>() is { } other && Overlap(r, Grown(ToRay(other.ScreenRect), list[k] is UiText)))
            {
                return null;
            }
        }
        return Palette.Over(Palette.ToRay(image.Color), coverColour);
    }

    static Rectangle Grown(Rectangle r, bool isText)
    {
        var by = isText ? MathF.Max(8f, r.Height * 0.25f) : 2f;
        return new Rectangle(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));
    }

    static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    void DrawImage(UiImage image, Rectangle r, float scale, Color? onCover = null)
    {
        var colour = onCover ?? Palette.ToRay(image.Color);
        var button = image.Node.GetComponent<UiButton>();
        var sprite = image.Sprite;
        if (button != null)
        {
            sprite = button.StateSprite ?? sprite;
            colour = button.VisualState switch
            {
                ButtonVisualState.Pressed => Palette.Scale(colour, 0.82f),
                ButtonVisualState.Highlighted => Palette.Lighten(colour, 0.12f),
                ButtonVisualState.Disabled => Palette.WithAlpha(Palette.Grey(colour), 0.8f),
                _ => colour,
            };
            if (button.VisualState == ButtonVisualState.Pressed)
            {
                r.Y += r.Height * 0.03f;
            }
        }
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        if (fill <= 0f || colour.A == 0)
        {
            return;
        }
        var roundness = Roundness(r, image.CornerRadius * scale);
        if (fill < 1f)
        {
            DrawFilled(r, colour, fill, image.FillMethod, roundness);
            return;
        }
        if (button != null && sprite != null && sprite.Name.StartsWith("icon/", StringComparison.Ordinal))
        {
            // An icon button: the face in its colour, the icon in white on it (unless a label already is the icon).
            DrawFace(r, colour, MathF.Max(roundness, 0.5f));
            if (HasLabel(image.Node))
            {
                return;
            }
            var inset = MathF.Min(r.Width, r.Height) * 0.2f;
            sprites.Draw(sprite.Name, new Rectangle(r.X + inset, r.Y + inset, r.Width - (2 * inset), r.Height - (2 * inset)), Palette.WithAlpha(Color.White, colour.A / 255f), roundness);
            return;
        }
        if (sprite != null && planned && SpriteArt.OpaqueFace(sprite.Name, r, colour, roundness) && flat.Begin(opaque: true))
        {
            // An opaque button face: drawn without blending, its light band in the colour it gives on the face.
            sprites.Draw(sprite.Name, r, colour, roundness, opaqueFaces: true);
            flat.End();
            return;
        }
        if (sprite != null && planned && colour.A == 255 && sprite.Name.StartsWith("card/", StringComparison.Ordinal) && flat.Begin(opaque: false))
        {
            // A card in an opaque colour: its face, most of its pixels, goes out without blending between the
            // translucent shadow under it and the marks over it.
            sprites.DrawCard(sprite.Name, r, colour, SpriteArt.CardLayer.Shadow);
            flat.End();
            flat.Begin(opaque: true);
            sprites.DrawCard(sprite.Name, r, colour, SpriteArt.CardLayer.Face);
            flat.End();
            flat.Begin(opaque: false);
            sprites.DrawCard(sprite.Name, r, colour, SpriteArt.CardLayer.Marks);
            flat.End();
            sprites.DrawPictures(sprite.Name, r);
            return;
        }
        if (sprite != null && PlainShapes(sprite.Name) && flat.Begin(opaque: false))
        {
            // Cards and button faces are shapes only: drawn without a texture to sample for each of their pixels.
            var drawn = sprites.Draw(sprite.Name, r, colour, roundness);
            flat.End();
            if (drawn)
            {
                sprites.DrawPictures(sprite.Name, r);
                return;
            }
        }
        else if (sprite != null && sprites.Draw(sprite.Name, r, colour, roundness))
        {
            sprites.DrawPictures(sprite.Name, r);
            return;
        }
        if (button != null)
        {
            DrawFace(r, colour, roundness);
        }
        else if (r.Width * r.Height * 8f >= Raylib.GetScreenWidth() * (float)Raylib.GetScreenHeight() && flat.Begin(opaque: colour.A == 255))
        {
            // A large plain panel (a scene's background, the dimming under a panel): its pixels are many, and it
            // needs no texture, nor blending when it is opaque.
            if (roundness > 0f)
            {
                Raylib.DrawRectangleRounded(r, roundness, 8, colour);
            }
            else
            {
                Raylib.DrawRectangleRec(r, colour);
            }
            flat.End();
        }
        else if (roundness > 0f)
        {
            Raylib.DrawRectangleRounded(r, roundness, 8, colour);
        }
        else
        {
            Raylib.DrawRectangleRec(r, colour);
        }
    }

    /// <summary>A button's face, drawn without blending where it is opaque and its light band lies on it.</summary>
    void DrawFace(Rectangle r, Color colour, float roundness)
    {
        if (planned && colour.A == 255 && SpriteArt.ShineInside(r, roundness) && flat.Begin(opaque: true))
        {
            SpriteArt.Face(r, colour, roundness, opaque: true);
            flat.End();
            return;
        }
        SpriteArt.Face(r, colour, roundness);
    }

    /// <summary>Sprites drawn with shapes and no glyph: the cards of units, buttons and tabs.</summary>
    static bool PlainShapes(string name) =>
        name.StartsWith("card/", StringComparison.Ordinal) || name.StartsWith("button/", StringComparison.Ordinal) || name.StartsWith("tab/", StringComparison.Ordinal);

    static bool HasLabel(Node node)
    {
        var kids = node.Children;
        for (var k = 0; k < kids.Count; k++)
        {
            var child = kids[k];
            if (child.ActiveSelf && child.GetComponent<UiText>() is { Chars.Length: > 0 } t && t.Enabled && child.GetComponent<UiRect>() is { AnchorMin: var a } && a == Vector2.Zero)
            {
                return true;
            }
        }
        return false;
    }

    static void DrawFilled(Rectangle r, Color colour, float fill, FillMethod method, float roundness, int segments = 6)
    {
        switch (method)
        {
            case FillMethod.Vertical:
                var h = r.Height * fill;
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + r.Height - h, r.Width, h), roundness, segments, colour);
                break;
            case FillMethod.Radial:
                var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                Raylib.DrawCircleSector(c, MathF.Min(r.Width, r.Height) / 2f, -90f, -90f + (360f * fill), 32, colour);
                break;
            default:
                Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width * fill, r.Height), roundness, segments, colour);
                break;
        }
    }

    const int BarCornerSteps = 3;

    /// <summary>A panel that hangs in the world (a unit's health bar): faces the camera, sized by its world size.</summary>
    static void DrawWorldPanel(Node panel, Camera cam)
    {
        if (panel.GetComponent<UiRect>() is not { } rect || cam.WorldToScreen(panel.Position) is not { } centre)
        {
            return;
        }
        var size = rect.SizeDelta;
        var edge = cam.WorldToScreen(panel.Position + (cam.Node.Right * (size.X / 2f)));
        if (edge is not { } e)
        {
            return;
        }
        var pxPerUnit = MathF.Abs(e.X - centre.X) / MathF.Max(0.001f, size.X / 2f);
        var w = size.X * pxPerUnit;
        var h = MathF.Max(6f, size.Y * pxPerUnit);
        var r = new Rectangle(centre.X - (w / 2f), centre.Y - (h / 2f), w, h);
        // A bar a few pixels high: three steps a corner round it as well as more would.
        Raylib.DrawRectangleRounded(new Rectangle(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4), 0.5f, BarCornerSteps, new Color(20, 20, 28, 220));
        DrawPanelTree(panel, r, pxPerUnit);
    }

    static void DrawPanelTree(Node node, Rectangle r, float pxPerUnit)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        if (node.GetComponent<UiImage>() is { Enabled: true } image)
        {
            var colour = Palette.ToRay(image.Color);
            var fill = Math.Clamp(image.FillAmount, 0f, 1f);
            if (fill > 0f && colour.A > 0)
            {
                DrawFilled(r, colour, fill, image.FillMethod, 0.5f, BarCornerSteps);
            }
        }
        var kids = node.Children;
        for (var k = 0; k < kids.Count; k++)
        {
            var child = kids[k];
            if (child.GetComponent<UiRect>() is { } cr)
            {
                DrawPanelTree(child, ChildRect(r, cr, pxPerUnit), pxPerUnit);
            }
        }
    }

    /// <summary>A child rectangle of a world panel, by the same anchor rules as the canvas layout.</summary>
    static Rectangle ChildRect(Rectangle parent, UiRect rect, float scale)
    {
        var pMin = new Vector2(parent.X, parent.Y);
        var pSize = new Vector2(parent.Width, parent.Height);
        var aMin = pMin + (rect.AnchorMin * pSize);
        var aMax = pMin + (rect.AnchorMax * pSize);
        var size = (aMax - aMin) + (rect.SizeDelta * scale);
        var pivotAt = Vector2.Lerp(aMin, aMax, rect.Pivot) + (rect.AnchoredPosition * scale);
        var min = pivotAt - (rect.Pivot * size);
        return new Rectangle(min.X, min.Y, size.X, size.Y);
    }

    static float Roundness(Rectangle r, float radius)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    /// <summary>
    /// The scale of a pulsing animator on the node or above it, up to its canvas (a shop button asking to be
    /// pressed), and the pulsing node's rectangle, which the graphics under it grow about; 1 and null when none pulses.
    /// </summary>
    static float PulseScale(Node node, out UiRect? around)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<Animator>() is { Enabled: true, IsPulsing: true } anim)
            {
                around = n.GetComponent<UiRect>();
                return 1f + (0.05f * MathF.Sin(anim.StateTime * MathF.Tau * 1.2f));
            }
            if (n.GetComponent<Canvas>() != null)
            {
                break;
            }
        }
        around = null;
        return 1f;
    }

    static Rectangle ScaledAbout(Rectangle r, Vector2 c, float s) =>
        new(c.X + ((r.X - c.X) * s), c.Y + ((r.Y - c.Y) * s), r.Width * s, r.Height * s);

    static Rectangle ToRay(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        if (ownsFlat)
        {
            flat.Dispose();
        }
    }
}
