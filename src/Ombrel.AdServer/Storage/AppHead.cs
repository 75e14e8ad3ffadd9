namespace Ombrel.AdServer.Storage;

/// <summary>An app and platform with the number of its newest version, or of its deletion when <paramref name="Removed"/>.</summary>
public readonly record struct AppHead(string App, string Platform, int Version, bool Removed = false);
