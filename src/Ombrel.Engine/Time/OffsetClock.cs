namespace Ombrel.Engine.Time;

/// <summary>A real clock that can be shifted: the window keeps real time but a scripted session can still jump hours.</summary>
public sealed class OffsetClock(IClock inner) : IClock
{
    TimeSpan offset;

    public DateTime LocalNow => inner.LocalNow + offset;

    public void Advance(TimeSpan by) => offset += by;

    public void Set(DateTime localNow) => offset = localNow - inner.LocalNow;
}
