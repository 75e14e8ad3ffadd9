/*
 * Drives AdEventReporter by hand through several runs of a game. Count adds to the batch of the
 * current hour, Tick decides from the game time it is given whether to save or send, and a later
 * Tick looks at the server's answer. EventServer answers over real HTTP while the test goes on, so
 * Until and Answer wait for it with a time limit. The wall clock is the now field and the kept
 * file lies in folder; a second reporter over the same folder plays the next run.
 */
using System.Web;
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Ads.Documents;
using Ombrel.Ads.Tests.Support;
using Ombrel.Engine.Diagnostics;

namespace Ombrel.Ads.Tests;

/// <summary>
/// The ad event counts: counted per network, kind and slot, sent in batches to a real loopback server that counts a
/// batch id once, kept in the data folder across runs within their bounds, retried with a growing pause.
/// </summary>
public sealed class AdEventReporterTests : IDisposable
{
    /// <summary>
    /// Made once and shared by the reporters here, so a "next run" has the same install id as the
    /// run before it.
    /// </summary>
    static readonly AdEventReporter.Identity Who = new("com.ombrel.game", "Google", 3, "b", AdEventBatch.NewId());

    /// <summary>
    /// xUnit builds a new instance for each test, so a test gets a folder of its own and reads no
    /// counts kept by another.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "ombrel-tests", "ad-events-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Reporters read this field through a lambda, so assigning it moves the clock of those already
    /// made. It sets the hour of a batch and is separate from the game time passed to Tick.
    /// </summary>
    DateTimeOffset now = new(2027, 1, 1, 10, 15, 0, TimeSpan.Zero);

    public AdEventReporterTests() => Directory.CreateDirectory(folder);

    /// <summary>A reporter's last write may still be landing (the tests do not all flush): tried until it is done.</summary>
    public void Dispose() => SpinWait.SpinUntil(() =>
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (IOException)
        {
            // False makes SpinUntil try again. Its final result is not looked at, so a folder
            // still in use after five seconds is left behind without failing the test.
            return false;
        }
    }, TimeSpan.FromSeconds(5));

    AdEventReporter Reporter(Log log) => new(folder, Who, log, () => now);

    /// <summary>A server that takes batches as the real one does: each batch id counted once, the first <paramref name="hold"/> left unanswered.</summary>
    sealed class EventServer : IDisposable
    {
        /// <summary>
        /// Keyed by batch id, so TryAdd ignores a batch that comes a second time. It is also the
        /// lock between the request handler and the test.
        /// </summary>
        readonly Dictionary<string, AdEventBatch> counted = new();
        int held;

        public EventServer(int hold = 0, int status = 200)
        {
            Server = new LoopbackServer((request, body) =>
            {
                if (!request.RawUrl!.EndsWith("/api/ad-events", StringComparison.Ordinal))
                {
                    return (404, "{}", TimeSpan.Zero);
                }
                var batch = AdEventBatch.Read(body);
                lock (counted)
                {
                    Received++;
                    // The counter grows with each batch that arrives. With hold 1 the first sees 0
                    // < 1 and is held; the second sees 1 < 1 and is answered.
                    if (held++ < hold)
                    {
                        // The batch has arrived; the answer never does (the game is killed meanwhile).
                        counted.TryAdd(batch.Batch, batch);
                        return (200, "{}", TimeSpan.FromMinutes(10));
                    }
                    // With another status the batch raises Received but is not counted, which is
                    // how a refusal looks to the test.
                    if (status == 200)
                    {
                        counted.TryAdd(batch.Batch, batch);
                    }
                }
                return (status, "{}", TimeSpan.Zero);
            });
            Client = new ServerCommunicator(Server.Address, null, new Log());
        }

        public LoopbackServer Server { get; }

        public ServerCommunicator Client { get; }

        /// <summary>
        /// Counts arrivals, with repeats, held and refused ones included, so it can be higher than
        /// the number of Batches.
        /// </summary>
        public int Received { get; private set; }

        /// <summary>
        /// Adds up one kind over the distinct batches, whatever the network or slot.
        /// </summary>
        public long Total(string kind) { lock (counted) { return counted.Values.Sum(b => b.Counts.Where(c => c.Kind == kind).Sum(c => c.Count)); } }

        public List<AdEventBatch> Batches { get { lock (counted) { return counted.Values.ToList(); } } }

        public void Dispose()
        {
            Client.Dispose();
            Server.Dispose();
        }
    }

    /// <summary>
    /// Fails the test after ten seconds instead of letting it hang on an answer that does not come.
    /// </summary>
    static void Until(Func<bool> done)
    {
        Assert.True(SpinWait.SpinUntil(done, TimeSpan.FromSeconds(10)), "the server's answer did not come");
    }

    /// <summary>Ticks at a game time until the send that is out has been answered and looked at.</summary>
    static void Answer(AdEventReporter r, double time, ServerCommunicator client)
    {
        // The game time stays the same on every turn, so a slow real answer does not bring the
        // next round or retry closer. If nothing is out and nothing is due, it ends after one
        // tick.
        Until(() =>
        {
            r.Tick(time, client, "ek-1");
            return !r.Sending;
        });
    }

    [Fact]
    public void Counts_go_in_batches_at_most_once_a_minute_with_the_plans_identity_and_the_event_key_and_nothing_about_the_player()
    {
        using var server = new EventServer();
        var r = Reporter(new Log());
        r.Count("Admob", "interstitial_shown", 0);
        r.Count("Admob", "interstitial_shown", 0);
        r.Count("Facebook", "rewarded_paid", 0);
        r.Count("Admob", "interstitial_requested", -1);
        // The first round is due at 60 s of game time, so a tick just before it must leave the
        // counts waiting.
        r.Tick(59.9, server.Client, "ek-1");
        Assert.False(r.Sending);
        Assert.Equal(0, server.Received);
        r.Tick(60, server.Client, "ek-1");
        Answer(r, 60.1, server.Client);
        var batch = Assert.Single(server.Batches);
        Assert.Equal((Who.App, Who.Platform, Who.Version, Who.Variant, Who.Install), (batch.App, batch.Platform, batch.Version, batch.Variant, batch.Install));
        // The clock stands at 10:15, and the batch carries only the hour it falls in, 10:00.
        Assert.Equal(new DateTimeOffset(2027, 1, 1, 10, 0, 0, TimeSpan.Zero), batch.Hour);
        // The two equal events are merged into one entry with count 2. The order is not that of
        // counting: the request was counted last and is listed first.
        Assert.Equal(
        [
            new AdEventCount("Admob", "interstitial_requested", -1, 1),
            new AdEventCount("Admob", "interstitial_shown", 0, 2),
            new AdEventCount("Facebook", "rewarded_paid", 0, 1),
        ], batch.Counts);
        // The key given to Tick travels as a bearer token. Single also proves that no request left
        // before the minute was up.
        Assert.Equal("Bearer ek-1", Assert.Single(server.Server.Requests).Authorization);
        Assert.Equal(0, r.Waiting("interstitial_shown", "Admob"));

        // The next round is a minute later; a round with nothing counted sends nothing.
        r.Count("Admob", "interstitial_shown", 0);
        r.Tick(119.9, server.Client, "ek-1");
        Assert.Equal(1, server.Received);
        r.Tick(120, server.Client, "ek-1");
        Answer(r, 120.1, server.Client);
        // Nothing has been counted since the second batch, so the round at 180 adds no request.
        // The total of 3 below is 2 from the first batch and 1 from the second.
        r.Tick(180, server.Client, "ek-1");
        Assert.Equal(2, server.Received);
        Assert.Equal(3, server.Total("interstitial_shown"));
    }

    [Fact]
    public void A_new_id_is_32_hex_digits_of_which_every_bit_varies()
    {
        var ids = Enumerable.Range(0, 256).Select(_ => AdEventBatch.NewId()).ToList();
        Assert.All(ids, id => Assert.True(AdEventBatch.IsId(id), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // A bit fixed in every id (a GUID's version or variant, say) is not a random one.
        var bytes = ids.Select(Convert.FromHexString).ToList();
        // 32 hex digits are 16 bytes, or 128 bits. Bit 9, for example, is bit 1 of byte 1.
        for (var bit = 0; bit < 128; bit++)
        {
            var ones = bytes.Count(b => (b[bit / 8] >> (bit % 8) & 1) == 1);
            // A bit that is 0 in all the ids gives 0 ones, and one that is 1 in all gives 256;
            // both fall outside the range. For a random bit the chance of either is 2 to the power
            // of -255, so this does not fail by luck.
            Assert.InRange(ones, 1, bytes.Count - 1);
        }
    }

    [Fact]
    public void A_new_hour_starts_a_new_batch()
    {
        using var server = new EventServer();
        var r = Reporter(new Log());
        r.Count("Admob", "banner_shown", 0);
        // 10:15 plus 50 minutes is 11:05. The two events are otherwise equal, so only the hour can
        // keep them apart.
        now = now.AddMinutes(50);
        r.Count("Admob", "banner_shown", 0);
        r.Tick(60, server.Client, "ek-1");
        // Both batches go in the round that began at 60, and Sending turns false only when neither
        // is out.
        Answer(r, 60.1, server.Client);
        Assert.Equal(
            [new DateTimeOffset(2027, 1, 1, 10, 0, 0, TimeSpan.Zero), new DateTimeOffset(2027, 1, 1, 11, 0, 0, TimeSpan.Zero)],
            server.Batches.Select(b => b.Hour).Order());
    }

    [Fact]
    public void A_kill_while_a_batch_is_out_sends_it_again_on_the_next_run_under_its_id_so_it_is_counted_once()
    {
        using var server = new EventServer(hold: 1);
        var first = Reporter(new Log());
        for (var i = 0; i < 5; i++)
        {
            first.Count("Admob", "interstitial_shown", 0);
        }
        first.Tick(60, server.Client, "ek-1");
        // Waits for the arrival and not for the answer, which the server holds back for ten
        // minutes.
        Until(() => server.Received == 1);
        // Counted after the send went out, and written within the next few seconds: the next batch's.
        first.Count("Admob", "interstitial_shown", 0);
        // SaveEvery seconds later this tick writes the file. The late event needs a batch of its
        // own: added to the one already out, it would be lost, since the server counts an id only
        // once.
        first.Tick(60 + AdEventReporter.SaveEvery, server.Client, "ek-1");
        // The first batch holds a count of 5, so a count of 1 in the file can only be the later
        // event.
        Until(() => File.ReadAllText(Path.Combine(folder, AdEventReporter.FileName)).Contains("\"count\":1", StringComparison.Ordinal));
        // The game is killed here: no exit, the answer never read. The next run finds both batches in the folder.
        var second = Reporter(new Log());
        // 5 from the unanswered batch and 1 from the later one. The first five still wait,
        // although the server has them, because no answer was read.
        Assert.Equal(6, second.Waiting("interstitial_shown", "Admob"));
        second.Tick(60, server.Client, "ek-1");
        Answer(second, 60.1, server.Client);
        Answer(second, 60.2, server.Client);
        // The held request, its repeat under the same id, and the later batch. The total stays at
        // 5 + 1 = 6 because the repeat is not counted again.
        Assert.Equal(3, server.Received);
        Assert.Equal(6, server.Total("interstitial_shown"));
        Assert.Equal(0, second.Waiting("interstitial_shown", "Admob"));
    }

    [Fact]
    public void Offline_the_counts_are_kept_retried_with_a_growing_pause_and_sent_on_a_later_run()
    {
        var log = new Log();
        // Nothing listens on the free port, so each send ends without an answer.
        using (var down = new ServerCommunicator($"http://127.0.0.1:{LoopbackServer.FreePort()}/", null, log))
        {
            var r = Reporter(log);
            r.Count("Applovin", "interstitial_failed", -1);
            var tries = new List<double>();
            // Steps of 0.5 are exact in a double, so the times of the tries can be compared for
            // equality. The loop ends at 481, just after the fourth try.
            for (var t = 0.0; t <= 60 + 60 + 120 + 240 + 1; t += 0.5)
            {
                r.Tick(t, down, "ek-1");
                if (r.Sending)
                {
                    tries.Add(t);
                    var at = t;
                    Until(() =>
                    {
                        r.Tick(at, down, "ek-1");
                        return !r.Sending;
                    });
                }
            }
            // The pauses are 60, 120 and 240 s, doubling after each failure. The third failure, at
            // 240, logs the pause of 240 s that leads to the try at 480.
            Assert.Equal([60.0, 120.0, 240.0, 480.0], tries);
            Assert.Contains(log.Lines, l => l.Text == "Ad event counts not sent (no answer); next try in 240 s.");
            r.Flush(down, "ek-1", TimeSpan.FromSeconds(1));
        }
        using var server = new EventServer();
        var next = Reporter(new Log());
        Assert.Equal(1, next.Waiting("interstitial_failed", "Applovin"));
        next.Tick(60, server.Client, "ek-1");
        Answer(next, 60.1, server.Client);
        Assert.Equal(1, server.Total("interstitial_failed"));
    }

    [Fact]
    public void Kept_counts_older_than_seven_days_or_beyond_one_megabyte_are_dropped_oldest_first()
    {
        var r = Reporter(new Log());
        // One batch an hour for nine days, each with every kind of every network: well over 1 MB in all.
        for (var h = 0; h < 9 * 24; h++)
        {
            foreach (var network in AdEventBatch.Networks)
            {
                foreach (var kind in AdEventBatch.Kinds)
                {
                    r.Count(network, kind, 0);
                    r.Count(network, kind, 1);
                }
            }
            now = now.AddHours(1);
        }
        // There is no client, so this only writes what is kept, within its bounds.
        r.Flush(null, null, TimeSpan.Zero);
        var file = new FileInfo(Path.Combine(folder, AdEventReporter.FileName));
        Assert.InRange(file.Length, 1, AdEventReporter.MaxFileBytes);
        var kept = Reporter(new Log());
        // Each batch holds this event twice, at slots 0 and 1, so the number is twice the batches
        // kept: at least one day's 24, and fewer than the 168 of seven full days.
        var waiting = kept.Waiting("banner_shown", "Admob");
        // Fewer than the last 7 days' batches fit in 1 MB: the oldest of them went too.
        Assert.InRange(waiting, 2 * 24, (2 * 7 * 24) - 1);
        using var server = new EventServer();
        kept.Flush(server.Client, "ek-1", TimeSpan.FromSeconds(30));
        // The newest hour must survive, which shows that the trimming starts at the old end.
        Assert.Equal(AdEventBatch.HourOf(now.AddHours(-1)), server.Batches.Max(b => b.Hour));
        Assert.True(server.Batches.Min(b => b.Hour) >= AdEventBatch.HourOf(now - AdEventReporter.KeptFor));
    }

    [Fact]
    public void A_batch_the_server_refuses_as_bad_is_dropped_and_does_not_hold_back_the_rest()
    {
        using var server = new EventServer(status: 400);
        var log = new Log();
        var r = Reporter(log);
        r.Count("Admob", "interstitial_shown", 0);
        r.Tick(60, server.Client, "ek-1");
        Answer(r, 60.1, server.Client);
        // A refusal empties the queue though the server counted nothing, whereas a send without an
        // answer keeps its counts for another try.
        Assert.Equal(0, r.Waiting("interstitial_shown", "Admob"));
        Assert.Contains(log.Lines, l => l.Text.StartsWith("The ad server refused a batch of ad event counts (HTTP 400)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mediator_counts_its_events_only_when_the_plan_asks_and_the_player_lets_it_and_a_player_who_switches_off_leaves_nothing_kept()
    {
        // The runs share one data folder, so their order matters: each finds the file the one
        // before it left. A null share leaves the preference unset, which lets the counting go on;
        // 0 is the player's refusal.
        AdWorld Run(bool report, int? share, Action<AdWorld> play)
        {
            var prefs = new Engine.Storage.MemoryPreferenceStore();
            if (share is { } s)
            {
                prefs.SetInt(CorvaneAds.ShareStatisticsKey, s);
            }
            var w = AdWorld.Create(a =>
            {
                a.reportEvents = report;
                a.scenes = [AdWorld.Plan(interstitials: [InterstitialAdNetwork.Admob], rewarded: [RewardedVideoAdNetwork.Admob])];
                // An interstitial is let through only at every second chance, so of the two shows
                // in Play the second is held back.
                a.pacing = new PacingRules(null, null, 2, null);
            }, AdWorld.FillNextFrame, prefs, dataFolder: folder);
            w.Seconds(3);
            w.Ads.LoadRewardedVideo();
            w.Frames(2);
            play(w);
            return w;
        }

        void Play(AdWorld w)
        {
            w.Ads.ShowInterstitial(0);
            w.Ads.ShowInterstitial(0);
            // Goes over a copy, so closing a screen may change the stage's own list.
            foreach (var s in w.Kits.Stage.Screens.ToList())
            {
                w.Kits.Stage.CloseScreen(s);
            }
            w.Frames(2);
            w.Ads.ShowRewardedVideo(0, () => { });
            // Runs a little past the end of the video, since the reward is paid only for one
            // watched through.
            w.Seconds(AdKitStage.VideoLength + 0.2);
        }

        var on = Run(true, null, Play);
        // Slot -1 marks events tied to no scene, such as requests. Their number depends on the
        // loads, so they are left out of the exact comparison.
        var counts = on.Ads.Reports!.WaitingCounts().Where(c => c.Slot >= 0).ToList();
        Assert.Equal(
        [
            new AdEventCount("Admob", "interstitial_shown", 0, 1),
            new AdEventCount("Admob", "interstitial_closed", 0, 1),
            new AdEventCount("None", "interstitial_held_back", 0, 1),
            new AdEventCount("Admob", "rewarded_shown", 0, 1),
            new AdEventCount("Admob", "rewarded_paid", 0, 1),
        ], counts.OrderBy(c => Array.IndexOf(AdEventBatch.Kinds.ToArray(), c.Kind)));
        Assert.Contains(on.Ads.Reports.WaitingCounts(), c => c is { Network: "Admob", Kind: "interstitial_requested", Slot: -1 });
        // Puts the file in the folder, so that its absence after the refusing run below proves it
        // was deleted.
        on.Ads.ReportAtExit();
        Assert.True(File.Exists(Path.Combine(folder, AdEventReporter.FileName)));

        Assert.Null(Run(false, null, Play).Ads.Reports);
        // The player's switch off: the counts an earlier run kept are gone, none are made.
        Assert.Null(Run(true, 0, Play).Ads.Reports);
        Assert.False(File.Exists(Path.Combine(folder, AdEventReporter.FileName)));

        // Switched off in play and on again: what was counted before is not read back from the file.
        var switched = Run(true, null, Play);
        switched.Ads.ReportAtExit();
        switched.Ads.SetShareAdStatistics(false);
        Assert.Null(switched.Ads.Reports);
        // The default given is 1, so the 0 can only be the player's stored choice.
        Assert.Equal(0, switched.World.Prefs.GetInt(CorvaneAds.ShareStatisticsKey, 1));
        switched.Ads.SetShareAdStatistics(true);
        Assert.Empty(switched.Ads.Reports!.WaitingCounts());
    }
}
