namespace CorvaneStudio;

/// <summary>What a fetch came back with: the body, or an error text, or the deadline.</summary>
internal readonly record struct FetchOutcome(string? Body, string? Error, bool TimedOut);
