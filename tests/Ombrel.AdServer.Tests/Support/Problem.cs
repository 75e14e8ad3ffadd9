/*
 * Asserts that an HTTP answer is problem details with the expected status, then returns its JSON
 * for further checks. FieldsAsync builds on ReadAsync for validation errors.
 */
using System.Net;
using System.Text.Json;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>Reads a problem-details answer and checks its status and kind.</summary>
public static class Problem
{
    public static async Task<JsonElement> ReadAsync(HttpResponseMessage response, HttpStatusCode expected)
    {
        var body = await response.Content.ReadAsStringAsync();
        // The body is read first so that a failure shows what the server said.
        Assert.True(response.StatusCode == expected, $"expected {(int)expected}, got {(int)response.StatusCode}: {body}");
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        // The document is not disposed, because the returned element reads from it.
        var json = JsonDocument.Parse(body).RootElement;
        Assert.Equal((int)expected, json.GetProperty("status").GetInt32());
        return json;
    }

    /// <summary>The fields a 400 answer names under "errors".</summary>
    public static async Task<string[]> FieldsAsync(HttpResponseMessage response)
    {
        var json = await ReadAsync(response, HttpStatusCode.BadRequest);
        return json.GetProperty("errors").EnumerateObject().Select(p => p.Name).ToArray();
    }
}
