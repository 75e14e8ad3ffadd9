namespace CorvaneStudio;

/// <summary>A fetch of the app's ad data that has been sent and may still be running; its deadline is fixed at the send.</summary>
public sealed class PendingFetch
{
    readonly CancellationTokenSource? cancel;
    readonly CancellationTokenSource? deadline;

    /// <param name="cancel">Cancels the request: at the deadline, when the client is disposed, or when asked.</param>
    /// <param name="deadline">Fires at the deadline (part of <paramref name="cancel"/>).</param>
    /// <param name="sentAt">When it was sent, as a timestamp of the client's time.</param>
    internal PendingFetch(Task<FetchOutcome> task, CancellationTokenSource? cancel, CancellationTokenSource? deadline, long sentAt)
    {
        Task = task;
        this.cancel = cancel;
        this.deadline = deadline;
        SentAt = sentAt;
    }

    internal Task<FetchOutcome> Task { get; }

    internal long SentAt { get; }

    /// <summary>The answer (or the failure) is in.</summary>
    public bool IsDone => Task.IsCompleted;

    internal void CancelNow() => cancel?.Cancel();

    /// <summary>Frees the request's cancellation once it is over or given up.</summary>
    internal void Release()
    {
        cancel?.Dispose();
        deadline?.Dispose();
    }
}
