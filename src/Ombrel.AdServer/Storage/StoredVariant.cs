namespace Ombrel.AdServer.Storage;

/// <summary>One variant of a stored version: its name, its share in percent and its documents.</summary>
public sealed record StoredVariant(string Name, int Share, string Hash, string PushedJson, string FetchedJson);

/// <summary>A variant's name and share in percent, without its documents.</summary>
public sealed record VariantShare(string Name, int Share);
