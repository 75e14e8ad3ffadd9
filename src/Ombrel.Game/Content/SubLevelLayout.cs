namespace Ombrel.Game.Content;

/// <summary>An enemy layout: the squad a sub-level sends against the player.</summary>
public sealed record SubLevelLayout(int Number, IReadOnlyList<EnemyPlacement> Enemies)
{
    public bool IsBoss => Enemies.Any(e => e.Boss);
}
