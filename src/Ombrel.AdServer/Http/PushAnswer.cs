using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ombrel.AdServer.Http;

/// <summary>
/// The answer to a push or rollback: the new version's number and the hash of the served document (also its ETag).
/// A validate-only push answers {"hash": ..., "valid": true} and has no version. "etag" is the ETag that fetches of
/// the new version's first variant carry (its served document names the version, so it differs from the hash).
/// </summary>
public sealed record PushAnswer(
    [property: JsonPropertyName("version")] int? Version,
    [property: JsonPropertyName("hash")] string Hash,
    [property: JsonPropertyName("valid")] bool? Valid,
    [property: JsonPropertyName("rolledBackFrom")] int? RolledBackFrom = null,
    [property: JsonPropertyName("etag")] string? ETag = null)
{
    public static readonly JsonSerializerOptions JsonOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
}
