using Ombrel.Engine.Scene;

namespace Ombrel.Game.Core;

/// <summary>A board cell. At its creation it re-creates the units the saved game holds under its name.</summary>
public sealed class GridBox : Component
{
    protected override void OnCreate()
    {
        var board = OmbrelGameManager.instance;
        board.SpawnAnimal(World.Prefs.GetInt(Node.Name, 0), Node, false, true);
        board.SpawnMan(World.Prefs.GetInt(SaveKeys.SoldierKey(Node.Name), 0), Node, false, true);
    }
}
