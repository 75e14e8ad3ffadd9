using System.Reflection;
using Xunit.Sdk;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// The test assembly as a program: with <see cref="RunFlag"/>, a result file, a test class, a test and its
/// serialized arguments, it runs that one test here and writes to the file that it passed, or why it failed (message,
/// then stack): a process that ends before it finishes the test leaves no result, and the test fails.
/// </summary>
public static class Program
{
    public const string RunFlag = "--run-one-test";
    public const char Separator = '\u001e';
    public const string Passed = "passed";

    public static int Main(string[] args)
    {
        if (args is not [RunFlag, var result, var className, var testName, .. var serialized])
        {
            Console.Error.WriteLine($"Usage: {RunFlag} RESULT-FILE CLASS TEST [SERIALIZED-ARGUMENT...]");
            return 2;
        }
        try
        {
            var type = typeof(Program).Assembly.GetType(className, throwOnError: true)!;
            var test = type.GetMethod(testName, BindingFlags.Public | BindingFlags.Instance) ?? throw new MissingMethodException(className, testName);
            var arguments = serialized.Select(SerializationHelper.Deserialize<object>).ToArray();
            var instance = Activator.CreateInstance(type)!;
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
}
