using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Ombrel.Desktop.Tests.Support.LongFirst", "Ombrel.Desktop.Tests")]

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Orders the test collections so that the long ones start first: the window tests of this process, which take
/// turns (<see cref="WindowCollection"/>), then the test cases of their own (<see cref="Apart"/>, among them those
/// in processes of their own), each of which is a long window or program test, then the others in the order they
/// were found. As many collections run at a time as the machine has cores, and a long one that starts last
/// finishes last.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName == WindowCollection.Name ? 0 : c.DisplayName.StartsWith(Apart.CollectionPrefix, StringComparison.Ordinal) ? 1 : 2);
}
