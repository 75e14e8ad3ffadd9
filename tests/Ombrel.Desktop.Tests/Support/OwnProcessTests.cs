using Ombrel.Testing;

namespace Ombrel.Desktop.Tests.Support;

/// <summary>
/// A test run in a process of its own runs there, on a display of its own, and passes only when it finished there:
/// a failure comes back with its message and its stack, and a process that ends before the test does is a failure.
/// </summary>
public sealed class OwnProcessTests
{
    [WindowFact]
    public async Task A_test_in_its_own_process_passes_there_and_fails_with_what_went_wrong_there()
    {
        await OwnProcess.RunAsync(typeof(Sample), typeof(Sample).GetMethod(nameof(Sample.Elsewhere))!, [Environment.ProcessId, Environment.GetEnvironmentVariable("DISPLAY") ?? ""], null, CancellationToken.None);

        var failed = await Assert.ThrowsAsync<OwnProcessFailure>(() => OwnProcess.RunAsync(typeof(Sample), typeof(Sample).GetMethod(nameof(Sample.Fails))!, ["two"], null, CancellationToken.None));
        Assert.StartsWith("Assert.Equal() Failure", failed.Message, StringComparison.Ordinal);
        Assert.Contains("two", failed.Message, StringComparison.Ordinal);
        Assert.Contains("The test's process wrote:\nthe sample says goodbye", failed.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Sample.Fails), failed.StackTrace, StringComparison.Ordinal);

        var quit = await Assert.ThrowsAsync<OwnProcessFailure>(() => OwnProcess.RunAsync(typeof(Sample), typeof(Sample).GetMethod(nameof(Sample.Quits))!, [], null, CancellationToken.None));
        Assert.StartsWith("The test's process ended with status 0 and no result.", quit.Message, StringComparison.Ordinal);
    }

    /// <summary>Tests that are not found as tests of this assembly: only run through <see cref="OwnProcess"/>.</summary>
    public sealed class Sample : IDisposable
    {
        public void Elsewhere(int parent, string parentDisplay)
        {
            Assert.NotEqual(parent, Environment.ProcessId);
            Assert.StartsWith(":", Environment.GetEnvironmentVariable("DISPLAY"), StringComparison.Ordinal);
            Assert.NotEqual(parentDisplay, Environment.GetEnvironmentVariable("DISPLAY"));
        }

        public void Fails(string word) => Assert.Equal("one", word);

        public void Quits() => Environment.Exit(0);

        public void Dispose() => Console.WriteLine("the sample says goodbye");
    }
}
