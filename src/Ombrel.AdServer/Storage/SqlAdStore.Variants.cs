/*
 * Keeps the variants of a version and the map that spreads buckets over them. InsertAsync calls
 * InsertVariantsAsync once the new version has its number; that reads the previous version's salt,
 * map and names, lets Rollout.Assign derive the new map, and stores both tables. Reading goes
 * through ReadVariantsAsync, which looks for the rollout row first and falls back to a single
 * variant built from the version itself when there is none. Helpers that take a connection and
 * transaction run inside the caller's change and neither open nor commit anything.
 */
using System.Data.Common;
using System.Globalization;
using Ombrel.AdServer.Variants;

namespace Ombrel.AdServer.Storage;

/// <summary>
/// The variants of each version: their documents and shares in "version_variants", the rollout salt and bucket map in
/// "version_rollouts". Both are written in the transaction that stores the version, after the app's row is locked,
/// so the previous version's map read here is the one the new map must follow.
/// </summary>
public abstract partial class SqlAdStore
{
    /// <summary>
    /// Joined into the main schema. The position column preserves the order in which the variants
    /// were given, which their names alone would not.
    /// </summary>
    const string VariantSchema = """
        CREATE TABLE IF NOT EXISTS version_variants (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            version INTEGER NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            share INTEGER NOT NULL,
            hash TEXT NOT NULL,
            pushed_json TEXT NOT NULL,
            fetched_json TEXT NOT NULL,
            PRIMARY KEY (app, platform, version, position));
        CREATE TABLE IF NOT EXISTS version_rollouts (
            app TEXT NOT NULL,
            platform TEXT NOT NULL,
            version INTEGER NOT NULL,
            salt TEXT NOT NULL,
            buckets TEXT NOT NULL,
            PRIMARY KEY (app, platform, version));
        """;

    /// <summary>
    /// Returns 0 for an app that has no row, which no stored version uses since numbering starts at
    /// 1. For a deleted app it returns the number taken by the deletion, and no version is stored
    /// under that number.
    /// </summary>
    public async Task<int> CurrentVersionAsync(string app, string platform, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, "SELECT current_version FROM apps WHERE app = @app AND platform = @platform");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        return await cmd.ExecuteScalarAsync(ct) is { } n and not DBNull ? Convert.ToInt32(n, CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>
    /// Null means the version itself is not stored. A version without variant rows still gives a
    /// set, built from its own documents.
    /// </summary>
    public async Task<VariantSet?> VariantsAsync(string app, string platform, int version, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        var v = await ReadVersionAsync(c, null, app, platform, version, ct);
        return v is null ? null : await ReadVariantsAsync(c, null, v, ct);
    }

    /// <summary>
    /// Covers the versions above "after" up to and including "last": 3 and 5 give versions 4 and 5.
    /// A version without variant rows is missing from the result rather than present with an empty
    /// list.
    /// </summary>
    public async Task<IReadOnlyDictionary<int, IReadOnlyList<VariantShare>>> VariantSharesAsync(string app, string platform, int after, int last,
        CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c,
            "SELECT version, name, share FROM version_variants "
            + "WHERE app = @app AND platform = @platform AND version > @after AND version <= @last ORDER BY version, position");
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "after", after);
        Add(cmd, "last", last);
        var shares = new Dictionary<int, List<VariantShare>>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var version = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
            if (!shares.TryGetValue(version, out var list))
            {
                shares[version] = list = [];
            }
            list.Add(new VariantShare(r.GetString(1), Convert.ToInt32(r.GetValue(2), CultureInfo.InvariantCulture)));
        }
        // Copied because a dictionary of lists cannot be passed as a dictionary of read-only
        // lists.
        return shares.ToDictionary(p => p.Key, p => (IReadOnlyList<VariantShare>)p.Value);
    }

    /// <summary>
    /// The transaction is null for plain reads and set when a rollback reads inside its own change,
    /// where the command has to carry it.
    /// </summary>
    async Task<VariantSet> ReadVariantsAsync(DbConnection c, DbTransaction? tx, StoredVersion v, CancellationToken ct)
    {
        var rollout = await ReadRolloutAsync(c, tx, v.App, v.Platform, v.Version, ct);
        // The rollout row is the sign that variants were stored for this version. ReadRolloutAsync
        // has closed its reader by now, so the connection is free for the next query.
        if (rollout is null)
        {
            return VariantSet.Single(v);
        }
        await using var cmd = Command(c,
            "SELECT name, share, hash, pushed_json, fetched_json FROM version_variants "
            + "WHERE app = @app AND platform = @platform AND version = @version ORDER BY position", tx);
        Add(cmd, "app", v.App);
        Add(cmd, "platform", v.Platform);
        Add(cmd, "version", v.Version);
        var list = new List<StoredVariant>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(new StoredVariant(r.GetString(0), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture), r.GetString(2), r.GetString(3), r.GetString(4)));
        }
        return new VariantSet(rollout.Value.Salt, rollout.Value.Buckets, list);
    }

    /// <summary>
    /// At most one row can match, as the three conditions are the whole primary key.
    /// </summary>
    async Task<(string Salt, string Buckets)?> ReadRolloutAsync(DbConnection c, DbTransaction? tx, string app, string platform, int version, CancellationToken ct)
    {
        await using var cmd = Command(c, "SELECT salt, buckets FROM version_rollouts WHERE app = @app AND platform = @platform AND version = @version", tx);
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "version", version);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? (r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>
    /// The names come in position order and are handed to Rollout.Assign beside the bucket map of
    /// the same version, so the two must be read for the same number.
    /// </summary>
    async Task<List<string>> ReadVariantNamesAsync(DbConnection c, DbTransaction tx, string app, string platform, int version, CancellationToken ct)
    {
        await using var cmd = Command(c, "SELECT name FROM version_variants WHERE app = @app AND platform = @platform AND version = @version ORDER BY position", tx);
        Add(cmd, "app", app);
        Add(cmd, "platform", platform);
        Add(cmd, "version", version);
        var names = new List<string>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            names.Add(r.GetString(0));
        }
        return names;
    }

    /// <summary>
    /// Call this only after the app's row was raised in the same transaction. That lock keeps
    /// another push from adding a version between reading the previous map and writing the new one.
    /// </summary>
    async Task<VariantSet> InsertVariantsAsync(DbConnection c, DbTransaction tx, string app, string platform, int number,
        IReadOnlyList<NewVariant> variants, CancellationToken ct)
    {
        // Version 1 has nothing before it, so both the map and the names start out empty.
        var previous = number > 1 ? await ReadRolloutAsync(c, tx, app, platform, number - 1, ct) : null;
        var previousNames = previous is null ? [] : await ReadVariantNamesAsync(c, tx, app, platform, number - 1, ct);
        // A version stored before variants existed served everything from its one variant, which later ones call "A".
        if (previous is null && number > 1)
        {
            // The map has Rollout.Buckets characters, all '0', and goes with a list of one name.
            // The first push after a deletion also comes here: if the deletion took number 8, the
            // push is 9 and finds no rollout row for 8.
            previous = ("", new string('0', Rollout.Buckets));
            previousNames = [VariantSet.FirstName];
        }
        // The salt is carried from version to version and made anew only when the previous version
        // offers none.
        var salt = previous is { Salt.Length: > 0 } p ? p.Salt : Rollout.NewSalt();
        // The previous map is passed in so the new one can follow it, while the shares come from
        // the variants of this version alone.
        var buckets = Rollout.Assign(previous?.Buckets, previousNames, variants.Select(v => (v.Name, v.Share)).ToList());
        await using (var rollout = Command(c,
            "INSERT INTO version_rollouts (app, platform, version, salt, buckets) VALUES (@app, @platform, @version, @salt, @buckets)", tx))
        {
            Add(rollout, "app", app);
            Add(rollout, "platform", platform);
            Add(rollout, "version", number);
            Add(rollout, "salt", salt);
            Add(rollout, "buckets", buckets);
            await rollout.ExecuteNonQueryAsync(ct);
        }
        for (var i = 0; i < variants.Count; i++)
        {
            var v = variants[i];
            await using var insert = Command(c,
                "INSERT INTO version_variants (app, platform, version, position, name, share, hash, pushed_json, fetched_json) "
                + "VALUES (@app, @platform, @version, @position, @name, @share, @hash, @pushed_json, @fetched_json)", tx);
            Add(insert, "app", app);
            Add(insert, "platform", platform);
            Add(insert, "version", number);
            // Positions count from 0 in the order given, and the readers sort by them.
            Add(insert, "position", i);
            Add(insert, "name", v.Name);
            Add(insert, "share", v.Share);
            Add(insert, "hash", v.Hash);
            Add(insert, "pushed_json", v.PushedJson);
            Add(insert, "fetched_json", v.FetchedJson);
            await insert.ExecuteNonQueryAsync(ct);
        }
        // Built from the values just written instead of reading them back. It counts as stored
        // only once the caller's transaction commits.
        return new VariantSet(salt, buckets, variants.Select(v => new StoredVariant(v.Name, v.Share, v.Hash, v.PushedJson, v.FetchedJson)).ToList());
    }
}
