using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Testing;

/// <summary>
/// A test case that runs its test in a child process (<see cref="ChildTest"/>) instead of this one; each test
/// assembly says how in <see cref="RunInChildAsync"/> (a display of its own, say). What the test writes to its output
/// in the child comes back as this test's output.
/// </summary>
public abstract class ChildTestCase : XunitTestCase
{
    [Obsolete("For deserialization only.")]
    public ChildTestCase()
    {
    }

    protected ChildTestCase(IMessageSink diagnostics, TestMethodDisplay display, TestMethodDisplayOptions options, ITestMethod testMethod, object[]? arguments)
        : base(diagnostics, display, options, testMethod, arguments)
    {
    }

    /// <summary>Runs the test with these arguments in a child process and throws what made it fail there.</summary>
    protected abstract Task RunInChildAsync(Type testClass, MethodInfo test, object[] arguments, ITestOutputHelper? output, CancellationToken cancel);

    public override Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
        new CaseRunner(this, DisplayName, SkipReason, constructorArguments, TestMethodArguments, messageBus, aggregator, cancellationTokenSource).RunAsync();

    sealed class CaseRunner(ChildTestCase testCase, string displayName, string skipReason, object[] constructorArguments, object[] testMethodArguments, IMessageBus messageBus, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestCaseRunner(testCase, displayName, skipReason, constructorArguments, testMethodArguments, messageBus, aggregator, cancellationTokenSource)
    {
        protected override XunitTestRunner CreateTestRunner(ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new TestRunner(testCase, test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource);
    }

    sealed class TestRunner(ChildTestCase testCase, ITest test, IMessageBus messageBus, Type testClass, object[] constructorArguments, MethodInfo testMethod, object[] testMethodArguments, string skipReason, IReadOnlyList<BeforeAfterTestAttribute> beforeAfterAttributes, ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource)
        : XunitTestRunner(test, messageBus, testClass, constructorArguments, testMethod, testMethodArguments, skipReason, beforeAfterAttributes, aggregator, cancellationTokenSource)
    {
        protected override async Task<decimal> InvokeTestMethodAsync(ExceptionAggregator aggregator)
        {
            var timer = Stopwatch.StartNew();
            var output = ConstructorArguments.OfType<ITestOutputHelper>().FirstOrDefault();
            await aggregator.RunAsync(() => testCase.RunInChildAsync(TestClass, TestMethod, TestMethodArguments ?? [], output, CancellationTokenSource.Token));
            return (decimal)timer.Elapsed.TotalSeconds;
        }
    }
}
