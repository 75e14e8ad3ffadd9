using Ombrel.Engine.Time;

namespace CorvaneStudio;

/// <summary>A fetch of the app's ad data that has been sent and may still be running; its deadline is fixed at the send.</summary>
public sealed class PendingFetch
{
    internal PendingFetch(Task<FetchOutcome> task, CancellationTokenSource? cancel, RealTimestamp deadline)
    {
        Task = task;
        Cancel = cancel;
        Deadline = deadline;
    }

    internal Task<FetchOutcome> Task { get; }

    internal CancellationTokenSource? Cancel { get; }

    /// <summary>When the answer is due at the latest.</summary>
    internal RealTimestamp Deadline { get; }

    /// <summary>The answer (or the failure) is in.</summary>
    public bool IsDone => Task.IsCompleted;
}
