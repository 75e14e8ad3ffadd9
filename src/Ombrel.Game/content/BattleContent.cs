using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>The battle's part of the game scene: the battle button, the result panels and the effects around the fight.</summary>
public static class BattleContent
{
    public static void Build(World world, Node ui, GameManager flow, OmbrelGameManager board)
    {
    }
}
