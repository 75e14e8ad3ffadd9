using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ombrel.Engine.Scene;

/// <summary>
/// A named object of the scene: active flag, transform, parent, ordered children and attached components.
/// Nodes are made through <see cref="World.CreateNode"/> or by copying a <see cref="Template"/>.
/// </summary>
public sealed class Node
{
    readonly List<Node> children = new();
    readonly List<Component> components = new();
    bool activeSelf = true;
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    // World transform, cached. A dirty node's descendants are all dirty too, so marking stops at the first dirty one.
    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    bool worldDirty;

    // The last component lookup: its type and what it found (null for none).
    Type? lookupType;
    Component? lookupResult;

    // The node's renderer, looked up once: searches paint many nodes a frame.
    Presentation.Renderer? renderer;
    bool rendererKnown;

    internal Node(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The components as the list itself, for the engine's loops.</summary>
    internal List<Component> ComponentList => components;

    /// <summary>False once destroyed (at the end of the frame of the destroy call).</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Marked for destruction at the end of this frame (still alive until then).</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>Kept when another scene loads.</summary>
    public bool KeptAcrossLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy { get; private set; }

    public Node GetChild(int index) => children[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        var now = IsAlive && activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        World.OnNodeActiveChanged(this, now);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActive();
        }
    }

    // ---- hierarchy ----

    /// <summary>Makes this node a child of <paramref name="parent"/> (or a root), keeping its world position and rotation unless told otherwise.</summary>
    public void SetParent(Node? parent, bool keepWorldTransform = true)
    {
        if (parent == Parent)
        {
            return;
        }
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
        {
            throw new InvalidOperationException($"Cannot make {Name} a child of {parent.Name}: that would make a cycle.");
        }
        if (parent != null && parent.World != World)
        {
            throw new InvalidOperationException($"{Name} and {parent.Name} belong to different worlds.");
        }
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        if (Parent != null)
        {
            Parent.children.RemoveReference(this);
        }
        else
        {
            World.RemoveRoot(this);
        }
        Parent = parent;
        MarkWorldDirty();
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else
        {
            World.AddRoot(this);
        }
        if (keepWorldTransform)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        RefreshActive();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsDescendantOf(Node other)
    {
        for (var p = Parent; p != null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The first direct child with that name, or null.</summary>
    public Node? FindChild(string name)
    {
        foreach (var c in children)
        {
            if (c.IsAlive && c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Depth-first search of the subtree (this node excluded) for a node of that name.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (!c.IsAlive)
            {
                continue;
            }
            if (c.Name == name)
            {
                return c;
            }
            var found = c.FindDescendant(name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    // ---- components ----

    /// <summary>Attaches a component. On an active node outside a build its creation call runs at once.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"Cannot add {typeof(T).Name} to {Name}: the node was destroyed.");
        }
        component.Attach(this);
        components.Add(component);
        ForgetLookups();
        World.OnComponentAdded(component);
        return component;
    }

    public T Add<T>()
        where T : Component, new() => Add(new T());

    /// <summary>The first live component of type T on this node, or null.</summary>
    /// <remarks>
    /// The last lookup is remembered (hit or miss) until a component is added, destroyed or removed: the battle's searches ask
    /// every opponent for the same component several times a frame.
    /// </remarks>
    public T? GetComponent<T>()
        where T : class
    {
        if (ReferenceEquals(lookupType, typeof(T)))
        {
            return Unsafe.As<T>(lookupResult);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].IsAlive)
            {
                lookupType = typeof(T);
                lookupResult = components[i];
                return t;
            }
        }
        lookupType = typeof(T);
        lookupResult = null;
        return null;
    }

    /// <summary>The node's first live renderer (what is painted when the game colours a node), or null.</summary>
    public Presentation.Renderer? Renderer
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => rendererKnown ? renderer : FindRenderer();
    }

    Presentation.Renderer? FindRenderer()
    {
        renderer = null;
        foreach (var c in components)
        {
            if (c is Presentation.Renderer r && c.IsAlive)
            {
                renderer = r;
                break;
            }
        }
        rendererKnown = true;
        return renderer;
    }

    /// <summary>The first live component of type T on this node or its descendants (depth first), active ones only unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!IsAlive || (!includeInactive && !activeSelf))
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var c in children)
        {
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Adds every live component of type T in this subtree to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        if (!IsAlive || (!includeInactive && !activeSelf))
        {
            return;
        }
        foreach (var c in components)
        {
            if (c is T t && c.IsAlive)
            {
                into.Add(t);
            }
        }
        foreach (var c in children)
        {
            c.GetComponentsInChildren(into, includeInactive);
        }
    }

    internal void RemoveComponent(Component c)
    {
        components.RemoveReference(c);
        ForgetLookups();
    }

    /// <summary>Forgets the remembered lookups: a component was added, destroyed or removed.</summary>
    internal void ForgetLookups()
    {
        lookupType = null;
        rendererKnown = false;
    }

    internal void RemoveChild(Node child) => children.RemoveReference(child);

    internal void MarkDead()
    {
        IsAlive = false;
        ActiveInHierarchy = false;
    }

    internal void ClearParent()
    {
        Parent = null;
        MarkWorldDirty();
    }

    void MarkWorldDirty()
    {
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        WorldVersion++;
        if (PhysicsColliders != 0)
        {
            World.Physics.OnNodeChanged(this);
        }
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkWorldDirty();
        }
    }

    /// <summary>How many of the node's colliders the physics world has registered; they hear of its moves.</summary>
    internal int PhysicsColliders;

    /// <summary>Counts the changes of the node's world transform, so what is worked out from it can be kept until it moves.</summary>
    internal uint WorldVersion { get; private set; }

    void RefreshWorld()
    {
        // Scale, then rotation, then translation, built in place: the scale multiplies the rotation's rows.
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.M11 *= localScale.X;
        local.M12 *= localScale.X;
        local.M13 *= localScale.X;
        local.M21 *= localScale.Y;
        local.M22 *= localScale.Y;
        local.M23 *= localScale.Y;
        local.M31 *= localScale.Z;
        local.M32 *= localScale.Z;
        local.M33 *= localScale.Z;
        local.Translation = localPosition;
        if (Parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Concatenate(localRotation, Parent.Rotation);
        }
        worldDirty = false;
    }

    // ---- transform ----
    // Setting a value the node already has leaves the cached world transforms of its subtree as they are: units
    // turn to their target every frame, and mostly the target has not moved.

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (value == localPosition)
            {
                return;
            }
            localPosition = value;
            MarkWorldDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (q == localRotation)
            {
                return;
            }
            localRotation = q;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (value == localScale)
            {
                return;
            }
            localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local-to-world matrix (System.Numerics row-vector convention: scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                RefreshWorld();
            }
            return localToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent == null)
            {
                return localPosition;
            }
            if (worldDirty)
            {
                RefreshWorld();
            }
            return localToWorld.Translation;
        }
        set
        {
            if (Parent == null)
            {
                LocalPosition = value;
            }
            else
            {
                Matrix4x4.Invert(Parent.LocalToWorld, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null)
            {
                return localRotation;
            }
            if (worldDirty)
            {
                RefreshWorld();
            }
            return worldRotation;
        }
        set
        {
            if (Parent == null)
            {
                LocalRotation = value;
                return;
            }
            var parentRotation = Parent.Rotation;
            LocalRotation = parentRotation.IsIdentity ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parentRotation));
        }
    }

    public Vector3 LossyScale => Parent == null ? localScale : localScale * Parent.LossyScale;

    /// <summary>The node's forward axis (+Z of its rotation).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Right as seen looking along <see cref="Forward"/> with <see cref="Up"/> up (right-handed world).</summary>
    public Vector3 Right => Vector3.Transform(-Vector3.UnitX, Rotation);

    /// <summary>Turns the node so its forward axis points at <paramref name="target"/>, keeping world up.</summary>
    public void LookAt(Vector3 target) => Rotation = Rotations.LookRotation(target - Position, Vector3.UnitY);

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;
}
