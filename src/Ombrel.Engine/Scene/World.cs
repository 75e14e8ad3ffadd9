using System.Numerics;
using Ombrel.Engine.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;

namespace Ombrel.Engine.Scene;

/// <summary>
/// The running game: the scene graph, the frame loop and the engine services. One frame runs physics, pointer
/// events, pending starts, frame ticks, delayed calls and routines, pending starts again, end-of-frame
/// destruction and a requested scene switch, in that order. Drawing only reads the world.
/// </summary>
/// <remarks>
/// The world is the front of four parts: the registry of nodes and components (<see cref="SceneRegistry"/>), the
/// building and creation calls (<see cref="WorldBuilder"/>), the destruction queue (<see cref="DestructionQueue"/>)
/// and the frame loop (<see cref="FrameLoop"/>).
/// </remarks>
public sealed class World
{
    static readonly AsyncLocal<World?> current = new();

    /// <summary>
    /// The world the current run plays in, for the few lookups that cannot be handed one (single instances).
    /// It flows with the execution context, not the process: a run started on one thread (or in one test) is
    /// current there and in what it starts, and runs side by side each see their own.
    /// </summary>
    public static World? Current
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>How many kinds of run state there are; each kind takes the next slot.</summary>
    static int runStateKinds;

    object?[] runState = [];

    readonly SceneRegistry registry = new();
    readonly WorldBuilder builder;
    readonly DestructionQueue destruction;
    readonly FrameLoop loop;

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
        Scheduler = new Scheduler(Time, Log);
        Routines = new RoutineRunner(Time, Log);
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(Time, Log);
        Pointer = new PointerInput();
        Ui = new UiSystem(this);
        Tweens = new TweenRunner(Time, Log);
        Dispatcher = new PointerDispatcher(this);
        builder = new WorldBuilder(this, registry, Log);
        destruction = new DestructionQueue(this, registry, Log);
        loop = new FrameLoop(this, registry, builder, destruction, Log);
    }

    public IPreferenceStore Prefs { get; }

    /// <summary>
    /// The state of kind <typeparamref name="T"/> that the layers above keep for this run (single instances,
    /// counters that outlive scene loads): one for each world, made at the first ask, gone with the world. A new
    /// run starts with a new world, so none of it carries over.
    /// </summary>
    public T RunState<T>()
        where T : class, new()
    {
        var slot = RunStateSlot<T>.Index;
        if (slot >= runState.Length)
        {
            Array.Resize(ref runState, Math.Max(slot + 1, runState.Length * 2));
        }
        return (T)(runState[slot] ??= new T());
    }

    static class RunStateSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref runStateKinds) - 1;
    }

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

    /// <summary>What a press at a screen point would go to, decided as a real press decides it; nothing is pressed.</summary>
    public PressTarget PressTargetAt(Vector2 at) => Dispatcher.TargetAt(at);

    public IReadOnlyList<Node> Roots => registry.Roots;

    /// <summary>Components whose creation call has run and that are not destroyed, in creation order.</summary>
    public IEnumerable<Component> Components => registry.Created.Where(static c => c.State != LifeState.Destroyed);

    /// <summary>The first live, active camera tagged "MainCamera".</summary>
    public Camera? MainCamera => registry.MainCamera();

    // ---- building ----

    /// <summary>Makes a node. Inside a scene build or a template copy its creation calls wait for the build to finish.</summary>
    public Node CreateNode(string name, Node? parent = null) => builder.CreateNode(name, parent);

    /// <summary>Copies a template into the scene at a world position and rotation; its creation calls run at once.</summary>
    public Node Instantiate(Template template, Vector3 position, Quaternion rotation, Node? parent = null) =>
        builder.Instantiate(template, position, rotation, parent);

    /// <summary>Holds back creation calls until the outermost batch ends, so a whole tree is built before any of it is created.</summary>
    internal void BeginBatch() => builder.BeginBatch();

    internal void EndBatch() => builder.EndBatch();

    internal void OnComponentAdded(Component c) => builder.OnComponentAdded(c);

    internal void OnNodeActiveChanged(Node node, bool active)
    {
        if (node.PhysicsColliders != 0)
        {
            Physics.OnNodeChanged(node);
        }
        builder.OnNodeActiveChanged(node, active);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c is Collider collider)
        {
            Physics.MarkChanged(collider);
        }
        builder.OnComponentEnabledChanged(c);
    }

    internal void AddRoot(Node node) => registry.Roots.Add(node);

    internal void RemoveRoot(Node node) => registry.Roots.RemoveReference(node);

    // ---- destruction ----

    /// <summary>Destroys a node with its children and components at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(Node node, float delay = 0f) => destruction.Destroy(node, delay);

    public void Destroy(Component component) => destruction.Destroy(component);

    /// <summary>Keeps a root node (and its children) when another scene loads.</summary>
    public void KeepAcrossLoads(Node node)
    {
        if (node.Parent != null)
        {
            throw new InvalidOperationException($"Only root nodes can be kept across scene loads; {node.Path} has a parent. Call SetParent(null) first.");
        }
        node.KeptAcrossLoads = true;
    }

    /// <summary>Removes every node not kept across loads; used by scene switches.</summary>
    internal void ClearScene()
    {
        destruction.ClearScene();
        registry.Compact(builder.PendingStarts, always: true);
    }

    // ---- lookups ----

    /// <summary>The first live component of type T on an active node, in creation order.</summary>
    public T? FindFirst<T>()
        where T : class => registry.FindFirst<T>();

    /// <summary>Every live component of type T on active nodes.</summary>
    public void FindAll<T>(List<T> into)
        where T : class => registry.FindAll(into);

    /// <summary>Active nodes of that name anywhere in the world.</summary>
    public void FindNodes(string name, List<Node> into, bool includeInactive = false) =>
        registry.FindNodes(name, into, includeInactive);

    // ---- the frame ----

    /// <summary>Runs one game frame of <see cref="GameTime.FrameStep"/> seconds.</summary>
    public void RunFrame() => loop.RunFrame();
}
