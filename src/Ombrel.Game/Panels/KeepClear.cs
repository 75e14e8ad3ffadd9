using Ombrel.Engine.Scene;

namespace Ombrel.Game.Panels;

/// <summary>
/// Marks a piece of the HUD (a button, its label, the title, the progress dots) that the battle's signs keep clear
/// of: a level badge is not drawn over it, and an amount rising into it is moved aside. Nothing but the drawing
/// reads it.
/// </summary>
public sealed class KeepClear : Component
{
}
