/*
 * Many changes are started at once on one SQLite store to check that each succeeds or fails by
 * itself, even when they are committed together. Failures are provoked by a null in a NOT NULL
 * column, either in the version's own label or in the audit entry that goes with a change. After
 * each failure the tests look for traces: gaps in the version numbers, tokens or keys that should
 * not exist, extra audit entries. The first test ends by opening a second store on the same
 * directory, so the results are compared with the file and not only with what the callers were
 * told.
 */
using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Tests;

/// <summary>The SQLite store's one writer, which commits the changes that queue up together.</summary>
public sealed class WriterTests
{
    /// <summary>
    /// The number n makes the time and the hash of each version distinct. The label may be null so
    /// that a caller can make the insert fail.
    /// </summary>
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
                // Change 31 alone must fail. It is odd and so belongs to com.b, which leaves 32
                // changes for com.a and 31 for com.b.
                var failed = await Assert.ThrowsAnyAsync<Exception>(() => changes[31]);
                Assert.Contains("NOT NULL", failed.Message);
                // Result waits for each of the other changes and throws if one of them failed, so
                // this line also proves that the failure did not spread.
                var stored = changes.Where((_, i) => i != 31).Select(t => t.Result.Version).ToList();
                foreach (var app in new[] { "com.a", "com.b" })
                {
                    var numbers = stored.Where(v => v.App == app).Select(v => v.Version).Order().ToList();
                    // Numbers run from 1 without a gap or a repeat: the one taken by the failed
                    // change was given back.
                    Assert.Equal(Enumerable.Range(1, numbers.Count), numbers);
                }
                Assert.Equal(32, await store.CurrentVersionAsync("com.a", "Google"));
                Assert.Equal(31, await store.CurrentVersionAsync("com.b", "Google"));

                // A cancelled caller's change is not written; the ones after it are.
                using var cancelled = new CancellationTokenSource();
                // The token is cancelled before the call, so the change is given up every time and
                // not only when the timing is right.
                await cancelled.CancelAsync();
                await Assert.ThrowsAnyAsync<OperationCanceledException>(() => store.AppendPlanAsync(Version("com.a", 99), cancelled.Token));
                // com.a stood at 32, so 33 shows that the cancelled change used up no number.
                Assert.Equal(33, (await store.AppendPlanAsync(Version("com.a", 100))).Version.Version);
                store.ReleasePooledConnections();
            }
            // What each caller was told is what a new store finds in the file.
            using var reopened = new SqliteAdStore(dir);
            // The 32 racing changes and the one made after the cancellation.
            Assert.Equal(33, (await reopened.ListAsync("com.a", "Google", 0, 100)).Count);
            Assert.Equal(31, (await reopened.ListAsync("com.b", "Google", 0, 100)).Count);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static Audit.AuditEntry Entry(string action, string detail, bool broken = false) =>
        // A label of null breaks the audit row's NOT NULL column: the change it belongs to must go with it.
        new(0, DateTimeOffset.UnixEpoch, action, null, broken ? null! : "command line", "command line", "com.a", "Google", null, null, detail);

    [Fact]
    public async Task Tokens_and_event_keys_join_racing_changes_and_are_never_stored_without_their_audit_entry()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-writer-").FullName;
        try
        {
            using var store = new SqliteAdStore(dir);
            await store.EnsureSchemaAsync();
            var at = DateTimeOffset.UnixEpoch;
            NewToken Token(int i) => new(TokenScope.Push, "com.a", "Google", $"t{i}", $"hash{i}", at);

            // Made while pushes race them: every one stored, numbered once, each with its entry naming that number.
            var pushes = Enumerable.Range(0, 16).Select(i => Task.Run(() => store.AppendPlanAsync(Version("com.a", i)))).ToList();
            // The entry is built by a callback because its text needs the id, which the store
            // hands out as part of the same change.
            var tokens = Enumerable.Range(0, 16).Select(i => Task.Run(() => store.AddTokenAsync(Token(i), id => Entry("token.create", $"token {id}")))).ToList();
            var keys = Enumerable.Range(0, 16).Select(i => Task.Run(() => store.AddEventKeyAsync("com.a", "Google", $"key{i}", at, id => Entry("eventkey.create", $"event key {id}")))).ToList();
            await Task.WhenAll(pushes);
            // WhenAll returns results in the order of the tasks, so tokenIds[0] belongs to t0 and
            // keyIds[0] to key0. The revocations below depend on that.
            var tokenIds = await Task.WhenAll(tokens);
            var keyIds = await Task.WhenAll(keys);
            Assert.Equal(16, tokenIds.Distinct().Count());
            Assert.Equal(16, keyIds.Distinct().Count());
            // Each id must turn up in an entry's detail, which ties every token and key to an
            // entry of its own.
            var details = (await store.AuditAsync(0, 100)).Select(e => e.Detail).ToHashSet();
            Assert.All(tokenIds, id => Assert.Contains($"token {id}", details));
            Assert.All(keyIds, id => Assert.Contains($"event key {id}", details));

            // An entry that cannot be written undoes its change: nothing made, nothing revoked.
            var changes = new (string What, Func<Task> Change, Func<Task<bool>> Unchanged)[]
            {
                ("token create", () => store.AddTokenAsync(Token(99), _ => Entry("token.create", "x", broken: true)),
                    async () => (await store.TokensAsync()).All(t => t.Hash != "hash99")),
                ("token revoke", () => store.RevokeTokenAsync(tokenIds[0], at, _ => Entry("token.revoke", "x", broken: true)),
                    async () => (await store.TokensAsync()).Single(t => t.Id == tokenIds[0]).RevokedAt is null),
                ("event key create", () => store.AddEventKeyAsync("com.a", "Google", "key99", at, _ => Entry("eventkey.create", "x", broken: true)),
                    async () => await store.FindEventKeyAsync("key99") is null),
                ("event key revoke", () => store.RevokeEventKeyAsync("com.a", "Google", keyIds[0], at, Entry("eventkey.revoke", "x", broken: true)),
                    async () => (await store.FindEventKeyAsync("key0"))!.RevokedAt is null),
            };
            // Counted before the broken changes, so that the same count afterwards shows none of
            // them left an entry.
            var entries = (await store.AuditAsync(0, 100)).Count;
            foreach (var (what, change, unchanged) in changes)
            {
                await Assert.ThrowsAnyAsync<Exception>(change);
                // The state is read again after the exception: an error alone would not show that
                // the change had been undone. The name tells which of the four failed.
                Assert.True(await unchanged(), what);
            }
            Assert.Equal(entries, (await store.AuditAsync(0, 100)).Count);

            // And with a good entry both revocations go through, once.
            Assert.True(await store.RevokeTokenAsync(tokenIds[0], at, t => Entry("token.revoke", $"token {t.Id} ({t.Label})")));
            // The token is already revoked, so the answer is false and nothing is recorded.
            Assert.False(await store.RevokeTokenAsync(tokenIds[0], at, t => Entry("token.revoke", "again")));
            Assert.True(await store.RevokeEventKeyAsync("com.a", "Google", keyIds[0], at, Entry("eventkey.revoke", "revoked")));
            // Entries come oldest first. Had the repeated revocation been recorded, "again" would
            // stand in these last two in place of the first revocation.
            var last = (await store.AuditAsync(0, 100)).TakeLast(2).Select(e => e.Detail).ToList();
            Assert.Equal([$"token {tokenIds[0]} (t0)", "revoked"], last);
            // Pooled connections can keep the database file open, and on Windows an open file
            // stops the directory from being deleted.
            store.ReleasePooledConnections();
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
