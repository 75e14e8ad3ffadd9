using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// A window test run in a process of its own: a child process of this test assembly (<see cref="Program"/>) makes
/// the test class, calls the test with its arguments and disposes the class, with an X server of its own for its
/// display. The graphics library holds one window a process, so tests that open a window in the test process take
/// turns (<see cref="WindowCollection"/>); a test in a process of its own meets no other test's window and runs
/// beside every other test (each such test case is a collection of its own, <see cref="Apart"/>). The test passes
/// when the child reports it passed; otherwise it fails with the child's message and stack, and what it wrote.
/// </summary>
public static class OwnProcess
{
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>The test case of <paramref name="testMethod"/> with these arguments, to be run in a process of its own.</summary>
    internal static IXunitTestCase Case(IMessageSink diagnostics, ITestFrameworkDiscoveryOptions options, ITestMethod testMethod, object[]? arguments = null) =>
        new OwnProcessTestCase(diagnostics, options.MethodDisplayOrDefault(), options.MethodDisplayOptionsOrDefault(), Apart.Method(diagnostics, options, testMethod, arguments), arguments);

    /// <summary>Runs the test in a child process and throws what made it fail there.</summary>
    internal static async Task RunAsync(Type testClass, MethodInfo test, object[] arguments, CancellationToken cancel)
    {
        using var display = VirtualDisplay.ForChildren();
        var result = Path.Combine(Path.GetTempPath(), $"ombrel-own-process-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.Environment["DISPLAY"] = display.Name;
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ombrel.Desktop.Tests.dll"), Program.RunFlag, result, testClass.FullName!, test.Name })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var value in arguments)
        {
            start.ArgumentList.Add(SerializationHelper.Serialize(value));
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var error = process.StandardError.ReadToEndAsync(CancellationToken.None);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Limit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
        }
        var written = (await output + await error).Trim();
        try
        {
            var said = File.Exists(result) ? File.ReadAllText(result) : null;
            if (process.ExitCode == 0 && said == Program.Passed)
            {
                return;
            }
            var tail = written.Length > 4000 ? "…" + written[^4000..] : written;
            var also = tail.Length > 0 ? $"\nThe test's process wrote:\n{tail}" : "";
            if (said?.Split(Program.Separator) is [var message, var stack])
            {
                throw new OwnProcessFailure(message + also, stack);
            }
            var why = limit.IsCancellationRequested && !cancel.IsCancellationRequested
                ? $"The test's process did not end within {Limit.TotalMinutes:0} minutes."
                : $"The test's process ended with status {process.ExitCode} and no result.";
            throw new OwnProcessFailure(why + also, null);
        }
        finally
        {
            File.Delete(result);
        }
    }
}
