/*
 * Runs the real game program in process against a test server, with no fake on either side. Both
 * tests first push the game's built-in configuration as version 1, then push a changed plan as
 * version 2, then run the game headless with a script so that it fetches version 2. The first test
 * reads the game's log to see which networks were started; the second reads the server's event
 * report. Push and run share a temporary data directory, where the log is found and which is
 * deleted at the end.
 */
using System.Text.Json;
using CorvaneStudio;
using Ombrel.AdServer.Tests.Support;
using Ombrel.App;
using Ombrel.Engine.Diagnostics;
using Ombrel.Game.Content;

namespace Ombrel.AdServer.Tests;

/// <summary>The game and the server together: what the game's own push stores is the plan the game then runs with.</summary>
public sealed class GameAgainstServerTests
{
    /// <summary>The identifier the game runs under, which the server keys its plan by.</summary>
    const string GameApp = "com.ombrel.game";

    /// <summary>
    /// Pushes go two ways here, through the command line and through the mediator's SyncApp, and
    /// both must give the server a document it accepts. The headless run then has to act on the
    /// second one.
    /// </summary>
    [Fact]
    public async Task The_games_pushes_are_accepted_and_a_round_robin_plan_is_fetched_applied_and_its_networks_initialised()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(GameApp);
        var server = host.Address.ToString();
        var dir = Directory.CreateTempSubdirectory("ombrel-game-against-server-").FullName;
        try
        {
            // The game's own configuration, pushed as a studio would: the program prints the server's answer.
            var pushOut = new StringWriter();
            var pushErr = new StringWriter();
            // The empty reader stands in for standard input, so the program cannot wait for
            // someone to type.
            var pushed = AppEntry.Run(["--push-ads", "--data-dir", dir, "--ad-server", server, "--ad-server-token", token], pushOut, pushErr, TextReader.Null);
            Assert.True(pushed == 0, $"exit {pushed}\n{pushOut}\n{pushErr}");
            // Only the last line of output is parsed, as the program may print other lines before
            // the server's answer. The first push for an app gets version 1.
            Assert.Equal(1, JsonDocument.Parse(pushOut.ToString().Trim().Split('\n')[^1]).RootElement.GetProperty("version").GetInt32());
            // The token is a secret handed over on the command line, so neither output may echo
            // it.
            Assert.DoesNotContain(token, pushOut + pushErr.ToString());

            // The same values with a round-robin plan that names neither AdMob nor the editor plan's order.
            using var pushLog = new Log();
            using (var client = new ServerCommunicator(server, token, pushLog))
            {
                // Starts from the game's own mediator, so the ad ids and other values stay as the
                // game has them and only the mechanism and the scenes differ from version 1.
                var ads = AdContent.Mediator(GameApp, new GameConfig { AdServer = client });
                ads.adShowMechanism = AdShowMechanism.RoundRobin;
                // The order matters: Facebook comes before Applovin, and the script below expects
                // their controllers to start in that order. AdMob is left out so that its start
                // would give away a plan other than this one.
                ads.scenes =
                [
                    new Scene
                    {
                        name = SceneName.Gameplay,
                        bannerAd = BannerAdNetwork.None,
                        bannerAdSize = BannerAdSize.StandardBanner,
                        bannerAdPosition = BannerAdPosition.Bottom,
                        interstitialAdSequence = [InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Applovin],
                        failOverInterstitialAd = InterstitialAdNetwork.None,
                        rewardedVideoAdSequence = [RewardedVideoAdNetwork.Facebook],
                        failOverRewardedAd = RewardedVideoAdNetwork.None,
                    },
                ];
                // SyncApp returns the server's answer as JSON. Version 2 shows that the push was
                // stored on top of the first one, which makes it the plan the game will fetch.
                Assert.Equal(2, JsonDocument.Parse(ads.SyncApp()).RootElement.GetProperty("version").GetInt32());
            }
            Assert.DoesNotContain(pushLog.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));

            var script = Path.Combine(dir, "start.scenario");
            // Each expect line must be met for the run to exit with 0, so the script itself checks
            // the order in which the networks start.
            await File.WriteAllTextAsync(script, """
                # The mediator starts with the splash: the fetched plan's networks, in its order, a second apart.
                frames 1
                expect log "Initializing Network: CorvaneStudio.AudienceNetworkController"
                seconds 2
                expect log "Initializing Network: CorvaneStudio.ApplovinAdsController"
                """);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            // No token is given this time: fetching a plan doesn't need one, only pushing does.
            var code = AppEntry.Run(["--headless", "--data-dir", dir, "--ad-server", server, "--script", script], stdout, stderr, TextReader.Null);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

            var lines = await File.ReadAllLinesAsync(Path.Combine(dir, "ombrel.log"));
            var fetched = await (await host.FetchAsync(GameApp)).Content.ReadAsStringAsync();
            Assert.Contains("\"ad_show_mechanism\":\"RoundRobin\"", fetched);
            // The body the server sends to the test must stand whole in one line of the game's
            // log, which ties what the game received to what is served, not just to a similar
            // plan.
            Assert.Contains(lines, l => l.Contains(fetched, StringComparison.Ordinal));
            // The game's built-in configuration differs from the pushed plan, so an AdMob start
            // here would mean the game ran with something other than what it fetched.
            Assert.DoesNotContain(lines, l => l.Contains("Initializing Network: CorvaneStudio.AdmobAdsController", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains(token, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Follows an event count the whole way: the plan carries the switch and the key, the game
    /// counts and sends, and the server's report groups the result.
    /// </summary>
    [Fact]
    public async Task A_plan_that_asks_for_event_counts_gets_them_from_the_game_and_the_report_shows_them_by_version_and_variant()
    {
        await using var host = await ServerHost.StartAsync();
        var token = await host.MakeTokenAsync(GameApp);
        // The key is made with the app's own push token, before the plan is pushed, because the
        // plan has to carry it to the game.
        var key = await host.MakeEventKeyAsync(token, GameApp);
        var server = host.Address.ToString();
        var dir = Directory.CreateTempSubdirectory("ombrel-game-events-").FullName;
        try
        {
            // The game's own configuration, then the same with the event switch and key, as the admin page would push it.
            var pushed = AppEntry.Run(["--push-ads", "--data-dir", dir, "--ad-server", server, "--ad-server-token", token], new StringWriter(), new StringWriter(), TextReader.Null);
            Assert.Equal(0, pushed);
            // Reads back version 1 and edits its first variant's document, so version 2 equals the
            // game's own plan but for reportEvents and eventKey.
            var version = System.Text.Json.Nodes.JsonNode.Parse(await (await host.GetAsync(token, $"api/apps/{GameApp}/Google/versions/1")).Content.ReadAsStringAsync())!;
            var document = version["variants"]![0]!["document"]!.AsObject();
            document["reportEvents"] = true;
            document["eventKey"] = key;
            Assert.Equal(System.Net.HttpStatusCode.OK, (await host.PushAsync(token, document.ToJsonString())).StatusCode);

            // A run past the splash's banner request; the counts go out at exit.
            var script = Path.Combine(dir, "run.scenario");
            await File.WriteAllTextAsync(script, """
                frames 1
                seconds 8
                """);
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            var code = AppEntry.Run(["--headless", "--data-dir", dir, "--ad-server", server, "--script", script], stdout, stderr, TextReader.Null);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");

            var report = await host.ReportAsync(token, "by=version,variant", GameApp);
            var rows = report["rows"]!.AsArray();
            var log = string.Join("\n", await File.ReadAllLinesAsync(Path.Combine(dir, "ombrel.log")));
            // One run on one plan must give exactly one group. The message prints the report and
            // the game's log, since an empty report alone wouldn't tell whether the game failed to
            // send or the server failed to count.
            Assert.True(rows.Count == 1, $"{report}\n{log}");
            // Group keys are strings in the report, the version too, while the counts are numbers.
            // Version 2 is the edited plan; version 1 didn't ask for events.
            Assert.Equal("2", (string)rows[0]!["key"]!["version"]!);
            Assert.Equal("A", (string)rows[0]!["key"]!["variant"]!);
            // At least one and not an exact number, since how many banner requests fit in the
            // eight seconds is up to the game's timing.
            Assert.True(rows[0]!["counts"]!["banner_requested"]!.GetValue<long>() >= 1, report.ToJsonString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
