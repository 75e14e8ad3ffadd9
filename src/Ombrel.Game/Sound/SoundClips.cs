using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Sound;

/// <summary>Two clip slots a unit's node can carry; nothing in the game plays them.</summary>
public sealed class SoundClips : Component
{
    public AudioClip? idleSound;
    public AudioClip? attackSound;
}
