/*
 * Checks the delayed calls that components make with Invoke: the frame they run in, their order,
 * cancelling, and what happens when their owner is inactive, destroyed or throws. Tests schedule
 * actions that write to a log or a counter, advance the world at 60 frames a second and compare
 * the result. The order rule behind them is due time first, then order of scheduling.
 * Scheduler.Count must cover only calls that still wait, so several tests end by checking that it
 * is 0.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;

namespace Ombrel.Engine.Tests.Scene;

public class SchedulerTests
{
    readonly List<string> log = new();
    readonly World world = TestWorld.Create();

    Host NewHost(string name = "host") => world.AddNode(name, new Host());

    /// <summary>
    /// A call that ran or was cancelled is used again for the next one: the next must run as scheduled, and the old
    /// one must never run again nor be cancelled through its old name; a steady stream of calls then makes no garbage.
    /// </summary>
    [Fact]
    public void Calls_that_ran_or_were_cancelled_are_used_again_without_running_twice()
    {
        var host = NewHost();
        var runs = new Dictionary<string, int>();
        // The three delegates are made once and passed again and again, so that the measured loop
        // below does not allocate closures of its own.
        Action Count(string name) => () => runs[name] = runs.GetValueOrDefault(name) + 1;
        var a = Count("a");
        var b = Count("b");
        var c = Count("c");

        host.Invoke("a", 0f, a);
        host.Invoke("b", 0.5f, b);
        host.CancelInvoke("b");
        // "b" was due at frame 30, so 40 frames carry the cancelled call past its time as well.
        world.RunFrames(40); // "a" ran, "b" was dropped from the heap when its time came
        host.Invoke("c", 0f, c);
        host.Invoke("b", 0f, b);
        host.CancelInvoke("a"); // names a call that already ran: touches nothing
        world.RunFrames(2);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 1, ["c"] = 1 }, runs);

        // Warm-up: whatever is allocated only the first few times should be allocated here, before
        // the measuring starts.
        for (var n = 0; n < 50; n++)
        {
            host.Invoke("c", 0f, c);
            world.RunFrames(1);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var n = 0; n < 500; n++)
        {
            host.Invoke("c", 0f, c);
            world.RunFrames(1);
        }
        // Exact equality: 500 rounds of scheduling and running may not allocate a single byte on
        // this thread.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // One run from the first part, 50 from the warm-up and 500 measured.
        Assert.Equal(551, runs["c"]);
    }

    /// <summary>
    /// The frames are the delay times 60, rounded up and at least 1: 0.02 s is 1.2 frames and runs
    /// after 2. Each delay is tried from outside a frame and from inside a tick, with the same
    /// result expected.
    /// </summary>
    public static TheoryData<float, int, bool> Delays()
    {
        var data = new TheoryData<float, int, bool>();
        foreach (var fromTick in new[] { false, true })
        {
            data.Add(0f, 1, fromTick);
            data.Add(1f / 60f, 1, fromTick);
            data.Add(0.01f, 1, fromTick);
            data.Add(0.02f, 2, fromTick);
            data.Add(0.1f, 6, fromTick);
            data.Add(0.3f, 18, fromTick);
            data.Add(0.5f, 30, fromTick);
            data.Add(1.5f, 90, fromTick);
            data.Add(2f, 120, fromTick);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Delays))]
    public void A_delayed_call_runs_in_exactly_the_frame_its_delay_runs_out(float delay, int framesLater, bool fromTick)
    {
        world.RunFrames(37); // an arbitrary point in time
        var host = NewHost();
        long scheduledIn = 0;
        long? ranIn = null;
        void Schedule()
        {
            scheduledIn = world.Time.FrameCount;
            // The ??= keeps the first frame the call ran in. The frame of scheduling is read at
            // the same moment, so the test compares a difference and not a fixed frame.
            host.Invoke("call", delay, () => ranIn ??= world.Time.FrameCount);
        }
        if (fromTick)
        {
            world.AddNode("ticker", new Probe("ticker", log)
            {
                OnTick = p =>
                {
                    p.OnTick = null;
                    Schedule();
                },
            });
        }
        else
        {
            Schedule();
        }

        world.RunFrames(framesLater + 5);

        Assert.Equal(scheduledIn + framesLater, ranIn);
    }

    [Fact]
    public void Calls_due_in_the_same_frame_run_by_due_time_then_by_the_order_they_were_scheduled()
    {
        // The delays are 30.3 to 30.9 frames long, so 30 frames pass in silence. "c" is scheduled
        // first but due last, and "b1" and "b2" share a due time, which tests both halves of the
        // order.
        var host = NewHost();
        // All four fall due during frame 31.
        host.Invoke("c", 0.515f, () => log.Add("c"));
        host.Invoke("a", 0.505f, () => log.Add("a"));
        host.Invoke("b1", 0.51f, () => log.Add("b1"));
        host.Invoke("b2", 0.51f, () => log.Add("b2"));

        world.RunFrames(30);
        Assert.Empty(log);
        world.RunFrame();
        Assert.Equal(["a", "b1", "b2", "c"], log);
    }

    /// <summary>
    /// Both calls fall due together: 1.2 s is frame 72, and 12 frames plus 1 s is 72 too. The due
    /// times come from different float sums, though, and may differ by a rounding error that must
    /// not decide the order or the frame.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 12, 1f)]
    [InlineData(0.3f, 12, 0.1f)]
    [InlineData(2f, 60, 1f)]
    [InlineData(0.7f, 6, 0.6f)]
    public void Calls_due_at_the_same_moment_run_in_the_order_they_were_scheduled(float firstDelay, int framesBetween, float secondDelay)
    {
        var host = NewHost();
        host.Invoke("first", firstDelay, () => log.Add($"first at {world.Time.FrameCount}"));
        world.RunFrames(framesBetween);
        host.Invoke("second", secondDelay, () => log.Add($"second at {world.Time.FrameCount}"));

        world.RunFrames(200);

        // Rounded because a product such as 1.2f * 60f need not be exactly 72.
        var frame = (int)MathF.Round(firstDelay * 60f);
        Assert.Equal([$"first at {frame}", $"second at {frame}"], log);
    }

    [Fact]
    public void A_call_scheduled_while_calls_run_waits_for_the_next_frame()
    {
        var host = NewHost();
        // The inner call has no delay and is added while due calls are being run. Running it in
        // the same frame would let a call that reschedules itself loop without end.
        host.Invoke("outer", 0f, () =>
        {
            log.Add($"outer {world.Time.FrameCount}");
            host.Invoke("inner", 0f, () => log.Add($"inner {world.Time.FrameCount}"));
        });

        world.RunFrames(3);

        Assert.Equal(["outer 1", "inner 2"], log);
    }

    /// <summary>
    /// The array lists what still runs, in order: the 0.1 s calls at frame 6 in the order of
    /// scheduling, then "host spawn again" at frame 12. A null name stands for cancelling
    /// everything of the host.
    /// </summary>
    [Theory]
    [InlineData("spawn", new[] { "host blink", "other spawn" })]
    [InlineData("blink", new[] { "host spawn", "other spawn", "host spawn again" })]
    [InlineData("never scheduled", new[] { "host spawn", "host blink", "other spawn", "host spawn again" })]
    [InlineData(null, new[] { "other spawn" })]
    public void Cancelling_stops_every_call_of_that_name_or_all_calls_of_that_component_only(string? name, string[] left)
    {
        var host = NewHost("host");
        var other = NewHost("other");
        host.Invoke("spawn", 0.1f, () => log.Add("host spawn"));
        host.Invoke("spawn", 0.2f, () => log.Add("host spawn again"));
        host.Invoke("blink", 0.1f, () => log.Add("host blink"));
        other.Invoke("spawn", 0.1f, () => log.Add("other spawn"));

        if (name == null)
        {
            host.CancelInvoke();
        }
        else
        {
            host.CancelInvoke(name);
        }

        // At once, what was cancelled no longer counts as waiting.
        Assert.Equal(left.Contains("host spawn"), host.IsInvoking("spawn"));
        Assert.Equal(left.Contains("host blink"), host.IsInvoking("blink"));
        Assert.True(other.IsInvoking("spawn"));
        // Checked before any frame runs, so cancelled calls must leave the count at once:
        // cancelling "blink" leaves 3 of 4.
        Assert.Equal(left.Length, world.Scheduler.Count);
        world.RunFrames(20);
        Assert.Equal(left, log);
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void Many_cancelled_calls_leave_the_count_and_the_order_of_the_rest_intact()
    {
        // Enough cancellations to make the scheduler drop them from its queue before they fall due.
        var hosts = Enumerable.Range(0, 300).Select(i => NewHost($"h{i}")).ToList();
        for (var i = 0; i < hosts.Count; i++)
        {
            // A for loop has one variable for all rounds, so a lambda that captured i would log
            // h300 for every host. The copy gives each its own number.
            var n = i;
            // Each host is due 1 ms before the one ahead of it, so the calls are scheduled in the
            // reverse of the order they must run in.
            hosts[i].Invoke("tick", 0.5f - (i * 0.001f), () => log.Add($"h{n}"));
        }
        for (var i = 0; i < hosts.Count; i++)
        {
            // Keeps h0, h10 and so on up to h290, which is 30 of the 300.
            if (i % 10 != 0)
            {
                hosts[i].CancelInvoke();
            }
        }

        Assert.Equal(30, world.Scheduler.Count);
        world.RunFrames(40);

        // From h290, due at 0.21 s, down to h0 at 0.5 s. Dropping the cancelled calls from the
        // queue must not upset this order.
        Assert.Equal(Enumerable.Range(0, 30).Select(k => $"h{290 - (k * 10)}"), log);
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void A_call_cancelled_by_an_earlier_call_of_the_same_frame_does_not_run()
    {
        var host = NewHost();
        host.Invoke("first", 0.1f, () =>
        {
            log.Add("first");
            // Both calls are due in this very frame, so the check for cancelling has to come right
            // before each call runs, not when the due calls are picked.
            host.CancelInvoke("second");
        });
        host.Invoke("second", 0.1f, () => log.Add("second"));

        world.RunFrames(10);

        Assert.Equal(["first"], log);
    }

    [Fact]
    public void A_call_runs_while_its_node_is_inactive()
    {
        var host = NewHost();
        host.Invoke("call", 0.5f, () => log.Add("ran"));
        // Unlike a routine, which ends when its node is deactivated, a scheduled call goes on
        // waiting and still runs.
        host.Node.SetActive(false);

        world.RunFrames(30);

        Assert.Equal(["ran"], log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_call_never_runs_after_its_node_or_component_is_destroyed(bool destroyNode)
    {
        var host = NewHost();
        host.Invoke("call", 0.5f, () => log.Add("ran"));
        world.RunFrames(10);

        // Destroying only the component leaves its node alive, so the call must be tied to the
        // component and not just to the node.
        if (destroyNode)
        {
            world.Destroy(host.Node);
        }
        else
        {
            world.Destroy(host);
        }
        world.RunFrames(60);

        Assert.Empty(log);
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void A_failing_call_is_logged_and_the_next_call_still_runs()
    {
        var host = NewHost();
        host.Invoke("bad", 0f, () => throw new InvalidOperationException("boom"));
        host.Invoke("good", 0f, () => log.Add("good"));

        world.RunFrame();

        Assert.Equal(["good"], log);
        // The log entry has to carry both the name of the call and the message of the exception.
        Assert.Contains(world.Errors(), e => e.Contains("bad", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }
}
