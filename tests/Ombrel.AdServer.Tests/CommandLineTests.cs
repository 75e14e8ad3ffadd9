/*
 * Checks the server's command line at two levels. The first tests call ServerCommandLine.Parse
 * inside the test process and look at the parsed line or the ServerStartException it throws. The
 * later ones go through RunAsync, which starts the built server as a process of its own, because
 * exit codes and the split between the two output streams show only there. In these runs the exit
 * code is 0 for success, 2 for a bad platform or data folder, and 1 for a database or port that
 * cannot be used.
 */
using System.Diagnostics;
using Ombrel.AdServer.Tokens;

namespace Ombrel.AdServer.Tests;

/// <summary>The server program's command line: its own flags, the token verb, and what goes on to ASP.NET Core.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Own flags may stand before or after the verb and take their value as the next word or after
    /// an equals sign. What Parse does not own stays in HostArgs in its given form, so
    /// "--RateLimits:PushPermits=3" is passed on unsplit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "D", "token", "create", "--app", "a", "--platform", "Apple" }, "D", null, "create", new string[0])]
    [InlineData(new[] { "token", "list", "--data-dir", "D" }, "D", null, "list", new string[0])]
    [InlineData(new[] { "--db=Host=h;Database=d", "--urls", "http://127.0.0.1:1" }, null, "Host=h;Database=d", null, new[] { "--urls", "http://127.0.0.1:1" })]
    [InlineData(new[] { "--RateLimits:PushPermits=3", "--data-dir=E" }, "E", null, null, new[] { "--RateLimits:PushPermits=3" })]
    [InlineData(new[] { "event-key", "revoke", "--id", "3", "--data-dir", "F" }, "F", null, "revoke", new string[0])]
    public void Own_flags_are_read_and_settings_go_to_the_host(string[] args, string? dataDir, string? db, string? verb, string[] hostArgs)
    {
        var line = ServerCommandLine.Parse(args);
        Assert.Equal(dataDir, line.DataDir);
        Assert.Equal(db, line.Db);
        // A line fills Token or EventKey, so the verb is taken from whichever is there; both are
        // null when the server is to serve.
        Assert.Equal(verb, line.Token?.Verb ?? line.EventKey?.Verb);
        Assert.Equal(hostArgs, line.HostArgs);
        Assert.Null(line.Text);
    }

    /// <summary>
    /// The hint is only a part of the message, so wording around it may change. The first case
    /// shows that a flag followed by another flag counts as having no value: "--urls" is not
    /// swallowed as the folder.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "--urls", "http://127.0.0.1:1" }, "--data-dir needs a value")]
    [InlineData(new[] { "--db" }, "--db")]
    [InlineData(new[] { "--data-dri", "/x" }, "Unknown option \"--data-dri\"")]
    [InlineData(new[] { "serve" }, "Unexpected word \"serve\"")]
    [InlineData(new[] { "--version", "--urls", "http://127.0.0.1:6011" }, "--version")]
    [InlineData(new[] { "token" }, "create, list or revoke")]
    [InlineData(new[] { "token", "create", "--app", "a", "--platform", "Google", "--admin" }, "leave out --app")]
    [InlineData(new[] { "token", "create", "--read", "--admin" }, "not both")]
    [InlineData(new[] { "token", "revoke" }, "--id N")]
    [InlineData(new[] { "token", "list", "--app", "a" }, "Unknown option \"--app\"")]
    [InlineData(new[] { "event-key" }, "event-key needs create, list or revoke")]
    [InlineData(new[] { "event-key", "list", "--platform", "Apple" }, "Unknown option \"--platform\"")]
    public void A_bad_command_line_is_one_line_that_says_what_to_fix(string[] args, string hint)
    {
        var e = Assert.Throws<ServerStartException>(() => ServerCommandLine.Parse(args));
        Assert.Contains(hint, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Version_is_the_number_set_once_for_every_project()
    {
        // Climbs from the test's output folder to the first folder holding Directory.Build.props.
        // GetDirectoryName gives null at the file system's root, which ends the loop and lets the
        // NotNull check fail instead of looping on.
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Directory.Build.props")))
        {
            root = Path.GetDirectoryName(root);
        }
        Assert.NotNull(root);
        // Single throws when there is no Version element or more than one, so this also holds the
        // file to one version number.
        var number = System.Xml.Linq.XDocument.Load(Path.Combine(root, "Directory.Build.props")).Descendants("Version").Single().Value;
        // The number is escaped so that its dots match only dots. After it may come a plus sign
        // and 1 to 12 lowercase hex digits: 1.2.3 and 1.2.3+0a1b both pass, 1.2.3-beta does not.
        // The doubled braces are literal ones in an interpolated string.
        Assert.Matches($@"^{ServerCommandLine.ProgramName} {System.Text.RegularExpressions.Regex.Escape(number)}(\+[0-9a-f]{{1,12}})?$",
            ServerCommandLine.Parse(["--version"]).Text);
    }

    [Theory]
    [InlineData("--help", "token")]
    [InlineData("--version", ServerCommandLine.ProgramName)]
    public void Help_and_version_print_text_instead_of_serving(string flag, string expected)
    {
        var line = ServerCommandLine.Parse([flag]);
        Assert.Contains(expected, line.Text);
    }

    [Fact]
    public async Task The_program_makes_a_token_printed_alone_on_its_last_line_and_exits_2_on_a_bad_one()
    {
        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-cli-").FullName;
        try
        {
            // Each run is a new process, so the data folder is all that carries the token over to
            // the list command below.
            var (code, output, _) = await RunAsync("--data-dir", dir, "token", "create", "--app", "com.ombrel.cli", "--platform", "Apple");
            Assert.Equal(0, code);
            // TrimEnd drops the closing line break first; without it the last piece of the split
            // would be empty instead of the token.
            var token = output.TrimEnd().Split('\n')[^1];
            Assert.StartsWith(PushTokens.Prefix, token);

            (code, output, _) = await RunAsync("--data-dir", dir, "token", "list");
            Assert.Equal(0, code);
            Assert.Contains("\tpush\tcom.ombrel.cli\tApple\t", output);
            // The listing shows a token's kind, app and platform, but must not give away the token
            // itself.
            Assert.DoesNotContain(token, output);

            (code, output, _) = await RunAsync("--data-dir", dir, "event-key", "create", "--app", "com.ombrel.cli", "--platform", "Apple");
            Assert.Equal(0, code);
            Assert.StartsWith(global::Ombrel.AdServer.Events.EventKeys.Prefix, output.TrimEnd().Split('\n')[^1]);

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
        // Nothing is expected to listen on port 1, so the connection fails quickly, and Timeout=2
        // bounds the wait in seconds. The connection string carries a password so that the last
        // check can prove the message does not repeat it.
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
        // GetTempFileName creates the file, and a folder cannot be made beneath a file, so the
        // path below fails whatever rights the test runs with.
        var file = Path.GetTempFileName();
        try
        {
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

    [Fact]
    public async Task Help_exits_at_once_without_serving_and_a_port_in_use_is_one_line_naming_it()
    {
        var (code, output, _) = await RunAsync("--help");
        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output);
        Assert.DoesNotContain("Serving", output);

        var dir = Directory.CreateTempSubdirectory("ombrel-adserver-port-").FullName;
        // Port 0 lets the system pick a free port, known only after Start. The listener stays open
        // until the method ends, so the port is still taken while the server tries to bind it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        try
        {
            var (busyCode, busyOutput, error) = await RunAsync("--data-dir", dir, "--urls", $"http://127.0.0.1:{port}");
            Assert.DoesNotContain("   at ", busyOutput);
            Assert.Equal(1, busyCode);
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one error line may name both the port and the reason; a second report of the
            // same failure would break this.
            Assert.Single(lines, l => l.Contains($":{port}", StringComparison.Ordinal) && l.Contains("already uses that port", StringComparison.Ordinal));
            Assert.DoesNotContain("   at ", error);
            // A busy port must not be reported as a storage failure, though both exit with 1.
            Assert.DoesNotContain("database", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Runs the server DLL from the test's output folder with the given arguments and returns once
    /// it has exited, so it suits only command lines that end by themselves.
    /// </summary>
    static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ombrel.AdServer.dll"));
        foreach (var a in args)
        {
            // ArgumentList quotes each argument by itself, so a connection string or a path with
            // spaces arrives as one word.
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills a pipe nobody reads would block on
        // writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A server that starts serving by mistake would never exit; after 60 seconds the wait
        // throws and the test fails instead of hanging.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await error);
    }
}
