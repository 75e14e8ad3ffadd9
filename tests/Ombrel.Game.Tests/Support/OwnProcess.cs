using System.Security.Cryptography;
using System.Text;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// A test run in a process of its own: a child process of this test assembly (<see cref="Ombrel.Testing.ChildTest"/>)
/// makes the test class, calls the test and disposes the class. Each such test is a collection of its own, started
/// before the others (<see cref="OwnProcessFirst"/>), so it runs beside them from the start. The test passes when the
/// child reports it passed; otherwise it fails with the child's message and stack, and what it wrote.
/// </summary>
public static class OwnProcess
{
    /// <summary>How the collection of a test in a process of its own is named.</summary>
    public const string CollectionPrefix = "own process: ";

    /// <summary>The test method as the one test of a collection of its own, with the same id in every discovery.</summary>
    internal static ITestMethod Method(ITestMethod testMethod)
    {
        var name = $"{testMethod.TestClass.Class.Name}.{testMethod.Method.Name}";
        var id = new Guid(MD5.HashData(Encoding.UTF8.GetBytes(CollectionPrefix + name)));
        var collection = new TestCollection(testMethod.TestClass.TestCollection.TestAssembly, null, CollectionPrefix + name, id);
        return new TestMethod(new TestClass(collection, testMethod.TestClass.Class), testMethod.Method);
    }
}
