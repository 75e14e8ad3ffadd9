/*
 * Drives the board with saved preferences and drags, then checks what the player sees against what
 * is saved. Scripts set the cells before the first frame, so the units are already standing when a
 * drag or an inspection begins. The tests read the board through OmbrelGameManager.instance, which
 * must be fetched inside the inspection, where the run is live. One test moves the pointer itself,
 * frame by frame, because it has to look at the board while a unit is still held.
 */
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Core;

public sealed class BoardTests
{
    [Fact]
    public void A_merge_into_a_new_level_shows_that_levels_card_on_the_unlock_panel()
    {
        using var harness = new ScenarioHarness(nameof(A_merge_into_a_new_level_shows_that_levels_card_on_the_unlock_panel));
        // Two level-4 soldiers merge into level 5 while CurrentHeroNumber is still 4, so the merge
        // reaches a new level: the number rises to 5 and the panel opens. The inspection
        // afterwards looks at the card on that panel.
        harness.Inspect("""
            pref set FirstLogin int 3
            pref set CurrentHeroNumber int 4
            pref set Cell3Man int 4
            pref set Cell4Man int 4
            frames 1
            drag Cell3 Cell4
            expect cell Cell4 soldier 5
            expect pref CurrentHeroNumber 5
            expect active newCharachterUnlockedPanal true
            """, _ =>
        {
            var board = OmbrelGameManager.instance;
            Assert.True(board.newCharachterUnlockedCard.Node.IsDescendantOf(board.newCharachterUnlockedPanal));
            Assert.Equal("card/soldier/5", board.newCharachterUnlockedCard.Sprite!.Name);
        });
    }

    [Fact]
    public void Units_stand_in_their_cells_at_rest_height_and_are_numbered_by_their_place_in_the_squad()
    {
        using var harness = new ScenarioHarness(nameof(Units_stand_in_their_cells_at_rest_height_and_are_numbered_by_their_place_in_the_squad));
        harness.Inspect("""
            pref set FirstLogin int 3
            pref set Cell2 int 1
            pref set Cell5 int 1
            pref set Cell9Man int 3
            frames 1
            drag Cell5 Cell2
            frames 1
            """, _ =>
        {
            var board = OmbrelGameManager.instance;
            // Three units were saved and two of them merged, which leaves the soldier from Cell9
            // and the new dinosaur.
            Assert.Equal(2, board.players.Count);
            for (var i = 0; i < board.players.Count; i++)
            {
                var unit = board.players[i].GetComponent<PlayerUnit>()!;
                // The index must follow the list even after the merge has taken two units out and
                // put one in.
                Assert.Equal(i, unit.indexNumber);
                Assert.Same(unit.InitialParent, unit.Node.Parent);
                Assert.Equal(0.5f, unit.Position.Y, 4);
                Assert.Equal(unit.Node.Parent!.Position.X, unit.Position.X, 4);
                Assert.Equal(unit.Node.Parent!.Position.Z, unit.Position.Z, 4);
            }
            // The merged unit joined the squad last.
            Assert.Equal(2, board.players[1].GetComponent<DragAndDrop>()!.levelNumber);
            Assert.Equal("Cell2", board.players[1].Parent!.Name);
            // Every cell is white again after the drag.
            Assert.All(board.gridBoxes, c => Assert.Equal(Engine.Presentation.Color.White, c.GetComponent<Engine.Presentation.Renderer>()!.Color));
        });
    }

    /// <summary>
    /// The cell the pointer shows on the board is the cell the held unit drops into, in every row and at every
    /// window shape: it alone is red while held, the unit floats straight over it, and the release acts on it.
    /// Cell8 (middle row) holds a level-1 dinosaur like the one taken from Cell1, so pointing at the empty cell
    /// behind it (Cell13) must move, not merge.
    /// </summary>
    [Theory]
    [InlineData("540x960", "Cell3", "move")]
    [InlineData("540x960", "Cell8", "merge")]
    [InlineData("540x960", "Cell13", "move")]
    [InlineData("1080x1920", "Cell3", "move")]
    [InlineData("1080x1920", "Cell8", "merge")]
    [InlineData("1080x1920", "Cell13", "move")]
    [InlineData("800x600", "Cell8", "merge")]
    [InlineData("800x600", "Cell13", "move")]
    public void The_cell_under_the_pointer_is_where_the_held_unit_drops(string screen, string target, string outcome)
    {
        using var harness = new ScenarioHarness(nameof(The_cell_under_the_pointer_is_where_the_held_unit_drops));
        // The same start serves both outcomes: level-1 dinosaurs in Cell1 and Cell8, so only the
        // target decides between a move and a merge.
        harness.Inspect("pref set FirstLogin int 3\npref set Cell1 int 1\npref set Cell8 int 1\nframes 1", session =>
        {
            var world = session.World;
            var board = OmbrelGameManager.instance;
            var unit = board.gridBoxes[0].GetChild(0).GetComponent<PlayerUnit>()!;
            var cam = world.MainCamera!;
            // Taken by its body, as a player takes it.
            var body = cam.WorldToScreen(unit.Position + new System.Numerics.Vector3(0f, 0.8f, 0f))!.Value;
            // Single fails if the name is missing or given twice, so a mistyped target can't pass
            // unnoticed.
            var cell = board.gridBoxes.Single(c => c.Name == target);
            // The aim is the cell's own point on the screen, while the press was on the unit's
            // body 0.8 higher. The drop must follow the pointer and not keep that offset.
            var aim = cam.WorldToScreen(cell.Position)!.Value;
            world.Pointer.Press(new(body.X, body.Y));
            session.RunFrames(1);
            // Six moves with a frame after each let the board follow the drag as it would a real
            // one. The first covers 1/6 of the way and the last, at 6/6, lands on the aim.
            for (var i = 1; i <= 6; i++)
            {
                world.Pointer.MoveTo(System.Numerics.Vector2.Lerp(new(body.X, body.Y), new(aim.X, aim.Y), i / 6f));
                session.RunFrames(1);
            }
            // Colours are read before the release, since the cells turn white again once the unit
            // is dropped.
            var red = board.gridBoxes.Where(c => c.GetComponent<Engine.Presentation.Renderer>()!.Color == Engine.Presentation.Color.Red).Select(c => c.Name);
            Assert.Equal([target], red);
            // The unit floats 2 above its rest height, straight over the cell: its shadow marks the cell too.
            Assert.Equal(2.5f, unit.Position.Y, 3);
            // One decimal is enough across the board, where the point has gone to the screen and
            // back; the height above is held to three.
            Assert.Equal(cell.Position.X, unit.Position.X, 1);
            Assert.Equal(cell.Position.Z, unit.Position.Z, 1);
            world.Pointer.Release(new(aim.X, aim.Y));
            session.RunFrames(2);
            // Cell1 is emptied by either outcome. A merge then raises Cell8 from 1 to 2, while a
            // move writes 1 to the target and must leave the 1 in Cell8 alone.
            Assert.Equal(0, world.Prefs.GetInt("Cell1"));
            if (outcome == "merge")
            {
                Assert.Equal(2, world.Prefs.GetInt("Cell8"));
            }
            else
            {
                Assert.Equal(1, world.Prefs.GetInt(target));
                Assert.Equal(1, world.Prefs.GetInt("Cell8"));
            }
            Assert.All(board.gridBoxes, c => Assert.Equal(Engine.Presentation.Color.White, c.GetComponent<Engine.Presentation.Renderer>()!.Color));
        }, screen: screen);
    }

    [Fact]
    public void A_units_own_price_operation_lowers_its_kinds_price_by_1_7_and_leaves_the_label()
    {
        using var harness = new ScenarioHarness(nameof(A_units_own_price_operation_lowers_its_kinds_price_by_1_7_and_leaves_the_label));
        // The dinosaur is players[0] and the soldier players[1], and the calls below rely on that
        // order.
        harness.Inspect("pref set FirstLogin int 3\npref set DinoPrice float 170\npref set Cell1 int 1\npref set Cell2Man int 1\nframes 1", session =>
        {
            var board = OmbrelGameManager.instance;
            board.players[0].GetComponent<DragAndDrop>()!.SetDinoPrice();
            // With a divisor of 1.7, a price of 170 falls to 100. The saved price and the board's
            // own field must both change, or they would disagree for the rest of the run.
            Assert.Equal(170f / GameContent.LowerPriceDivisor, session.World.Prefs.GetFloat("DinoPrice"), 3);
            Assert.Equal(170f / GameContent.LowerPriceDivisor, board.dinoStartingPrice, 3);
            // Checked before the soldier's call, to show that lowering one kind's price doesn't
            // touch the other's.
            Assert.Equal(GameContent.ManStartingPrice, board.manStartingPrice);
            board.players[1].GetComponent<DragAndDropMan>()!.SetManPrice();
            Assert.Equal(GameContent.ManStartingPrice / GameContent.LowerPriceDivisor, session.World.Prefs.GetFloat("ManPrice"), 3);
            // The label still reads 170 although the price is lower, because the operation doesn't
            // redraw it.
            Assert.Equal("170", board.dinoPriceText.Text);
        });
    }
}
