using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// The test assembly as a program: with <see cref="RunFlag"/>, a result file, a test class and a test, it runs that
/// one test here (a class that takes an <see cref="ITestOutputHelper"/> gets one that writes to standard output) and
/// writes to the file that it passed, or why it failed (message, then stack): a process that ends before it finishes
/// the test leaves no result, and the test fails.
/// </summary>
public static class Program
{
    public const string RunFlag = "--run-one-test";
    public const char Separator = '\u001e';
    public const string Passed = "passed";

    public static int Main(string[] args)
    {
        if (args is not [RunFlag, var result, var className, var testName])
        {
            Console.Error.WriteLine($"Usage: {RunFlag} RESULT-FILE CLASS TEST");
            return 2;
        }
        try
        {
            var type = typeof(Program).Assembly.GetType(className, throwOnError: true)!;
            var test = type.GetMethod(testName, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingMethodException(className, testName);
            var constructor = type.GetConstructors().Single();
            var instance = constructor.Invoke(constructor.GetParameters()
                .Select(p => p.ParameterType == typeof(ITestOutputHelper) ? new ConsoleOutput() : throw new NotSupportedException($"{className} takes a {p.ParameterType.Name}."))
                .ToArray<object>());
            try
            {
                if (test.Invoke(instance, null) is Task task)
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

    sealed class ConsoleOutput : ITestOutputHelper
    {
        public void WriteLine(string message) => Console.WriteLine(message);

        public void WriteLine(string format, params object[] args) => Console.WriteLine(format, args);
    }
}
