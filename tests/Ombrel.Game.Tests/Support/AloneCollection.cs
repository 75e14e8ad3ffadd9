namespace Ombrel.Game.Tests.Support;

/// <summary>
/// Tests that measure a thread's allocations over a long stretch run alone, after the others: what a test running
/// beside them does would be counted as theirs. (A test that measures the whole process, the heap after a full
/// collection, runs in a process of its own instead: <see cref="OwnProcessFactAttribute"/>.)
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
