using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Ombrel.AdServerBench;

/// <summary>
/// Closed-loop load on one address: a fixed number of keep-alive connections, each sending the next GET as soon as
/// the last answer is read in full. The client is a bare socket loop (one request written, the answer's head read
/// up to its Content-Length and the body after it) so that the client costs little next to the server it measures.
/// Bounded by time; every answer must be 200 with the expected body length.
/// </summary>
public static class FetchLoad
{
    public static async Task<(LoadResult Result, double[] LatenciesMs)> RunAsync(string name, Uri url, int connections, TimeSpan duration, int expectedLength)
    {
        var request = Encoding.ASCII.GetBytes($"GET {url.PathAndQuery} HTTP/1.1\r\nHost: {url.Authority}\r\n\r\n");
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < connections; i++)
            {
                var s = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await s.ConnectAsync(url.Host, url.Port);
                sockets.Add(s);
            }
            // One exchange on each connection before the clock starts.
            foreach (var s in sockets)
            {
                await ExchangeAsync(s, request, new byte[16 * 1024]);
            }
            var stopAt = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            var started = Stopwatch.GetTimestamp();
            var workers = sockets.Select(s => Task.Run(async () =>
            {
                var buffer = new byte[16 * 1024];
                var latencies = new List<double>(1 << 16);
                long errors = 0;
                while (Stopwatch.GetTimestamp() < stopAt)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    var (status, length) = await ExchangeAsync(s, request, buffer);
                    latencies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (status != 200 || length != expectedLength)
                    {
                        errors++;
                    }
                }
                return (latencies, errors);
            })).ToArray();
            var results = await Task.WhenAll(workers);
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var all = results.SelectMany(r => r.latencies).Order().ToArray();
            return (new LoadResult(name, all.Length, seconds, LoadResult.Percentile(all, 0.50), LoadResult.Percentile(all, 0.99), results.Sum(r => r.errors)), all);
        }
        finally
        {
            foreach (var s in sockets)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>Sends one request and reads its whole answer; returns the status and the body's length.</summary>
    static async Task<(int Status, int Length)> ExchangeAsync(Socket socket, byte[] request, byte[] buffer)
    {
        await socket.SendAsync(request, SocketFlags.None);
        var filled = 0;
        int headEnd;
        while ((headEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
        {
            filled += await Receive(socket, buffer, filled);
        }
        var head = Encoding.ASCII.GetString(buffer, 0, headEnd);
        var status = int.Parse(head.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        var length = 0;
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line.AsSpan(15).Trim(), provider: System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        var bodyRead = filled - (headEnd + 4);
        while (bodyRead < length)
        {
            // The body is read and dropped; only its length is checked.
            bodyRead += await Receive(socket, buffer, 0);
        }
        return (status, length);
    }

    static async Task<int> Receive(Socket socket, byte[] buffer, int offset)
    {
        var n = await socket.ReceiveAsync(buffer.AsMemory(offset), SocketFlags.None);
        return n > 0 ? n : throw new IOException("The server closed the connection.");
    }
}
