using Ombrel.Game.Battle;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Battle;

/// <summary>What the health bars over the units show while a battle is fought.</summary>
public sealed class HealthBarTests
{
    /// <summary>
    /// The first level with the starting dinosaur: each side takes three strikes to die (two empty its health, the
    /// third finds it used up). Every bar steps down by thirds and is never empty while its unit lives; the bar of
    /// the enemy that wins still shows the strike it has left.
    /// </summary>
    [Fact]
    public void A_bar_is_never_empty_while_its_unit_fights_and_steps_down_a_third_a_strike_between_equals()
    {
        using var harness = new ScenarioHarness(nameof(A_bar_is_never_empty_while_its_unit_fights_and_steps_down_a_third_a_strike_between_equals));
        harness.Inspect("pref set FirstLogin int 3\npref set Cell3 int 1\nframes 1\npress StartFight", s =>
        {
            var enemy = s.World.Components.OfType<EnemyUnit>().Single(e => e.Node.ActiveInHierarchy);
            var player = s.World.Components.OfType<PlayerUnit>().Single();
            var enemyFills = new List<float>();
            var playerFills = new List<float>();
            for (var frame = 0; frame < 400 && !(enemy.dead || player.dead); frame++)
            {
                s.RunFrames(1);
                Note(enemyFills, enemy.dead ? null : enemy.powerImage.FillAmount);
                Note(playerFills, player.dead || !player.IsAlive ? null : player.powerImage.FillAmount);
            }
            // The enemy strikes first and wins: the player's bar went down twice and it died at the third strike.
            Assert.Equal([1f, 2f / 3f, 1f / 3f], playerFills, Close);
            Assert.True(player.dead, "the player's dinosaur is still alive");
            Assert.False(enemy.dead);
            Assert.Equal([1f, 2f / 3f, 1f / 3f], enemyFills, Close);
            Assert.True(enemy.currentHealth <= 0f, $"the enemy keeps {enemy.currentHealth} health (none left wanted: it lives on its last strike)");
        });
    }

    [Theory]
    [InlineData(100f, 100f, 1, 1f)]
    [InlineData(0f, 100f, 1, 1f / 3f)]
    [InlineData(-900f, 100f, 1, HealthShown.Sliver)]
    [InlineData(500f, 1000f, 10, 1000f / 1500f)]
    [InlineData(float.NaN, 100f, 1, HealthShown.Sliver)]
    public void The_bar_counts_the_last_strike_and_keeps_a_sliver_to_the_end(float health, float max, int level, float fill) =>
        Assert.Equal(fill, HealthShown.Fill(health, max, level), 4);

    static void Note(List<float> fills, float? fill)
    {
        if (fill is { } f && (fills.Count == 0 || Math.Abs(fills[^1] - f) > 1e-4f))
        {
            fills.Add(f);
        }
    }

    static readonly IEqualityComparer<float> Close = EqualityComparer<float>.Create((a, b) => Math.Abs(a - b) < 1e-4f, f => 0);
}
