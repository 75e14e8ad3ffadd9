/*
 * Gives a test its own database. CreateAsync creates it through the server's connection string and
 * returns an instance whose ConnectionString differs only in the database name; disposing the
 * instance drops the database.
 */
using Npgsql;

namespace Ombrel.AdServer.Tests.Support;

/// <summary>A new, empty database on the test PostgreSQL server for one test, dropped afterwards.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    public const string Variable = "OMBREL_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    public static string? ServerConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    readonly string server;
    readonly string name;

    PostgresDatabase(string server, string name, string connectionString)
    {
        this.server = server;
        this.name = name;
        ConnectionString = connectionString;
    }

    public string ConnectionString { get; }

    public static async Task<PostgresDatabase> CreateAsync()
    {
        var server = ServerConnectionString
            ?? throw new InvalidOperationException($"{Variable} is not set, and CI=true needs the PostgreSQL tests to run: .ci/run starts a cluster and sets it.");
        // The name is put straight into the SQL, as PostgreSQL takes no parameters there. The "N"
        // format gives only hex digits, so it needs no quoting, and a new GUID keeps parallel
        // tests apart.
        var name = "ombrel_test_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(server))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var builder = new NpgsqlConnectionStringBuilder(server) { Database = name };
        return new PostgresDatabase(server, name, builder.ToString());
    }

    /// <summary>
    /// Connects with the server's string, since PostgreSQL can't drop the database a session is
    /// connected to.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // FORCE ends whatever sessions are still on it; the servers' own pools are closed with their stores.
        await using var c = new NpgsqlConnection(server);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
