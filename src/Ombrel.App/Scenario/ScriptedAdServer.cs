using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ombrel.App.Scenario;

/// <summary>
/// The ad configuration server a script meets (<c>ads server slow|JSON</c>): a real HTTP listener on a free
/// loopback port for the run, answering every fetch with the script's document, or not before the client's
/// deadline has passed.
/// </summary>
public sealed class ScriptedAdServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    readonly byte[]? document;
    readonly Task loop;

    /// <param name="document">The answer; null for a server that holds every request until it is disposed.</param>
    public ScriptedAdServer(string? document)
    {
        this.document = document == null ? null : Encoding.UTF8.GetBytes(document);
        Port = FreePort();
        listener.Prefixes.Add(Address);
        listener.Start();
        loop = Task.Run(Serve);
    }

    readonly object batchLock = new();
    readonly List<Ombrel.Ads.Documents.AdEventBatch> batches = new();

    /// <summary>The batches of ad event counts it took, each batch id once, in the order they came.</summary>
    public IReadOnlyList<Ombrel.Ads.Documents.AdEventBatch> Batches
    {
        get
        {
            lock (batchLock)
            {
                return batches.ToList();
            }
        }
    }

    public int Port { get; }

    public string Address => AddressOf(Port);

    /// <summary>The base address of a loopback port.</summary>
    public static string AddressOf(int port) => $"http://127.0.0.1:{port}/";

    /// <summary>A loopback port that nothing listens on (right now): a connection to it is refused.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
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
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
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
            if (document == null)
            {
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
                return;
            }
            if (ctx.Request.HttpMethod == "POST" && ctx.Request.Url?.AbsolutePath == "/" + Ombrel.Ads.Documents.AdEventBatch.Path)
            {
                await TakeBatch(ctx).ConfigureAwait(false);
                return;
            }
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "application/json; charset=utf-8";
            await ctx.Response.OutputStream.WriteAsync(document, stop.Token).ConfigureAwait(false);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or OperationCanceledException or ObjectDisposedException)
        {
            // The client gave up or the run ended.
        }
    }

    /// <summary>Takes a batch of ad event counts, counting a batch id once, as the real server does.</summary>
    async Task TakeBatch(HttpListenerContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
        var body = await reader.ReadToEndAsync(stop.Token).ConfigureAwait(false);
        bool counted;
        string id;
        try
        {
            var batch = Ombrel.Ads.Documents.AdEventBatch.Read(body);
            id = batch.Batch;
            lock (batchLock)
            {
                counted = batches.All(b => b.Batch != batch.Batch);
                if (counted)
                {
                    batches.Add(batch);
                }
            }
        }
        catch (Ombrel.Ads.Documents.AdDocumentException)
        {
            ctx.Response.StatusCode = 400;
            ctx.Response.Close();
            return;
        }
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        var answer = Encoding.UTF8.GetBytes($"{{\"batch\":\"{id}\",\"counted\":{(counted ? "true" : "false")}}}");
        await ctx.Response.OutputStream.WriteAsync(answer, stop.Token).ConfigureAwait(false);
        ctx.Response.Close();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Close();
#pragma warning disable RS0030 // the end of a run, not a frame: waits, bounded, for the listener loop to let go of the token
        loop.Wait(TimeSpan.FromSeconds(2));
#pragma warning restore RS0030
        stop.Dispose();
    }
}
