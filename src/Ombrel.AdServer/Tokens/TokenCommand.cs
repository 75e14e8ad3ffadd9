using System.Globalization;
using Ombrel.AdServer.Documents;
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Tokens;

/// <summary>
/// "token create|list|revoke": manages push tokens in the server's database. A new token is printed once, alone on
/// the last line, so scripts can take it with tail -n 1; the database keeps only its hash.
/// </summary>
public static class TokenCommand
{
    public static async Task<int> RunAsync(IAdStore store, string[] args, TimeProvider time, TextWriter output, TextWriter error)
    {
        if (args.Length == 0)
        {
            error.WriteLine("token needs create, list or revoke.\n" + ServerCommandLine.Usage);
            return 2;
        }
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                error.WriteLine($"'{args[i]}' is not an option with a value.\n" + ServerCommandLine.Usage);
                return 2;
            }
            options[args[i][2..]] = args[++i];
        }
        await store.EnsureSchemaAsync();
        return args[0] switch
        {
            "create" => await CreateAsync(store, options, time, output, error),
            "list" => await ListAsync(store, output),
            "revoke" => await RevokeAsync(store, options, time, output, error),
            _ => Fail(error, $"token {args[0]}: unknown; use create, list or revoke."),
        };
    }

    static async Task<int> CreateAsync(IAdStore store, Dictionary<string, string> options, TimeProvider time, TextWriter output, TextWriter error)
    {
        if (!options.TryGetValue("app", out var app) || !PushValidator.IsValidAppId(app))
        {
            return Fail(error, "token create needs --app ID: the app's identifier (letters, digits, '.', '-', '_').");
        }
        if (!options.TryGetValue("platform", out var platform) || !AdEnum.Platform.Contains(platform))
        {
            return Fail(error, "token create needs --platform Google or --platform Apple.");
        }
        var label = options.GetValueOrDefault("label") ?? $"{app}/{platform}";
        if (label.Length is 0 or > 100 || label.Any(char.IsControl))
        {
            return Fail(error, "--label must be 1 to 100 printable characters.");
        }
        var unknown = options.Keys.Except(["app", "platform", "label"]).FirstOrDefault();
        if (unknown is not null)
        {
            return Fail(error, $"token create: unknown option --{unknown}.");
        }
        var token = PushTokens.Create();
        var id = await store.AddTokenAsync(app, platform, label, PushTokens.Hash(token), time.GetUtcNow());
        output.WriteLine($"Token {id} ({label}) may push the plan of {app} on {platform}.");
        output.WriteLine("It is shown only now; the server keeps only its hash. Revoke it with: token revoke --id " + id);
        output.WriteLine(token);
        return 0;
    }

    static async Task<int> ListAsync(IAdStore store, TextWriter output)
    {
        foreach (var t in await store.TokensAsync())
        {
            var state = t.RevokedAt is { } r ? "revoked " + r.ToString("u", CultureInfo.InvariantCulture) : "active";
            output.WriteLine($"{t.Id}\t{t.App}\t{t.Platform}\t{t.Label}\t{t.CreatedAt.ToString("u", CultureInfo.InvariantCulture)}\t{state}");
        }
        return 0;
    }

    static async Task<int> RevokeAsync(IAdStore store, Dictionary<string, string> options, TimeProvider time, TextWriter output, TextWriter error)
    {
        if (!options.TryGetValue("id", out var text) || !long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
        {
            return Fail(error, "token revoke needs --id N (the number that token list shows).");
        }
        if (!await store.RevokeTokenAsync(id, time.GetUtcNow()))
        {
            return Fail(error, $"There is no active token {id}.");
        }
        output.WriteLine($"Token {id} is revoked; pushes with it are refused from now on.");
        return 0;
    }

    static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        return 2;
    }
}
