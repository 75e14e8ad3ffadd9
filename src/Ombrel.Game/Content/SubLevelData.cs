using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>The sub-levels, in play order. Every sixth one holds a boss.</summary>
public static class SubLevelData
{
    static EnemyPlacement D(int level, float x, int row = 0) => new(UnitKind.Dinosaur, level, x, row);

    static EnemyPlacement S(int level, float x, int row = 1) => new(UnitKind.Soldier, level, x, row);

    static EnemyPlacement Boss(int level) => new(UnitKind.Dinosaur, level, 0f, 1, Boss: true);

    // The squad a player can field grows slowly (prices rise 1.8 times per purchase, merges halve the count), so
    // the layouts climb gently: about one level of enemy strength per sub-level, three enemies at most and two
    // from sub-level 17 on, since every later pass through sub-levels 14 to 20 adds a level to each of them.
    public static readonly IReadOnlyList<SubLevelLayout> Layouts =
    [
        new(1, [D(1, 0)]),
        new(2, [D(1, -2.2f), D(1, 2.2f)]),
        new(3, [D(2, 0), S(1, -2.2f)]),
        new(4, [D(2, -2.2f), D(1, 2.2f), S(1, 0)]),
        new(5, [D(2, -2.2f), D(2, 2.2f), S(1, 0)]),
        new(6, [Boss(4)]),
        new(7, [D(3, 0), S(2, -2.2f)]),
        new(8, [D(3, -2.2f), D(2, 2.2f), S(2, 0)]),
        new(9, [D(3, -2.2f), D(3, 2.2f), S(2, 0)]),
        new(10, [D(4, 0), D(3, -2.2f), S(2, 2.2f)]),
        new(11, [D(4, -2.2f), D(3, 2.2f), S(3, 0)]),
        new(12, [Boss(6), S(2, 0, 2)]),
        new(13, [D(4, -2.2f), D(3, 2.2f), S(3, 0)]),
        new(14, [D(4, -2.2f), D(4, 2.2f), S(3, 0)]),
        new(15, [D(5, 0), D(4, -2.2f), S(2, 2.2f)]),
        new(16, [D(5, -2.2f), D(4, 2.2f), S(3, 0)]),
        new(17, [D(6, 0), S(5, 2.2f)]),
        new(18, [Boss(8), S(3, 0, 2)]),
        new(19, [D(6, -2.2f), D(6, 2.2f)]),
        new(20, [D(7, 0), S(6, -2.2f)]),
    ];

    /// <summary>Checks the layouts against the templates the game has; each error names the sub-level.</summary>
    public static IReadOnlyList<string> Validate(int dinoLevels, int soldierLevels)
    {
        var errors = new List<string>();
        if (Layouts.Count < GameContent.LoopFromSubLevel)
        {
            errors.Add($"There are {Layouts.Count} sub-levels; play loops back to sub-level {GameContent.LoopFromSubLevel}, so at least that many are needed.");
        }
        for (var i = 0; i < Layouts.Count; i++)
        {
            var layout = Layouts[i];
            if (layout.Number != i + 1)
            {
                errors.Add($"Sub-level at position {i + 1} is numbered {layout.Number}.");
            }
            foreach (var e in layout.Enemies)
            {
                var max = e.Kind == UnitKind.Dinosaur ? dinoLevels : soldierLevels;
                if (e.Level < 1 || e.Level > max)
                {
                    errors.Add($"Sub-level {layout.Number}: {e.Kind} level {e.Level} is outside 1..{max}.");
                }
            }
            if (layout.IsBoss != (layout.Number % GameContent.BossEvery == 0))
            {
                errors.Add($"Sub-level {layout.Number}: {(layout.IsBoss ? "a boss outside a sixth sub-level" : "every sixth sub-level needs a boss")}.");
            }
        }
        return errors;
    }
}
