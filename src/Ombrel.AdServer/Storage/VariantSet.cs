namespace Ombrel.AdServer.Storage;

/// <summary>
/// The variants of one version with the app's rollout salt and the version's bucket map (see
/// <see cref="Ombrel.AdServer.Variants.Rollout"/>). A version stored before variants existed reads as one variant "A" of share 100.
/// </summary>
public sealed record VariantSet(string Salt, string Buckets, IReadOnlyList<StoredVariant> Variants)
{
    public const string FirstName = "A";

    public static VariantSet Single(StoredVersion v) => new("", new string('0', Ombrel.AdServer.Variants.Rollout.Buckets),
        [new StoredVariant(FirstName, 100, v.Hash, v.PushedJson, v.FetchedJson)]);

    /// <summary>
    /// The hash a version is listed with: its one variant's document hash, or for several a hash over each
    /// variant's name, share and hash, so two versions with the same hash serve the same.
    /// </summary>
    public static string HashOf(IReadOnlyList<NewVariant> variants) => variants is [{ Share: 100 } only]
        ? only.Hash
        : Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
            string.Join("\n", variants.Select(v => $"{v.Name}\t{v.Share}\t{v.Hash}")))));
}
