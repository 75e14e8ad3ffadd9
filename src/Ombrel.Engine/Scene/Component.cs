using System.Numerics;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Scene;

/// <summary>
/// A behaviour attached to a scene node. Subclasses override the lifecycle calls they need and implement
/// <see cref="IFrameTick"/>, <see cref="IPhysicsTick"/>, <see cref="IPointerHandler"/> or the contact
/// interfaces to receive those calls.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    Node? node;

    /// <summary>This component's delayed calls that have not run yet (kept by the scheduler; null until the first).</summary>
    internal List<ScheduledCall>? ScheduledCalls;

    public Node Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node; attach it with Node.Add first.");

    public World World => Node.World;

    public LifeState State { get; internal set; }

    /// <summary>False once the component or its node has been destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive => State != LifeState.Destroyed && node != null;

    /// <summary>Marked for destruction at the end of this frame (still alive until then).</summary>
    public bool IsDestroying { get; internal set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (node != null && State != LifeState.Destroyed)
            {
                World.OnComponentEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && node != null && State != LifeState.Destroyed && node.ActiveInHierarchy;

    internal void Attach(Node owner) => node = owner;

    /// <summary>Runs once, when the component's node is first active (for a loaded scene: before any start).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs once, before the first frame tick, when the component is first enabled on an active node.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    // ---- conveniences that read like the game's rules ----

    public Vector3 Position
    {
        get => Node.Position;
        set => Node.Position = value;
    }

    public T? GetComponent<T>()
        where T : class => Node.GetComponent<T>();

    public T? GetComponentInChildren<T>()
        where T : class => Node.GetComponentInChildren<T>();

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> game seconds, under an operation name that can be cancelled.</summary>
    public void Invoke(string name, float delay, Action action) => World.Scheduler.Schedule(this, name, delay, action);

    public void CancelInvoke(string name) => World.Scheduler.Cancel(this, name);

    public void CancelInvoke() => World.Scheduler.CancelAll(this);

    public bool IsInvoking(string name) => World.Scheduler.IsScheduled(this, name);

    /// <summary>Starts a timed routine; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    /// <summary>Stops the routines this component started (not those of other components).</summary>
    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() => node == null ? GetType().Name : $"{GetType().Name} on {node.Name}";
}
