namespace Ombrel.AdServer.Storage;

/// <summary>A version about to be stored; the store gives it the next number of its app and platform.</summary>
public sealed record NewVersion(string App, string Platform, DateTimeOffset CreatedAt, string Label, string Hash, string PushedJson, string FetchedJson, long? TokenId = null);
