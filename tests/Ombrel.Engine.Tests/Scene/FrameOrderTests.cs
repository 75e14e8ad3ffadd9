/*
 * Pins down the order of work inside World.RunFrame, the rate of physics steps, and when a copy
 * made in mid-frame starts and ticks. Small recorder components, Probe hooks, delayed calls and
 * routines append to one log per test, and the tests compare that log with an exact sequence.
 * Setup usually spends a first frame on starting things and clears the log, so that the next frame
 * can be read alone. A change to the order of phases in the world shows up here as a reordered
 * list.
 */
using System.Numerics;
using Ombrel.Engine.Input;
using Ombrel.Engine.Physics;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.TestSupport;
using Ombrel.Engine.Time;

namespace Ombrel.Engine.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>
    /// Logs each physics step and keeps the DeltaTime seen inside it, since the world reports a
    /// different value there than after the frame.
    /// </summary>
    sealed class PhysicsRecorder(List<string> log) : Component, IPhysicsTick
    {
        public List<float> DeltaTimes { get; } = new();

        public void PhysicsTick()
        {
            log.Add("physics");
            DeltaTimes.Add(World.Time.DeltaTime);
        }
    }

    sealed class PressRecorder(List<string> log) : Component, IPointerHandler
    {
        public void OnPointerDown(Vector2 screen) => log.Add("pointer down");

        public void OnPointerDrag(Vector2 screen)
        {
        }

        public void OnPointerUp(Vector2 screen)
        {
        }
    }

    /// <summary>
    /// Yields once before logging, so the line appears only when the world resumes the routine, not
    /// when it is started.
    /// </summary>
    static IEnumerator<Wait> ResumeOnce(List<string> log)
    {
        yield return Wait.NextFrame;
        log.Add("routine resumed");
    }

    [Fact]
    public void One_frame_runs_physics_pointer_starts_ticks_delayed_work_starts_destruction_then_the_scene_switch()
    {
        var log = new List<string>();
        var world = TestWorld.Create();
        world.Scenes.Register(1, "next", _ => log.Add("build next"));

        var cam = world.CreateNode("camera");
        cam.Tag = Camera.MainCameraTag;
        // Sits ten units back from the target at the origin, whose collider must be hit by the
        // press below for "pointer down" to be logged.
        cam.Position = new Vector3(0, 0, -10);
        cam.Add<Camera>();
        var target = world.CreateNode("target");
        target.Add<BoxCollider>();
        target.Add(new PressRecorder(log));
        target.Add(new PhysicsRecorder(log));
        var doomed = world.CreateNode("doomed");
        doomed.Add(new Probe("doomed", log));
        var copy = new Template("copy", n => n.Add(new Probe("copy", log)));
        var spawned = false;
        var ticker = world.AddNode("ticker", new Probe("ticker", log)
        {
            OnTick = p =>
            {
                // Acts in the second frame only, the one being measured. The copy, the destruction
                // and the load are all requested from one tick, so the log shows how long each is
                // put off.
                if (!spawned && p.World.Time.FrameCount == 2)
                {
                    spawned = true;
                    p.World.Instantiate(copy);
                    p.World.Destroy(doomed);
                    p.World.Scenes.Load("next");
                }
            },
        });
        // Kept roots survive the scene switch. Without this the ticker would be cleared too and
        // add its own destroyed line; late and copy are left out on purpose.
        foreach (var root in new[] { cam, target, ticker.Node })
        {
            world.KeepAcrossLoads(root);
        }
        world.RunFrame(); // frame 1: everything starts; no physics step is due yet
        log.Clear();

        // Set up between frames: creation is immediate, while the start, the press, the zero-delay
        // call and the routine wait for RunFrame. The assert on "create late" alone proves that.
        world.AddNode("late", new Probe("late", log));
        world.Pointer.Press(new Vector2(360, 640));
        ticker.Invoke("call", 0f, () => log.Add("delayed call"));
        ticker.StartRoutine(ResumeOnce(log));
        Assert.Equal(["create late"], log);
        log.Clear();

        world.RunFrame();

        // There are two start passes. The one before the ticks takes late, which therefore ticks
        // in this frame; the one after the routines takes copy, which was created during the ticks
        // and gets none. The load requested in the tick comes last, after doomed is destroyed.
        Assert.Equal(
            [
                "physics",
                "pointer down",
                "start late",
                "tick doomed",
                "tick ticker",
                "create copy",
                "tick late",
                "delayed call",
                "routine resumed",
                "start copy",
                "destroyed doomed",
                "destroyed late", // the switch clears what is not kept
                "destroyed copy",
                "build next",
            ],
            log);
        Assert.Equal("next", world.Scenes.Active?.Name);
    }

    [Fact]
    public void Physics_ticks_at_the_fixed_step_as_many_times_as_are_due()
    {
        var log = new List<string>();
        var world = TestWorld.Create();
        var recorder = world.AddNode("body", new PhysicsRecorder(log));

        var perFrame = new List<int>();
        for (var frame = 0; frame < 12; frame++)
        {
            var before = log.Count;
            world.RunFrame();
            perFrame.Add(log.Count - before);
        }
        // Completes 600 frames, which is 10 seconds of game time and so 500 steps of 1/50 s. Frame
        // 1 has gathered only 1/60 s, less than a step, which is why the list starts with 0.
        world.RunFrames(600 - 12);

        // 60 frames a second against 50 steps a second: five steps in every six frames, without drift.
        Assert.Equal([0, 1, 1, 1, 1, 1, 0, 1, 1, 1, 1, 1], perFrame);
        Assert.Equal(500, log.Count);
        Assert.Equal(10.0, world.Time.PhysicsTime, 6);
        // Inside a step DeltaTime is the fixed step; once the frame is over it reads as the frame
        // step again.
        Assert.All(recorder.DeltaTimes, dt => Assert.Equal(GameTime.DefaultFixedStep, dt));
        Assert.Equal(GameTime.DefaultFrameStep, world.Time.DeltaTime);
    }

    /// <summary>
    /// Only a copy made during the start pass is in time for the ticks of the same frame; the other
    /// places come during or after the tick pass.
    /// </summary>
    public static TheoryData<string, bool> SpawnPlaces => new()
    {
        // Where the copy is made, and whether it gets a frame tick in the frame it was made.
        { "start", true },
        { "tick", false },
        { "delayed call", false },
        { "routine", false },
    };

    /// <summary>
    /// Started between frames, it waits once and then spawns during the next RunFrame, in the
    /// routine phase.
    /// </summary>
    static IEnumerator<Wait> SpawnAfterAFrame(Action spawn)
    {
        yield return Wait.NextFrame;
        spawn();
    }

    [Theory]
    [MemberData(nameof(SpawnPlaces))]
    public void A_copy_made_during_a_frame_starts_in_that_frame_before_its_first_tick(string place, bool ticksInSameFrame)
    {
        var log = new List<string>();
        var world = TestWorld.Create();
        var copy = new Template("copy", n => n.Add(new Probe("copy", log)));
        void Spawn() => world.Instantiate(copy);
        // The hook fires in the first frame for every case but spawns only for "start"; the other
        // cases are armed after that frame.
        var spawner = world.AddNode("spawner", new Probe("spawner", log)
        {
            OnStarted = p =>
            {
                if (place == "start")
                {
                    Spawn();
                }
            },
        });
        world.RunFrame();
        switch (place)
        {
            case "tick":
                spawner.OnTick = p =>
                {
                    // One copy only: a second spawn in the last frame would add lines to the final
                    // log.
                    p.OnTick = null;
                    Spawn();
                };
                break;
            case "delayed call":
                spawner.Invoke("spawn", 0f, Spawn);
                break;
            case "routine":
                spawner.StartRoutine(SpawnAfterAFrame(Spawn));
                break;
        }
        // The "start" case has already made its copy in the first frame, so its log must be kept
        // for the checks below.
        if (place != "start")
        {
            log.Clear();
            world.RunFrame();
        }

        var made = log.IndexOf("create copy");
        Assert.True(made >= 0, string.Join(", ", log));
        // Nothing may come between creation and start, wherever the copy was made.
        Assert.Equal("start copy", log[made + 1]);
        Assert.Equal(ticksInSameFrame, log.Contains("tick copy"));
        log.Clear();
        world.RunFrame();
        Assert.Equal(["tick spawner", "tick copy"], log);
    }
}
