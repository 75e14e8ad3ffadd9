namespace Ombrel.Engine.Time;

/// <summary>The wall clock: the local date and time the daily features read. Injected so tests can move it by hours.</summary>
public interface IClock
{
    DateTime LocalNow { get; }
}
