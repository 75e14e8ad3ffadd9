namespace Ombrel.AdServer;

/// <summary>
/// Where the server's data lives, from the command line and the environment (see <see cref="ServerCommandLine"/>).
/// Everything tunable is in the options classes (<see cref="RateLimitOptions"/> and the others), read from configuration.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>Folder of the embedded SQLite database (also used when <see cref="PostgresConnectionString"/> is set, for nothing else).</summary>
    public required string DataDir { get; init; }

    /// <summary>A PostgreSQL connection string; null for "ConnectionStrings:AdServer" in configuration, or else the embedded SQLite database.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>Whether plain HTTP may listen on an address other than loopback (for a server behind a TLS-ending proxy).</summary>
    public bool AllowPlainHttp { get; init; }

    /// <summary>Largest push body accepted, in bytes.</summary>
    public const int MaxPushBodyBytes = 64 * 1024;

    /// <summary>The name under "ConnectionStrings" of the PostgreSQL database.</summary>
    public const string ConnectionStringName = "AdServer";

    /// <summary>The database from configuration when neither a flag nor the environment named one.</summary>
    public ServerSettings WithConfiguration(IConfiguration config) =>
        PostgresConnectionString is null && config.GetConnectionString(ConnectionStringName) is { Length: > 0 } db
            ? this with { PostgresConnectionString = db }
            : this;
}
