using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Core;

/// <summary>Purchases that come in the same frame (a click and a key) each get a cell of their own, saved under its name.</summary>
public sealed class QuickPurchaseTests
{
    [Fact]
    public void Three_purchases_in_one_frame_stand_in_three_cells_and_all_survive_a_reload()
    {
        using var harness = new ScenarioHarness(nameof(Three_purchases_in_one_frame_stand_in_three_cells_and_all_survive_a_reload));
        harness.Inspect("pref set FirstLogin int 3\npref set Money float 10000\nframes 1", s =>
        {
            var buy = s.World.Components.OfType<UiButton>().Single(b => b.Node.Name == "dinoBuyBtnPrice");
            buy.Click();
            buy.Click();
            buy.Click();
            s.RunFrames(1);
            var cells = OmbrelGameManager.instance.gridBoxes;
            Assert.Equal([1, 1, 1], cells.Take(3).Select(c => s.World.Prefs.GetInt(c.Name)));
            Assert.All(cells.Take(3), c => Assert.Equal(1, c.ChildCount));
        });
        harness.Pass("frames 1\nexpect cell Cell1 dino 1\nexpect cell Cell2 dino 1\nexpect cell Cell3 dino 1\nexpect count players 3");
    }
}
