using Ombrel.Desktop.Window;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// A test that opens a native window: skipped, with the reason, when there is no display to open it on
/// (run the tests under xvfb-run to get one). In CI (CI=true) it is never skipped: a missing display there is
/// a fault of the machine, and the test fails on it, with one line that says so, before its body would open a
/// window (the graphics library ends the whole test process when it finds no display), so CI cannot pass
/// without the window test.
/// </summary>
[XunitTestCaseDiscoverer("Ombrel.Desktop.Tests.Support.WindowFactDiscoverer", "Ombrel.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Why no window can be opened here, asked once for the whole run.</summary>
    static readonly Lazy<string?> Display = new(DisplayProbe.Problem);

    public WindowFactAttribute() => Skip = SkipReason;

    /// <summary>
    /// Whether the test runs in a child process of its own, with a display of its own (<see cref="Support.OwnProcess"/>),
    /// beside every other test, instead of taking turns with the other window tests of this process.
    /// </summary>
    public bool OwnProcess { get; set; }

    /// <summary>Whether the test, whose programs run in child processes, runs beside the other tests of its class (<see cref="Support.Apart"/>).</summary>
    public bool Apart { get; set; }

    /// <summary>The test's fate here: skipped with a reason, failed with one, or (both null) run.</summary>
    internal static (string? Skip, string? Fail) Verdict(Func<string, string?> environment, string? displayProblem)
    {
        if (displayProblem == null)
        {
            return (null, null);
        }
        var ci = environment("CI") is { } value && (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1");
        return ci
            ? (null, $"CI=true and no window can be opened: {displayProblem}. Run the tests under xvfb-run -a, as .ci/run does.")
            : ($"No display: the window test needs one ({displayProblem}); run the tests under xvfb-run -a.", null);
    }

    /// <summary>Why the window tests are skipped in this run, or null.</summary>
    internal static string? SkipReason => Verdict(Environment.GetEnvironmentVariable, Display.Value).Skip;

    /// <summary>Why the window tests fail in this run, or null.</summary>
    internal static string? FailReason => Verdict(Environment.GetEnvironmentVariable, Display.Value).Fail;
}

/// <summary>Finds a window test as a plain fact, or, where it must fail without running, as that failure.</summary>
public sealed class WindowFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    protected override IXunitTestCase CreateTestCase(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        WindowFactAttribute.FailReason is { } reason
            ? new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod, reason)
            : factAttribute.GetNamedArgument<bool>(nameof(WindowFactAttribute.OwnProcess))
                ? OwnProcess.Case(DiagnosticMessageSink, discoveryOptions, testMethod)
                : factAttribute.GetNamedArgument<bool>(nameof(WindowFactAttribute.Apart))
                    ? Apart.Case(DiagnosticMessageSink, discoveryOptions, testMethod)
                    : base.CreateTestCase(discoveryOptions, testMethod, factAttribute);
}
