using System.Net.Http.Headers;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// The real server on a free loopback port (Kestrel, the real store), with a data folder of its own that is
/// removed afterwards. Settings can be given as "Section:Key=value" pairs, as on the server's command line.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    readonly WebApplication app;
    readonly string? ownedDir;

    readonly ErrorLog errors = new();

    ServerHost(WebApplication app, string? ownedDir, Uri address, TestClock clock)
    {
        Clock = clock;
        this.app = app;
        app.Services.GetRequiredService<ILoggerFactory>().AddProvider(errors);
        this.ownedDir = ownedDir;
        Address = address;
        Client = new HttpClient { BaseAddress = address };
    }

    public Uri Address { get; }

    /// <summary>The server's clock, which a test may move on (token expiry, rate-limit windows).</summary>
    public TestClock Clock { get; }
    public HttpClient Client { get; }
    public IAdStore Store => app.Services.GetRequiredService<IAdStore>();

    /// <summary>The server's services, for a test that drives a background task (retention) by hand.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>The errors the server logged (with their exceptions), for a failing test to show what went wrong inside.</summary>
    public IReadOnlyCollection<string> LoggedErrors => errors.Lines;

    public static Task<ServerHost> StartAsync(params string[] settings) => StartOnAsync(null, null, settings);

    /// <param name="dataDir">A data folder to use (kept); null for a new one removed with the host.</param>
    /// <param name="postgres">A PostgreSQL connection string, or null for SQLite.</param>
    public static async Task<ServerHost> StartOnAsync(string? dataDir, string? postgres, params string[] settings)
    {
        var owned = dataDir is null ? Directory.CreateTempSubdirectory("ombrel-adserver-test-").FullName : null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--RateLimits:PushPermits=100000", "--RateLimits:FetchPermits=1000000" };
        args.AddRange(settings.Select(s => "--" + s));
        var clock = new TestClock();
        var app = AdServerApp.Create(new ServerSettings { DataDir = dataDir ?? owned!, PostgresConnectionString = postgres }, args.ToArray(), clock);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ServerHost(app, owned, new Uri(address + "/"), clock);
    }

    /// <summary>Makes a push token (or another, by <paramref name="args"/>) through the token command, as an operator would.</summary>
    public Task<string> MakeTokenAsync(string app, string platform = "Google", string? label = null, string[]? args = null) =>
        CreateTokenAsync(["--app", app, "--platform", platform, .. label is null ? Array.Empty<string>() : ["--label", label], .. args ?? []]);

    public Task<string> MakeAdminTokenAsync(string? label = null) =>
        CreateTokenAsync(["--admin", .. label is null ? Array.Empty<string>() : ["--label", label]]);

    /// <summary>The token command's create with these options; returns the token, its last line.</summary>
    async Task<string> CreateTokenAsync(string[] options)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = await TokenCommand.RunAsync(Store, ["create", .. options], Clock, output, error);
        Assert.True(code == 0, error.ToString());
        return output.ToString().TrimEnd().Split('\n')[^1];
    }

    /// <summary>The lines of "token list" after its heading.</summary>
    public async Task<string[]> TokenListAsync()
    {
        var output = new StringWriter();
        Assert.Equal(0, await TokenCommand.RunAsync(Store, ["list"], Clock, output, new StringWriter()));
        return output.ToString().TrimEnd().Split('\n')[1..];
    }

    /// <summary>A GET with the token (none when null).</summary>
    public Task<HttpResponseMessage> GetAsync(string? token, string path) => SendAsync(HttpMethod.Get, token, path, null);

    public Task<HttpResponseMessage> PushAsync(string? token, string json, string query = "") =>
        PushFormAsync(token, new FormUrlEncodedContent([new("data", json)]), query);

    public Task<HttpResponseMessage> PushFormAsync(string? token, HttpContent content, string query = "") =>
        PostAsync(token, "api/push-app-data.php" + query, content);

    public Task<HttpResponseMessage> RollbackAsync(string? token, string app, string version) =>
        PostAsync(token, $"api/apps/{app}/Google/rollback/{version}", null);

    /// <summary>Revokes a push token through the token command, as an operator would.</summary>
    public async Task RevokeTokenAsync(string token)
    {
        var id = (await Store.TokensAsync()).Single(t => t.Hash == PushTokens.Hash(token)).Id;
        var error = new StringWriter();
        var code = await TokenCommand.RunAsync(Store, ["revoke", "--id", id.ToString(System.Globalization.CultureInfo.InvariantCulture)],
            Clock, new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
    }

    /// <summary>A JSON body posted with a token, as the variant and share endpoints take it.</summary>
    public Task<HttpResponseMessage> PostJsonAsync(string? token, string path, System.Text.Json.Nodes.JsonNode body) =>
        PostAsync(token, path, new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json"));

    Task<HttpResponseMessage> PostAsync(string? token, string path, HttpContent? content) => SendAsync(HttpMethod.Post, token, path, content);

    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string? token, string path, HttpContent? content)
    {
        var request = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return Client.SendAsync(request);
    }

    public Task<HttpResponseMessage> FetchAsync(string app, string platform = "Google") =>
        Client.GetAsync($"api/fetch-app-data.php?b_id={app}&platform={platform}");

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        // Disposing the host disposes its store, which closes that store's pooled connections and so its files.
        await app.DisposeAsync();
        if (ownedDir is not null)
        {
            Directory.Delete(ownedDir, recursive: true);
        }
    }
}

/// <summary>Keeps the error lines a server logs, each with its exception.</summary>
sealed class ErrorLog : ILoggerProvider
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    sealed class Logger(string category, System.Collections.Concurrent.ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel) && lines.Count < 100)
            {
                lines.Enqueue($"{category}: {formatter(state, exception)} {exception}");
            }
        }
    }
}

