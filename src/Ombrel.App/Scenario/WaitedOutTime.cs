namespace Ombrel.App.Scenario;

/// <summary>
/// The time a script's fetch from a server that never answers (<c>ads server slow</c>) is counted in: every wait on
/// it is over at once, and its clock moves on by the wait, as if the script had sat it out. Nothing else can happen
/// in a script while the start-up waits for the server, so the run is the same, without the seconds of waiting.
/// </summary>
sealed class WaitedOutTime : TimeProvider
{
    long now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Read(ref now);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (dueTime != Timeout.InfiniteTimeSpan)
        {
            Interlocked.Add(ref now, dueTime.Ticks);
            // Never on the caller's thread: the caller may still be setting up what the callback reaches.
            ThreadPool.QueueUserWorkItem(_ => callback(state));
        }
        return new Fired();
    }

    /// <summary>A timer that has fired once and cannot be set again.</summary>
    sealed class Fired : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => false;

        public void Dispose()
        {
        }

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
