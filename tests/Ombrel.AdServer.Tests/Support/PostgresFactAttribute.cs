namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// A test that needs the PostgreSQL server named by OMBREL_TEST_POSTGRES (CI starts one). Without it the test is
/// skipped on a developer's machine, but under CI=true it runs and fails, so a CI that lost its database is seen.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresDatabase.ServerConnectionString is null && !PostgresDatabase.OnCi)
        {
            Skip = $"Set {PostgresDatabase.Variable} to a PostgreSQL connection string (or run .ci/with-postgres dotnet test).";
        }
    }
}
