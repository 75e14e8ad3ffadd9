namespace Ombrel.Game.Tests.Support;

/// <summary>
/// Tests that measure the whole process (the heap after a full collection) run alone, after the others: any test
/// running beside them would be counted as theirs.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
