using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Ombrel.AdServer.Tests.Support.LongFirst", "Ombrel.AdServer.Tests")]

namespace Ombrel.AdServer.Tests.Support;

/// <summary>
/// Orders the test classes so that those marked <see cref="RunsLongAttribute"/> start first, the others after them
/// in the order they were found: a class that starts last must not be the long one, and the threads that start the
/// classes are handed out in this order.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    /// <summary>How xUnit names the collection it makes for a class of its own.</summary>
    const string ClassCollection = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => RunsLong(c) ? 0 : 1);

    static bool RunsLong(ITestCollection collection) =>
        collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
        && typeof(LongFirst).Assembly.GetType(collection.DisplayName[ClassCollection.Length..]) is { } type
        && type.IsDefined(typeof(RunsLongAttribute), inherit: false);
}
