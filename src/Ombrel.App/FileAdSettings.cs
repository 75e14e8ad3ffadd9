namespace Ombrel.App;

/// <summary>The ad settings a settings file holds, as texts the session checks: the server's address, the push token, the kits' behaviour.</summary>
public sealed record FileAdSettings
{
    public string? Server { get; init; }

    public string? Token { get; init; }

    public string? Kits { get; init; }
}
