using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>
/// The "BOSS" bar at the top of the screen: shown while a boss of the level's layout fights, its fill the boss's
/// share of health; hidden before the fight, once the boss has fallen, once the squad has fallen (the result panel
/// shows then, and the bar would stick out below it), and on levels without a boss.
/// </summary>
public sealed class BossHealthBar : Component, IFrameTick, IWired
{
    /// <summary>The bar's panel (label and fill), hidden while no boss fights.</summary>
    public Node bossPanel = null!;
    public UiImage bossFill = null!;

    Enemy? boss;

    public void Wire(WiringCheck check)
    {
        check.Require(bossPanel, nameof(bossPanel));
        check.Require(bossFill, nameof(bossFill));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    bool looked;

    public void Tick()
    {
        var board = OmbrelGameManager.instance;
        if (!looked && board is { isFighting: true })
        {
            // Every enemy of the layout has started by the time the fight begins: find the boss once, then.
            looked = true;
            foreach (var node in board.enemies)
            {
                if (node.GetComponent<Enemy>() is { boss: true } e)
                {
                    boss = e;
                    break;
                }
            }
        }
        var fighting = boss is { IsAlive: true, dead: false } && board is { isFighting: true, players.Count: > 0 };
        if (bossPanel.ActiveSelf != fighting)
        {
            bossPanel.SetActive(fighting);
        }
        if (fighting)
        {
            bossFill.FillAmount = HealthShown.Fill(boss!.currentHealth, boss.maxHealth, boss.levelNumber);
        }
    }
}
