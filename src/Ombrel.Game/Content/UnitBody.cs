using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Content;

/// <summary>
/// The parts of a unit's node as <see cref="UnitBodies.Build"/> made them: the model holder (the collider shots
/// hit) with the animated model on it, the hidden health bar, and for soldiers the living and fallen looks under
/// the model, the grave and the muzzle. Units keep these parts by name; nothing looks them up by child index.
/// </summary>
public sealed record UnitBody(
    Node Holder,
    Node Model,
    Node PowerPanel,
    UiImage PowerBar,
    Node? Alive,
    Node? Fallen,
    Node? Grave,
    Node? Muzzle);
