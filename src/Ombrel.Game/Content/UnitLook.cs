using Ombrel.Engine.Presentation;
using Ombrel.Game.Core;

namespace Ombrel.Game.Content;

/// <summary>What a unit is drawn as: its kind and side, the model with its variant and colour, and its level (which raises its health bar).</summary>
public sealed record UnitLook(UnitKind Kind, Side Side, string Model, int Variant, Color Color, int Level);
