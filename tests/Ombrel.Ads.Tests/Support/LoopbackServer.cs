/*
 * Accepts requests in a background loop started by the constructor and hands each to its own task,
 * which reads the body, asks the test's handler for status, text and delay, records the request
 * and then answers. Recording comes before answering, so a client that has its response can rely
 * on the entry being in Requests. Dispose cancels the shared token and closes the listener, which
 * ends both delayed answers and the loop.
 */
using System.Net;
using System.Text;

namespace Ombrel.Ads.Tests.Support;

/// <summary>A real HTTP server on a free loopback port that answers every request with the test's handler and records what came in.</summary>
sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Runs on pool threads, and for overlapping requests possibly at the same time, so a handler
    /// that keeps state must guard it.
    /// </summary>
    readonly Func<HttpListenerRequest, string, (int Status, string Body, TimeSpan Delay)> answer;
    readonly CancellationTokenSource stop = new();
    readonly Task loop;

    public LoopbackServer(Func<HttpListenerRequest, string, (int Status, string Body, TimeSpan Delay)> answer)
    {
        this.answer = answer;
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        // Listening begins before the constructor returns, so a test can connect at once.
        listener.Start();
        loop = Task.Run(Serve);
    }

    public static LoopbackServer Answering(int status, string body) => new((_, _) => (status, body, TimeSpan.Zero));

    public int Port { get; }

    public string Address => $"http://127.0.0.1:{Port}/";

    public List<(string RawUrl, string? Query, string? Authorization, string Body)> Requests { get; } = new();

    /// <summary>Requests whose answer was cut off because the client went away.</summary>
    public int Abandoned { get; private set; }

    /// <summary>A loopback port nothing listens on at the moment.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port, and disposing the probe on return releases it
        // for the caller.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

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
                // Closing the listener makes the pending accept throw, which is the loop's normal
                // end.
                return;
            }
            // Not awaited, so a request with a long delay does not hold up the next one.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        string body;
        using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
        {
            body = await reader.ReadToEndAsync().ConfigureAwait(false);
        }
        var (status, text, delay) = answer(ctx.Request, body);
        lock (Requests)
        {
            Requests.Add((ctx.Request.RawUrl ?? "", ctx.Request.Url?.Query, ctx.Request.Headers["Authorization"], body));
        }
        try
        {
            if (delay > TimeSpan.Zero)
            {
                // The token cuts a long delay short when the server is disposed.
                await Task.Delay(delay, stop.Token).ConfigureAwait(false);
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or OperationCanceledException or ObjectDisposedException)
        {
            // Cancellation by Dispose lands here too, so such an answer is also counted.
            lock (Requests)
            {
                Abandoned++;
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first releases waiting handlers and makes the loop's condition false before
        // Close breaks the pending accept.
        stop.Cancel();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The loop ends with the listener.
        }
        stop.Dispose();
    }
}
