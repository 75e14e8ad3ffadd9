using Ombrel.Desktop.Window;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// A test that opens a native window: skipped, with the reason, when there is no display to open it on
/// (run the tests under xvfb-run to get one). In CI (CI=true) it is never skipped: a missing display there is
/// a fault of the machine, and the test fails on it, so CI cannot pass without the window test.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = SkipReason(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    /// <summary>Why the test is skipped, or null when it runs.</summary>
    internal static string? SkipReason(Func<string, string?> environment, bool linux)
    {
        var ci = environment("CI") is { } value && (value.Equals("true", StringComparison.OrdinalIgnoreCase) || value == "1");
        return !linux || ci || WindowHost.HasDisplay(environment)
            ? null
            : "No display: the window test needs one (DISPLAY or WAYLAND_DISPLAY); run the tests under xvfb-run.";
    }
}
