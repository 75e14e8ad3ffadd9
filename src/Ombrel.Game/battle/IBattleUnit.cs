using System.Numerics;
using Ombrel.Engine.Presentation;

namespace Ombrel.Game.Battle;

/// <summary>
/// What the battle's searches read of a unit, many times a frame: its world position, taken once a frame (and again
/// after the unit itself moved), and the renderer the searches paint. A node's world position multiplies out its
/// parents' transforms on every read; every unit of both sides reads every opponent's, every frame.
/// </summary>
public interface IBattleUnit
{
    Vector3 FramePosition { get; }

    Renderer? SearchLook { get; }

    /// <summary>Called after the unit's node was moved, so the next read takes the new position.</summary>
    void PositionChanged();
}
