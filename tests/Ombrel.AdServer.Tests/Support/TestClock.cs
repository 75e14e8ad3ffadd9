namespace Ombrel.AdServer.Tests.Support;

/// <summary>The server's clock in tests: real time plus whatever a test has moved it on by.</summary>
public sealed class TestClock : TimeProvider
{
    long offsetTicks;

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));

    public void Advance(TimeSpan by) => Interlocked.Add(ref offsetTicks, by.Ticks);
}
