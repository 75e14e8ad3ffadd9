/*
 * Steps iterator routines from frame to frame on game time. Start runs the first step at once
 * through Advance, which stores when the next step is due; RunDue then advances the due ones and
 * recycles the ended. Stopping only clears Running, so an ended routine stays in the active list,
 * its iterator undisposed, until the next RunDue sweep.
 */
using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Scene;

/// <summary>Runs timed routines written as C# iterators yielding <see cref="Wait"/>.</summary>
public sealed class RoutineRunner
{
    internal sealed class Routine
    {
        public int Generation;
        public bool Running;
        public Component Owner = null!;
        public IEnumerator<Wait> Body = null!;
        public double ResumeAt;
        /// <summary>
        /// Frame of the last step; the next step needs a later frame, so even a zero wait costs
        /// one.
        /// </summary>
        public long ResumeAfterFrame;
    }

    readonly GameTime time;
    readonly Log log;
    readonly List<Routine> active = new();
    readonly Stack<Routine> pool = new();

    internal RoutineRunner(GameTime time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var r in active)
            {
                n += r.Running ? 1 : 0;
            }
            return n;
        }
    }

    public RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        if (!owner.IsAlive || !owner.Node.ActiveInHierarchy)
        {
            log.Error($"Routine of {owner} not started: its node is inactive. Activate the node before starting the routine.");
            // A refused body is disposed here because it never reaches the sweep; the default
            // handle reports not running.
            body.Dispose();
            return default;
        }
        var r = pool.Count > 0 ? pool.Pop() : new Routine();
        r.Running = true;
        r.Owner = owner;
        r.Body = body;
        active.Add(r);
        var handle = new RoutineHandle(r, r.Generation);
        // The first step runs inside Start, so a body that ends at once yields a handle that is
        // already not running.
        Advance(r);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.Routine is { } r && r.Generation == handle.Generation && r.Running)
        {
            Finish(r);
        }
    }

    public void StopAll(Component owner)
    {
        // Finish only clears a flag, so the list can be enumerated meanwhile.
        foreach (var r in active)
        {
            if (r.Running && r.Owner == owner)
            {
                Finish(r);
            }
        }
    }

    /// <summary>Stops the routines of every component on <paramref name="node"/> (deactivated or destroyed).</summary>
    internal void StopOnNode(Node node)
    {
        foreach (var r in active)
        {
            if (r.Running && r.Owner.IsAlive && r.Owner.Node == node)
            {
                Finish(r);
            }
        }
    }

    internal void RunDue()
    {
        // Routines started during this pass land beyond this count; they have already taken their
        // first step.
        var count = active.Count;
        var now = time.Now + GameTime.Tolerance;
        var frame = time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var r = active[i];
            if (r.Running && r.ResumeAfterFrame < frame && r.ResumeAt <= now)
            {
                Advance(r);
            }
        }
        // Recycle finished routines, keeping the running ones in order in one pass; a new generation makes the
        // old handles stale.
        var kept = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var r = active[i];
            if (r.Running)
            {
                active[kept++] = r;
                continue;
            }
            // A handle holding generation 0 no longer matches once this becomes 1, even when the
            // pooled object runs again.
            r.Generation++;
            r.Body.Dispose();
            r.Owner = null!;
            r.Body = null!;
            pool.Push(r);
        }
        active.RemoveRange(kept, active.Count - kept);
    }

    void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            // A throwing body ends only its own routine; the pass goes on.
            log.Exception($"Routine of {r.Owner} failed: ", e);
            more = false;
        }
        if (!r.Running)
        {
            return; // stopped from inside its own body
        }
        if (!more)
        {
            Finish(r);
            return;
        }
        var wait = r.Body.Current;
        r.ResumeAfterFrame = time.FrameCount;
        // A 0.5 second wait set at time 2.0 is due at 2.5; a negative duration counts as zero, and
        // other kinds wait only for the next frame.
        r.ResumeAt = wait.Kind == WaitKind.Seconds ? time.Now + Math.Max(0f, wait.Duration) : time.Now;
    }

    // The iterator is disposed when the routine is recycled, never from inside its own MoveNext.
    static void Finish(Routine r) => r.Running = false;
}
