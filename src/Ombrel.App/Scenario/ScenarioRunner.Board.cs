/*
 * Checks and prints the state of the board for a script: its cells, the player units in them and
 * the enemies. A command names a node, which FindNode looks up; a GridBox on it makes it a cell,
 * whose unit UnitIn then finds. DescribeCell words a cell the same way for checks and for
 * printing, so printed text can be copied into an expectation. A node of the wrong sort raises
 * ScriptError, a mistake in the script, while a state that differs from the expected one raises
 * ScenarioFailure.
 */
using System.Globalization;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Battle;
using Ombrel.Game.Core;

namespace Ombrel.App.Scenario;

/// <summary>The board: its cells, the units in them and the enemies.</summary>
public sealed partial class ScenarioRunner
{
    Node FindCell(ScenarioCommand c, string name)
    {
        var node = FindNode(c, name);
        if (node.GetComponent<GridBox>() == null)
        {
            throw new ScriptError(c.Line, $"\"{name}\" is not a board cell.");
        }
        return node;
    }

    /// <summary>The unit resting in a cell (one not already on its way out), or null.</summary>
    static PlayerUnit? UnitIn(Node cell)
    {
        foreach (var child in cell.Children)
        {
            // A unit being destroyed can still hang under its cell; without these checks the cell
            // would read as taken, or the leaving unit would hide the one that stays.
            if (child.IsAlive && !child.IsDestroying && child.GetComponent<PlayerUnit>() is { } unit)
            {
                return unit;
            }
        }
        return null;
    }

    internal void ExpectCell(ScenarioCommand c)
    {
        var found = DescribeCell(FindCell(c, c[2]));
        // Five words name kind and level, four only a kind or "empty". The level goes through Int,
        // so "03" is compared as 3.
        var want = c.Count == 5 ? $"{c[3]} {c.Int(4)}" : c[3];
        // With a level, or for "empty", the whole text must match. A kind alone is matched as a
        // prefix with its space: "dino" accepts "dino 3", but "din" does not.
        var ok = c.Count == 5 || c[3] == "empty" ? found == want : found.StartsWith(want + " ", StringComparison.Ordinal);
        if (!ok)
        {
            throw new ScenarioFailure(c.Line, $"expect cell {c[2]} {want}: found {found}");
        }
    }

    internal void ExpectCount(ScenarioCommand c)
    {
        var board = OmbrelGameManager.instance ?? throw new ScenarioFailure(c.Line, "expect count: there is no board in this scene.");
        // Any word but "players" selects the enemies.
        var list = c[2] == "players" ? board.players : board.enemies;
        if (list.Count != c.Int(3))
        {
            throw new ScenarioFailure(c.Line, $"expect count {c[2]} {c[3]}: found {list.Count}");
        }
    }

    /// <summary>
    /// A unit's level and health, or whether it lives: a cell names the player unit in it, any other node an enemy
    /// unit on it (an enemy soldier keeps its node after its death).
    /// </summary>
    internal void ExpectUnit(ScenarioCommand c)
    {
        // The cell test comes first, then an enemy whose node is inactive, then an active one. The
        // first two can settle the check at once; otherwise level, health and dead are filled in
        // for the comparison at the end.
        var node = FindNode(c, c[2]);
        int level;
        float health;
        bool dead;
        if (node.GetComponent<GridBox>() != null)
        {
            var unit = UnitIn(node);
            if (unit == null)
            {
                if (c[3] == "dead")
                {
                    return; // a fallen player unit leaves its cell empty
                }
                // An empty cell satisfies only "dead"; "alive" and a level both fail here, as
                // there is no unit to read.
                throw new ScenarioFailure(c.Line, $"expect unit {c[2]} {c[3]}: the cell holds no unit");
            }
            (level, health, dead) = (unit.levelNumber, unit.CurrentHealth, unit.dead);
        }
        else if (node.GetComponent<EnemyUnit>() != null && !node.ActiveInHierarchy)
        {
            // No enemy of that name in the active layout (a fallen dinosaur's node is gone): none lives.
            if (c[3] == "dead")
            {
                return;
            }
            throw new ScenarioFailure(c.Line, $"expect unit {c[2]} {c[3]}: no enemy of that name stands in the active layout");
        }
        else if (node.GetComponent<EnemyUnit>() is { } enemy)
        {
            (level, health, dead) = (enemy.levelNumber, enemy.currentHealth, enemy.dead || !node.IsAlive || node.IsDestroying);
        }
        else
        {
            throw new ScriptError(c.Line, $"\"{c[2]}\" is neither a board cell nor an enemy unit.");
        }
        var found = $"level {level.ToString(CultureInfo.InvariantCulture)} health {health.ToString(CultureInfo.InvariantCulture)}" + (dead ? " (dead)" : "");
        // Without "dead" or "alive" the words are a level and, when there are seven, a health:
        // "expect unit X level 3 health 20" has 3 at index 4 and 20 at index 6. Health goes
        // through Close because it is a float. The level form does not ask whether the unit lives.
        var ok = c[3] switch
        {
            "dead" => dead,
            "alive" => !dead,
            _ => level == c.Int(4) && (c.Count < 7 || Close(health, c.Float(6))),
        };
        if (!ok)
        {
            throw new ScenarioFailure(c.Line, $"expect unit {string.Join(' ', c.Words.Skip(2))}: found {found}");
        }
    }

    /// <summary>A unit's level, health, state and place, for reading a battle frame by frame.</summary>
    string DescribeUnit(ScenarioCommand c, Node node)
    {
        // Gathers the same four values from either sort of unit. An empty cell gives a null unit,
        // which prints as "none"; a node that is neither cell nor enemy is the script's mistake.
        var (unit, level, health, dead) = node.GetComponent<GridBox>() != null
            ? UnitIn(node) is { } p ? (p.Node, p.levelNumber, p.CurrentHealth, p.dead) : (null, 0, 0f, true)
            : node.GetComponent<EnemyUnit>() is { } e ? (e.Node, e.levelNumber, e.currentHealth, e.dead) : throw new ScriptError(c.Line, $"\"{c[2]}\" is neither a board cell nor an enemy unit.");
        if (unit == null)
        {
            return "none";
        }
        var at = unit.Position;
        // The animator may sit on a child node, so the whole unit is searched; a unit without one
        // shows "none".
        var state = unit.GetComponentInChildren<Animator>()?.CurrentState ?? "none";
        // The frame number ends the line, so prints from successive frames can be told apart and
        // put in order.
        return string.Create(CultureInfo.InvariantCulture, $"level {level} health {health} {(dead ? "dead" : "alive")} anim {state} at ({at.X:0.##}, {at.Y:0.##}, {at.Z:0.##}) frame {World.Time.FrameCount}");
    }

    /// <summary>
    /// DragAndDrop must stand before PlayerUnit, its base type, which would otherwise take the
    /// dinosaurs as well.
    /// </summary>
    static string DescribeCell(Node cell) => UnitIn(cell) switch
    {
        null => "empty",
        DragAndDrop d => $"dino {d.levelNumber}",
        PlayerUnit u => $"soldier {u.levelNumber}",
    };

    /// <summary>
    /// FindCell refuses a node that is not a cell, so a mistyped name is not printed as "empty".
    /// </summary>
    internal void PrintCell(ScenarioCommand c) => output.WriteLine($"{c[2]} {DescribeCell(FindCell(c, c[2]))}");

    internal void PrintUnit(ScenarioCommand c) => output.WriteLine($"{c[2]} {DescribeUnit(c, FindNode(c, c[2]))}");

    internal void PrintBoard(ScenarioCommand c)
    {
        var board = OmbrelGameManager.instance ?? throw new ScenarioFailure(c.Line, "print board: there is no board in this scene.");
        // Prints one line for each cell, empty ones included, in the board's own order.
        foreach (var cell in board.gridBoxes)
        {
            output.WriteLine($"{cell.Name} {DescribeCell(cell)}");
        }
    }
}
