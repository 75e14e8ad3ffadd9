using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Content;

/// <summary>Small helpers that build UI nodes for the scene content.</summary>
public static class UiBuilder
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Middle = new(0.5f, 0.5f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    public static Node Canvas(World world, string name, int sortOrder = 0)
    {
        var node = world.CreateNode(name);
        node.Add(new Canvas { ReferenceResolution = GameContent.ReferenceResolution, MatchWidthOrHeight = 0.5f, SortOrder = sortOrder });
        return node;
    }

    /// <summary>An empty rectangle (a container or a panel without a background).</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var node = parent.World.CreateNode(name, parent);
        node.Add(new UiRect().At(anchor, size, offset));
        return node;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static Node Fill(Node parent, string name, float margin = 0f)
    {
        var node = parent.World.CreateNode(name, parent);
        node.Add(new UiRect().Stretch(margin));
        return node;
    }

    public static UiImage Image(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, string? sprite = null, bool blocks = true)
    {
        var node = Rect(parent, name, anchor, size, offset);
        return node.Add(new UiImage { Color = color, Sprite = sprite == null ? null : new Sprite(sprite), BlocksPointer = blocks, CornerRadius = 18f });
    }

    public static UiText Text(Node parent, string name, string text, Vector2 anchor, Vector2 size, Vector2 offset, float fontSize, Color? color = null, TextAlign align = TextAlign.Center)
    {
        var node = Rect(parent, name, anchor, size, offset);
        return node.Add(new UiText { Text = text, FontSize = fontSize, Color = color ?? Color.White, Align = align });
    }

    /// <summary>A text filling its parent (a button's label).</summary>
    public static UiText Label(Node parent, string name, string text, float fontSize, Color? color = null)
    {
        var node = Fill(parent, name);
        return node.Add(new UiText { Text = text, FontSize = fontSize, Color = color ?? Color.White });
    }

    /// <summary>
    /// A button with its picture and label. <paramref name="onClick"/> is its listener; null leaves it without one,
    /// for a button whose listener the component that owns it binds itself.
    /// </summary>
    public static UiButton Button(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, string? label, Action? onClick, string? sprite = null)
    {
        var image = Image(parent, name, anchor, size, offset, color, sprite);
        var button = image.Node.Add(new UiButton { TargetImage = image });
        if (onClick != null)
        {
            button.AddListener(onClick);
        }
        if (label != null)
        {
            ButtonLabel(image.Node, name, label, size);
        }
        return button;
    }

    /// <summary>A button as <see cref="Button"/> makes it, returned with its label for a caller that sizes or rewrites the label.</summary>
    public static (UiButton Button, UiText Label) LabelledButton(Node parent, string name, Vector2 anchor, Vector2 size, Vector2 offset, Color color, string label, Action? onClick, string? sprite = null)
    {
        var button = Button(parent, name, anchor, size, offset, color, null, onClick, sprite);
        return (button, ButtonLabel(button.Node, name, label, size));
    }

    static UiText ButtonLabel(Node button, string name, string label, Vector2 size) =>
        Label(button, name + "Label", label, Math.Min(56f, size.Y * 0.42f));

    /// <summary>A dimmed full-screen panel with a centred box; returns the box. The panel itself starts inactive.</summary>
    public static (Node Panel, Node Box) Modal(Node canvas, string name, Vector2 boxSize)
    {
        var panel = Fill(canvas, name);
        panel.Add(new UiImage { Color = new Color(0f, 0f, 0f, 0.55f) });
        // Opaque: the level badges and health bars of the units behind would show through beside its texts.
        var box = Image(panel, name + "Box", Middle, boxSize, Vector2.Zero, GameContent.PanelOpaque).Node;
        panel.SetActive(false);
        return (panel, box);
    }
}
