/*
 * Tests the ad server's start-up arguments at two levels. The parsing tests call
 * ServerCommandLine.Parse in-process and compare its results, while the others go through
 * RunAsync, which runs the built server as a child process and hands back its exit code and both
 * output streams. No state passes between tests: a test that needs a folder or file makes a
 * temporary one and deletes it in a finally block.
 */
using System.Diagnostics;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Tests;

/// <summary>The server program's command line: its own flags, the token verb, and what goes on to ASP.NET Core.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Null means the flag or the token verb was absent. Both "--flag value" and "--flag=value" are
    /// read, and only the first "=" splits: "--db=Host=h;Database=d" must give "Host=h;Database=d".
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "D", "token", "create", "--app", "a" }, "D", null, new[] { "create", "--app", "a" }, new string[0])]
    [InlineData(new[] { "--db=Host=h;Database=d", "--urls", "http://127.0.0.1:1" }, null, "Host=h;Database=d", null, new[] { "--urls", "http://127.0.0.1:1" })]
    [InlineData(new[] { "--RateLimits:PushPermits=3", "--data-dir=E" }, "E", null, null, new[] { "--RateLimits:PushPermits=3" })]
    public void Own_flags_are_taken_out_and_the_rest_goes_to_the_host(string[] args, string? dataDir, string? db, string[]? tokenArgs, string[] hostArgs)
    {
        var line = ServerCommandLine.Parse(args);
        Assert.Equal(dataDir, line.DataDir);
        Assert.Equal(db, line.Db);
        Assert.Equal(tokenArgs, line.TokenArgs);
        Assert.Equal(hostArgs, line.HostArgs);
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--db")]
    public void A_flag_without_its_value_is_refused(string flag)
    {
        // The flag is followed by another flag, so Parse must not take "--urls" as the missing
        // value.
        var e = Assert.Throws<ServerStartException>(() => ServerCommandLine.Parse([flag, "--urls", "http://127.0.0.1:1"]));
        Assert.Contains(flag + " needs a value", e.Message);
    }

    [Fact]
    public async Task The_program_makes_a_token_printed_alone_on_its_last_line_and_exits_2_on_a_bad_one()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-cli-").FullName;
        try
        {
            var (code, output, _) = await RunAsync("--data-dir", dir, "token", "create", "--app", "com.ombrel.cli", "--platform", "Apple");
            Assert.Equal(0, code);
            // TrimEnd drops the final line break first; without it the split would end in an empty
            // string.
            var token = output.TrimEnd().Split('\n')[^1];
            Assert.StartsWith(PushTokens.Prefix, token);

            (code, output, _) = await RunAsync("--data-dir", dir, "token", "list");
            // The second process knows the token only through the shared data folder.
            Assert.Equal(0, code);
            Assert.Contains("com.ombrel.cli\tApple", output);
            Assert.DoesNotContain(token, output);

            var (badCode, _, error) = await RunAsync("--data-dir", dir, "token", "create", "--app", "com.ombrel.cli", "--platform", "Symbian");
            Assert.Equal(2, badCode);
            Assert.Contains("--platform Google", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_that_does_not_answer_is_named_in_one_line_without_a_stack_trace()
    {
        // Nothing is expected to listen on port 1, and Timeout=2 keeps the failed connection
        // short. The password is there so that the last assertion can tell whether the error
        // repeats it.
        var (code, _, error) = await RunAsync("--db", "Host=127.0.0.1;Port=1;Username=nobody;Password=hunter2;Timeout=2", "token", "list");
        Assert.Equal(1, code);
        Assert.Contains("PostgreSQL database", error);
        Assert.Contains("cannot be used", error);
        Assert.DoesNotContain("   at ", error);
        Assert.DoesNotContain("hunter2", error);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_is_named_in_one_line()
    {
        var file = Path.GetTempFileName();
        try
        {
            // A path below an existing file can't become a folder, whatever rights the test runs
            // with.
            var (code, _, error) = await RunAsync("--data-dir", Path.Combine(file, "data"), "token", "list");
            Assert.Equal(2, code);
            Assert.Contains("The data folder", error);
            Assert.DoesNotContain("   at ", error);
        }
        finally
        {
            File.Delete(file);
        }
    }

    static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ombrel.AdServer.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks, and the wait
        // would then never end.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A server that keeps running makes the wait throw after 60 seconds, so the test fails
        // instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }
}
