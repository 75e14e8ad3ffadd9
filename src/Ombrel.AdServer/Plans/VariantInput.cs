namespace Ombrel.AdServer.Plans;

/// <summary>One variant as a person or tool sends it: a name, a share in percent and the pushed document's text.</summary>
public sealed record VariantInput(string Name, int Share, string DocumentJson);
