/*
 * Press and release switch the pointer's down state; a move doesn't.
 */
namespace Ombrel.Engine.Input;

public enum PointerEventKind
{
    Press,
    Move,
    Release,
}
