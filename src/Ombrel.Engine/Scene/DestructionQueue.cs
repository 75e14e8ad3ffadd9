using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Physics;

namespace Ombrel.Engine.Scene;

/// <summary>
/// Destruction: destroy calls are queued and carried out at the end of the frame, a node with its children and
/// components; a scene switch clears everything not kept across loads at once.
/// </summary>
internal sealed class DestructionQueue
{
    readonly World world;
    readonly SceneRegistry registry;
    readonly Log log;
    readonly List<Node> pendingNodes = new();
    readonly List<Component> pendingComponents = new();

    public DestructionQueue(World world, SceneRegistry registry, Log log)
    {
        this.world = world;
        this.registry = registry;
        this.log = log;
    }

    public void Destroy(Node node, float delay)
    {
        if (!node.IsAlive)
        {
            return;
        }
        if (delay > 0f)
        {
            world.Scheduler.ScheduleEngine("Destroy", delay, () => Destroy(node, 0f));
            return;
        }
        if (!node.IsDestroying)
        {
            node.IsDestroying = true;
            pendingNodes.Add(node);
        }
    }

    public void Destroy(Component component)
    {
        if (component.IsAlive && !component.IsDestroying)
        {
            component.IsDestroying = true;
            pendingComponents.Add(component);
        }
    }

    /// <summary>Carries out the destroy calls of the frame.</summary>
    public void RunEndOfFrame()
    {
        // Destroy calls made by OnDestroyed go into the same pass (a node's may name a component: go round again).
        while (pendingComponents.Count > 0 || pendingNodes.Count > 0)
        {
            for (var i = 0; i < pendingComponents.Count; i++)
            {
                var c = pendingComponents[i];
                if (c.IsAlive)
                {
                    var owner = c.Node;
                    Kill(c);
                    owner.RemoveComponent(c);
                }
            }
            pendingComponents.Clear();
            for (var i = 0; i < pendingNodes.Count; i++)
            {
                DestroyNow(pendingNodes[i]);
            }
            pendingNodes.Clear();
        }
    }

    /// <summary>Removes every node not kept across loads; used by scene switches.</summary>
    public void ClearScene()
    {
        foreach (var r in registry.Roots.ToArray())
        {
            if (!r.KeptAcrossLoads)
            {
                DestroyNow(r);
            }
        }
        pendingNodes.Clear();
    }

    void DestroyNow(Node node)
    {
        if (!node.IsAlive)
        {
            return;
        }
        for (var i = node.Children.Count - 1; i >= 0; i--)
        {
            DestroyNow(node.Children[i]);
        }
        world.Routines.StopOnNode(node);
        world.Dispatcher.OnNodeDeactivated(node);
        foreach (var c in node.Components)
        {
            Kill(c);
        }
        if (node.Parent != null)
        {
            node.Parent.RemoveChild(node);
            node.ClearParent();
        }
        else
        {
            registry.Roots.RemoveReference(node);
        }
        node.MarkDead();
    }

    void Kill(Component c)
    {
        if (c.State == LifeState.Destroyed)
        {
            return;
        }
        var wasCreated = c.State != LifeState.Attached;
        c.State = LifeState.Destroyed;
        c.Node.ForgetLookups();
        registry.CountDead();
        world.Scheduler.CancelAll(c);
        world.Routines.StopAll(c);
        if (c is Collider col)
        {
            world.Physics.Unregister(col);
        }
        else if (c is RigidBody body)
        {
            world.Physics.Unregister(body);
        }
        if (wasCreated)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                log.Exception($"Destruction of {c} failed: ", e);
            }
        }
    }
}
