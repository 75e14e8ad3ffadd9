using System.Globalization;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Events;

/// <summary>
/// "event-key create|list|revoke": manages the apps' event keys in the server's database, as the push token's API
/// does, each change in the audit log as made from the command line. A new key is printed once, alone on the last
/// line; the database keeps only its hash.
/// </summary>
public static class EventKeyCommand
{
    /// <summary>Runs "event-key ARGS..." as the command line would read it (for tools and tests).</summary>
    public static async Task<int> RunAsync(IAdStore store, string[] args, TimeProvider time, TextWriter output, TextWriter error)
    {
        EventKeyRequest request;
        try
        {
            request = ServerCommandLine.Parse(["event-key", .. args]).EventKey ?? throw new ServerStartException("event-key needs create, list or revoke.");
        }
        catch (ServerStartException e)
        {
            return Fail(error, e.Message);
        }
        return await RunAsync(store, request, time, output, error);
    }

    public static async Task<int> RunAsync(IAdStore store, EventKeyRequest request, TimeProvider time, TextWriter output, TextWriter error)
    {
        await store.EnsureSchemaAsync();
        var keys = (IEventStore)store;
        return request.Verb switch
        {
            "create" => await CreateAsync(store, keys, request, time, output, error),
            "list" => await ListAsync(keys, output),
            "revoke" => await RevokeAsync(store, keys, request.Id!.Value, time, output, error),
            _ => Fail(error, $"event-key {request.Verb}: unknown; use create, list or revoke."),
        };
    }

    static async Task<int> CreateAsync(IAdStore store, IEventStore keys, EventKeyRequest r, TimeProvider time, TextWriter output, TextWriter error)
    {
        if (TokenCommand.Check(TokenScope.Push, r.App, r.Platform, null) is { } problem)
        {
            return Fail(error, "event-key create: " + problem);
        }
        var now = time.GetUtcNow();
        var key = EventKeys.Create();
        var id = await keys.AddEventKeyAsync(r.App!, r.Platform!, EventKeys.Hash(key), now,
            made => TokenCommand.FromCommandLine(now, Audit.AuditActions.EventKeyCreate, r.App, r.Platform, $"event key {made}"));
        output.WriteLine($"Event key {id} may add ad event counts to {r.App} on {r.Platform}; put it in the plan as \"eventKey\".");
        output.WriteLine("It is shown only now; the server keeps only its hash. Revoke it with: event-key revoke --id " + id);
        output.WriteLine(key);
        return 0;
    }

    static async Task<int> ListAsync(IEventStore keys, TextWriter output)
    {
        output.WriteLine("id\tapp\tplatform\tcreated\tstate");
        foreach (var k in await keys.AllEventKeysAsync())
        {
            output.WriteLine(string.Join('\t', k.Id.ToString(CultureInfo.InvariantCulture), k.App, k.Platform, TokenCommand.Time(k.CreatedAt),
                k.RevokedAt is { } at ? "revoked " + TokenCommand.Time(at) : "active"));
        }
        return 0;
    }

    static async Task<int> RevokeAsync(IAdStore store, IEventStore keys, long id, TimeProvider time, TextWriter output, TextWriter error)
    {
        var now = time.GetUtcNow();
        // Numbers are the store's, unique over every app; the record says which app the key is of.
        if ((await keys.AllEventKeysAsync()).FirstOrDefault(k => k.Id == id) is not { RevokedAt: null } key
            || !await keys.RevokeEventKeyAsync(key.App, key.Platform, id, now,
                TokenCommand.FromCommandLine(now, Audit.AuditActions.EventKeyRevoke, key.App, key.Platform, $"event key {id}")))
        {
            return Fail(error, $"There is no active event key {id}.");
        }
        output.WriteLine($"Event key {id} of {key.App} on {key.Platform} is revoked; a running server refuses its batches within 5 seconds.");
        return 0;
    }

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
