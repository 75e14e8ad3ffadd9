using System.Globalization;
using System.Numerics;
using Ombrel.Desktop.Art;
using Ombrel.Game.Panels;
using Raylib_cs;

namespace Ombrel.Desktop.Render;

/// <summary>
/// Draws sprites by name with shapes and glyphs: coins, stars, markers, cards of units, buttons. A name with no
/// picture of its own is drawn as a rounded panel in the image's colour, with the first letter of its last part
/// when it names an icon.
/// </summary>
/// <param name="portraits">The unit pictures the cards show; without them a card shows its frame alone.</param>
public sealed class SpriteArt(TextPainter text, UnitPortraits? portraits = null)
{
    static readonly Color Ink = new(30, 30, 40, 255);

    /// <summary>Draws <paramref name="name"/> into <paramref name="r"/> tinted by <paramref name="colour"/>; returns false when the name has no art (the caller draws a panel).</summary>
    /// <param name="opaqueFaces">Button faces drawn with nothing translucent (see <see cref="Face"/>).</param>
    public bool Draw(string name, Rectangle r, Color colour, float roundness, bool opaqueFaces = false)
    {
        var (group, rest) = Split(name);
        switch (group)
        {
            case "icon":
                Icon(rest, r, colour);
                return true;
            case "marker":
                Marker(rest, r, colour);
                return true;
            case "card":
                Card(rest, r, colour);
                return true;
            case "button" or "tab":
                Button(rest, r, rest == "normal" ? Palette.Scale(colour, 0.75f) : colour, roundness, opaqueFaces);
                return true;
            case "splash":
                Splash(rest, r, colour);
                return true;
            default:
                return false;
        }
    }

    // Names split at their first slash, kept: the same few names are drawn every frame, and a split makes two strings.
    readonly Dictionary<string, (string Group, string Name)> split = new();

    (string Group, string Name) Split(string name)
    {
        if (!split.TryGetValue(name, out var parts))
        {
            var slash = name.IndexOf('/');
            parts = slash < 0 ? (name, "") : (name[..slash], name[(slash + 1)..]);
            split[name] = parts;
        }
        return parts;
    }

    void Icon(string what, Rectangle r, Color colour)
    {
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        switch (what)
        {
            case "coin" or "money" or "cash":
                Coin(c, radius, colour);
                break;
            case "star":
                Star(c, radius * 0.95f, colour);
                break;
            case "hand":
                Hand(c, radius, colour);
                break;
            case "more":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.6f), c.Y - (radius * 0.15f), radius * 1.2f, radius * 0.3f), 0.5f, 4, colour);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.15f), c.Y - (radius * 0.6f), radius * 0.3f, radius * 1.2f), 0.5f, 4, colour);
                break;
            case "info":
                text.DrawInBox("i", r, radius * 1.6f, 0, colour, false);
                break;
            case "gem":
                Raylib.DrawPoly(c, 4, radius * 0.85f, 0f, colour);
                Raylib.DrawPoly(c - new Vector2(0, radius * 0.15f), 4, radius * 0.45f, 0f, Palette.Lighten(colour, 0.5f));
                break;
            case var s when s.Contains("sound", StringComparison.Ordinal) || s.Contains("music", StringComparison.Ordinal):
                Speaker(c, radius, colour, s.Contains("off", StringComparison.Ordinal) || s.Contains("mute", StringComparison.Ordinal));
                break;
            case "ad" or "video":
                PlayBadge(c, radius, colour);
                break;
            case "gift":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.75f), c.Y - (radius * 0.25f), radius * 1.5f, radius * 1.0f), 0.15f, 4, colour);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.85f), c.Y - (radius * 0.5f), radius * 1.7f, radius * 0.35f), 0.2f, 4, Palette.Lighten(colour, 0.2f));
                Raylib.DrawRectangleRec(new Rectangle(c.X - (radius * 0.12f), c.Y - (radius * 0.5f), radius * 0.24f, radius * 1.25f), new Color(230, 60, 60, 255));
                Raylib.DrawCircleV(c - new Vector2(radius * 0.25f, radius * 0.62f), radius * 0.2f, new Color(230, 60, 60, 255));
                Raylib.DrawCircleV(c - new Vector2(-radius * 0.25f, radius * 0.62f), radius * 0.2f, new Color(230, 60, 60, 255));
                break;
            case "cards":
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.7f), c.Y - (radius * 0.6f), radius * 0.9f, radius * 1.2f), 0.2f, 4, Palette.Scale(colour, 0.8f));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.25f), c.Y - (radius * 0.75f), radius * 0.9f, radius * 1.2f), 0.2f, 4, colour);
                Star(new Vector2(c.X + (radius * 0.2f), c.Y - (radius * 0.15f)), radius * 0.3f, new Color(255, 204, 51, 255));
                break;
            case "coins" or "metals":
                Coin(c + new Vector2(-radius * 0.3f, radius * 0.2f), radius * 0.6f, what == "metals" ? new Color(180, 190, 205, 255) : new Color(255, 204, 51, 255));
                Coin(c + new Vector2(radius * 0.3f, -radius * 0.2f), radius * 0.6f, what == "metals" ? new Color(200, 210, 225, 255) : new Color(255, 214, 80, 255));
                break;
            case "gems":
                Raylib.DrawPoly(c, 4, radius * 0.85f, 0f, new Color(80, 200, 255, 255));
                Raylib.DrawPoly(c - new Vector2(0, radius * 0.15f), 4, radius * 0.45f, 0f, new Color(190, 240, 255, 255));
                break;
            case "needle":
                // A pointer over the zones: a stem and a head pointing down.
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (r.Width * 0.18f), r.Y, r.Width * 0.36f, r.Height * 0.8f), 0.5f, 4, new Color(30, 30, 40, 255));
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (r.Width * 0.1f), r.Y + 2, r.Width * 0.2f, (r.Height * 0.8f) - 4), 0.5f, 4, colour);
                Raylib.DrawTriangle(new Vector2(c.X - (r.Width * 0.5f), r.Y + (r.Height * 0.7f)), new Vector2(c.X, r.Y + r.Height), new Vector2(c.X + (r.Width * 0.5f), r.Y + (r.Height * 0.7f)), new Color(230, 60, 60, 255));
                break;
            case "dot":
                Raylib.DrawCircleV(c, radius, colour);
                break;
            case "slash":
                // A stroke across the icon under it (a struck-through note), edged in white so it reads on any face.
                Raylib.DrawLineEx(c + new Vector2(-radius * 0.7f, -radius * 0.7f), c + new Vector2(radius * 0.7f, radius * 0.7f), radius * 0.22f, Color.White);
                Raylib.DrawLineEx(c + new Vector2(-radius * 0.66f, -radius * 0.66f), c + new Vector2(radius * 0.66f, radius * 0.66f), radius * 0.12f, colour);
                break;
            case "lock":
                Raylib.DrawRing(c - new Vector2(0, radius * 0.25f), radius * 0.3f, radius * 0.45f, 180f, 360f, 12, colour);
                Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.6f), c.Y - (radius * 0.2f), radius * 1.2f, radius * 0.9f), 0.25f, 4, colour);
                break;
            case "check":
                Check(c, radius, colour);
                break;
            case "close":
                Cross(c, radius * 0.6f, colour);
                break;
            default:
                Raylib.DrawCircleV(c, radius, colour);
                text.DrawInBox(what.Length > 0 ? what[..1].ToUpperInvariant() : "?", r, radius * 1.2f, 0, Ink, false);
                break;
        }
    }

    void Marker(string what, Rectangle r, Color colour)
    {
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        Raylib.DrawCircleV(c + new Vector2(0, radius * 0.08f), radius, new Color(0, 0, 0, 60));
        switch (what)
        {
            case "cleared":
                Raylib.DrawCircleV(c, radius, new Color(76, 190, 90, 255));
                Check(c, radius * 0.6f, Color.White);
                break;
            case "boss":
                Raylib.DrawCircleV(c, radius, Palette.Scale(colour, 0.55f));
                Raylib.DrawCircleV(c, radius * 0.82f, colour);
                Skull(c, radius * 0.6f);
                break;
            case "current":
                Raylib.DrawCircleV(c, radius, new Color(255, 204, 51, 255));
                Raylib.DrawCircleV(c, radius * 0.5f, Color.White);
                break;
            default:
                Raylib.DrawCircleV(c, radius, new Color(90, 100, 120, 255));
                Raylib.DrawCircleV(c, radius * 0.72f, Palette.Scale(colour, 0.85f));
                break;
        }
    }

    void Splash(string what, Rectangle r, Color colour)
    {
        if (what == "background")
        {
            Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, Palette.Scale(colour, 1f), Palette.Scale(colour, 0.55f));
            return;
        }
        // The logo: a dinosaur on a round badge.
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        var radius = MathF.Min(r.Width, r.Height) / 2f;
        Raylib.DrawCircleV(c + new Vector2(0, radius * 0.05f), radius, new Color(0, 0, 0, 80));
        Raylib.DrawCircleV(c, radius, new Color(255, 204, 51, 255));
        Raylib.DrawCircleV(c, radius * 0.88f, new Color(66, 139, 202, 255));
        DinoPortrait(new Rectangle(c.X - (radius * 0.8f), c.Y - (radius * 0.75f), radius * 1.6f, radius * 1.5f), 6);
    }

    /// <summary>The layers of a card, drawn in this order: its shadow, its face (opaque where the card is), its marks over the face.</summary>
    public enum CardLayer
    {
        All,
        Shadow,
        Face,
        Marks,
    }

    /// <summary>
    /// One layer of a "card/…" sprite (see <see cref="CardLayer"/>), so that the opaque face can go out without
    /// blending between the translucent shadow and marks; false when the name is not a card's.
    /// </summary>
    public bool DrawCard(string name, Rectangle r, Color colour, CardLayer layer)
    {
        var (group, rest) = Split(name);
        if (group != "card")
        {
            return false;
        }
        Card(rest, r, colour, layer);
        return true;
    }

    /// <summary>A unit's card: "card/dino/3" or "card/soldier/7": a frame of its rank's colour round the level's model as the board shows it (<see cref="DrawPictures"/>).</summary>
    void Card(string what, Rectangle r, Color colour, CardLayer layer = CardLayer.All)
    {
        var all = layer == CardLayer.All;
        if (what == "locked")
        {
            if (all || layer == CardLayer.Face)
            {
                Raylib.DrawRectangleRounded(r, 0.08f, 8, new Color(70, 76, 92, 255));
                Raylib.DrawRectangleRounded(Inset(r, r.Width * 0.06f), 0.08f, 8, new Color(46, 52, 66, 255));
                var lc = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
                var lr = MathF.Min(r.Width, r.Height) * 0.25f;
                Raylib.DrawRing(lc - new Vector2(0, lr * 0.25f), lr * 0.3f, lr * 0.45f, 180f, 360f, 12, new Color(150, 156, 170, 255));
                Raylib.DrawRectangleRounded(new Rectangle(lc.X - (lr * 0.6f), lc.Y - (lr * 0.2f), lr * 1.2f, lr * 0.9f), 0.25f, 4, new Color(150, 156, 170, 255));
            }
            return;
        }
        if (!UnitPortraits.TryParseCard("card/" + what, out _, out var level))
        {
            level = 1;
        }
        var frame = FrameColour(level);
        var inner = Inset(r, r.Width * 0.06f);
        if (all || layer == CardLayer.Shadow)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + (r.Height * 0.02f), r.Width, r.Height), 0.08f, 8, new Color(0, 0, 0, 90));
        }
        if (all || layer == CardLayer.Face)
        {
            Raylib.DrawRectangleRounded(r, 0.08f, 8, Multiply(frame, colour));
            var backdrop = Palette.Mix(new Color(40, 50, 72, 255), frame, 0.22f);
            Raylib.DrawRectangleGradientV((int)inner.X, (int)inner.Y, (int)inner.Width, (int)inner.Height, Palette.Lighten(backdrop, 0.12f), Palette.Scale(backdrop, 0.7f));
        }
        if (all || layer == CardLayer.Marks)
        {
            // The band holds the card's caption, which is the content's label, not part of the picture.
            var band = new Rectangle(inner.X, inner.Y + (inner.Height * 0.76f), inner.Width, inner.Height * 0.22f);
            Raylib.DrawRectangleRec(band, new Color(0, 0, 0, 110));
            var stars = Math.Clamp((level + 2) / 3, 1, 5);
            for (var i = 0; i < stars; i++)
            {
                var sx = inner.X + (inner.Width / 2f) + ((i - ((stars - 1) / 2f)) * inner.Width * 0.15f);
                Star(new Vector2(sx, inner.Y + (inner.Height * 0.07f)), inner.Width * 0.06f, new Color(255, 210, 60, 255));
            }
        }
    }

    /// <summary>
    /// Draws what a sprite shows in a picture over the shapes <see cref="Draw"/> drew (a card's unit), with the
    /// default shader: the shapes may be drawn with one that samples no texture.
    /// </summary>
    public void DrawPictures(string name, Rectangle r)
    {
        if (portraits == null || !UnitPortraits.TryParseCard(name, out var model, out var level) || portraits.Get(model, level, UnitPortraits.PlayerTint(model)) is not { } picture)
        {
            return;
        }
        // A square picture over the card's width, its foot on the caption band; render textures are stored bottom up.
        var inner = Inset(r, r.Width * 0.06f);
        var side = inner.Width;
        var dest = new Rectangle(inner.X, inner.Y + (inner.Height * 0.76f) - side, side, side);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), dest, default, 0f, Color.White);
    }

    /// <summary>A card's frame: the trim colour of the level's rank, as its model wears it.</summary>
    public static Color FrameColour(int level)
    {
        var rgb = UnitModels.Tiers[UnitModels.Tier(level)] * 255f;
        return new Color((byte)rgb.X, (byte)rgb.Y, (byte)rgb.Z, (byte)255);
    }

    static void DinoPortrait(Rectangle r, int level)
    {
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height * 0.6f));
        var s = MathF.Min(r.Width, r.Height) * (0.3f + (Math.Min(level, 12) * 0.012f));
        var green = new Color(92, 184, 92, 255);
        var dark = Palette.Scale(green, 0.7f);
        var spikes = Math.Min(level, 7);
        for (var i = 0; i < spikes; i++)
        {
            var x = c.X - (s * 0.7f) + (i * s * 1.1f / Math.Max(1, spikes - 1));
            var top = new Vector2(x, c.Y - (s * 1.25f));
            Raylib.DrawTriangle(new Vector2(x - (s * 0.16f), c.Y - (s * 0.75f)), new Vector2(x + (s * 0.16f), c.Y - (s * 0.75f)), top, level >= 9 ? new Color(255, 200, 40, 255) : level >= 5 ? new Color(240, 130, 40, 255) : dark);
        }
        Raylib.DrawEllipse((int)c.X, (int)c.Y, s * 1.05f, s * 0.8f, green);
        Raylib.DrawEllipse((int)c.X, (int)(c.Y + (s * 0.2f)), s * 0.7f, s * 0.45f, Palette.Lighten(green, 0.35f));
        var head = new Rectangle(c.X + (s * 0.35f), c.Y - (s * 1.05f), s * 0.95f, s * 0.7f);
        Raylib.DrawRectangleRounded(head, 0.4f, 6, green);
        Raylib.DrawCircleV(new Vector2(head.X + (head.Width * 0.62f), head.Y + (head.Height * 0.35f)), s * 0.12f, Color.White);
        Raylib.DrawCircleV(new Vector2(head.X + (head.Width * 0.66f), head.Y + (head.Height * 0.35f)), s * 0.06f, Ink);
        Raylib.DrawTriangle(new Vector2(c.X - (s * 0.9f), c.Y - (s * 0.2f)), new Vector2(c.X - (s * 1.7f), c.Y + (s * 0.3f)), new Vector2(c.X - (s * 0.8f), c.Y + (s * 0.3f)), green);
        Raylib.DrawRectangleRec(new Rectangle(c.X - (s * 0.5f), c.Y + (s * 0.55f), s * 0.3f, s * 0.5f), dark);
        Raylib.DrawRectangleRec(new Rectangle(c.X + (s * 0.2f), c.Y + (s * 0.55f), s * 0.3f, s * 0.5f), dark);
    }

    void Button(string what, Rectangle r, Color colour, float roundness, bool opaque)
    {
        Face(r, colour, roundness, opaque);
        if (what == "ad")
        {
            var badge = MathF.Min(r.Width, r.Height) * 0.22f;
            PlayBadge(new Vector2(r.X + r.Width - (badge * 0.9f), r.Y + (badge * 0.9f)), badge * 0.7f, Color.White);
        }
    }

    /// <summary>The light band on a button's face: a white this translucent over it.</summary>
    static readonly Color Shine = Palette.WithAlpha(Color.White, 0.16f);

    /// <summary>
    /// A button face: a darker lip underneath, the face, a light band on top. With <paramref name="opaque"/> the
    /// band, which lies on the face alone, is drawn in the colour it gives there, so that an opaque face draws
    /// nothing translucent (the caller may then draw it without blending).
    /// </summary>
    public static void Face(Rectangle r, Color colour, float roundness, bool opaque = false)
    {
        var lip = MathF.Max(2f, r.Height * 0.06f);
        var under = new Rectangle(r.X, r.Y + lip, r.Width, r.Height);
        var radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(r.Width, r.Height) / 2f;
        if (opaque && radius > 0f && (2f * radius) + lip < r.Height)
        {
            // The face hides the lip but for its bottom: only the rows from two corners above the face's bottom
            // are drawn, its top corners still under the face's full width and its bottom corners as they were.
            var height = (2f * radius) + lip;
            under = new Rectangle(r.X, r.Y + lip + r.Height - height, r.Width, height);
            Raylib.DrawRectangleRounded(under, 2f * radius / MathF.Min(r.Width, height), 8, Palette.Scale(colour, 0.62f));
        }
        else
        {
            Raylib.DrawRectangleRounded(under, roundness, 8, Palette.Scale(colour, 0.62f));
        }
        Raylib.DrawRectangleRounded(r, roundness, 8, colour);
        var shine = new Rectangle(r.X + (r.Width * 0.04f), r.Y + (r.Height * 0.06f), r.Width * 0.92f, r.Height * 0.36f);
        Raylib.DrawRectangleRounded(shine, roundness, 8, opaque ? Palette.Over(Shine, colour) : Shine);
    }

    /// <summary>Whether a "button/…" or "tab/…" sprite in an opaque colour draws nothing translucent with opaque faces (the video button's badge is).</summary>
    public static bool OpaqueFace(string name, Rectangle r, Color colour, float roundness) =>
        colour.A == 255 && (name.StartsWith("button/", StringComparison.Ordinal) || name.StartsWith("tab/", StringComparison.Ordinal))
        && name != "button/ad" && ShineInside(r, roundness);

    /// <summary>An opaque face may be drawn without blending only if its band lies inside it, corners included.</summary>
    public static bool ShineInside(Rectangle r, float roundness)
    {
        // Each rounded rectangle's corner is a quarter circle of radius roundness × half its short side; the band's
        // top corners must lie within the face's, the band being inset from the face's top and sides.
        var faceRadius = roundness * MathF.Min(r.Width, r.Height) / 2f;
        var bandW = r.Width * 0.92f;
        var bandH = r.Height * 0.36f;
        var bandRadius = roundness * MathF.Min(bandW, bandH) / 2f;
        var centre = new Vector2(r.X + faceRadius, r.Y + faceRadius);
        var bandCentre = new Vector2(r.X + (r.Width * 0.04f) + bandRadius, r.Y + (r.Height * 0.06f) + bandRadius);
        // Where the band's corner circle is inside the face's corner square, it must be inside its circle too.
        return bandCentre.X >= centre.X || bandCentre.Y >= centre.Y || Vector2.Distance(centre, bandCentre) + bandRadius <= faceRadius - 0.5f;
    }

    static void Coin(Vector2 c, float radius, Color colour)
    {
        Raylib.DrawCircleV(c + new Vector2(0, radius * 0.08f), radius, Palette.Scale(colour, 0.6f));
        Raylib.DrawCircleV(c, radius, colour);
        Raylib.DrawCircleV(c, radius * 0.72f, Palette.Scale(colour, 0.85f));
        Raylib.DrawRectangleRounded(new Rectangle(c.X - (radius * 0.14f), c.Y - (radius * 0.45f), radius * 0.28f, radius * 0.9f), 0.5f, 4, Palette.Lighten(colour, 0.45f));
    }

    public static void Star(Vector2 c, float radius, Color colour)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var rr = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a) * rr, MathF.Sin(a) * rr);
        }
        for (var i = 0; i < 10; i++)
        {
            // Triangles must wind counter-clockwise on screen (y down): centre, next, this.
            Raylib.DrawTriangle(c, pts[(i + 1) % 10], pts[i], colour);
        }
    }

    static void Check(Vector2 c, float radius, Color colour)
    {
        var w = MathF.Max(2f, radius * 0.32f);
        Raylib.DrawLineEx(c + new Vector2(-radius * 0.6f, 0), c + new Vector2(-radius * 0.15f, radius * 0.5f), w, colour);
        Raylib.DrawLineEx(c + new Vector2(-radius * 0.15f, radius * 0.5f), c + new Vector2(radius * 0.65f, -radius * 0.5f), w, colour);
    }

    static void Cross(Vector2 c, float radius, Color colour)
    {
        var w = MathF.Max(2f, radius * 0.35f);
        Raylib.DrawLineEx(c + new Vector2(-radius, -radius), c + new Vector2(radius, radius), w, colour);
        Raylib.DrawLineEx(c + new Vector2(-radius, radius), c + new Vector2(radius, -radius), w, colour);
    }

    static void Skull(Vector2 c, float radius)
    {
        Raylib.DrawCircleV(c - new Vector2(0, radius * 0.15f), radius * 0.7f, Color.White);
        Raylib.DrawRectangleRec(new Rectangle(c.X - (radius * 0.4f), c.Y + (radius * 0.2f), radius * 0.8f, radius * 0.4f), Color.White);
        Raylib.DrawCircleV(c + new Vector2(-radius * 0.28f, -radius * 0.15f), radius * 0.18f, Ink);
        Raylib.DrawCircleV(c + new Vector2(radius * 0.28f, -radius * 0.15f), radius * 0.18f, Ink);
    }

    static void Hand(Vector2 c, float radius, Color colour)
    {
        // A pointing hand: palm and a finger pointing up-left.
        Raylib.DrawCircleV(c + new Vector2(radius * 0.15f, radius * 0.25f), radius * 0.5f, colour);
        Raylib.DrawLineEx(c + new Vector2(0, 0), c + new Vector2(-radius * 0.45f, -radius * 0.75f), radius * 0.28f, colour);
        Raylib.DrawCircleV(c + new Vector2(-radius * 0.45f, -radius * 0.75f), radius * 0.14f, colour);
        Raylib.DrawCircleLinesV(c + new Vector2(radius * 0.15f, radius * 0.25f), radius * 0.5f, Palette.Scale(colour, 0.6f));
    }

    static void Speaker(Vector2 c, float radius, Color colour, bool off)
    {
        Raylib.DrawRectangleRec(new Rectangle(c.X - (radius * 0.7f), c.Y - (radius * 0.25f), radius * 0.35f, radius * 0.5f), colour);
        Raylib.DrawTriangle(new Vector2(c.X - (radius * 0.35f), c.Y - (radius * 0.25f)), new Vector2(c.X - (radius * 0.35f), c.Y + (radius * 0.25f)), new Vector2(c.X + (radius * 0.05f), c.Y + (radius * 0.6f)), colour);
        Raylib.DrawTriangle(new Vector2(c.X - (radius * 0.35f), c.Y - (radius * 0.25f)), new Vector2(c.X + (radius * 0.05f), c.Y + (radius * 0.6f)), new Vector2(c.X + (radius * 0.05f), c.Y - (radius * 0.6f)), colour);
        if (off)
        {
            Cross(c + new Vector2(radius * 0.45f, 0), radius * 0.25f, new Color(230, 60, 50, 255));
        }
        else
        {
            Raylib.DrawRing(c + new Vector2(radius * 0.05f, 0), radius * 0.35f, radius * 0.47f, -50f, 50f, 8, colour);
            Raylib.DrawRing(c + new Vector2(radius * 0.05f, 0), radius * 0.6f, radius * 0.72f, -50f, 50f, 8, colour);
        }
    }

    static void PlayBadge(Vector2 c, float radius, Color colour)
    {
        Raylib.DrawCircleV(c, radius, Palette.WithAlpha(new Color(0, 0, 0, 255), 0.35f));
        Raylib.DrawTriangle(c + new Vector2(-radius * 0.35f, -radius * 0.5f), c + new Vector2(-radius * 0.35f, radius * 0.5f), c + new Vector2(radius * 0.55f, 0), colour);
    }

    static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, r.Width - (2 * by), r.Height - (2 * by));

    static Color Multiply(Color a, Color b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
