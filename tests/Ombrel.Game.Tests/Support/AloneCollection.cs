namespace Ombrel.Game.Tests.Support;

/// <summary>
/// Tests that measure the whole process (the heap after a full collection), or a thread's allocations over a long
/// stretch, run alone, after the others: what a test running beside them does would be counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
