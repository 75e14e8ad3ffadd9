using System.Numerics;
using Ombrel.Engine.Scene;

namespace Ombrel.Engine.Physics;

/// <summary>A collision shape on a node. Switched off (<see cref="Component.Enabled"/> false) it takes part in nothing.</summary>
public abstract class Collider : Component
{
    Vector3 center;
    bool isTrigger;
    WorldShape shape;
    uint shapeVersion;
    bool shapeKnown;

    /// <summary>A trigger volume reports overlaps but does not block.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
            {
                return;
            }
            isTrigger = value;
            if (Registered)
            {
                Node.World.Physics.OnTriggerChanged(this);
            }
        }
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            ForgetShape();
        }
    }

    /// <summary>The shape in world space, kept until the node moves or the shape is changed.</summary>
    internal ref readonly WorldShape WorldShape
    {
        get
        {
            var node = Node;
            _ = node.LocalToWorld; // brings the node's transform up to date, and its version with it
            if (!shapeKnown || shapeVersion != node.WorldVersion)
            {
                shape = WorldShape.Of(this);
                shapeVersion = node.WorldVersion;
                shapeKnown = true;
            }
            return ref shape;
        }
    }

    protected void ForgetShape()
    {
        shapeKnown = false;
        if (Registered)
        {
            Node.World.Physics.MarkChanged(this);
        }
    }

    /// <summary>Distance along the ray to the first hit, or null. The ray's direction need not be normalised.</summary>
    public abstract float? Raycast(in Ray ray);

    /// <summary>The shape's bounds in world space.</summary>
    public abstract (Vector3 Min, Vector3 Max) WorldBounds();

    /// <summary>The physics step in which a moving body last claimed this collider, and that body.</summary>
    internal long MovingStep = -1;
    internal RigidBody? MovingBody;

    // Kept by the physics world: the place in the order of registration, whether it is registered, whether it is
    // waiting to be tested again, and the colliders it touches.
    internal long Order;
    internal bool Registered;
    internal bool Changed;
    internal List<Collider>? Touching;
}
