using Ombrel.Desktop.Render;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>The helpers of the frame's vertex work: every piece done, and a sleeping helper holds nothing up.</summary>
public sealed class FillWorkersTests
{
    [Fact]
    public void A_helper_stuck_in_a_piece_does_not_hold_up_the_run_and_the_next_run_waits_for_it()
    {
        using var crew = new FillWorkers(2);
        var results = new int[24];
        using var gate = new ManualResetEventSlim(false);
        Thread? caller = null;
        var stuck = 0;
        void Work(int i)
        {
            if (Thread.CurrentThread == caller)
            {
                Thread.Sleep(1); // slow enough that the helpers get pieces too
            }
            else if (Interlocked.CompareExchange(ref stuck, 1, 0) == 0)
            {
                gate.Wait(); // a helper the system put to sleep in the middle of its piece
            }
            results[i] = (i * i) + 1;
        }

        bool RunsWithin(TimeSpan limit)
        {
            var thread = new Thread(() =>
            {
                caller = Thread.CurrentThread;
                crew.Run(results.Length, Work);
            });
            thread.Start();
            return thread.Join(limit);
        }

        var returned = RunsWithin(TimeSpan.FromSeconds(20));
        if (!returned)
        {
            gate.Set();
        }
        Assert.True(returned, "the run waited for the stuck helper");
        Assert.Equal(1, stuck);
        for (var i = 0; i < results.Length; i++)
        {
            Assert.Equal((i * i) + 1, results[i]);
        }

        // Even a run of one piece, done on the caller alone, waits until the late helper is out of the buffer.
        var small = new Thread(() => crew.Run(1, _ => { }));
        small.Start();
        var overlapped = small.Join(TimeSpan.FromMilliseconds(300));
        gate.Set();
        Assert.False(overlapped, "a run started while a helper was still writing the last one");
        Assert.True(small.Join(TimeSpan.FromSeconds(20)), "the small run never finished");

        // The next run starts once the late helper is out, and does all its pieces.
        Array.Clear(results);
        Assert.True(RunsWithin(TimeSpan.FromSeconds(20)), "the second run never finished");
        Assert.All(results.Select((r, i) => (r, i)), p => Assert.Equal((p.i * p.i) + 1, p.r));
    }

    [Fact]
    public void A_caller_that_waits_for_late_helpers_allocates_nothing()
    {
        // The drawing thread must allocate nothing in play, also the first time it has to wait for a helper.
        using var crew = new FillWorkers(3);
        var caller = Environment.CurrentManagedThreadId;
        void Work(int i)
        {
            if (Environment.CurrentManagedThreadId != caller)
            {
                Thread.Sleep(3); // longer than the caller waits: it does these pieces too, and the helpers are late
            }
        }
        Action<int> work = Work;
        Action<int> nothing = _ => { };
        crew.Run(8, nothing);
        var before = GC.GetAllocatedBytesForCurrentThread();
        crew.Run(8, work);
        crew.Run(8, work); // starts by waiting for the helpers still asleep in the last run
        crew.Run(1, nothing);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_failing_piece_is_reported_to_the_caller()
    {
        using var crew = new FillWorkers(3);
        var e = Assert.Throws<InvalidOperationException>(() => crew.Run(40, i =>
        {
            Thread.Sleep(1);
            if (i == 17)
            {
                throw new ArithmeticException("piece 17");
            }
        }));
        Assert.Equal("piece 17", e.InnerException?.Message);
        // The helpers are still there for the next frame.
        var done = 0;
        crew.Run(40, _ => Interlocked.Increment(ref done));
        Assert.True(done >= 40);
    }
}
