namespace Ombrel.Engine.Scene;

/// <summary>Called at each fixed physics step.</summary>
public interface IPhysicsTick
{
    void PhysicsTick();
}
