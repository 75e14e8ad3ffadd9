namespace Ombrel.AdServer.Cache;

/// <summary>What a fetch answers for one variant of an app's plan: the served bytes, their ETag, version and variant.</summary>
public sealed record CachedPlan(byte[] Body, string ETag, int Version, string Variant);
