using System.Diagnostics;

namespace Ombrel.Engine.Time;

/// <summary>
/// A reading of the machine's monotonic timer, for measuring real durations: the window's frame pacing, frame
/// and start-up figures, the deadline of a request. Game rules never read it: they read game time
/// (<see cref="GameTime"/>) and the wall clock (<see cref="IClock"/>). This is the one place that reads the timer.
/// </summary>
public readonly record struct RealTimestamp : IComparable<RealTimestamp>
{
    readonly long ticks;

    RealTimestamp(long ticks) => this.ticks = ticks;

#pragma warning disable RS0030 // the time layer's own reading of the timer
    public static RealTimestamp Now => new(Stopwatch.GetTimestamp());

    /// <summary>Real time since this reading.</summary>
    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(ticks);

    public static TimeSpan operator -(RealTimestamp later, RealTimestamp earlier) => Stopwatch.GetElapsedTime(earlier.ticks, later.ticks);

    public static RealTimestamp operator +(RealTimestamp at, TimeSpan span) => new(at.ticks + (long)(span.TotalSeconds * Stopwatch.Frequency));

    /// <summary>Real time since the process started, as the system recorded its start (to the wall clock's precision).</summary>
    public static TimeSpan SinceProcessStart
    {
        get
        {
            using var process = Process.GetCurrentProcess();
            return DateTime.Now - process.StartTime;
        }
    }
#pragma warning restore RS0030

    public int CompareTo(RealTimestamp other) => ticks.CompareTo(other.ticks);

    public static bool operator <(RealTimestamp a, RealTimestamp b) => a.ticks < b.ticks;

    public static bool operator >(RealTimestamp a, RealTimestamp b) => a.ticks > b.ticks;

    public static bool operator <=(RealTimestamp a, RealTimestamp b) => a.ticks <= b.ticks;

    public static bool operator >=(RealTimestamp a, RealTimestamp b) => a.ticks >= b.ticks;
}
