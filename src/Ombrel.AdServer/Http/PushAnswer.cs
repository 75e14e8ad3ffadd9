using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ombrel.AdServer.Http;

/// <summary>
/// The answer to a push or rollback: the new version's number and the hash of the served document (also its ETag).
/// A validate-only push answers {"hash": ..., "valid": true} and has no version.
/// </summary>
public sealed record PushAnswer(
    [property: JsonPropertyName("version")] int? Version,
    [property: JsonPropertyName("hash")] string Hash,
    [property: JsonPropertyName("valid")] bool? Valid,
    [property: JsonPropertyName("rolledBackFrom")] int? RolledBackFrom = null)
{
    public static readonly JsonSerializerOptions JsonOptions = new() { DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };
}
