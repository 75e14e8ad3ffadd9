namespace Ombrel.Engine.Tests.Storage;

/// <summary>A monotonic clock that moves only when told to; timestamps are milliseconds.</summary>
sealed class ManualTimeProvider : TimeProvider
{
    long now = 1;

    public override long TimestampFrequency => 1000;

    public override long GetTimestamp() => now;

    public void Advance(TimeSpan by) => now += (long)by.TotalMilliseconds;
}
