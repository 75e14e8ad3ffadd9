using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// The cash bonus is a reward for a streak: its button shows from the level's start only once the player has won
/// <see cref="streak"/> levels in a row (the count the cash bonus itself resets), and stays hidden otherwise.
/// </summary>
public sealed class CashBonusGate : Component
{
    public int streak = 3;

    protected override void OnStart() => Node.SetActive(OmbrelGameManager.continuesWin >= streak);
}
