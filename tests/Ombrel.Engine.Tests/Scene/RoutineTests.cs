/*
 * Checks when routines run and what ends them: waits, stopping, deactivation, destruction and
 * exceptions. Routines are iterators of Wait started on a Host component, and most of them come
 * from Steps, which writes the frame number into the shared log at each resume. Each test advances
 * the world frame by frame and then compares the whole log, so a resume that is missing, extra or
 * in the wrong frame fails it. The expected frames rest on a step of 1/60 second.
 */
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Tests.Scene;

public class RoutineTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the log and the world start
    /// empty every time.
    /// </summary>
    readonly List<string> log = new();
    readonly World world = TestWorld.Create();

    Host NewHost(string name = "host") => world.AddNode(name, new Host());

    /// <summary>Logs "name step" with the frame before each wait and after the last.</summary>
    IEnumerator<Wait> Steps(string name, params Wait[] waits)
    {
        // N waits give N + 1 log entries: one before each yield, and "done" only if the routine is
        // resumed after its last wait.
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add($"{name} {i} at {world.Time.FrameCount}");
            yield return waits[i];
        }
        log.Add($"{name} done at {world.Time.FrameCount}");
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait()
    {
        var host = NewHost();
        world.RunFrames(4);

        var handle = host.StartRoutine(Steps("r", Wait.Seconds(1f)));

        // No frame runs between the start and this check, so the entry can only come from
        // StartRoutine itself running the iterator up to its first yield.
        Assert.Equal(["r 0 at 4"], log);
        Assert.True(handle.IsRunning);
    }

    /// <summary>
    /// The frames are the seconds times 60, rounded up and at least 1: 0.01 s is 0.6 of a frame and
    /// resumes after 1, 0.1 s after 6. Zero seconds still waits for the next frame.
    /// </summary>
    public static TheoryData<string, float, int> Waits => new()
    {
        // Label, seconds (negative: the next frame), frames until the routine resumes.
        { "next frame", -1f, 1 },
        { "zero seconds", 0f, 1 },
        { "one frame of seconds", 1f / 60f, 1 },
        { "a hundredth", 0.01f, 1 },
        { "a tenth", 0.1f, 6 },
        { "half a second", 0.5f, 30 },
        { "two seconds", 2f, 120 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_wait_resumes_on_the_first_frame_after_its_time_has_passed(string label, float seconds, int frames)
    {
        _ = label;
        var wait = seconds < 0 ? Wait.NextFrame : Wait.Seconds(seconds);
        // Starting at frame 13 instead of 0 shows that waits are counted from the start of the
        // routine and not from the start of the world.
        world.RunFrames(13);
        var host = NewHost();
        host.StartRoutine(Steps("r", wait, wait));

        // Enough frames for both waits, and five more in which a routine resumed too often would
        // add to the log.
        world.RunFrames((2 * frames) + 5);

        // The second wait counts from the frame the first one ended in. For 0.1 s that is 13, 19
        // and 25.
        Assert.Equal(["r 0 at 13", $"r 1 at {13 + frames}", $"r done at {13 + (2 * frames)}"], log);
    }

    [Fact]
    public void A_routine_started_from_a_tick_counts_its_wait_from_that_frame()
    {
        var host = NewHost();
        world.AddNode("ticker", new Probe("ticker", new List<string>())
        {
            OnTick = p =>
            {
                // The start happens in the middle of frame 5, while nodes tick. Half a second is
                // 30 frames, so the end must be at 35, with no frame gained or lost by starting
                // inside a tick.
                if (p.World.Time.FrameCount == 5)
                {
                    host.StartRoutine(Steps("r", Wait.Seconds(0.5f)));
                }
            },
        });

        world.RunFrames(60);

        Assert.Equal(["r 0 at 5", "r done at 35"], log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy")]
    public void Deactivating_or_destroying_the_node_stops_its_routines(string how)
    {
        var parent = world.CreateNode("parent");
        var host = world.AddNode("host", new Host(), parent);
        var handle = host.StartRoutine(Steps("r", Wait.Seconds(0.1f), Wait.Seconds(0.1f)));
        // The first wait ends at frame 6, so after two frames the routine is still inside it when
        // the node goes away.
        world.RunFrames(2);

        switch (how)
        {
            case "deactivate":
                host.Node.SetActive(false);
                break;
            case "deactivate parent":
                parent.SetActive(false);
                break;
            default:
                world.Destroy(host.Node);
                break;
        }
        world.RunFrame();
        Assert.False(handle.IsRunning);
        // Switching the node on again must not revive the routine. A destroyed node has nothing to
        // switch on, so that case skips this.
        if (how != "destroy")
        {
            parent.SetActive(true);
            host.Node.SetActive(true);
        }
        world.RunFrames(30);

        Assert.Equal(["r 0 at 0"], log);
        Assert.Equal(0, world.Routines.RunningCount);
    }

    [Fact]
    public void StopAllRoutines_stops_the_routines_of_that_component_only()
    {
        // Both components sit on one node, so stopping by node instead of by component would also
        // end "b" and fail the test.
        var node = world.CreateNode("unit");
        var a = node.Add(new Host());
        var b = node.Add(new Host());
        a.StartRoutine(Steps("a1", Wait.NextFrame));
        a.StartRoutine(Steps("a2", Wait.NextFrame));
        b.StartRoutine(Steps("b", Wait.NextFrame));

        a.StopAllRoutines();
        world.RunFrames(2);

        Assert.Equal(["a1 0 at 0", "a2 0 at 0", "b 0 at 0", "b done at 1"], log);
    }

    [Fact]
    public void StopRoutine_stops_one_routine_and_a_routine_may_stop_itself()
    {
        var host = NewHost();
        var first = host.StartRoutine(Steps("first", Wait.NextFrame));
        var second = host.StartRoutine(Steps("second", Wait.NextFrame));
        // The iterator captures this variable, which gets its value only when StartRoutine
        // returns. The body runs up to its first yield before that, so it must wait once before it
        // reads the handle.
        RoutineHandle self = default;
        IEnumerator<Wait> StopsItself()
        {
            yield return Wait.NextFrame;
            log.Add("self stopping");
            host.StopRoutine(self);
            // The routine still hands back a wait after it was stopped. That wait must not be
            // queued, or "self after stop" would appear a frame later.
            yield return Wait.NextFrame;
            log.Add("self after stop");
        }
        self = host.StartRoutine(StopsItself());

        host.StopRoutine(first);
        world.RunFrames(3);

        Assert.Equal(["first 0 at 0", "second 0 at 0", "second done at 1", "self stopping"], log);
        Assert.False(second.IsRunning);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_node_logs_an_error_and_runs_nothing()
    {
        var host = NewHost();
        host.Node.SetActive(false);

        var handle = host.StartRoutine(Steps("r", Wait.NextFrame));
        // Activating the node afterwards shows that the refused start was dropped, not put off
        // until the node is active.
        host.Node.SetActive(true);
        world.RunFrames(3);

        Assert.False(handle.IsRunning);
        Assert.Empty(log);
        Assert.Single(world.Errors());
        host.StopRoutine(handle); // a handle of a routine that never started is harmless
    }

    [Theory]
    [InlineData("finished")]
    [InlineData("stopped")]
    [InlineData("stopped itself")]
    [InlineData("stopped with all of its component")]
    [InlineData("failed")]
    [InlineData("node deactivated")]
    public void A_stale_handle_does_not_stop_a_new_routine_that_reuses_its_slot(string end)
    {
        var host = NewHost();
        RoutineHandle old = default;
        IEnumerator<Wait> Old()
        {
            // This first wait lets the assignment to old finish before the body uses the handle,
            // and leaves the routine running for the cases that end it from outside.
            yield return Wait.NextFrame;
            switch (end)
            {
                case "stopped itself":
                    host.StopRoutine(old);
                    yield return Wait.Seconds(5f);
                    break;
                case "failed":
                    throw new InvalidOperationException("boom");
            }
        }
        old = host.StartRoutine(Old());
        // "finished", "stopped itself" and "failed" need nothing here, since the routine ends by
        // itself when it resumes in frame 1.
        switch (end)
        {
            case "stopped": host.StopRoutine(old); break;
            case "stopped with all of its component": host.StopAllRoutines(); break;
            case "node deactivated": host.Node.SetActive(false); break;
        }
        world.RunFrames(2); // the old one is over and its slot back in the pool
        host.Node.SetActive(true);

        var fresh = host.StartRoutine(Steps("fresh", Wait.Seconds(0.1f)));
        Assert.Same(old.Routine, fresh.Routine); // the case only means something if the slot is reused
        Assert.False(old.IsRunning);
        Assert.True(fresh.IsRunning);

        // Both handles now refer to the same Routine object, so the stop has to tell the old use
        // of the slot from the new one. Going by the object alone would end the fresh routine.
        host.StopRoutine(old);
        Assert.True(fresh.IsRunning);
        world.RunFrames(10);

        // Started at frame 2, and 0.1 s is 6 frames, so it ends at 8 if the stale handle left it
        // alone.
        Assert.Equal(["fresh 0 at 2", "fresh done at 8"], log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_touching_the_others()
    {
        var host = NewHost();
        IEnumerator<Wait> Fails()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        // The failing routine is started before the good one and both resume in frame 1, so the
        // exception must not break off the resuming of the rest.
        var bad = host.StartRoutine(Fails());
        host.StartRoutine(Steps("good", Wait.NextFrame, Wait.NextFrame));

        world.RunFrames(3);

        Assert.False(bad.IsRunning);
        Assert.Contains(world.Errors(), e => e.Contains("boom", StringComparison.Ordinal));
        Assert.Equal(["good 0 at 0", "good 1 at 1", "good done at 2"], log);
    }
}
