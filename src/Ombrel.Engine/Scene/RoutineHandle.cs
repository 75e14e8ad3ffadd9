namespace Ombrel.Engine.Scene;

/// <summary>A handle to a timed routine. It carries the routine's generation, so a stale handle never stops a later routine.</summary>
public readonly struct RoutineHandle
{
    internal RoutineHandle(RoutineRunner.Routine routine, int generation)
    {
        Routine = routine;
        Generation = generation;
    }

    internal RoutineRunner.Routine? Routine { get; }

    internal int Generation { get; }

    public bool IsRunning => Routine != null && Routine.Generation == Generation && Routine.Running;
}
