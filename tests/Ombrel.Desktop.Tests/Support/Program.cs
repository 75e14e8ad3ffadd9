using Ombrel.Testing;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>The test assembly as a program: it runs one test in a process of its own (<see cref="ChildTest"/>).</summary>
public static class Program
{
    public static int Main(string[] args) => ChildTest.RunOne(typeof(Program).Assembly, args);
}
