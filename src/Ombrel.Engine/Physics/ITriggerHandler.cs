namespace Ombrel.Engine.Physics;

/// <summary>
/// Receives trigger contacts: implemented by a component on a node whose collider takes part in an overlap with a
/// trigger volume. Called once when the overlap begins, from the physics step, for components on both nodes.
/// </summary>
public interface ITriggerHandler
{
    /// <param name="other">The other collider of the overlap; its node's tag tells what touched.</param>
    void OnTriggerEnter(Collider other);
}
