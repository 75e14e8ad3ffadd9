using System.Numerics;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Physics;

namespace Ombrel.Engine.Scene;

/// <summary>
/// Building: makes nodes and copies templates, runs creation calls (held back while a build or copy is running, so
/// a whole tree is built before any of it is created) and queues the starts that follow them.
/// </summary>
internal sealed class WorldBuilder
{
    readonly World world;
    readonly SceneRegistry registry;
    readonly Log log;
    readonly List<Component> pendingStarts = new();
    readonly List<Component> startBatch = new();
    readonly List<Component> batch = new();           // components attached while a build or copy is running
    readonly Stack<List<Component>> spareBatches = new(); // emptied copies of the batch, for the next ones
    int batchDepth;

    public WorldBuilder(World world, SceneRegistry registry, Log log)
    {
        this.world = world;
        this.registry = registry;
        this.log = log;
    }

    public List<Component> PendingStarts => pendingStarts;

    public Node CreateNode(string name, Node? parent)
    {
        var node = new Node(world, name);
        if (parent == null)
        {
            registry.Roots.Add(node);
        }
        BeginBatch();
        try
        {
            if (parent != null)
            {
                node.SetParent(parent, keepWorldTransform: false);
            }
            else
            {
                node.RefreshActive();
            }
        }
        finally
        {
            EndBatch();
        }
        return node;
    }

    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent)
    {
        BeginBatch();
        try
        {
            var node = CreateNode(template.Name, parent);
            node.Position = position;
            node.Rotation = rotation;
            template.Build(node);
            return node;
        }
        finally
        {
            EndBatch();
        }
    }

    public void BeginBatch() => batchDepth++;

    public void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }
        // Creation calls may copy more templates; those run as their own batches, at once.
        // Each pass works over its own copy (a nested copy's pass takes another), kept for the next pass.
        while (batch.Count > 0)
        {
            var list = spareBatches.Count > 0 ? spareBatches.Pop() : new List<Component>();
            list.AddRange(batch);
            batch.Clear();
            foreach (var c in list)
            {
                if (c.State == LifeState.Attached && c.IsAlive && c.Node.ActiveInHierarchy)
                {
                    RunCreate(c);
                }
            }
            list.Clear();
            spareBatches.Push(list);
        }
    }

    public void OnComponentAdded(Component c)
    {
        if (!c.Node.ActiveInHierarchy)
        {
            return; // created when its node first becomes active
        }
        Create(c);
    }

    /// <summary>Runs the creation call now, or holds it for the end of the build or copy that is running.</summary>
    void Create(Component c)
    {
        if (batchDepth > 0)
        {
            batch.Add(c);
        }
        else
        {
            RunCreate(c);
        }
    }

    void RunCreate(Component c)
    {
        c.State = LifeState.Created;
        registry.Add(c);
        if (c is Collider col)
        {
            world.Physics.Register(col);
        }
        else if (c is RigidBody body)
        {
            world.Physics.Register(body);
        }
        try
        {
            c.OnCreate();
        }
        catch (Exception e)
        {
            log.Exception($"Creation of {c} failed: ", e);
        }
        if (c.IsActiveAndEnabled)
        {
            pendingStarts.Add(c);
        }
    }

    public void OnNodeActiveChanged(Node node, bool active)
    {
        if (active)
        {
            // Over the components the node had: a creation call may add more, which come in through
            // OnComponentAdded. Components leave a node only in the destruction pass, never during this loop.
            var components = node.ComponentList;
            var count = components.Count;
            for (var i = 0; i < count && i < components.Count; i++)
            {
                var c = components[i];
                if (c.State == LifeState.Attached)
                {
                    Create(c);
                }
                else if (c.State == LifeState.Created && c.Enabled)
                {
                    pendingStarts.Add(c);
                }
            }
        }
        else
        {
            world.Routines.StopOnNode(node);
            world.Dispatcher.OnNodeDeactivated(node);
        }
    }

    public void OnComponentEnabledChanged(Component c)
    {
        if (c.Enabled && c.State == LifeState.Created && c.Node.ActiveInHierarchy)
        {
            pendingStarts.Add(c);
        }
    }

    /// <summary>Runs the start calls that are due; starts that make components queue theirs into the same pass.</summary>
    public void RunPendingStarts()
    {
        while (pendingStarts.Count > 0)
        {
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var c in startBatch)
            {
                if (c.State != LifeState.Created)
                {
                    continue;
                }
                if (!c.IsActiveAndEnabled)
                {
                    continue; // queued again when it is enabled
                }
                c.State = LifeState.Started;
                try
                {
                    c.OnStart();
                }
                catch (Exception e)
                {
                    log.Exception($"Start of {c} failed: ", e);
                }
            }
            startBatch.Clear();
        }
    }
}
