using Ombrel.Engine.Scene;

namespace Ombrel.Game.Content;

/// <summary>
/// The small round badge over a unit that shows the level it fights at, coloured by its side. The unit keeps
/// it up to date; the window draws it. Level 0 shows none (a fallen unit's).
/// </summary>
public sealed class UnitBadge : Component
{
    public Side Side { get; set; }

    /// <summary>The number in the badge; 0 shows no badge.</summary>
    public int Level { get; set; }

    /// <summary>How high over the unit's node the badge floats, in world units.</summary>
    public float Height { get; set; } = 3f;

    /// <summary>The badge's radius on a screen this many pixels high, its rim included.</summary>
    public static float ScreenRadius(float screenHeight) => MathF.Max(9f, screenHeight * 0.017f) + 2f;
}
