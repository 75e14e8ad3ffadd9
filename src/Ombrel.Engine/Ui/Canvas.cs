using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Ui;

/// <summary>
/// The root of a UI tree, laid out against a reference resolution and scaled to the screen
/// (blending the width and height ratios by <see cref="MatchWidthOrHeight"/>, as screen-size scalers do).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 scales with the width, 1 with the height, between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Lays out over the whole screen, insets included (what holds the insets draws there).</summary>
    public bool IgnoreSafeArea { get; set; }

    /// <summary>Canvases with a higher order are drawn later, on top, and take the pointer first.</summary>
    public int SortOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var s = World.Screen;
            var lw = MathF.Log2(s.Width / ReferenceResolution.X);
            var lh = MathF.Log2(s.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, lw + ((lh - lw) * MatchWidthOrHeight));
        }
    }
}
