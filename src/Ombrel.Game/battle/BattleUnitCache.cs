using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Battle;

/// <summary>A unit's position as of this frame and its root renderer, kept by the unit for the searches of the battle.</summary>
internal struct BattleUnitCache
{
    long frame;
    Vector3 position;
    Renderer? look;
    bool lookTaken;

    public BattleUnitCache() => frame = -1;

    public Vector3 PositionOf(Node node)
    {
        var now = node.World.Time.FrameCount;
        if (frame != now)
        {
            position = node.Position;
            frame = now;
        }
        return position;
    }

    /// <summary>The unit moved: the next read takes its position afresh.</summary>
    public void Moved() => frame = -1;

    public Renderer? LookOf(Node node)
    {
        if (!lookTaken || (look != null && !look.IsAlive))
        {
            look = node.GetComponent<Renderer>();
            lookTaken = true;
        }
        return look;
    }
}
