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
    /// <summary>The test case of <paramref name="testMethod"/> with these arguments, in a collection of its own.</summary>
    internal static XunitTestCase Case(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, object[]? arguments = null) =>
        new(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), Method(diagnostics, options, testMethod, arguments), arguments);

    /// <summary>The test method as one of a collection that holds only its case with these arguments.</summary>
    internal static ITestMethod Method(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, object[]? arguments)
    {
        var probe = new XunitTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), testMethod, arguments);
        // The same case gets the same collection in every discovery, so a case found again (with a filter, say) is the same.
        var id = new Guid(MD5.HashData(Encoding.UTF8.GetBytes("apart " + probe.UniqueID)));
        var collection = new TestCollection(testMethod.TestClass.TestCollection.TestAssembly, null, "apart: " + probe.DisplayName, id);
        return new TestMethod(new TestClass(collection, testMethod.TestClass.Class), testMethod.Method);
    }
}

/// <summary>A fact that runs beside the other tests of its class (<see cref="Apart"/>).</summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.ApartFactDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class ApartFactAttribute : FactAttribute;

/// <summary>A theory whose cases each run beside the other tests of their class and beside each other (<see cref="Apart"/>).</summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.ApartTheoryDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class ApartTheoryAttribute : TheoryAttribute;

public sealed class ApartFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        Apart.Case(DiagnosticMessageSink, discoveryOptions, testMethod);
}

public class ApartTheoryDiscoverer(IMessageSink diagnosticMessageSink) : TheoryDiscoverer(diagnosticMessageSink)
{
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForDataRow(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute, object[] dataRow) =>
        [Apart.Case(DiagnosticMessageSink, discoveryOptions, testMethod, dataRow)];

    // Cases are made apart one by one, so they must be found one by one.
    protected override IEnumerable<IXunitTestCase> CreateTestCasesForTheory(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, "A theory whose cases run apart needs them found one by one (theories pre-enumerated).")];
}
