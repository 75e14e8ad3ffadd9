namespace Ombrel.App;

/// <summary>The ad settings a settings file holds, as texts the session checks: the server's address, the push token, the kits' behaviour.</summary>
public sealed record FileAdSettings
{
    public string? Server { get; init; }

    public string? Token { get; init; }

    public string? Kits { get; init; }

    /// <summary>The ad server's address: the flag's, else OMBREL_AD_SERVER, else the file's.</summary>
    public string? ServerAddress(string? flag, Func<string, string?> environment) => flag ?? environment("OMBREL_AD_SERVER") ?? Server;

    /// <summary>The push token: the flag's, else OMBREL_AD_SERVER_TOKEN, else the file's.</summary>
    public string? PushToken(string? flag, Func<string, string?> environment) => flag ?? environment("OMBREL_AD_SERVER_TOKEN") ?? Token;
}
