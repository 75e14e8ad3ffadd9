/*
 * Tells a Wait's two cases apart; Wait.NextFrame carries a Duration of 0.
 */
namespace Ombrel.Engine.Time;

public enum WaitKind
{
    NextFrame,
    Seconds,
}
