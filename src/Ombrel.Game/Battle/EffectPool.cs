using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Battle;

/// <summary>
/// Copies of the battle's short-lived templates (hit effects, muzzle flashes, impacts, shots) kept for reuse: a
/// copy whose time is up is switched off and handed out again by the next <see cref="Spawn"/> of its template,
/// so a battle makes no new copies once every kind has been seen. One pool lives in the loaded scene.
/// </summary>
public sealed class EffectPool : Component, IFrameTick
{
    public const string NodeName = "EffectPool";

    readonly Dictionary<Template, Stack<Node>> free = new();
    readonly List<Lent> lent = new();
    readonly List<ParticleEffect> effects = new();

    /// <summary>A copy in use: it goes off at <see cref="Off"/> (if not yet) and may be handed out again from <see cref="Free"/>.</summary>
    record struct Lent(Node Node, Template From, double Off, double Free);

    /// <summary>The loaded scene's pool, made on first use.</summary>
    public static EffectPool Of(World world)
    {
        var run = GameRun.Of(world);
        if (run.effects is { IsAlive: true } pool)
        {
            return pool;
        }
        return run.effects = world.FindFirst<EffectPool>() ?? world.CreateNode(NodeName).Add(new EffectPool());
    }

    /// <summary>Copies in use and copies waiting (for tests and the stats).</summary>
    public (int Lent, int Waiting) Counts => (lent.Count, free.Values.Sum(s => s.Count));

    /// <summary>A copy of <paramref name="template"/> at the place given, switched off after <paramref name="seconds"/>.</summary>
    public Node Spawn(Template template, Vector3 at, Quaternion rotation, float seconds) => Spawn(template, at, rotation, seconds, null);

    /// <summary>A copy of <paramref name="template"/> at the place given, switched off after the time <paramref name="lifetime"/> reads from it.</summary>
    public Node Spawn(Template template, Vector3 at, Quaternion rotation, Func<Node, float> lifetime) => Spawn(template, at, rotation, 0f, lifetime);

    Node Spawn(Template template, Vector3 at, Quaternion rotation, float seconds, Func<Node, float>? lifetime)
    {
        Node node;
        if (free.TryGetValue(template, out var waiting) && TakeLive(waiting) is { } reused)
        {
            node = reused;
            node.Position = at;
            node.Rotation = rotation;
            node.SetActive(true);
            Restart(node);
        }
        else
        {
            node = World.Instantiate(template, at, rotation);
        }
        if (lifetime != null)
        {
            seconds = lifetime(node);
        }
        var now = World.Time.Now;
        lent.Add(new Lent(node, template, now + seconds, now + seconds));
        return node;
    }

    /// <summary>
    /// Switches a copy off now and hands it out again after <paramref name="freeAfter"/> seconds (what it left
    /// behind, a shot's fading trail, may still show until then). A node this pool did not make is destroyed.
    /// </summary>
    public void Retire(Node node, float freeAfter = 0f)
    {
        for (var i = 0; i < lent.Count; i++)
        {
            if (lent[i].Node == node)
            {
                node.SetActive(false);
                var now = World.Time.Now;
                lent[i] = lent[i] with { Off = now, Free = now + freeAfter };
                return;
            }
        }
        World.Destroy(node);
    }

    /// <summary>Whether <paramref name="node"/> is a copy this pool lent out.</summary>
    public bool Lends(Node node)
    {
        foreach (var l in lent)
        {
            if (l.Node == node)
            {
                return true;
            }
        }
        return false;
    }

    public void Tick()
    {
        var now = World.Time.Now;
        for (var i = lent.Count - 1; i >= 0; i--)
        {
            var l = lent[i];
            if (!l.Node.IsAlive)
            {
                lent.RemoveAt(i);
                continue;
            }
            if (l.Off <= now && l.Node.ActiveSelf)
            {
                l.Node.SetActive(false);
            }
            if (l.Free <= now)
            {
                if (!free.TryGetValue(l.From, out var waiting))
                {
                    free[l.From] = waiting = new Stack<Node>();
                }
                waiting.Push(l.Node);
                lent[i] = lent[^1];
                lent.RemoveAt(lent.Count - 1);
            }
        }
    }

    static Node? TakeLive(Stack<Node> waiting)
    {
        while (waiting.Count > 0)
        {
            var node = waiting.Pop();
            if (node.IsAlive)
            {
                return node;
            }
        }
        return null;
    }

    /// <summary>A reused copy starts over: its effects play from the beginning, a shot flies again.</summary>
    void Restart(Node node)
    {
        effects.Clear();
        node.GetComponentsInChildren(effects);
        foreach (var e in effects)
        {
            if (e.PlayOnStart)
            {
                e.Play();
            }
        }
        node.GetComponent<ProjectileMoveScript>()?.Relaunch();
    }
}
