using Ombrel.Engine.Scene;

namespace CorvaneStudio;

/// <summary>
/// A component that exists once for the whole run and survives scene loads. The first instance created keeps
/// its node across loads; any later one destroys its own node at creation.
/// </summary>
public abstract class PersistentSingleton<T> : Component
    where T : PersistentSingleton<T>, new()
{
    static T? _instance;

    /// <summary>The single instance: the stored one, else the first live one in the world, else a new one on a new unnamed node.</summary>
    public static T Instance
    {
        get
        {
            if (IsEmpty(_instance))
            {
                var world = World.Current ?? throw new InvalidOperationException("No world is running: a run sets World.Current when it begins.");
                _instance = world.FindFirst<T>();
                if (IsEmpty(_instance))
                {
                    var node = world.CreateNode("");
                    _instance = node.Add(new T());
                }
            }
            return _instance!;
        }
    }

    /// <summary>A reference whose node was destroyed counts as empty.</summary>
    static bool IsEmpty(T? instance) => instance == null || !instance.IsAlive;

    internal static void ResetStatics() => _instance = null;

    /// <summary>This is the single instance (a duplicate that is destroying itself is not).</summary>
    protected bool IsSingleInstance => ReferenceEquals(_instance, this);

    protected override void OnCreate()
    {
        if (IsEmpty(_instance))
        {
            _instance = (T)this;
            if (Node.Parent != null)
            {
                Node.SetParent(null);
            }
            World.KeepAcrossLoads(Node);
        }
        else if (_instance != this)
        {
            World.Destroy(Node);
        }
        OnSingletonCreate();
    }

    /// <summary>Creation work of the deriving class; runs for the surviving instance and for duplicates alike.</summary>
    protected virtual void OnSingletonCreate()
    {
    }
}
