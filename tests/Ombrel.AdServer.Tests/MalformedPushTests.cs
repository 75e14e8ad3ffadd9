/*
 * Floods one server with 10,000 generated malformed pushes, eight at a time, and requires the same
 * kind of refusal for each. The bodies are made first from a seeded source, then sent with a valid
 * token, so only the body can be at fault. Unexpected answers are gathered and reported together,
 * after which the store, the error log and the fetch are checked for traces.
 */
using System.Net;
using System.Net.Http.Headers;
using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>Ten thousand generated bad pushes: every one 400 with a problem-details body, none stored, no server error.</summary>
[RunsLong]
public sealed class MalformedPushTests
{
    const int Count = 10_000;

    [Fact]
    public async Task Ten_thousand_malformed_pushes_are_all_refused_and_nothing_is_stored()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(SharedServer.App);
        // The fixed seed and the drawing in order, before anything runs in parallel, tie a case
        // number to the same body on each run, so a failure can be repeated.
        var source = new MalformedPushes(seed: 20261223);
        var cases = Enumerable.Range(0, Count).Select(_ => source.Next()).ToList();
        // Each body must fit the size limit, or it could be refused for its length and never reach
        // the checks meant here.
        Assert.All(cases, c => Assert.True(c.Body.Length <= ServerSettings.MaxPushBodyBytes, c.Kind));

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Parallel.ForEachAsync(Enumerable.Range(0, Count), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
        {
            var (kind, body) = cases[i];
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
            var response = await host.PushFormAsync(token, content);
            var text = await response.Content.ReadAsStringAsync(ct);
            // The status alone isn't enough: the answer must be problem details and list its
            // errors, so that the sender learns what to correct.
            if (response.StatusCode != HttpStatusCode.BadRequest
                || response.Content.Headers.ContentType?.MediaType != "application/problem+json"
                || !text.Contains("\"errors\"", StringComparison.Ordinal))
            {
                // Collected and not asserted here, since a failed assertion would stop the loop at
                // the first case and hide how many others fail.
                failures.Add($"case {i} ({kind}): {(int)response.StatusCode} {text[..Math.Min(text.Length, 300)]}");
            }
        });

        Assert.True(failures.IsEmpty, $"{failures.Count} of {Count} not refused as expected, e.g.\n{string.Join("\n", failures.Take(5))}\nserver errors:\n{string.Join("\n", host.LoggedErrors.Take(3))}");
        Assert.Empty(host.LoggedErrors); // a bad push is the sender's fault, never an error of the server
        Assert.Empty(await host.Store.HeadsAsync());
        // Nothing stored also has to mean nothing served.
        Assert.Equal(HttpStatusCode.NotFound, (await host.FetchAsync(SharedServer.App)).StatusCode);
        // The server is still well after all of it: the valid document goes through.
        Assert.Equal(HttpStatusCode.OK, (await host.PushAsync(token, Docs.Valid().Text())).StatusCode);
    }
}
