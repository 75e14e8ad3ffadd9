using Ombrel.Game.Content;

namespace Ombrel.Game.Battle;

/// <summary>
/// What a health bar shows. A unit dies only at the strike that finds its health already used up, so it takes one
/// strike more than its health holds; a bar of its health alone reads empty while the unit fights on, and can win.
/// The bar shows that last strike too: the unit's health plus one strike of its own level, out of its full health
/// plus that strike. Two equal units strike each other to thirds of the bar and then dead; a bar is never empty
/// while the unit lives.
/// </summary>
public static class HealthShown
{
    /// <summary>The least fill of a living unit's bar: a sliver that still reads as "alive".</summary>
    public const float Sliver = 0.05f;

    public static float Fill(float health, float maxHealth, int level)
    {
        var strike = Math.Max(1, level) * BattleTuning.DamagePerLevel;
        var whole = maxHealth + strike;
        if (!(whole > 0f) || float.IsNaN(health))
        {
            return Sliver;
        }
        return Math.Clamp((health + strike) / whole, Sliver, 1f);
    }
}
