using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Tests;

/// <summary>The SQLite store's one writer, which commits the changes that queue up together.</summary>
public sealed class WriterTests
{
    static NewVersion Version(string app, int n, string? label = "bench") =>
        new(app, "Google", DateTimeOffset.UnixEpoch.AddMinutes(n), label!, $"hash{n}", "{}", "{}");

    [Fact]
    public async Task Racing_changes_commit_together_and_one_that_fails_is_undone_alone()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-writer-").FullName;
        try
        {
            using (var store = new SqliteAdStore(dir))
            {
                await store.EnsureSchemaAsync();
                // A label of null breaks a NOT NULL column half-way through its change: after the version number is taken.
                var changes = Enumerable.Range(0, 64).Select(i => Task.Run(() => store.AppendPlanAsync(Version(i % 2 == 0 ? "com.a" : "com.b", i, i == 31 ? null : "bench")))).ToList();
                var failed = await Assert.ThrowsAnyAsync<Exception>(() => changes[31]);
                Assert.Contains("NOT NULL", failed.Message);
                var stored = changes.Where((_, i) => i != 31).Select(t => t.Result.Version).ToList();
                foreach (var app in new[] { "com.a", "com.b" })
                {
                    var numbers = stored.Where(v => v.App == app).Select(v => v.Version).Order().ToList();
                    Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
                }
                Assert.Equal(32, await store.CurrentVersionAsync("com.a", "Google"));
                Assert.Equal(31, await store.CurrentVersionAsync("com.b", "Google"));

                // A cancelled caller's change is not written; the ones after it are.
                using var cancelled = new CancellationTokenSource();
                await cancelled.CancelAsync();
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => store.AppendPlanAsync(Version("com.a", 99), cancelled.Token));
                Assert.Equal(33, (await store.AppendPlanAsync(Version("com.a", 100))).Version.Version);
                store.ReleasePooledConnections();
            }
            // What each caller was told is what a new store finds in the file.
            using var reopened = new SqliteAdStore(dir);
            Assert.Equal(33, (await reopened.ListAsync("com.a", "Google", 0, 100)).Count);
            Assert.Equal(31, (await reopened.ListAsync("com.b", "Google", 0, 100)).Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
