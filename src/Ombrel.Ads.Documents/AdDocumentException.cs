namespace Ombrel.Ads.Documents;

/// <summary>A document that cannot be read; the message names the member at fault.</summary>
public sealed class AdDocumentException(string message) : FormatException(message);
