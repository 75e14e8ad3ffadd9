using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Ambient;

/// <summary>Holds a reference to an animation player for the scene; nothing reads it.</summary>
public sealed class ChildComponents : Component
{
    public Animator? anim;
}
