namespace Ombrel.Engine.Scene;

/// <summary>
/// Delayed calls by operation name. What is due is taken as a snapshot before running, ordered by due time
/// and then by the order of scheduling, so calls scheduled meanwhile wait at least one frame.
/// </summary>
public sealed class Scheduler
{
    sealed class Call
    {
        public double Due;
        public long Sequence;
        public long ScheduledFrame;
        public Component? Owner;
        public string Name = "";
        public Action Action = null!;
        public bool Cancelled;
    }

    // Time values are sums of frame steps; a call due "at 2 s" must not slip a frame on rounding.
    const double Epsilon = 1e-7;

    readonly World world;
    readonly List<Call> calls = new();
    readonly List<Call> due = new();
    long nextSequence;

    internal Scheduler(World world) => this.world = world;

    public int Count => calls.Count;

    public void Schedule(Component owner, string name, float delay, Action action) => Add(owner, name, delay, action);

    /// <summary>A call that belongs to no component (the engine's own delayed destruction).</summary>
    internal void ScheduleEngine(string name, float delay, Action action) => Add(null, name, delay, action);

    void Add(Component? owner, string name, float delay, Action action)
    {
        calls.Add(new Call
        {
            Due = world.Time.Now + Math.Max(0f, delay),
            Sequence = nextSequence++,
            ScheduledFrame = world.Time.FrameCount,
            Owner = owner,
            Name = name,
            Action = action,
        });
    }

    public void Cancel(Component owner, string name)
    {
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Owner == owner && calls[i].Name == name)
            {
                calls[i].Cancelled = true;
                calls.RemoveAt(i);
            }
        }
        foreach (var c in due)
        {
            if (c.Owner == owner && c.Name == name)
            {
                c.Cancelled = true;
            }
        }
    }

    public void CancelAll(Component owner)
    {
        for (var i = calls.Count - 1; i >= 0; i--)
        {
            if (calls[i].Owner == owner)
            {
                calls[i].Cancelled = true;
                calls.RemoveAt(i);
            }
        }
        foreach (var c in due)
        {
            if (c.Owner == owner)
            {
                c.Cancelled = true;
            }
        }
    }

    public bool IsScheduled(Component owner, string name)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner && c.Name == name && !c.Cancelled)
            {
                return true;
            }
        }
        return false;
    }

    internal void RunDue()
    {
        var now = world.Time.Now + Epsilon;
        var frame = world.Time.FrameCount;
        for (var i = 0; i < calls.Count;)
        {
            var c = calls[i];
            if (c.Due <= now && c.ScheduledFrame < frame)
            {
                due.Add(c);
                calls.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        if (due.Count == 0)
        {
            return;
        }
        if (due.Count > 1)
        {
            // Due times carry float rounding: compared to the microsecond, calls due at the same moment keep their scheduling order.
            due.Sort(static (a, b) =>
            {
                var byDue = Math.Round(a.Due * 1e6).CompareTo(Math.Round(b.Due * 1e6));
                return byDue != 0 ? byDue : a.Sequence.CompareTo(b.Sequence);
            });
        }
        try
        {
            for (var i = 0; i < due.Count; i++)
            {
                var c = due[i];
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
                    world.Log.Exception($"Delayed call {c.Name} of {c.Owner} failed: ", e);
                }
            }
        }
        finally
        {
            due.Clear();
        }
    }
}
