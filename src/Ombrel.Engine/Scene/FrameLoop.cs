using System.Runtime.CompilerServices;
using Ombrel.Engine.Diagnostics;

namespace Ombrel.Engine.Scene;

/// <summary>
/// One game frame, in order: physics at the fixed step, pointer events, pending starts, frame ticks, delayed calls,
/// routines and tweens, pending starts again, end-of-frame destruction and a requested scene switch.
/// </summary>
internal sealed class FrameLoop
{
    readonly World world;
    readonly SceneRegistry registry;
    readonly WorldBuilder builder;
    readonly DestructionQueue destruction;
    readonly Log log;
    double physicsAccumulator;

    public FrameLoop(World world, SceneRegistry registry, WorldBuilder builder, DestructionQueue destruction, Log log)
    {
        this.world = world;
        this.registry = registry;
        this.builder = builder;
        this.destruction = destruction;
        this.log = log;
    }

    public void RunFrame()
    {
        var time = world.Time;
        time.FrameCount++;

        // 1. Physics at the fixed step, as many steps as are due. Game time moves in whole frames shorter than the
        // step, never by the wall clock, so a frame holds at most one and no stall is ever replayed.
        physicsAccumulator += time.FrameStep;
        while (physicsAccumulator + 1e-9 >= time.FixedStep)
        {
            physicsAccumulator -= time.FixedStep;
            RunPhysicsStep();
        }

        // 2. Pointer events, UI first.
        world.Dispatcher.Dispatch();

        // 3. Pending starts.
        builder.RunPendingStarts();

        // 4. Frame ticks over a snapshot: what is made now gets its first tick next frame.
        RunFrameTicks();

        // 5. Delayed calls, routines and tweens that are due.
        world.Scheduler.RunDue();
        world.Routines.RunDue();
        world.Tweens.Advance();

        // 6. Starts of what steps 4 and 5 made.
        builder.RunPendingStarts();

        // 7. Destruction, then a requested scene switch.
        destruction.RunEndOfFrame();
        registry.Compact(builder.PendingStarts);
        world.Scenes.EndOfFrame();
        world.Pointer.EndFrame();
    }

    void RunPhysicsStep()
    {
        var time = world.Time;
        time.InPhysics = true;
        try
        {
            var tickers = registry.PhysicsTickers;
            var count = tickers.Count;
            for (var i = 0; i < count; i++)
            {
                var c = tickers[i];
                if (c.State == LifeState.Started && c.IsActiveAndEnabled)
                {
                    try
                    {
                        Unsafe.As<IPhysicsTick>(c).PhysicsTick();
                    }
                    catch (Exception e)
                    {
                        log.Exception($"Physics tick of {c} failed: ", e);
                    }
                }
            }
            world.Physics.Step();
        }
        finally
        {
            time.InPhysics = false;
            time.PhysicsTime += time.FixedStep;
        }
    }

    void RunFrameTicks()
    {
        var tickers = registry.FrameTickers;
        var count = tickers.Count;
        for (var i = 0; i < count; i++)
        {
            var (c, tick) = tickers[i];
            if (c.State == LifeState.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    tick();
                }
                catch (Exception e)
                {
                    log.Exception($"Frame tick of {c} failed: ", e);
                }
            }
        }
    }
}
