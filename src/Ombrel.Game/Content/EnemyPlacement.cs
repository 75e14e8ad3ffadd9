using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>One enemy of a layout: its kind, level and place (x across the field, row counted away from the board).</summary>
public sealed record EnemyPlacement(UnitKind Kind, int Level, float X, int Row, bool Boss = false);
