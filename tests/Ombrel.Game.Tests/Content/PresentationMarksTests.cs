using Ombrel.Engine.Presentation;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Content;

/// <summary>
/// What the window needs to know about a drawn thing comes from content, not from names: the side a figure
/// fights on, the look of a fallen soldier, the buttons that close their panel, the buttons that pulse.
/// </summary>
public sealed class PresentationMarksTests
{
    const string BoardWithBothKinds = "frames 1\npress manBuyBtnPrice\nframes 1\nexpect cell Cell2 soldier 1\n";

    [Fact]
    public void Every_figure_says_its_side_and_every_soldier_names_its_fallen_look()
    {
        using var harness = new ScenarioHarness(nameof(Every_figure_says_its_side_and_every_soldier_names_its_fallen_look));
        harness.Inspect(BoardWithBothKinds, s =>
        {
            var figures = SceneNodes.All<Renderer>(s.World).Where(r => r.Model is "dino" or "soldier").ToList();
            // A level badge is coloured by the side of the renderer that carries it.
            var badges = SceneNodes.All<Renderer>(s.World).Where(r => r.Badge > 0).ToList();
            Assert.Contains(badges, r => UnderPlayerUnit(r.Node));
            Assert.Contains(badges, r => !UnderPlayerUnit(r.Node));
            Assert.All(badges, r => Assert.True(r.Side == (UnderPlayerUnit(r.Node) ? Side.Player : Side.Enemy), $"the badge of {r.Node.Name} is on the wrong side ({r.Side})"));
            Assert.Contains(figures, r => r.Side == Side.Player);
            Assert.Contains(figures, r => r.Side == Side.Enemy);
            foreach (var r in figures)
            {
                var player = UnderPlayerUnit(r.Node);
                Assert.True(r.Side == (player ? Side.Player : Side.Enemy), $"{r.Node.Name} is drawn on the wrong side ({r.Side})");
                if (r.Model == "soldier")
                {
                    Assert.True(r.FallenLook != null, $"{r.Node.Name} has no fallen look");
                    Assert.False(r.FallenLook!.ActiveSelf);
                }
            }
        });
    }

    [Fact]
    public void The_panels_close_buttons_are_marked_and_the_shop_buttons_pulse()
    {
        using var harness = new ScenarioHarness(nameof(The_panels_close_buttons_are_marked_and_the_shop_buttons_pulse));
        harness.Inspect("frames 1\n", s =>
        {
            var buttons = SceneNodes.All<UiButton>(s.World);
            var animators = SceneNodes.All<Animator>(s.World);
            var closing = buttons.Where(b => b.ClosesPanel).Select(b => b.Node.Name).ToHashSet();
            Assert.Superset(new HashSet<string> { "CloseUnlockPanel", "CloseOffer", "CloseBonus", "closeButton" }, closing);
            Assert.DoesNotContain(buttons, b => b.ClosesPanel && b.Node.Name.Contains("BuyBtn", StringComparison.Ordinal));
            Assert.True(animators.Count(a => a.IsPulsing) >= 2, "both shop buttons pulse at the start");
        });
    }

    static bool UnderPlayerUnit(Ombrel.Engine.Scene.Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.GetComponent<PlayerUnit>() != null)
            {
                return true;
            }
        }
        return false;
    }
}
