using System.Security.Cryptography;
using System.Text;

namespace Ombrel.AdServer.Events;

/// <summary>
/// Event keys: what a game sends its ad event counts with. A key can only add counts to its own app and platform; it
/// reads nothing and changes no plan, so it can ship inside the game and be served in the plan. Its own prefix keeps
/// it apart from push tokens, which it can never stand in for. The store keeps only its SHA-256.
/// </summary>
public static class EventKeys
{
    public const string Prefix = "omk_";

    /// <summary>256 random bits, URL-safe: 43 characters after the prefix.</summary>
    public static string Create() => Prefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static bool IsWellFormed(string? key) =>
        key is { Length: 47 } && key.StartsWith(Prefix, StringComparison.Ordinal)
        && key.AsSpan(Prefix.Length).IndexOfAnyExcept("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_") < 0;

    public static string Hash(string key) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
