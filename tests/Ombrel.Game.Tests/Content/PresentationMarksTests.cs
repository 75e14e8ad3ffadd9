/*
 * Runs short scripts through a ScenarioHarness and then reads the live world to check that the
 * marks on drawn things agree with the scene. The expected side of a figure or badge comes from
 * the tree: it is the player's when a PlayerUnit sits on the node or above it, and the enemy's
 * otherwise. The button test needs a single frame, because it reads marks and pulses that must be
 * there at the start.
 */
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Ui;
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Content;

/// <summary>
/// What the window needs to know about a drawn thing comes from content, not from names: the side a figure
/// fights on, the look of a fallen soldier, the buttons that close their panel, the buttons that pulse.
/// </summary>
public sealed class PresentationMarksTests
{
    /// <summary>
    /// The press buys a soldier, the second frame lets the purchase reach the board, and the expect
    /// line requires a level-1 soldier in Cell2, so the checks on fallen looks have a soldier to
    /// work on.
    /// </summary>
    const string BoardWithBothKinds = "frames 1\npress manBuyBtnPrice\nframes 1\nexpect cell Cell2 soldier 1\n";

    [Fact]
    public void Every_figure_says_its_side_and_every_soldier_names_its_fallen_look()
    {
        using var harness = new ScenarioHarness(nameof(Every_figure_says_its_side_and_every_soldier_names_its_fallen_look));
        harness.Inspect(BoardWithBothKinds, s =>
        {
            var drawn = SceneNodes.All<Renderer>(s.World).Where(r => r.Model is "dino" or "soldier").ToList();
            // A level badge is coloured by the side it carries.
            var badges = SceneNodes.All<UnitBadge>(s.World).Where(b => b.Level > 0).ToList();
            // Assert.All passes on an empty list, so these two checks first require a badge on
            // each side.
            Assert.Contains(badges, b => UnderPlayerUnit(b.Node));
            Assert.Contains(badges, b => !UnderPlayerUnit(b.Node));
            Assert.All(badges, b => Assert.True(b.Side == (UnderPlayerUnit(b.Node) ? Side.Player : Side.Enemy), $"the badge of {b.Node.Name} is on the wrong side ({b.Side})"));
            var figures = drawn.Select(r => (Drawn: r, Figure: r.GetComponent<UnitFigure>())).ToList();
            Assert.All(figures, f => Assert.True(f.Figure != null, $"{f.Drawn.Node.Name} says nothing of its side"));
            Assert.Contains(figures, f => f.Figure!.Side == Side.Player);
            Assert.Contains(figures, f => f.Figure!.Side == Side.Enemy);
            foreach (var (r, figure) in figures)
            {
                // The side is worked out from the tree and not from the figure, so the two can
                // disagree and the comparison means something.
                var player = UnderPlayerUnit(r.Node);
                Assert.True(figure!.Side == (player ? Side.Player : Side.Enemy), $"{r.Node.Name} is drawn on the wrong side ({figure.Side})");
                if (r.Model == "soldier")
                {
                    Assert.True(figure.FallenLook != null, $"{r.Node.Name} has no fallen look");
                    Assert.False(figure.Fallen);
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
            // The first argument is the required subset: more closing buttons may be added to the
            // content without breaking this.
            Assert.Superset(new HashSet<string> { "CloseUnlockPanel", "CloseOffer", "CloseBonus", "closeButton" }, closing);
            Assert.DoesNotContain(buttons, b => b.ClosesPanel && b.Node.Name.Contains("BuyBtn", StringComparison.Ordinal));
            Assert.True(animators.Count(a => a.IsPulsing) >= 2, "both shop buttons pulse at the start");
        });
    }

    static bool UnderPlayerUnit(Ombrel.Engine.Scene.Node node)
    {
        // The walk begins at the node itself, so a component on the unit's own node counts, and it
        // ends when a node has no parent.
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
