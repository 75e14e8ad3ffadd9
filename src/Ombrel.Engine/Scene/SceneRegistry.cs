namespace Ombrel.Engine.Scene;

/// <summary>
/// The world's nodes and components: the root nodes, every created component in creation order, and the ones that
/// take frame and physics ticks. Destroyed entries are skipped by every loop and swept out in batches.
/// </summary>
internal sealed class SceneRegistry
{
    // Dead entries are skipped by every loop, so the lists are swept only once enough have gathered.
    const int CompactThreshold = 64;

    readonly List<Node> roots = new();
    readonly List<Component> created = new();         // every component whose creation ran, in creation order
    // The created ones that take frame ticks, in creation order, each with its tick bound once: a call through the
    // delegate costs less than an interface call that meets a different component type at every turn.
    readonly List<(Component Component, Action Tick)> frameTickers = new();
    readonly List<Component> physicsTickers = new();  // the created ones that take physics ticks, in creation order
    int deadSinceCompact;

    public List<Node> Roots => roots;

    public List<Component> Created => created;

    public List<(Component Component, Action Tick)> FrameTickers => frameTickers;

    public List<Component> PhysicsTickers => physicsTickers;

    /// <summary>Records a component whose creation call is about to run.</summary>
    public void Add(Component c)
    {
        created.Add(c);
        if (c is IFrameTick ticking)
        {
            frameTickers.Add((c, ticking.Tick));
        }
        if (c is IPhysicsTick)
        {
            physicsTickers.Add(c);
        }
    }

    /// <summary>Counts a component that died; the lists drop it at the next sweep.</summary>
    public void CountDead() => deadSinceCompact++;

    /// <summary>Sweeps the dead out of the lists (and out of <paramref name="pendingStarts"/>) once enough have gathered, or now when asked.</summary>
    public void Compact(List<Component> pendingStarts, bool always = false)
    {
        if (deadSinceCompact == 0 || (!always && deadSinceCompact < CompactThreshold))
        {
            return;
        }
        created.RemoveAll(static c => c.State == LifeState.Destroyed);
        frameTickers.RemoveAll(static t => t.Component.State == LifeState.Destroyed);
        physicsTickers.RemoveAll(static c => c.State == LifeState.Destroyed);
        pendingStarts.RemoveAll(static c => c.State == LifeState.Destroyed);
        deadSinceCompact = 0;
    }

    /// <summary>The first live, active camera tagged "MainCamera".</summary>
    public Camera? MainCamera()
    {
        foreach (var c in created)
        {
            if (c is Camera cam && cam.IsActiveAndEnabled && cam.Node.Tag == Camera.MainCameraTag)
            {
                return cam;
            }
        }
        return null;
    }

    public T? FindFirst<T>()
        where T : class
    {
        foreach (var c in created)
        {
            if (c is T t && c.IsAlive && c.Node.ActiveInHierarchy)
            {
                return t;
            }
        }
        return null;
    }

    public void FindAll<T>(List<T> into)
        where T : class
    {
        foreach (var c in created)
        {
            if (c is T t && c.IsAlive && c.Node.ActiveInHierarchy)
            {
                into.Add(t);
            }
        }
    }

    public void FindNodes(string name, List<Node> into, bool includeInactive)
    {
        foreach (var r in roots)
        {
            Collect(r, name, into, includeInactive);
        }
    }

    static void Collect(Node n, string name, List<Node> into, bool includeInactive)
    {
        if (!n.IsAlive || (!includeInactive && !n.ActiveInHierarchy))
        {
            return;
        }
        if (n.Name == name)
        {
            into.Add(n);
        }
        foreach (var c in n.Children)
        {
            Collect(c, name, into, includeInactive);
        }
    }
}
