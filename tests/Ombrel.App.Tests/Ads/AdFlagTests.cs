/*
 * Checks how the program reads its ad flags and ad settings, either by running it in process
 * through AppEntry.Run with string readers and writers, or by opening a GameSession directly. The
 * flag tests judge a run by its exit status and by what it printed; the session tests look at the
 * ad server and the log. The push test and the waiting test talk to a server of their own on this
 * machine. Each test works in its own data folder, which Dispose removes.
 */
using System.Net;
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Ombrel.App;
using Ombrel.App.Scenario;

namespace Ombrel.App.Tests.Ads;

/// <summary>The ad flags and settings of the program, and the push of the game's ad configuration.</summary>
public sealed class AdFlagTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. Only the
    /// path is made here; a test that needs the folder beforehand creates it.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "ombrel-ad-flags-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try
        {
            // If the run ended before the folder was made, this throws DirectoryNotFoundException,
            // which is an IOException and so is also swallowed below.
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>
    /// Each message is only a fragment of the line expected. The rest of the command line is a
    /// valid scripted run, so status 2 has to come from the ad flag.
    /// </summary>
    [Theory]
    [InlineData("--ads", "admob=sometimes", "--ads: \"admob=sometimes\" is not an ad setting")]
    [InlineData("--ads", "google=fill", "there is no ad network \"google\"")]
    [InlineData("--ads", "fill:1.5", "is not an ad setting")]
    [InlineData("--ads", "", "--ads: no ad setting given")]
    [InlineData("--ads", ",", "--ads: \",\" has an empty item")]
    [InlineData("--ads", "admob=fill,admob=nofill", "--ads: \"admob=nofill\": admob's fill is already given by \"admob=fill\"")]
    [InlineData("--ad-server", "http://ads.example.org/", "must use https")]
    [InlineData("--ad-server", "ads.example.org", "is not an http(s) address")]
    public void A_bad_ad_flag_is_one_line_and_status_2(string flag, string value, string message)
    {
        var err = new StringWriter();
        Assert.Equal(2, AppEntry.Run(["--headless", "--data-dir", data, "--script", "-", flag, value], new StringWriter(), err, new StringReader("frames 1")));
        Assert.Contains(message, err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_ads_flag_reaches_a_scripted_run()
    {
        var output = new StringWriter();
        // The expect lines in the script do the checking, and the test sees their outcome only
        // through the status. The quotes around facebook's message let it hold spaces.
        var status = AppEntry.Run(["--headless", "--data-dir", data, "--scene", "1", "--script", "-", "--ads", "admob=fill,facebook=fail:\"no fill today\""], output, new StringWriter(),
            new StringReader("pref set FirstLogin int 3\nframes 2\nexpect log \"RewardedVideo ad failed to load with error: no fill today\"\npress dinoBuyBtnPrice\nexpect pref FirstLogin 3"));
        Assert.True(status == 0, output.ToString());
    }

    [Fact]
    public async Task Push_ads_sends_the_configuration_with_the_token_and_prints_the_answer()
    {
        using var server = new HttpListener();
        var port = ScriptedAdServer.FreePort();
        server.Prefixes.Add(ScriptedAdServer.AddressOf(port));
        server.Start();
        string? authorization = null;
        string? body = null;
        // Answers exactly one request. The listener is already started, so the program can connect
        // even before this task runs.
        var answering = Task.Run(async () =>
        {
            var ctx = await server.GetContextAsync();
            authorization = ctx.Request.Headers["Authorization"];
            using (var r = new StreamReader(ctx.Request.InputStream))
            {
                body = await r.ReadToEndAsync();
            }
            var bytes = Encoding.UTF8.GetBytes("{\"version\":1}");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        var output = new StringWriter();
        var err = new StringWriter();
        // Run is synchronous, so it goes to a pool thread while the listener answers. Plain http
        // passes here with a loopback address, though the http address in the bad-flag cases is
        // turned away.
        var status = await Task.Run(() => AppEntry.Run(["--push-ads", "--data-dir", data, "--ad-server", $"http://127.0.0.1:{port}", "--ad-server-token", "tok-123"], output, err, new StringReader("")));
        // Waiting for the task makes its two captured values ready to read and rethrows its
        // failures. If no request ever came, the limit ends the test instead of letting it hang.
        await answering.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(status == 0, err.ToString());
        Assert.Equal("{\"version\":1}", output.ToString().Trim());
        Assert.Equal("Bearer tok-123", authorization);
        Assert.StartsWith("data=", body, StringComparison.Ordinal);
        // The token belongs in the request header alone and must not show up in anything printed.
        Assert.DoesNotContain("tok-123", output.ToString() + err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Push_ads_without_a_server_says_how_to_set_one()
    {
        var err = new StringWriter();
        Assert.Equal(2, AppEntry.Run(["--push-ads", "--data-dir", data], new StringWriter(), err, new StringReader("")));
        Assert.Contains("--ad-server URL", err.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_settings_file_names_the_ad_server_for_a_window_run_but_a_script_meets_none()
    {
        Directory.CreateDirectory(data);
        var settings = Path.Combine(data, "settings.json");
        File.WriteAllText(settings, "{ \"adServer\": \"https://ads.example.org/\", \"adServerToken\": \"t\", \"ads\": \"nofill\" }");
        // The environment answers null to every name, so the address can only have come from the
        // file.
        using (var window = GameSession.Open(new SessionSettings { DataDir = data, SettingsPath = settings, Environment = _ => null }))
        {
            Assert.Equal("https://ads.example.org/", window.AdServer?.LINK_BASE);
            Assert.DoesNotContain(window.World.Log.Lines, l => l.Text.Contains("unknown setting", StringComparison.Ordinal));
        }
        // Here both the file and every environment variable offer an address, and a scripted
        // session must still have no ad server.
        using (var script = GameSession.Open(new SessionSettings { DataDir = data, SettingsPath = settings, Scripted = true, Environment = _ => "https://other.example.org/" }))
        {
            Assert.Null(script.AdServer);
        }
    }

    [Fact]
    public void A_window_holds_game_time_while_the_fetch_runs_and_the_start_up_then_does_not_block()
    {
        // The test counts on this server not answering, so only the fake clock can end the wait.
        using var slow = new ScriptedAdServer(null);
        var time = new FakeTimeProvider();
        using var session = GameSession.Open(new SessionSettings { DataDir = data, Environment = _ => null, AdServer = slow.Address, AdServerTime = time });
        session.OpenFirstScene(null);
        Assert.True(session.WaitingForAdServer);
        // 300 ms of real time pass while the fake clock stands still, which shows that real time
        // does not end the wait.
        Assert.False(SpinWait.SpinUntil(() => !session.WaitingForAdServer, TimeSpan.FromMilliseconds(300)), "the wait ended before the deadline");
        time.Advance(CorvaneStudio.ServerCommunicator.RequestTimeOut);
        // Polled, because the fetch may finish on another thread a moment after the clock moves.
        Assert.True(SpinWait.SpinUntil(() => !session.WaitingForAdServer, TimeSpan.FromSeconds(2)));
        // A real stopwatch, since a block would not show on the fake clock.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        session.RunFrames(1);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"the start-up blocked for {watch.Elapsed}");
        Assert.Contains(CorvaneStudio.ServerCommunicator.TimeOutLine, session.World.Log.Lines.Select(l => l.Text));
        Assert.False(session.WaitingForAdServer);
    }
}
