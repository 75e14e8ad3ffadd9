using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Testing;

/// <summary>
/// One test run in a child process of its test assembly: the assembly is also a program (its Main hands its
/// arguments to <see cref="RunOne"/>) that makes the test class, calls the test with its serialized arguments,
/// disposes the class and writes to a result file that the test passed, or why it failed (message, then stack). A
/// process that ends before it finishes the test leaves no result, and the test fails. A class that takes an
/// <see cref="ITestOutputHelper"/> gets one that writes to standard output; what the child writes comes back.
/// </summary>
public static class ChildTest
{
    public const string RunFlag = "--run-one-test";
    const char Separator = '\u001e';
    const string Passed = "passed";
    static readonly TimeSpan Limit = TimeSpan.FromMinutes(5);

    /// <summary>The test assembly's program: runs the one test its arguments name.</summary>
    public static int RunOne(Assembly assembly, string[] args)
    {
        if (args is not [RunFlag, var result, var className, var testName, .. var serialized])
        {
            Console.Error.WriteLine($"Usage: {RunFlag} RESULT-FILE CLASS TEST [SERIALIZED-ARGUMENT...]");
            return 2;
        }
        try
        {
            var type = assembly.GetType(className, throwOnError: true)!;
            var test = type.GetMethod(testName, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingMethodException(className, testName);
            var arguments = serialized.Select(SerializationHelper.Deserialize<object>).ToArray();
            var constructor = type.GetConstructors().Single();
            var instance = constructor.Invoke(constructor.GetParameters()
                .Select(p => p.ParameterType == typeof(ITestOutputHelper) ? new ConsoleOutput() : throw new NotSupportedException($"{className} takes a {p.ParameterType.Name}."))
                .ToArray<object>());
            try
            {
                if (test.Invoke(instance, arguments) is Task task)
                {
                    task.GetAwaiter().GetResult();
                }
            }
            finally
            {
                (instance as IDisposable)?.Dispose();
            }
            File.WriteAllText(result, Passed);
            return 0;
        }
        catch (Exception e)
        {
            var fault = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            var message = fault is XunitException ? fault.Message : $"{fault.GetType().FullName}: {fault.Message}";
            File.WriteAllText(result, message + Separator + fault.StackTrace);
            return 1;
        }
    }

    /// <summary>
    /// Runs the test in a child process (with <paramref name="environment"/> added to its own), passes on what it
    /// wrote to <paramref name="output"/>, and throws what made it fail there.
    /// </summary>
    public static async Task RunAsync(Type testClass, MethodInfo test, object[] arguments, ITestOutputHelper? output, IReadOnlyDictionary<string, string>? environment, CancellationToken cancel)
    {
        var result = Path.Combine(Path.GetTempPath(), $"ombrel-own-process-{Guid.NewGuid():N}.txt");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        foreach (var a in new[] { testClass.Assembly.Location, RunFlag, result, testClass.FullName!, test.Name })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var value in arguments)
        {
            start.ArgumentList.Add(SerializationHelper.Serialize(value));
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
            if (process.ExitCode == 0 && said == Passed)
            {
                return;
            }
            var tail = written.Length > 4000 ? "…" + written[^4000..] : written;
            var also = tail.Length > 0 ? $"\nThe test's process wrote:\n{tail}" : "";
            if (said?.Split(Separator) is [var message, var stack])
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

    sealed class ConsoleOutput : ITestOutputHelper
    {
        public void WriteLine(string message) => Console.WriteLine(message);

        public void WriteLine(string format, params object[] args) => Console.WriteLine(format, args);
    }
}
