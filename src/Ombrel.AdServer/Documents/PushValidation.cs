namespace Ombrel.AdServer.Documents;

/// <summary>What checking a pushed document found: the document, or the fields at fault with what is wrong with each.</summary>
public sealed record PushValidation(PushedAppData? Document, IReadOnlyDictionary<string, string[]> Errors)
{
    public bool IsValid => Document is not null && Errors.Count == 0;
}
