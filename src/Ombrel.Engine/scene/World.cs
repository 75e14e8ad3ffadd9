using System.Numerics;
using System.Runtime.CompilerServices;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Scene;

/// <summary>The services a world runs on. Everything here can be replaced in tests.</summary>
public sealed class WorldServices
{
    public required IPreferenceStore Prefs { get; init; }

    public IClock Clock { get; init; } = new SystemClock();

    public IRandomSource Random { get; init; } = new SeededRandom(1);

    public Log Log { get; init; } = new();

    public ISoundBackend Sound { get; init; } = new RecordingSoundBackend();

    public IUrlOpener UrlOpener { get; init; } = new RecordingUrlOpener();

    public ScreenInfo Screen { get; init; } = new(720, 1280);

    public string ApplicationIdentifier { get; init; } = "com.ombrel.game";

    public string? DataFolder { get; init; }
}

/// <summary>
/// The running game: the scene graph, the frame loop and the engine services. One frame runs physics, pointer
/// events, pending starts, frame ticks, delayed calls and routines, pending starts again, end-of-frame
/// destruction and a requested scene switch, in that order. Drawing only reads the world.
/// </summary>
public sealed class World
{
    /// <summary>Physics catch-up is capped so that a stall is not replayed step by step.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    readonly List<Node> roots = new();
    readonly List<Component> created = new();         // every component whose creation ran, in creation order
    // The created ones that take frame ticks, in creation order, each with its tick bound once: a call through the
    // delegate costs less than an interface call that meets a different component type at every turn.
    readonly List<(Component Component, Action Tick)> frameTickers = new();
    readonly List<Component> physicsTickers = new();  // the created ones that take physics ticks, in creation order
    readonly List<Component> pendingStarts = new();
    readonly List<Component> startBatch = new();
    readonly List<Node> pendingDestroyNodes = new();
    readonly List<Component> pendingDestroyComponents = new();
    readonly List<Component> batch = new();           // components attached while a build or copy is running
    int batchDepth;
    double physicsAccumulator;
    int deadSinceCompact;

    // Dead entries are skipped by every loop, so the lists are swept only once enough have gathered.
    const int CompactThreshold = 64;

    public World(WorldServices services)
    {
        Prefs = services.Prefs;
        Clock = services.Clock;
        Random = services.Random;
        Log = services.Log;
        Sound = services.Sound;
        Screen = services.Screen;
        App = new AppServices(services.UrlOpener, services.ApplicationIdentifier, Log);
        DataFolder = services.DataFolder;
        Time = new GameTime();
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Pointer = new PointerInput();
        Ui = new UiSystem(this);
        Tweens = new TweenRunner(this);
        Dispatcher = new PointerDispatcher(this);
    }

    public IPreferenceStore Prefs { get; }

    public IClock Clock { get; }

    public IRandomSource Random { get; }

    public Log Log { get; }

    public ISoundBackend Sound { get; }

    public ScreenInfo Screen { get; }

    public AppServices App { get; }

    public string? DataFolder { get; }

    public GameTime Time { get; }

    public Scheduler Scheduler { get; }

    public RoutineRunner Routines { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public PointerInput Pointer { get; }

    public UiSystem Ui { get; }

    public TweenRunner Tweens { get; }

    internal PointerDispatcher Dispatcher { get; }

    /// <summary>What took the last press: a UI widget, a collider, or nothing.</summary>
    public PressTarget LastPress => Dispatcher.LastPress;

    public IReadOnlyList<Node> Roots => roots;

    /// <summary>Components whose creation call has run and that are not destroyed, in creation order.</summary>
    public IEnumerable<Component> Components => created.Where(static c => c.State != LifeState.Destroyed);

    /// <summary>The first live, active camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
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
    }

    // ---- building ----

    /// <summary>Makes a node. Inside a scene build or a template copy its creation calls wait for the build to finish.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var node = new Node(this, name);
        if (parent == null)
        {
            roots.Add(node);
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

    /// <summary>Copies a template into the scene at a world position and rotation; its creation calls run at once.</summary>
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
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

    /// <summary>Holds back creation calls until the outermost batch ends, so a whole tree is built before any of it is created.</summary>
    internal void BeginBatch() => batchDepth++;

    internal void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }
        // Creation calls may copy more templates; those run as their own batches, at once.
        while (batch.Count > 0)
        {
            var list = batch.ToArray();
            batch.Clear();
            foreach (var c in list)
            {
                if (c.State == LifeState.Attached && c.IsAlive && c.Node.ActiveInHierarchy)
                {
                    RunCreate(c);
                }
            }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.Node.ActiveInHierarchy)
        {
            return; // created when its node first becomes active
        }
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
        created.Add(c);
        if (c is IFrameTick ticking)
        {
            frameTickers.Add((c, ticking.Tick));
        }
        if (c is IPhysicsTick)
        {
            physicsTickers.Add(c);
        }
        if (c is Collider col)
        {
            Physics.Register(col);
        }
        else if (c is RigidBody body)
        {
            Physics.Register(body);
        }
        try
        {
            c.OnCreate();
        }
        catch (Exception e)
        {
            Log.Exception($"Creation of {c} failed: ", e);
        }
        if (c.IsActiveAndEnabled)
        {
            pendingStarts.Add(c);
        }
    }

    internal void OnNodeActiveChanged(Node node, bool active)
    {
        if (active)
        {
            // Over a copy: a creation call may add components to this node.
            foreach (var c in node.Components.ToArray())
            {
                if (c.State == LifeState.Attached)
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
                else if (c.State == LifeState.Created && c.Enabled)
                {
                    pendingStarts.Add(c);
                }
            }
        }
        else
        {
            Routines.StopOnNode(node);
            Dispatcher.OnNodeDeactivated(node);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Enabled && c.State == LifeState.Created && c.Node.ActiveInHierarchy)
        {
            pendingStarts.Add(c);
        }
    }

    internal void AddRoot(Node node) => roots.Add(node);

    internal void RemoveRoot(Node node) => roots.RemoveReference(node);

    // ---- destruction ----

    /// <summary>Destroys a node with its children and components at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Node node, float delay = 0f)
    {
        if (!node.IsAlive)
        {
            return;
        }
        if (delay > 0f)
        {
            Scheduler.ScheduleEngine("Destroy", delay, () => Destroy(node));
            return;
        }
        if (!node.IsDestroying)
        {
            node.IsDestroying = true;
            pendingDestroyNodes.Add(node);
        }
    }

    public void Destroy(Component component)
    {
        if (component.IsAlive && !component.IsDestroying)
        {
            component.IsDestroying = true;
            pendingDestroyComponents.Add(component);
        }
    }

    /// <summary>Keeps a root node (and its children) when another scene loads.</summary>
    public void KeepAcrossLoads(Node node)
    {
        if (node.Parent != null)
        {
            throw new InvalidOperationException($"Only root nodes can be kept across scene loads; {node.Path} has a parent. Call SetParent(null) first.");
        }
        node.KeptAcrossLoads = true;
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
        Routines.StopOnNode(node);
        Dispatcher.OnNodeDeactivated(node);
        foreach (var c in node.Components)
        {
            KillComponent(c);
        }
        if (node.Parent != null)
        {
            node.Parent.RemoveChild(node);
            node.ClearParent();
        }
        else
        {
            roots.RemoveReference(node);
        }
        node.MarkDead();
    }

    void KillComponent(Component c)
    {
        if (c.State == LifeState.Destroyed)
        {
            return;
        }
        var wasCreated = c.State != LifeState.Attached;
        c.State = LifeState.Destroyed;
        c.NodeOrNull?.ForgetLookups();
        deadSinceCompact++;
        Scheduler.CancelAll(c);
        Routines.StopAll(c);
        if (c is Collider col)
        {
            Physics.Unregister(col);
        }
        else if (c is RigidBody body)
        {
            Physics.Unregister(body);
        }
        if (wasCreated)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                Log.Exception($"Destruction of {c} failed: ", e);
            }
        }
    }

    void RunEndOfFrameDestruction()
    {
        // Destroy calls made by OnDestroyed go into the same pass (a node's may name a component: go round again).
        while (pendingDestroyComponents.Count > 0 || pendingDestroyNodes.Count > 0)
        {
            for (var i = 0; i < pendingDestroyComponents.Count; i++)
            {
                var c = pendingDestroyComponents[i];
                if (c.IsAlive)
                {
                    var owner = c.Node;
                    KillComponent(c);
                    owner.RemoveComponent(c);
                }
            }
            pendingDestroyComponents.Clear();
            for (var i = 0; i < pendingDestroyNodes.Count; i++)
            {
                DestroyNow(pendingDestroyNodes[i]);
            }
            pendingDestroyNodes.Clear();
        }
    }

    void Compact(bool always = false)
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

    // ---- lookups ----

    /// <summary>The first live component of type T on an active node, in creation order.</summary>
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

    /// <summary>Every live component of type T on active nodes.</summary>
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

    /// <summary>Active nodes of that name anywhere in the world.</summary>
    public void FindNodes(string name, List<Node> into, bool includeInactive = false)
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

    // ---- the frame ----

    /// <summary>Runs one game frame of <see cref="GameTime.FrameStep"/> seconds.</summary>
    public void RunFrame()
    {
        Time.FrameCount++;

        // 1. Physics at the fixed step, capped.
        physicsAccumulator += Time.FrameStep;
        var steps = 0;
        while (physicsAccumulator + 1e-9 >= Time.FixedStep && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= Time.FixedStep;
            steps++;
            RunPhysicsStep();
        }
        if (steps == MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator = Math.Min(physicsAccumulator, Time.FixedStep);
        }

        // 2. Pointer events, UI first.
        Dispatcher.Dispatch();

        // 3. Pending starts.
        RunPendingStarts();

        // 4. Frame ticks over a snapshot: what is made now gets its first tick next frame.
        RunFrameTicks();

        // 5. Delayed calls, routines and tweens that are due.
        Scheduler.RunDue();
        Routines.RunDue();
        Tweens.Advance();

        // 6. Starts of what steps 4 and 5 made.
        RunPendingStarts();

        // 7. Destruction, then a requested scene switch.
        RunEndOfFrameDestruction();
        Compact();
        Scenes.EndOfFrame();
        Pointer.EndFrame();
    }

    void RunPhysicsStep()
    {
        Time.InPhysics = true;
        try
        {
            var count = physicsTickers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = physicsTickers[i];
                if (c.State == LifeState.Started && c.IsActiveAndEnabled)
                {
                    try
                    {
                        Unsafe.As<IPhysicsTick>(c).PhysicsTick();
                    }
                    catch (Exception e)
                    {
                        Log.Exception($"Physics tick of {c} failed: ", e);
                    }
                }
            }
            Physics.Step();
        }
        finally
        {
            Time.InPhysics = false;
            Time.PhysicsTime += Time.FixedStep;
        }
    }

    void RunFrameTicks()
    {
        var count = frameTickers.Count;
        for (var i = 0; i < count; i++)
        {
            var (c, tick) = frameTickers[i];
            if (c.State == LifeState.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    tick();
                }
                catch (Exception e)
                {
                    Log.Exception($"Frame tick of {c} failed: ", e);
                }
            }
        }
    }

    void RunPendingStarts()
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
                    Log.Exception($"Start of {c} failed: ", e);
                }
            }
            startBatch.Clear();
        }
    }

    /// <summary>Removes every node not kept across loads; used by scene switches.</summary>
    internal void ClearScene()
    {
        foreach (var r in roots.ToArray())
        {
            if (!r.KeptAcrossLoads)
            {
                DestroyNow(r);
            }
        }
        pendingDestroyNodes.Clear();
        Compact(always: true);
    }

}
