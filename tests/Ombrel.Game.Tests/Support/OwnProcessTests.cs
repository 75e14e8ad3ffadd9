using Ombrel.Testing;
using Xunit.Abstractions;

namespace Ombrel.Game.Tests.Support;

/// <summary>
/// A test run in a process of its own runs there and passes only when it finished there: what it writes comes back
/// as the test's output, a failure with its message and its stack, and a process that ends before the test does is
/// a failure.
/// </summary>
public sealed class OwnProcessTests
{
    [Fact]
    public async Task A_test_in_its_own_process_passes_there_and_fails_with_what_went_wrong_there()
    {
        var output = new Lines();
        await ChildTest.RunAsync(typeof(Sample), typeof(Sample).GetMethod(nameof(Sample.Elsewhere))!, [], output, null, CancellationToken.None);
        var lines = Assert.Single(output.Written).Split('\n');
        Assert.Equal(["in process", "the sample says goodbye"], lines.Select(l => l.Split(' ')[0] == "in" ? "in process" : l));
        Assert.NotEqual($"in process {Environment.ProcessId}", lines[0]);

        var failed = await Assert.ThrowsAsync<OwnProcessFailure>(() => ChildTest.RunAsync(typeof(Sample), typeof(Sample).GetMethod(nameof(Sample.Fails))!, [], null, null, CancellationToken.None));
        Assert.StartsWith("Assert.Equal() Failure", failed.Message, StringComparison.Ordinal);
        Assert.Contains("two", failed.Message, StringComparison.Ordinal);
        Assert.Contains("The test's process wrote:\nthe sample says goodbye", failed.Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Sample.Fails), failed.StackTrace, StringComparison.Ordinal);

        var quit = await Assert.ThrowsAsync<OwnProcessFailure>(() => ChildTest.RunAsync(typeof(Sample), typeof(Sample).GetMethod(nameof(Sample.Quits))!, [], null, null, CancellationToken.None));
        Assert.StartsWith("The test's process ended with status 0 and no result.", quit.Message, StringComparison.Ordinal);
    }

    sealed class Lines : ITestOutputHelper
    {
        public List<string> Written { get; } = new();

        public void WriteLine(string message) => Written.Add(message);

        public void WriteLine(string format, params object[] args) => Written.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }

    /// <summary>Tests that are not found as tests of this assembly: only run through <see cref="OwnProcess"/>.</summary>
    public sealed class Sample(ITestOutputHelper output) : IDisposable
    {
        public void Elsewhere() => output.WriteLine($"in process {Environment.ProcessId}");

        public void Fails() => Assert.Equal("one", "two");

        public void Quits() => Environment.Exit(0);

        public void Dispose() => output.WriteLine("the sample says goodbye");
    }
}
