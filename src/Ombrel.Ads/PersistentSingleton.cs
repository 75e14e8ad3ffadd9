using Ombrel.Engine.Scene;

namespace CorvaneStudio;

/// <summary>
/// A component that exists once for the whole run and survives scene loads. The first instance created keeps
/// its node across loads; any later one destroys its own node at creation.
/// </summary>
public abstract class PersistentSingleton<T> : Component
    where T : PersistentSingleton<T>, new()
{
    /// <summary>The single instance: the stored one, else the first live one in the world, else a new one on a new unnamed node.</summary>
    public static T Instance
    {
        get
        {
            var world = World.Current ?? throw new InvalidOperationException("No world is running: a run sets World.Current when it begins.");
            var slot = world.RunState<Slot>();
            if (IsEmpty(slot.Instance))
            {
                slot.Instance = world.FindFirst<T>();
                if (IsEmpty(slot.Instance))
                {
                    var node = world.CreateNode("");
                    slot.Instance = node.Add(new T());
                }
            }
            return slot.Instance!;
        }
    }

    /// <summary>A reference whose node was destroyed counts as empty.</summary>
    static bool IsEmpty(T? instance) => instance == null || !instance.IsAlive;

    /// <summary>This is the single instance (a duplicate that is destroying itself is not).</summary>
    protected bool IsSingleInstance => ReferenceEquals(World.RunState<Slot>().Instance, this);

    protected override void OnCreate()
    {
        var slot = World.RunState<Slot>();
        if (IsEmpty(slot.Instance))
        {
            slot.Instance = (T)this;
            if (Node.Parent != null)
            {
                Node.SetParent(null);
            }
            World.KeepAcrossLoads(Node);
        }
        else if (slot.Instance != this)
        {
            World.Destroy(Node);
        }
        OnSingletonCreate();
    }

    /// <summary>Creation work of the deriving class; runs for the surviving instance and for duplicates alike.</summary>
    protected virtual void OnSingletonCreate()
    {
    }

    /// <summary>Where a run keeps its single instance of <typeparamref name="T"/>.</summary>
    sealed class Slot
    {
        public T? Instance;
    }
}
