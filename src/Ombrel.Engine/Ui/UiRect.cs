using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Ui;

/// <summary>
/// The rectangle of a UI node, anchored to its parent's rectangle. Anchors and pivot are fractions of the
/// parent (0,0 top-left); position and size are in reference units, scaled by the canvas.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchors' reference point, in reference units (y downwards).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size added to the anchors' span, in reference units (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The rectangle in screen pixels.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var (parent, scale) = ParentRect();
            var aMin = parent.Min + (AnchorMin * new Vector2(parent.Width, parent.Height));
            var aMax = parent.Min + (AnchorMax * new Vector2(parent.Width, parent.Height));
            var size = (aMax - aMin) + (SizeDelta * scale);
            var pivotAt = Vector2.Lerp(aMin, aMax, Pivot) + (AnchoredPosition * scale);
            var min = pivotAt - (Pivot * size);
            return new ScreenRect(min.X, min.Y, size.X, size.Y);
        }
    }

    (ScreenRect Rect, float Scale) ParentRect()
    {
        for (var p = Node.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<UiRect>() is { } rect)
            {
                return (rect.ScreenRect, rect.CanvasScale);
            }
            if (p.GetComponent<Canvas>() is { } canvas)
            {
                return (canvas.IgnoreSafeArea ? new ScreenRect(0, 0, World.Screen.Width, World.Screen.Height) : World.Screen.SafeArea, canvas.ScaleFactor);
            }
        }
        return (new ScreenRect(0, 0, World.Screen.Width, World.Screen.Height), 1f);
    }

    /// <summary>The scale of the canvas this rectangle belongs to.</summary>
    public float CanvasScale
    {
        get
        {
            for (var p = Node; p != null; p = p.Parent)
            {
                if (p.GetComponent<Canvas>() is { } canvas)
                {
                    return canvas.ScaleFactor;
                }
            }
            return 1f;
        }
    }

    // ---- layout helpers for content ----

    /// <summary>Fills the parent with a margin (reference units).</summary>
    public UiRect Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * margin);
        return this;
    }

    /// <summary>A fixed-size rectangle anchored at a point of the parent (fractions), offset in reference units.</summary>
    public UiRect At(Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }
}
