using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Ombrel.AdServer.Storage;
using Ombrel.AdServer.Variants;

namespace Ombrel.AdServer.Cache;

/// <summary>The newest version of one app and platform as fetches serve it: a plan per variant and the bucket map.</summary>
public sealed class CachedVersion
{
    readonly string salt;
    readonly string buckets;
    readonly CachedPlan[] plans;

    public CachedVersion(string app, string platform, int version, VariantSet set)
    {
        App = app;
        Platform = platform;
        salt = set.Salt;
        buckets = set.Buckets;
        Version = version;
        plans = set.Variants.Select(v => Serve(version, v)).ToArray();
    }

    CachedVersion(string app, string platform, int version)
    {
        App = app;
        Platform = platform;
        Version = version;
        salt = "";
        buckets = "";
        plans = [];
        Removed = true;
    }

    /// <summary>The marker a deleted app leaves, numbered as its deletion: nothing is served for it.</summary>
    public static CachedVersion Deleted(string app, string platform, int version) => new(app, platform, version);

    public string App { get; }
    public string Platform { get; }
    public int Version { get; }
    public bool Removed { get; }

    /// <summary>The first variant without an install id; with one, the variant that owns the install's bucket.</summary>
    public CachedPlan PlanFor(string? install) =>
        install is null ? plans[0] : plans[buckets[Rollout.Bucket(App, Platform, salt, install)] - '0'];

    /// <summary>
    /// The stored fetched document with "version" and "variant" added for the game's event reports; the mediator
    /// ignores both. The ETag is the hash of these bytes, so each variant of each version has its own.
    /// </summary>
    static CachedPlan Serve(int version, StoredVariant v)
    {
        var doc = JsonNode.Parse(v.FetchedJson)!.AsObject();
        doc["version"] = version;
        doc["variant"] = v.Name;
        var body = Encoding.UTF8.GetBytes(doc.ToJsonString());
        return new CachedPlan(body, $"\"{Convert.ToHexStringLower(SHA256.HashData(body))}\"", version, v.Name);
    }
}
