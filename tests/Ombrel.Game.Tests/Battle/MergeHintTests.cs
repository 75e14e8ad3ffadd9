/*
 * Starts sessions whose preferences put chosen units on chosen cells, then reads what is drawn for
 * them. The first test drives the pointer as a player would, pressing on a unit and releasing it,
 * and looks at the outlines of the fifteen cells. The second compares badge numbers with the
 * levels of the units on both sides.
 */
using System.Numerics;
using Ombrel.Engine.Scene;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Battle;

/// <summary>What a player sees of the units: the level badges, and while a unit is held, the cells it can merge into.</summary>
public sealed class MergeHintTests
{
    [Fact]
    public void A_held_unit_outlines_exactly_the_cells_of_its_equals_until_it_is_let_go()
    {
        using var harness = new ScenarioHarness(nameof(A_held_unit_outlines_exactly_the_cells_of_its_equals_until_it_is_let_go));
        // Cell1 and Cell3: level-2 dinosaurs; Cell2: a level-1 dinosaur; Cell4: a level-2 soldier.
        harness.Inspect("pref set FirstLogin int 3\npref set Cell1 int 2\npref set Cell2 int 1\npref set Cell3 int 2\npref set Cell4Man int 2\nframes 1", s =>
        {
            var world = s.World;
            var cell1 = Cell(world, 1);
            // The press has to land on the unit, so a point 1.2 above the cell is projected to the
            // screen. A frame must run after the press and after the release before the outlines
            // are read.
            var at = world.MainCamera!.WorldToScreen(cell1.Position + new Vector3(0f, 1.2f, 0f))!.Value;
            world.Pointer.Press(new Vector2(at.X, at.Y));
            s.RunFrames(1);
            var outlined = Enumerable.Range(1, 15).Where(n => Cell(world, n).Renderer!.Outline.A > 0f).ToArray();
            // Cell1 is the held unit's own cell, Cell2 has the wrong level and Cell4 the right
            // level but the other kind, which leaves Cell3.
            Assert.Equal([3], outlined);

            world.Pointer.Release(new Vector2(at.X, at.Y));
            s.RunFrames(1);
            Assert.DoesNotContain(Enumerable.Range(1, 15), n => Cell(world, n).Renderer!.Outline.A > 0f);
        });
    }

    [Fact]
    public void Badges_show_the_level_each_unit_fights_at()
    {
        using var harness = new ScenarioHarness(nameof(Badges_show_the_level_each_unit_fights_at));
        harness.Inspect("pref set FirstLogin int 3\npref set Cell1 int 3\npref set Cell2Man int 1\nframes 1\nads reward on\npress UpgradeSoldiersWithRewarded\nframes 1", s =>
        {
            // Units are keyed by the cell they started under; two units from one cell would make
            // ToDictionary throw.
            var units = s.World.Components.OfType<PlayerUnit>().ToDictionary(u => u.InitialParent!.Name, u => u.GetComponent<UnitBadge>()!.Level);
            // The rewarded upgrade adds ten levels to both kinds: the saved 3 shows as 13 and the
            // saved 1 as 11.
            Assert.Equal(13, units["Cell1"]);
            Assert.Equal(11, units["Cell2"]);
            var enemies = s.World.Components.OfType<EnemyUnit>().Where(e => e.Node.ActiveInHierarchy).ToList();
            Assert.NotEmpty(enemies);
            Assert.All(enemies, e => Assert.Equal(e.levelNumber, e.GetComponent<UnitBadge>()!.Level));
        });
    }

    static Node Cell(World world, int n) => SceneNodes.Single(world, $"Cell{n}");
}
