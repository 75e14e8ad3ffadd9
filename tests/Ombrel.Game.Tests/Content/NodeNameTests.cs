using System.Reflection;
using DailyRewardSystem;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Ombrel.Game.Rewards;
using Ombrel.Game.Sound;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Content;

/// <summary>A node (or widget) that fills a component's field carries the field's name (a panel's side may stand before it), so scripts and logs name what the code names.</summary>
public sealed class NodeNameTests
{
    [Theory]
    [InlineData("1", typeof(GameManager))]
    [InlineData("1", typeof(OmbrelGameManager))]
    [InlineData("1", typeof(DailyRewards))]
    [InlineData("1", typeof(RandomRewardPrice))]
    [InlineData("1", typeof(SoundManager))]
    [InlineData("Collection", typeof(CharchterSpecPanalController))]
    public void Nodes_that_fill_a_field_are_named_after_it(string scene, Type component)
    {
        using var harness = new ScenarioHarness(nameof(Nodes_that_fill_a_field_are_named_after_it));
        harness.Inspect($"load {scene}\nframes 1", s =>
        {
            // Panels that start hidden hold some of them: look through inactive nodes too.
            var live = SceneNodes.All<Component>(s.World).Where(component.IsInstanceOfType).ToList();
            Assert.NotEmpty(live);
            var wrong = new List<string>();
            foreach (var c in live)
            {
                foreach (var field in component.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var node = field.GetValue(c) switch
                    {
                        Node n => n,
                        UiGraphic or UiButton when field.GetValue(c) is Component { IsAlive: true } widget && widget.Node != c.Node => widget.Node,
                        _ => null,
                    };
                    if (node != null && !node.Name.EndsWith(field.Name, StringComparison.OrdinalIgnoreCase))
                    {
                        wrong.Add($"{component.Name}.{field.Name} is filled by {node.Name}");
                    }
                }
            }
            Assert.Empty(wrong);
        });
    }
}
