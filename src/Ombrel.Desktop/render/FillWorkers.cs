namespace Ombrel.Desktop.Render;

/// <summary>
/// A few threads kept for the frame's vertex work: <see cref="Run"/> hands out numbered pieces of work to them and
/// to the calling thread and returns when every piece is done. Nothing is allocated per run.
/// </summary>
public sealed class FillWorkers : IDisposable
{
    readonly Thread[] threads;
    readonly SemaphoreSlim go = new(0);
    readonly CountdownEvent done = new(1);
    Action<int>? body;
    int total;
    int next;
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

    /// <summary>Runs <paramref name="work"/> for 0 to <paramref name="pieces"/> − 1, spread over the threads; rethrows a piece's failure.</summary>
    public void Run(int pieces, Action<int> work)
    {
        if (pieces <= 1 || threads.Length == 0)
        {
            for (var i = 0; i < pieces; i++)
            {
                work(i);
            }
            return;
        }
        body = work;
        total = pieces;
        failure = null;
        Volatile.Write(ref next, 0);
        done.Reset(threads.Length);
        go.Release(threads.Length);
        Work();
        done.Wait();
        body = null;
        if (failure is { } e)
        {
            throw new InvalidOperationException("A piece of the frame's vertex work failed.", e);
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
            Work();
            done.Signal();
        }
    }

    void Work()
    {
        try
        {
            int i;
            while ((i = Interlocked.Increment(ref next) - 1) < total)
            {
                body!(i);
            }
        }
        catch (Exception e)
        {
            failure = e;
            // The other threads finish what is left; nothing more is handed out.
            Volatile.Write(ref next, int.MaxValue / 2);
        }
    }

    public void Dispose()
    {
        if (stopping)
        {
            return;
        }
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
        done.Dispose();
    }
}
