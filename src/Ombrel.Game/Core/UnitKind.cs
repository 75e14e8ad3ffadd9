/*
 * Tells dinosaur units from soldiers; a default value reads as Dinosaur, the zero member.
 */
namespace Ombrel.Game.Core;

public enum UnitKind
{
    Dinosaur,
    Soldier,
}
