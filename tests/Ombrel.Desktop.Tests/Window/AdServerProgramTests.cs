using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ombrel.Ads.Documents;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The program against an ad server of the test's own on loopback: killed while a batch of ad event counts is out
/// and started again, and a scripted window run that keeps drawing while the configuration fetch waits.
/// </summary>
public sealed class AdServerProgramTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Serves the plan (reports on) and takes batches as the real server does, a batch id counted once; while
    /// <see cref="Hold"/> is set a batch is taken but never answered.
    /// </summary>
    sealed class EventServer : IDisposable
    {
        readonly HttpListener listener = new();
        readonly CancellationTokenSource stop = new();
        readonly List<AdEventBatch> received = new();

        public EventServer()
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
            probe.Stop();
            listener.Prefixes.Add(Address);
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address { get; }

        public volatile bool Hold;

        public TaskCompletionSource FirstBatch { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<AdEventBatch> Received { get { lock (received) { return received.ToList(); } } }

        async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await listener.GetContextAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                _ = Task.Run(() => Answer(ctx));
            }
        }

        async Task Answer(HttpListenerContext ctx)
        {
            try
            {
                string text;
                if (ctx.Request.HttpMethod == "POST")
                {
                    using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                    var batch = AdEventBatch.Read(await reader.ReadToEndAsync().ConfigureAwait(false));
                    lock (received)
                    {
                        received.Add(batch);
                    }
                    FirstBatch.TrySetResult();
                    if (Hold)
                    {
                        await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                    }
                    text = "{}";
                }
                else
                {
                    text = "{\"report_events\": 1, \"event_key\": \"ek-kill\", \"version\": 5}";
                }
                var bytes = Encoding.UTF8.GetBytes(text);
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or OperationCanceledException or ObjectDisposedException)
            {
                // The program was killed, or the test is over.
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Close();
        }
    }

    static long Shown(IEnumerable<AdEventBatch> batches) =>
        batches.DistinctBy(b => b.Batch).Sum(b => b.Counts.Where(c => c is { Kind: "interstitial_shown", Network: "Admob" }).Sum(c => c.Count));

    [ApartFact]
    public async Task Killed_while_a_batch_is_out_the_next_run_sends_it_again_under_its_id_and_nothing_is_counted_twice_or_lost()
    {
        using var server = new EventServer { Hold = true };
        var data = folder.File("data");
        var first = folder.File("first.scenario");
        File.WriteAllText(first, """
            ads fill all on
            pref set FirstLogin int 3
            pref set CurrentLevel int 0
            pref set Cell1 int 1
            frames 1
            seconds 3
            press StartFight
            seconds 2.2
            expect ad interstitial admob
            seconds 60
            seconds 600
            """);
        using (var game = Process.Start(ProgramProcess.StartInfo(["--headless", "--data-dir", data, "--scene", "1", "--ad-server", server.Address, "--script", first]))!)
        {
            _ = game.StandardOutput.ReadToEndAsync();
            _ = game.StandardError.ReadToEndAsync();
            await server.FirstBatch.Task.WaitAsync(TimeSpan.FromSeconds(60));
            game.Kill(entireProcessTree: true);
            await game.WaitForExitAsync();
        }
        var sent = Assert.Single(server.Received);
        Assert.Equal(1, Shown([sent]));

        server.Hold = false;
        var second = folder.File("second.scenario");
        File.WriteAllText(second, "frames 1\nseconds 61\nexpect ad-events interstitial_shown Admob 0\n");
        var (status, output, error) = ProgramProcess.Run(folder.Path, ["--headless", "--data-dir", data, "--scene", "1", "--ad-server", server.Address, "--script", second]);
        Assert.True(status == 0, output + error);
        // The killed run's batch came again under the same id; counted once, the interstitial is there once.
        Assert.Equal(2, server.Received.Count(b => b.Batch == sent.Batch));
        Assert.Equal(1, Shown(server.Received));
        Assert.All(server.Received, b => Assert.Equal((5, "com.ombrel.game"), (b.Version!.Value, b.App)));
    }

    [WindowFact(Apart = true)]
    public void A_scripted_window_run_keeps_drawing_while_the_configuration_fetch_waits()
    {
        using var display = VirtualDisplay.ForChildren();
        // Takes the connection and never answers: the fetch waits for its whole deadline.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var address = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/";
        var script = folder.File("wait.scenario");
        File.WriteAllText(script, "frames 1\nseconds 1\n");
        var (status, output, error) = ProgramProcess.Run(folder.Path,
            ["--windowed", "540x960", "--scene", "1", "--stats", "--data-dir", folder.File("data"), "--ad-server", address, "--script", script], display: display);
        Assert.True(status == 0, output + error);
        // The seconds of the wait are drawn without game frames.
        // The first of them also holds the window's start (its shaders compiled by a software renderer on a busy
        // machine can take a good part of it); each later one is a whole second of waiting.
        var waiting = output.Split('\n').Where(l => l.StartsWith("stats: ", StringComparison.Ordinal) && l.Contains(" 0 game frames/s", StringComparison.Ordinal)).Skip(1).ToList();
        Assert.True(waiting.Count >= 2, output);
        Assert.All(waiting, l => Assert.DoesNotMatch("^stats: [0-4] frames drawn/s", l));
    }
}
