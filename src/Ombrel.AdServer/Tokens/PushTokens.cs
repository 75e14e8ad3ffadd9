using System.Security.Cryptography;
using System.Text;

namespace Ombrel.AdServer.Tokens;

/// <summary>Making push tokens and the hash under which the store keeps them (the token itself is never stored).</summary>
public static class PushTokens
{
    public const string Prefix = "omb_";

    /// <summary>Longer bearer values are refused unread: a token made here has 47 characters.</summary>
    public const int MaxLength = 512;

    /// <summary>256 random bits, URL-safe, with a prefix that makes a leaked token easy to recognise and search for.</summary>
    public static string Create() => Prefix + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The token of an "Authorization: Bearer ..." header, or null when there is none.</summary>
    public static string? FromHeader(string? header)
    {
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        var token = header[scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }
}
