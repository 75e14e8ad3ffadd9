using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Scene;

/// <summary>
/// Delayed calls by operation name. What is due is taken as a snapshot before running, ordered by due time
/// and then by the order of scheduling, so calls scheduled meanwhile wait at least one frame.
/// </summary>
/// <remarks>
/// The calls wait in a heap ordered by due time, so a frame looks only at what is due; each component keeps its own
/// calls, so cancelling them (which every destroyed component does) touches only those. A cancelled call stays in
/// the heap, marked, until its time comes or the heap is rebuilt without it.
/// </remarks>
public sealed class Scheduler
{
    // The heap is rebuilt without its cancelled calls once they outnumber the live ones by this many.
    const int CompactSlack = 64;

    static readonly Comparison<ScheduledCall> byDueThenSequence = static (a, b) =>
    {
        // Due times carry float rounding: compared to the microsecond, calls due at the same moment keep their scheduling order.
        var byDue = Math.Round(a.Due * 1e6).CompareTo(Math.Round(b.Due * 1e6));
        return byDue != 0 ? byDue : a.Sequence.CompareTo(b.Sequence);
    };

    readonly GameTime time;
    readonly Log log;
    readonly PriorityQueue<ScheduledCall, double> heap = new();
    readonly List<ScheduledCall> due = new();
    readonly List<ScheduledCall> notYet = new();

    // Calls that ran or were cancelled and are in no list any more: the next schedule takes one instead of making one.
    readonly Stack<ScheduledCall> spare = new();
    int live;
    long nextSequence;

    internal Scheduler(GameTime time, Log log)
    {
        this.time = time;
        this.log = log;
    }

    /// <summary>Calls waiting to run.</summary>
    public int Count => live;

    public void Schedule(Component owner, string name, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var call = Add(owner, name, delay, action);
        (owner.ScheduledCalls ??= new List<ScheduledCall>(2)).Add(call);
    }

    /// <summary>A call that belongs to no component (the engine's own delayed destruction).</summary>
    internal void ScheduleEngine(string name, float delay, Action action) => Add(null, name, delay, action);

    ScheduledCall Add(Component? owner, string name, float delay, Action action)
    {
        var call = spare.Count > 0 ? spare.Pop() : new ScheduledCall();
        call.Due = time.Now + Math.Max(0f, delay);
        call.Sequence = nextSequence++;
        call.ScheduledFrame = time.FrameCount;
        call.Owner = owner;
        call.Name = name;
        call.Action = action;
        call.Cancelled = false;
        call.Taken = false;
        heap.Enqueue(call, call.Due);
        live++;
        return call;
    }

    public void Cancel(Component owner, string name)
    {
        if (owner.ScheduledCalls is not { } calls)
        {
            return;
        }
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Name == name)
            {
                Drop(calls[i]);
                calls.RemoveAt(i);
            }
        }
        CompactIfMostlyCancelled();
    }

    public void CancelAll(Component owner)
    {
        if (owner.ScheduledCalls is not { Count: > 0 } calls)
        {
            return;
        }
        for (var i = 0; i < calls.Count; i++)
        {
            Drop(calls[i]);
        }
        calls.Clear();
        CompactIfMostlyCancelled();
    }

    public bool IsScheduled(Component owner, string name)
    {
        if (owner.ScheduledCalls is { } calls)
        {
            foreach (var c in calls)
            {
                if (c.Name == name && !c.Taken)
                {
                    return true;
                }
            }
        }
        return false;
    }

    void Drop(ScheduledCall call)
    {
        call.Cancelled = true;
        if (!call.Taken)
        {
            live--;
        }
    }

    void CompactIfMostlyCancelled()
    {
        if (heap.Count - live <= live + CompactSlack)
        {
            return;
        }
        var keep = new List<(ScheduledCall, double)>(live);
        foreach (var (call, dueAt) in heap.UnorderedItems)
        {
            if (!call.Cancelled)
            {
                keep.Add((call, dueAt));
            }
            else
            {
                Recycle(call);
            }
        }
        heap.Clear();
        heap.EnqueueRange(keep);
    }

    internal void RunDue()
    {
        var now = time.Now + GameTime.Tolerance;
        var frame = time.FrameCount;
        while (heap.TryPeek(out var next, out var dueAt) && dueAt <= now)
        {
            heap.Dequeue();
            if (next.Cancelled)
            {
                Recycle(next); // its owner let go of it when it was cancelled
                continue;
            }
            if (next.ScheduledFrame >= frame)
            {
                notYet.Add(next); // scheduled this frame: waits for the next one
                continue;
            }
            next.Taken = true;
            live--;
            due.Add(next);
        }
        foreach (var c in notYet)
        {
            heap.Enqueue(c, c.Due);
        }
        notYet.Clear();
        if (due.Count == 0)
        {
            return;
        }
        if (due.Count > 1)
        {
            due.Sort(byDueThenSequence);
        }
        try
        {
            for (var i = 0; i < due.Count; i++)
            {
                var c = due[i];
                c.Owner?.ScheduledCalls?.RemoveReference(c);
                // Runs while its node is inactive, never once the node is destroyed.
                if (c.Cancelled || (c.Owner != null && !c.Owner.IsAlive))
                {
                    continue;
                }
                try
                {
                    c.Action();
                }
                catch (Exception e)
                {
                    log.Exception($"Delayed call {c.Name} of {c.Owner} failed: ", e);
                }
            }
        }
        finally
        {
            // Each was taken out of its owner's list before it ran, and out of the heap before that.
            foreach (var c in due)
            {
                Recycle(c);
            }
            due.Clear();
        }
    }

    void Recycle(ScheduledCall call)
    {
        call.Owner = null;
        call.Action = null!;
        call.Name = "";
        spare.Push(call);
    }
}
