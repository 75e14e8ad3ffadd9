namespace Ombrel.AdServer.Storage;

/// <summary>A version about to be stored; the store gives it the next number of its app and platform.</summary>
/// <remarks>
/// <see cref="PushedJson"/>, <see cref="FetchedJson"/> and <see cref="Hash"/> are the first variant's (and the
/// version's own for a plan of one variant). <see cref="Variants"/> lists every variant; null means the one variant
/// "A" with a share of 100.
/// </remarks>
public sealed record NewVersion(string App, string Platform, DateTimeOffset CreatedAt, string Label, string Hash, string PushedJson, string FetchedJson, long? TokenId = null)
{
    public IReadOnlyList<NewVariant>? Variants { get; init; }

    /// <summary>The audit entry of the change, written in its transaction with the version's number; null for none.</summary>
    public Audit.AuditEntry? Audit { get; init; }

    public IReadOnlyList<NewVariant> AllVariants => Variants ?? [new NewVariant(VariantSet.FirstName, 100, Hash, PushedJson, FetchedJson)];
}
