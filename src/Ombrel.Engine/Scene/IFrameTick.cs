namespace Ombrel.Engine.Scene;

/// <summary>Called once a game frame.</summary>
public interface IFrameTick
{
    void Tick();
}
