using Ombrel.Engine.Time;

namespace Ombrel.Desktop.Render;

/// <summary>
/// A few threads kept for the frame's vertex work: <see cref="Run"/> hands out numbered pieces of work to them and
/// to the calling thread, and returns once every piece is done. The caller never waits for a helper the system has
/// put to sleep in the middle of a piece: it does such a piece itself (the work writes the same values whoever
/// does it) and the late helper finishes before the next run starts. Nothing is allocated per run.
/// </summary>
public sealed class FillWorkers : IDisposable
{
    const int Free = 0;
    const int Done = 2;

    /// <summary>How long the caller waits for helpers at their last pieces: a few pieces' worth of work.</summary>
    const long PatienceMicroseconds = 400;

    readonly Thread[] threads;
    readonly SemaphoreSlim go = new(0);
    // Each helper's end of a run. A semaphore rather than a countdown event: the event makes its lock the first time
    // a wait blocks, which would be an allocation on the drawing thread in the middle of play.
    readonly SemaphoreSlim finished = new(0);
    int[] state = new int[64];
    Action<int>? body;
    int total;
    int next;
    bool running;
    volatile bool stopping;
    Exception? failure;

    public FillWorkers(int workers)
    {
        threads = new Thread[Math.Max(0, workers)];
        for (var i = 0; i < threads.Length; i++)
        {
            threads[i] = new Thread(Loop) { IsBackground = true, Name = "vertex fill " + i };
            threads[i].Start();
        }
    }

    /// <summary>Helpers for a machine of <paramref name="cores"/> cores: at most three, one core left for the rest.</summary>
    public static int For(int cores) => Math.Clamp(cores - 1, 0, 3);

    public int Workers => threads.Length;

    /// <summary>
    /// Runs <paramref name="work"/> for 0 to <paramref name="pieces"/> − 1, spread over the threads; rethrows a
    /// piece's failure. A piece may run twice at once, so it must write the same result whoever runs it.
    /// </summary>
    public void Run(int pieces, Action<int> work)
    {
        // A helper late from the last run may still be writing where this run writes.
        WaitForLateHelpers();
        if (pieces <= 1 || threads.Length == 0)
        {
            for (var i = 0; i < pieces; i++)
            {
                work(i);
            }
            return;
        }
        if (state.Length < pieces)
        {
            state = new int[Math.Max(pieces, state.Length * 2)];
        }
        Array.Clear(state, 0, pieces);
        body = work;
        total = pieces;
        failure = null;
        Volatile.Write(ref next, 0);
        running = true;
        go.Release(threads.Length);
        Claim();
        // A helper still at its last piece is waited for a little; one that does not finish by then has been put
        // to sleep, and this thread does its piece too.
        var deadline = RealTimestamp.Now + TimeSpan.FromMicroseconds(PatienceMicroseconds);
        for (var i = 0; i < pieces; i++)
        {
            var spin = new SpinWait();
            while (Volatile.Read(ref state[i]) != Done && RealTimestamp.Now < deadline)
            {
                spin.SpinOnce(sleep1Threshold: -1);
            }
            if (Volatile.Read(ref state[i]) != Done)
            {
                try
                {
                    work(i);
                    Volatile.Write(ref state[i], Done);
                }
                catch (Exception e)
                {
                    failure = e;
                    break;
                }
            }
        }
        if (failure is { } failed)
        {
            WaitForLateHelpers();
            throw new InvalidOperationException("A piece of the frame's vertex work failed.", failed);
        }
    }

    void WaitForLateHelpers()
    {
        if (running)
        {
            for (var i = 0; i < threads.Length; i++)
            {
                finished.Wait();
            }
            running = false;
        }
    }

    void Loop()
    {
        while (true)
        {
            go.Wait();
            if (stopping)
            {
                return;
            }
            Claim();
            finished.Release();
        }
    }

    void Claim()
    {
        try
        {
            int i;
            while ((i = Interlocked.Increment(ref next) - 1) < total)
            {
                if (Volatile.Read(ref state[i]) == Free)
                {
                    body!(i);
                    Volatile.Write(ref state[i], Done);
                }
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
    }

    public void Dispose()
    {
        if (stopping)
        {
            return;
        }
        WaitForLateHelpers();
        stopping = true;
        if (threads.Length > 0)
        {
            go.Release(threads.Length);
        }
        foreach (var t in threads)
        {
            t.Join();
        }
        go.Dispose();
        finished.Dispose();
    }
}
