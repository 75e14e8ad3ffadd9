using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// Tests that share nothing with the other tests of their class run beside them: xUnit runs the tests of one
/// collection (by default, of one class) one after another, so each such test case is made a collection of its own.
/// For tests whose programs run in child processes on displays of their own, or with nothing on a display at all.
/// </summary>
static class Apart
{
    /// <summary>How the collection of a test case of its own is named.</summary>
    internal const string CollectionPrefix = "apart: ";

    /// <summary>The test case of <paramref name="testMethod"/> with these arguments, in a collection of its own.</summary>
    internal static XunitTestCase Case(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, object[]? arguments = null) =>
        new(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), Method(diagnostics, options, testMethod, arguments), arguments);

    /// <summary>The test method as one of a collection that holds only its case with these arguments.</summary>
    internal static ITestMethod Method(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, object[]? arguments)
    {
        var probe = new XunitTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, arguments);
        // The same case gets the same collection in every discovery, so a case found again (with a filter, say) is the same.
        var id = new Guid(MD5.HashData(Encoding.UTF8.GetBytes("apart " + probe.UniqueID)));
        var collection = new TestCollection(testMethod.TestClass.TestCollection.TestAssembly, null, CollectionPrefix + probe.DisplayName, id);
        return new TestMethod(new TestClass(collection, testMethod.TestClass.Class), testMethod.Method);
    }
}
