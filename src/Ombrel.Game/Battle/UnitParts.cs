using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>
/// The parts every unit of both sides is built with, named to a wiring check: the player's and the enemy's units
/// keep them in fields of the same names, and a soldier of either side has the same further parts.
/// </summary>
internal static class UnitParts
{
    /// <summary>The health bar, the model holder and the animated model with its animator.</summary>
    public static void Require(WiringCheck check, Node powerPanel, UiImage powerImage, Node modelHolder, Node model)
    {
        check.Require(powerPanel, nameof(PlayerUnit.powerPanel));
        check.Require(powerImage, nameof(PlayerUnit.powerImage));
        check.Require(modelHolder, nameof(PlayerUnit.modelHolder));
        check.Require(model, nameof(PlayerUnit.model));
        check.Require(model?.GetComponent<Animator>(), "the animator on its model");
    }

    /// <summary>A soldier's grave, its living and fallen looks, its shot and the muzzle the shot leaves from.</summary>
    public static void RequireSoldier(WiringCheck check, Node? grave, Node? aliveLook, Node? fallenLook, Template powerParticles, Node particleSpawningPosition)
    {
        check.Require(grave, nameof(PlayerUnit.grave));
        check.Require(aliveLook, nameof(PlayerUnit.aliveLook));
        check.Require(fallenLook, nameof(PlayerUnit.fallenLook));
        check.Require(powerParticles, nameof(DragAndDropMan.powerParticles));
        check.Require(particleSpawningPosition, nameof(DragAndDropMan.particleSpawningPosition));
    }
}
