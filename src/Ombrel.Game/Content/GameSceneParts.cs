using Ombrel.Engine.Scene;

namespace Ombrel.Game.Content;

/// <summary>What the game scene's own builders made that the battle's builder fills in or works with.</summary>
public sealed record GameSceneParts(Node Ui, Node Shop, Node Water, Node WinBox, Node FailBox, Node BonusBox);
