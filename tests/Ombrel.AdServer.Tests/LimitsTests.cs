/*
 * Tests the server's limits and the order of its checks. LimitsTests starts a server per test with
 * tightened settings, and goes below HttpClient to raw sockets where a request must be broken or a
 * connection must just sit idle. RequestOrderTests shares one server among its tests and checks
 * that a caller is identified before the body is judged, and that HEAD matches GET. Being shared,
 * that server keeps plans and keys from one test to the next, so those tests don't rely on version
 * numbers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>What one client can hold of the server: its connections, and bodies that come slowly or badly framed.</summary>
public sealed class LimitsTests
{
    /// <summary>Sends raw bytes on a new connection and reads what comes back until the server closes it or stops talking.</summary>
    static async Task<string> RawAsync(ServerHost host, string request, TimeSpan wait)
    {
        // HttpClient would refuse to send such broken framing or would correct it, hence the plain
        // socket.
        using var client = new TcpClient();
        await client.ConnectAsync(host.Address.Host, host.Address.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        var answer = new MemoryStream();
        var buffer = new byte[4096];
        // One timer covers the whole reading, not each read. When it runs out, or the server
        // resets the connection, the catches below end the loop and the bytes received so far are
        // still returned.
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            int n;
            // A read of 0 bytes means the server has closed its side.
            while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0)
            {
                answer.Write(buffer, 0, n);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    /// <summary>
    /// Builds a push by hand. The framing argument ends with its own line break, so the one after
    /// it gives the blank line that closes the headers.
    /// </summary>
    static string Push(string token, string framing, string body) =>
        $"POST /api/push-app-data.php HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\n"
        + $"Content-Type: application/x-www-form-urlencoded\r\n{framing}\r\n{body}";

    /// <summary>
    /// The first row promises 100 bytes and sends one, so the server waits out its grace time and
    /// answers 408. In the second, zz is no hexadecimal chunk size. In the third, the chunk claims
    /// 4 bytes, which ends it after "data", and "=x" stands where a line break must be.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 100\r\n", "d", "408")]
    [InlineData("Transfer-Encoding: chunked\r\n", "zz\r\ndata\r\n0\r\n\r\n", "400")]
    [InlineData("Transfer-Encoding: chunked\r\n", "4\r\ndata=x\r\n0\r\n\r\n", "400")]
    public async Task A_slow_or_badly_framed_push_body_gets_its_own_status_and_no_stack_trace(string framing, string body, string status)
    {
        // Two seconds of grace keep the slow case short and well inside the 15 seconds that
        // RawAsync waits.
        await using var host = await ServerHost.StartAsync("Limits:BodyGraceSeconds=2");
        var token = await host.MakeTokenAsync(SharedServer.App);
        var answer = await RawAsync(host, Push(token, framing, body), TimeSpan.FromSeconds(15));
        Assert.StartsWith($"HTTP/1.1 {status} ", answer);
        Assert.Contains("application/problem+json", answer);
        // A client's broken body must not count as a server error, nor leave a plan behind.
        Assert.Empty(host.LoggedErrors);
        Assert.Empty(await host.Store.HeadsAsync());
    }

    [Fact]
    public async Task Past_the_connection_cap_new_connections_are_refused_until_one_closes()
    {
        await using var host = await ServerHost.StartAsync("Limits:MaxConnections=3");
        var idle = new List<TcpClient>();
        try
        {
            // These connections send nothing; merely being open uses up the cap of three.
            for (var i = 0; i < 3; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(host.Address.Host, host.Address.Port);
                idle.Add(c);
            }
            // Kestrel counts a connection once it has accepted it; give it a moment to take the three.
            await Task.Delay(200);
            using (var fresh = new HttpClient { BaseAddress = host.Address })
            {
                // The refusal comes at the connection, before any HTTP answer, so HttpClient
                // throws and there is no status to check.
                await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetAsync("health/live"));
            }
            // Taken off the list as well, so the list holds just the connections still open.
            idle[0].Dispose();
            idle.RemoveAt(0);
            var served = false;
            // The server notices the closed connection a little later, so the test retries up to
            // 50 times with 50 ms after each refusal, about 2.5 seconds of waiting, rather than
            // trusting one fixed delay.
            for (var attempt = 0; attempt < 50 && !served; attempt++)
            {
                // A new client each time, so each attempt has to open a connection of its own.
                using var fresh = new HttpClient { BaseAddress = host.Address };
                try
                {
                    served = (await fresh.GetAsync("health/live")).StatusCode == HttpStatusCode.OK;
                }
                catch (HttpRequestException)
                {
                    await Task.Delay(50);
                }
            }
            Assert.True(served, "a connection closed, yet a new one is still refused");
        }
        finally
        {
            idle.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task Limits_out_of_range_stop_the_server_with_the_settings_name()
    {
        var settings = new ServerSettings { DataDir = Path.GetTempPath() };
        // Zero, text and a negative number, spread over three groups of settings. Each must stop
        // the start-up; none may be replaced quietly by a default.
        foreach (var bad in new[] { "--Limits:MaxConnections=0", "--Limits:KeepAliveTimeoutSeconds=x", "--Cache:SafetyPollSeconds=0", "--Retention:KeepNewest=-1" })
        {
            // The exception comes from Create itself, so a bad setting is found before the server
            // listens.
            var e = Assert.Throws<ServerStartException>(() => AdServerApp.Create(settings, ["--urls", "http://127.0.0.1:0", bad]));
            // Cuts the name out of the argument: "--Limits:MaxConnections=0" gives
            // "Limits:MaxConnections", which the operator must find in the message.
            Assert.Contains(bad[2..bad.IndexOf('=')], e.Message);
        }
        // Nothing else here is awaited; this keeps the compiler from warning about an async method
        // without an await.
        await Task.CompletedTask;
    }
}

/// <summary>What a request is told first: who it is before what it sent, and HEAD where GET is served.</summary>
public sealed class RequestOrderTests : IClassFixture<SharedServer>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test but passes the same fixture to them
    /// all.
    /// </summary>
    readonly SharedServer server;

    public RequestOrderTests(SharedServer server) => this.server = server;

    ServerHost Host => server.Host;

    /// <summary>
    /// With a null token the Authorization header is left out altogether, which is the anonymous
    /// case and differs from sending a token the server doesn't know.
    /// </summary>
    Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new("Bearer", token);
        }
        return Host.Client.SendAsync(request);
    }

    [Theory]
    [InlineData("api/push-app-data.php", false)]
    [InlineData("api/ad-events", false)]
    [InlineData("api/apps/" + SharedServer.App + "/Google/variants", true)]
    [InlineData("api/apps/" + SharedServer.App + "/Google/shares", true)]
    public async Task A_body_of_the_wrong_type_is_refused_only_after_the_token(string path, bool appInPath)
    {
        // A function and not a variable, so each request gets a content object of its own.
        HttpContent Wrong() => new StringContent("x", Encoding.UTF8, "text/plain");
        // The body is wrong in each of these requests too, yet the answer is 401: a caller who
        // isn't known learns nothing about what the endpoint accepts.
        await Problem.ReadAsync(await SendAsync(HttpMethod.Post, path, null, Wrong()), HttpStatusCode.Unauthorized);
        await Problem.ReadAsync(await SendAsync(HttpMethod.Post, path, "omb_made-up", Wrong()), HttpStatusCode.Unauthorized);
        if (appInPath)
        {
            // A push names its app in the document, so only these can refuse another app's token before the body.
            var other = await Host.MakeTokenAsync("com.ombrel.other");
            await Problem.ReadAsync(await SendAsync(HttpMethod.Post, path, other, Wrong()), HttpStatusCode.Forbidden);
        }
        var bearer = server.Token;
        if (path == "api/ad-events")
        {
            // Ad events come with the app's event key, not a token.
            var made = await SendAsync(HttpMethod.Post, $"api/apps/{SharedServer.App}/Google/event-keys", server.Token);
            bearer = System.Text.Json.JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("key").GetString()!;
        }
        // With a credential that is accepted, the same body now gets 415. This also shows that the
        // earlier refusals weren't hiding an endpoint that takes plain text.
        await Problem.ReadAsync(await SendAsync(HttpMethod.Post, path, bearer, Wrong()), HttpStatusCode.UnsupportedMediaType);
    }

    [Fact]
    public async Task Head_on_the_fetch_answers_as_get_does_without_the_body()
    {
        Assert.Equal(HttpStatusCode.OK, (await Host.PushAsync(server.Token, Docs.Valid().Text())).StatusCode);
        var path = $"api/fetch-app-data.php?b_id={SharedServer.App}&platform=Google";
        var get = await SendAsync(HttpMethod.Get, path, null);
        var head = await SendAsync(HttpMethod.Head, path, null);
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // HEAD must describe the body that GET would send, so the tag and the length are those of
        // GET although no bytes follow.
        Assert.Equal(get.Headers.ETag, head.Headers.ETag);
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // A HEAD with the tag from GET gets 304, so a client can check its copy with either
        // method.
        var notModified = new HttpRequestMessage(HttpMethod.Head, path) { Headers = { IfNoneMatch = { get.Headers.ETag! } } };
        Assert.Equal(HttpStatusCode.NotModified, (await Host.Client.SendAsync(notModified)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await SendAsync(HttpMethod.Head, "api/fetch-app-data.php?b_id=com.ombrel.none&platform=Google", null)).StatusCode);
    }
}
