using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// A test run in a process of its own: a child process of this test assembly (<see cref="Program"/>) makes the test
/// class, calls the test and disposes the class. Each such test is a collection of its own, started before the
/// others (<see cref="OwnProcessFirst"/>), so it runs beside them from the start. The test passes when the child
/// reports it passed; otherwise it fails with the child's message and stack, and what it wrote.
/// </summary>
public static class OwnProcess
{
    /// <summary>How the collection of a test in a process of its own is named.</summary>
    public const string CollectionPrefix = "own process: ";

    static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>The test method as the one test of a collection of its own, with the same id in every discovery.</summary>
    internal static ITestMethod Method(ITestMethod testMethod)
    {
        var name = $"{testMethod.TestClass.Class.Name}.{testMethod.Method.Name}";
        var id = new Guid(MD5.HashData(Encoding.UTF8.GetBytes(CollectionPrefix + name)));
        var collection = new TestCollection(testMethod.TestClass.TestCollection.TestAssembly, null, CollectionPrefix + name, id);
        return new TestMethod(new TestClass(collection, testMethod.TestClass.Class), testMethod.Method);
    }

    /// <summary>Runs the test in a child process, passes on what it wrote to <paramref name="output"/>, and throws what made it fail there.</summary>
    internal static async Task RunAsync(Type testClass, MethodInfo test, ITestOutputHelper? output, CancellationToken cancel)
    {
        var result = Path.Combine(Path.GetTempPath(), $"ombrel-own-process-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ombrel.Game.Tests.dll"), Program.RunFlag, result, testClass.FullName!, test.Name })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var standardOutput = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        var standardError = process.StandardError.ReadToEndAsync(CancellationToken.None);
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
        var written = (await standardOutput + await standardError).Trim();
        try
        {
            if (written.Length > 0)
            {
                output?.WriteLine(written);
            }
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
