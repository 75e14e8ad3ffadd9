namespace Ombrel.Engine.Time;

/// <summary>A wall clock that only moves when told to (tests, the scenario driver's <c>clock</c> command).</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime localNow) => LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);

    public DateTime LocalNow { get; private set; }

    public void Set(DateTime localNow) => LocalNow = DateTime.SpecifyKind(localNow, DateTimeKind.Local);

    public void Advance(TimeSpan by) => LocalNow += by;
}
