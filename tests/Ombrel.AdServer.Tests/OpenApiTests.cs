/*
 * Starts a server, reads its OpenAPI description as JSON and compares it with what the routes are
 * expected to do. DocumentAsync fetches the description, Operations flattens it into one entry per
 * path and method, and HasRetryAfter looks for the header under a given status. The first test
 * checks chosen details of the fetch route and then holds all listed operations to shared rules,
 * so a new route is covered without a change here. The second checks the configured public
 * address, both accepted and refused.
 */
using System.Text.Json;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>The API description says what the server does (CI lints it besides, with Redocly and Spectral).</summary>
public sealed class OpenApiTests
{
    /// <summary>
    /// The forged Host header shows that the advertised server address is not copied from the
    /// request: servers[0].url must still be "/" or the configured address.
    /// </summary>
    static async Task<JsonElement> DocumentAsync(ServerHost host)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "openapi/v1.json");
        request.Headers.Host = "evil.example:666";
        var response = await host.Client.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
    }

    /// <summary>
    /// Takes each member under a path as an HTTP method. A path-level member such as shared
    /// parameters would come out as an operation too and break the checks that read its responses.
    /// </summary>
    static IEnumerable<(string Path, string Method, JsonElement Operation)> Operations(JsonElement doc) =>
        doc.GetProperty("paths").EnumerateObject().SelectMany(p => p.Value.EnumerateObject().Select(o => (p.Name, o.Name, o.Value)));

    /// <summary>
    /// A missing status, headers object or Retry-After gives false, while a missing responses
    /// object throws.
    /// </summary>
    static bool HasRetryAfter(JsonElement operation, string status) =>
        operation.GetProperty("responses").TryGetProperty(status, out var r) && r.TryGetProperty("headers", out var h) && h.TryGetProperty("Retry-After", out _);

    [Fact]
    public async Task The_document_describes_tokens_parameters_answers_and_headers_as_the_server_has_them()
    {
        await using var host = await ServerHost.StartAsync();
        var doc = await DocumentAsync(host);
        Assert.Equal("/", doc.GetProperty("servers")[0].GetProperty("url").GetString());
        Assert.Equal("http", doc.GetProperty("components").GetProperty("securitySchemes").GetProperty("bearer").GetProperty("type").GetString());
        Assert.Equal(["hash"], doc.GetProperty("components").GetProperty("schemas").GetProperty("PushAnswer").GetProperty("required").EnumerateArray().Select(e => e.GetString()));

        var fetch = doc.GetProperty("paths").GetProperty("/api/fetch-app-data.php").GetProperty("get");
        var parameters = fetch.GetProperty("parameters").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!);
        Assert.True(parameters["b_id"].GetProperty("required").GetBoolean());
        Assert.True(parameters["platform"].GetProperty("required").GetBoolean());
        Assert.Equal(["Google", "Apple"], parameters["platform"].GetProperty("schema").GetProperty("enum").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("header", parameters["If-None-Match"].GetProperty("in").GetString());
        var ok = fetch.GetProperty("responses").GetProperty("200");
        Assert.Equal("#/components/schemas/FetchedDocument", ok.GetProperty("content").GetProperty("application/json").GetProperty("schema").GetProperty("$ref").GetString());
        Assert.True(ok.GetProperty("headers").TryGetProperty("ETag", out _));
        // An empty security array marks the fetch as open to callers without a token.
        Assert.Equal(0, fetch.GetProperty("security").GetArrayLength());

        var operations = Operations(doc).ToList();
        // The two counts differ as soon as two operations share an operationId.
        Assert.Equal(operations.Count, operations.Select(o => o.Operation.GetProperty("operationId").GetString()).Distinct().Count());
        foreach (var (path, method, operation) in operations)
        {
            var what = $"{method} {path}";
            var needsToken = operation.GetProperty("responses").TryGetProperty("401", out _);
            // The > binds tighter than ==, so this compares two booleans: a 401 is listed exactly
            // when security has an entry.
            Assert.True(needsToken == operation.GetProperty("security").GetArrayLength() > 0, what + ": security does not match its 401");
            // Only the fetch never reaches the database; everything rate-limited says when to come back.
            Assert.True(path == "/api/fetch-app-data.php" || HasRetryAfter(operation, "503"), what + ": no 503 with Retry-After");
            Assert.True(HasRetryAfter(operation, "429"), what + ": no 429 with Retry-After");
        }
        Assert.Contains(operations, o => o.Path == "/api/push-app-data.php" && o.Operation.GetProperty("security").GetArrayLength() == 1);
    }

    [Fact]
    public async Task The_server_address_is_the_configured_one_and_a_bad_one_stops_the_start()
    {
        await using (var host = await ServerHost.StartAsync("OpenApi:PublicUrl=https://ads.example.test"))
        {
            Assert.Equal("https://ads.example.test", (await DocumentAsync(host)).GetProperty("servers")[0].GetProperty("url").GetString());
        }
        // The address differs from the accepted one above by its trailing slash, and Create itself
        // throws, before a server is started.
        var e = Assert.Throws<ServerStartException>(() => AdServerApp.Create(new ServerSettings { DataDir = Path.GetTempPath() },
            ["--urls", "http://127.0.0.1:0", "--OpenApi:PublicUrl=https://ads.example.test/"]));
        Assert.Contains("OpenApi:PublicUrl", e.Message);
    }
}
