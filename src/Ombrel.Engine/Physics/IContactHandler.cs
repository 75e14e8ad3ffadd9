namespace Ombrel.Engine.Physics;

/// <summary>
/// Receives solid contacts: implemented by a component on a node whose collider begins to touch another solid
/// collider while one of the two belongs to a moving (non-kinematic) rigid body. Called once when the touch begins,
/// from the physics step, for components on both nodes.
/// </summary>
public interface IContactHandler
{
    void OnContactEnter(in Contact contact);
}
