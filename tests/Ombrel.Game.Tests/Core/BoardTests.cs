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
            Assert.Equal(2, board.players.Count);
            for (var i = 0; i < board.players.Count; i++)
            {
                var unit = board.players[i].GetComponent<PlayerUnit>()!;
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

    [Fact]
    public void While_dragged_exactly_one_cell_is_red()
    {
        using var harness = new ScenarioHarness(nameof(While_dragged_exactly_one_cell_is_red));
        harness.Inspect("pref set FirstLogin int 3\npref set Cell1 int 1\nframes 1", session =>
        {
            var world = session.World;
            var unit = OmbrelGameManager.instance.players[0].GetComponent<PlayerUnit>()!;
            var cam = world.MainCamera!;
            var start = cam.WorldToScreen(unit.Position)!.Value;
            var cell8 = OmbrelGameManager.instance.gridBoxes[7].Position;
            var end = cam.WorldToScreen(cell8 with { Y = 2.5f })!.Value;
            world.Pointer.Press(new(start.X, start.Y));
            session.RunFrames(1);
            world.Pointer.MoveTo(new(end.X, end.Y));
            session.RunFrames(1);
            var red = OmbrelGameManager.instance.gridBoxes.Where(c => c.GetComponent<Engine.Presentation.Renderer>()!.Color == Engine.Presentation.Color.Red).ToList();
            Assert.Equal(["Cell8"], red.Select(c => c.Name));
            // The floating unit is under the pointer: 2 above its rest height, over the cell the pointer shows.
            Assert.Equal(2.5f, unit.Position.Y, 3);
            Assert.Equal(cell8.X, unit.Position.X, 1);
            Assert.Equal(cell8.Z, unit.Position.Z, 1);
        });
    }

    [Fact]
    public void A_units_own_price_operation_lowers_its_kinds_price_by_1_7_and_leaves_the_label()
    {
        using var harness = new ScenarioHarness(nameof(A_units_own_price_operation_lowers_its_kinds_price_by_1_7_and_leaves_the_label));
        harness.Inspect("pref set FirstLogin int 3\npref set DinoPrice float 170\npref set Cell1 int 1\npref set Cell2Man int 1\nframes 1", session =>
        {
            var board = OmbrelGameManager.instance;
            board.players[0].GetComponent<DragAndDrop>()!.SetDinoPrice();
            Assert.Equal(170f / GameContent.LowerPriceDivisor, session.World.Prefs.GetFloat("DinoPrice"), 3);
            Assert.Equal(170f / GameContent.LowerPriceDivisor, board.dinoStartingPrice, 3);
            Assert.Equal(GameContent.ManStartingPrice, board.manStartingPrice);
            board.players[1].GetComponent<DragAndDropMan>()!.SetManPrice();
            Assert.Equal(GameContent.ManStartingPrice / GameContent.LowerPriceDivisor, session.World.Prefs.GetFloat("ManPrice"), 3);
            Assert.Equal("170", board.dinoPriceText.Text);
        });
    }
}
