namespace Ombrel.AdServer.Storage;

/// <summary>A version as just stored: its number and the variants it serves.</summary>
public sealed record StoredPlan(StoredVersion Version, VariantSet Variants);
