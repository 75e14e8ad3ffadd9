using Ombrel.AdServer.Storage;

namespace Ombrel.AdServer.Plans;

/// <summary>
/// What a change to a plan came to: the fields at fault, or the new version (null for a check that stores nothing),
/// with the hash the version is listed under.
/// </summary>
public sealed record PlanChange(IReadOnlyDictionary<string, string[]> Errors, StoredPlan? Stored, string? Hash)
{
    /// <summary>The ETag fetches of the new version's first variant carry.</summary>
    public string? ETag { get; init; }

    public bool IsValid => Errors.Count == 0;

    public static PlanChange Fail(string field, string message) => new(new Dictionary<string, string[]> { [field] = [message] }, null, null);
}
