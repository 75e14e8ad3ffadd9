/*
 * Checks the enemy layouts in two ways: the static tables directly, and the enemies that stand on
 * the board after a session starts from saved preferences. CurrentLevel picks the layout and
 * SessionNumber the pass through the layouts, and the tests read the resulting levels, health and
 * walking step from the game manager's enemies.
 */
using Ombrel.Game.Battle;
using Ombrel.Game.Content;
using Ombrel.Game.Core;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Battle;

public sealed class LayoutTests
{
    [Fact]
    public void The_shipped_layouts_are_valid_and_every_sixth_holds_a_boss()
    {
        Assert.Empty(SubLevelData.Validate(GameContent.DinoLevels, GameContent.SoldierLevels));
        // The equality works both ways: layouts 6, 12 and so on need a boss, and any other layout
        // must have none.
        Assert.All(SubLevelData.Layouts, l => Assert.Equal(l.Number % 6 == 0, l.Enemies.Any(e => e.Boss)));
    }

    /// <summary>
    /// The first pass adds nothing and each later one adds one level: layout 14 holds levels 4, 4
    /// and 3 in pass 1, so pass 3 gives 6, 6 and 5.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(6, 1, new[] { 4 })]
    [InlineData(14, 1, new[] { 4, 4, 3 })]
    [InlineData(14, 3, new[] { 6, 6, 5 })]
    public void Each_pass_raises_every_enemy_of_the_active_layout_by_one_level(int subLevel, int session, int[] levels)
    {
        using var harness = new ScenarioHarness(nameof(Each_pass_raises_every_enemy_of_the_active_layout_by_one_level));
        harness.Inspect($"pref set FirstLogin int 3\npref set CurrentLevel int {subLevel}\npref set SessionNumber int {session}\nframes 1", _ =>
        {
            var enemies = OmbrelGameManager.instance.enemies.Select(n => n.GetComponent<EnemyUnit>()!).ToList();
            Assert.Equal(levels, enemies.Select(e => e.levelNumber));
            Assert.All(enemies, e => Assert.Equal(e.levelNumber * (float)BattleTuning.HealthPerLevel, e.currentHealth));
            Assert.All(enemies, e => Assert.Equal(e.levelNumber * (float)BattleTuning.HealthPerLevel, e.maxHealth));
        });
    }

    [Fact]
    public void A_boss_walks_at_the_slow_step_whatever_its_level()
    {
        using var harness = new ScenarioHarness(nameof(A_boss_walks_at_the_slow_step_whatever_its_level));
        harness.Inspect("pref set FirstLogin int 3\npref set CurrentLevel int 18\nframes 1", _ =>
        {
            // OfType drops the enemies without an Enemy component, for which GetComponent gives
            // null, and Single fails unless exactly one boss is left.
            var boss = OmbrelGameManager.instance.enemies.Select(n => n.GetComponent<Enemy>()).OfType<Enemy>().Single(e => e.boss);
            Assert.Equal(8, boss.levelNumber);
            Assert.Equal(BattleTuning.SlowWalkStep, boss.movementSpeed);
        });
        harness.Inspect("pref set CurrentLevel int 17\nframes 1", _ =>
        {
            var dino = OmbrelGameManager.instance.enemies.Select(n => n.GetComponent<Enemy>()).OfType<Enemy>().Single();
            // Level 6 gives an expected step of 6 times the percentage per level, divided by 100.
            Assert.Equal(6, dino.levelNumber);
            // Above the slow levels the step grows with the level.
            Assert.Equal(6 * BattleTuning.WalkStepPerLevelPercent / 100f, dino.movementSpeed, 5);
        });
    }
}
