using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Scene;

/// <summary>Moves one world axis of a node to a value over a duration (linear), one game frame at a time.</summary>
public sealed class TweenRunner
{
    sealed class Tween
    {
        public Node Node = null!;
        public Axis Axis;
        public float From;
        public float To;
        public float Duration;
        public double Elapsed;
        public Action? Done;
        public bool Finished;
    }

    readonly GameTime time;
    readonly Log log;
    readonly List<Tween> active = new();
    readonly Stack<Tween> spare = new();   // finished tweens, handed out again: a steady stream of moves makes no garbage

    internal TweenRunner(GameTime time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    public int Count => active.Count;

    /// <summary>Starts moving <paramref name="node"/>'s world <paramref name="axis"/> to <paramref name="to"/>; a tween already moving that axis of that node is replaced.</summary>
    public void Move(Node node, Axis axis, float to, float duration, Action? done = null)
    {
        foreach (var t in active)
        {
            if (t.Node == node && t.Axis == axis)
            {
                t.Finished = true;
            }
        }

        var tween = spare.Count > 0 ? spare.Pop() : new Tween();
        tween.Node = node;
        tween.Axis = axis;
        tween.From = Get(node, axis);
        tween.To = to;
        tween.Duration = Math.Max(0f, duration);
        tween.Elapsed = 0;
        tween.Done = done;
        tween.Finished = false;
        active.Add(tween);
    }

    public void Cancel(Node node)
    {
        foreach (var t in active)
        {
            if (t.Node == node)
            {
                t.Finished = true;
            }
        }
    }

    internal void Advance()
    {
        if (active.Count == 0)
        {
            return;
        }
        var dt = time.FrameStep;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.Finished || !t.Node.IsAlive)
            {
                t.Finished = true;
                continue;
            }
            t.Elapsed += dt;
            // Summed frame steps carry rounding: a tween of n frames' length must land in frame n, not n + 1.
            var k = t.Elapsed + GameTime.Tolerance >= t.Duration ? 1f : (float)(t.Elapsed / t.Duration);
            Set(t.Node, t.Axis, t.From + ((t.To - t.From) * k));
            if (k >= 1f)
            {
                t.Finished = true;
                try
                {
                    t.Done?.Invoke();
                }
                catch (Exception e)
                {
                    log.Exception($"Tween completion on {t.Node} failed: ", e);
                }
            }
        }
        // Keep the unfinished in order (those added during the pass too); the finished go back to the spares.
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.Finished)
            {
                t.Node = null!;
                t.Done = null;
                spare.Push(t);
            }
            else
            {
                active[kept++] = t;
            }
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    static float Get(Node n, Axis a) => a switch
    {
        Axis.X => n.Position.X,
        Axis.Y => n.Position.Y,
        _ => n.Position.Z,
    };

    static void Set(Node n, Axis a, float v)
    {
        var p = n.Position;
        n.Position = a switch
        {
            Axis.X => p with { X = v },
            Axis.Y => p with { Y = v },
            _ => p with { Z = v },
        };
    }
}
