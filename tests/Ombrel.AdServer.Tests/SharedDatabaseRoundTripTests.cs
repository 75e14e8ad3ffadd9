using Ombrel.AdServer.Tests.Support;

namespace Ombrel.AdServer.Tests;

/// <summary>
/// The round trip of <see cref="RoundTripTests"/> through the shared database: a class of its own, so that it runs
/// beside the round trip in memory rather than after it.
/// </summary>
public sealed class SharedDatabaseRoundTripTests
{
    [PostgresFact]
    public async Task Generated_configurations_come_back_the_same_from_the_shared_database()
    {
        await using var db = await PostgresDatabase.CreateAsync();
        await using var host = await ServerHost.StartOnAsync(null, db.ConnectionString);
        await RoundTripTests.RoundTripAsync(host, rounds: 100);
        // What the database gives back, not only what the pushing instance kept in memory.
        await using var fresh = await ServerHost.StartOnAsync(null, db.ConnectionString);
        Assert.Equal(await (await host.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync(),
            await (await fresh.FetchAsync(SharedServer.App)).Content.ReadAsStringAsync());
    }
}
