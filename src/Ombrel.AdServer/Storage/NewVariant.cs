namespace Ombrel.AdServer.Storage;

/// <summary>A variant of a version about to be stored.</summary>
public sealed record NewVariant(string Name, int Share, string Hash, string PushedJson, string FetchedJson);
