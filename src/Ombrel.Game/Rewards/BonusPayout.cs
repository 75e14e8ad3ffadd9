using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// The money the daily reward and the flying creature pay: the current shop price of the dearer unit kind, so the
/// bonus keeps pace with the player's progress.
/// </summary>
public static class BonusPayout
{
    /// <summary>
    /// The dinosaur price with its fraction when it is strictly dearer; otherwise the soldier price cut toward
    /// zero to a whole number (equal prices pay the cut soldier price).
    /// </summary>
    public static float Amount(float dinoPrice, float manPrice) => dinoPrice > manPrice ? dinoPrice : MathF.Truncate(manPrice);

    /// <summary>
    /// Adds <see cref="Amount"/> of the board's prices to "Money" and shows the new sum; false (and nothing
    /// <paramref name="paid"/>) when no board is running.
    /// </summary>
    public static bool Pay(World world, string payer, out float paid)
    {
        paid = 0f;
        var board = OmbrelGameManager.instance;
        var flow = GameManager.instance;
        if (board == null || !board.IsAlive || flow == null || !flow.IsAlive)
        {
            world.Log.Error($"{payer} cannot pay: it needs the game scene's board manager and level flow. Place it in the game scene.");
            return false;
        }
        paid = Amount(board.dinoStartingPrice, board.manStartingPrice);
        SavedMoney.Add(world, paid);
        flow.RefreshMoney();
        return true;
    }
}
