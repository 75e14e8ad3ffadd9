namespace Ombrel.AdServer.Cache;

/// <summary>What a fetch answers for one app and platform: the served bytes, their ETag and their version.</summary>
public sealed record CachedPlan(byte[] Body, string ETag, int Version);
