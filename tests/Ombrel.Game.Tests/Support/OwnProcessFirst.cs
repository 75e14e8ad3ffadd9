using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Ombrel.Game.Tests.Support.OwnProcessFirst", "Ombrel.Game.Tests")]

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// Orders the test collections so that the tests in processes of their own (<see cref="OwnProcess"/>), which are
/// the long ones, start first, the others after them in the order they were found: as many collections run at a
/// time as the machine has cores, and a long test that starts last finishes last.
/// </summary>
public sealed class OwnProcessFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName.StartsWith(OwnProcess.CollectionPrefix, StringComparison.Ordinal) ? 0 : 1);
}
