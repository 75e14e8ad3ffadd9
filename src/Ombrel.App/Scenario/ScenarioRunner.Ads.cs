/*
 * Carries out the script commands that set up, check and print the simulated ads. The setters for
 * videos, fill and latency go through ChangeKits, which hands the change to ScenarioAds to apply
 * now or hold until the scene's mediator exists. The server can be chosen only before the scene
 * opens. The checks read the mediator found in the world, take a missing one as zero or "none",
 * and throw ScenarioFailure when the script expected something else.
 */
using CorvaneStudio;
using CorvaneStudio.Kits;
using Ombrel.Engine.Scene;

namespace Ombrel.App.Scenario;

/// <summary>The simulated ad kits and the ad configuration fetch of the run.</summary>
public sealed partial class ScenarioRunner
{
    internal void ExpectAds(ScenarioCommand c)
    {
        // Read without making a service: a scene without one has made no calls.
        var calls = World.FindFirst<CorvaneAds>()?.Calls.CountOf(c[2]) ?? 0;
        // With no ad service the count is 0, so an expected count of 0 holds.
        if (calls != c.Int(3))
        {
            throw new ScenarioFailure(c.Line, $"expect ads \"{c[2]}\" {c[3]}: found {calls}");
        }
    }

    /// <summary>
    /// Rewarded videos of every kit ready at once and paying on the next frame, or none; banners and interstitials
    /// keep the kits' fill.
    /// </summary>
    internal void SetAds(bool videoReady) => ChangeKits(_ => true, b => b with { ScriptedVideos = videoReady });

    internal void SetAdFill(ScenarioCommand c)
    {
        var on = c[3] == "on";
        var which = c[2];
        // Picks the kits by network name in any letter case, or all of them; "on" fills each
        // request (rate 1) and any other word none (rate 0).
        ChangeKits(k => which == "all" || k.Network.ToString().Equals(which, StringComparison.OrdinalIgnoreCase), b => b with { FillRate = on ? 1 : 0 });
    }

    internal void SetAdLatency(ScenarioCommand c)
    {
        // Parsed before the change is handed on, so a bad number stops the script at this line and
        // not later, when a held change is applied.
        var seconds = c.Float(2);
        ChangeKits(_ => true, b => b with { Latency = seconds });
    }

    /// <summary>Changes the behaviour of the kits picked, now or once the scene's mediator exists.</summary>
    void ChangeKits(Func<SimulatedAdKit, bool> which, Func<KitBehaviour, KitBehaviour> change) =>
        ads.Change(World.FindFirst<CorvaneAds>(), kits =>
        {
            foreach (var kit in kits.All.Where(which))
            {
                // Only the one setting is replaced in a copy of the behaviour, so fill, latency
                // and video commands add up instead of undoing each other.
                kit.Behaviour = change(kit.Behaviour);
            }
        });

    internal void SetAdServer(ScenarioCommand c)
    {
        if (sceneOpen)
        {
            throw new ScriptError(c.Line, "ads server must come before the first frames: the ad service fetches its configuration once, at its start.");
        }
        // The choice is only stored here; it is read when the scene opens.
        ads.ChooseServer(c[2]);
    }

    internal void ExpectAdEvents(ScenarioCommand c)
    {
        // No mediator, or one without reports, counts as 0 waiting.
        var waiting = World.FindFirst<CorvaneAds>()?.Reports?.Waiting(c[2], c[3]) ?? 0;
        if (waiting != c.Int(4))
        {
            throw new ScenarioFailure(c.Line, $"expect ad-events {c[2]} {c[3]} {c[4]}: {waiting} waiting");
        }
    }

    internal void PrintAdEvents()
    {
        var reports = World.FindFirst<CorvaneAds>()?.Reports;
        if (reports == null)
        {
            output.WriteLine("ad-events off (the plan does not ask for them, or the player switched them off)");
        }
        else
        {
            var counts = reports.WaitingCounts().ToList();
            output.WriteLine($"ad-events waiting: {(counts.Count == 0 ? "none" : string.Join(", ", counts.Select(k => $"{k.Kind} {k.Network} slot {k.Slot}: {k.Count}")))}");
        }
        // A server exists here only for "slow" or a JSON answer. Batches of 3 and 2 events print
        // as "2 batch(es), 5 event(s)".
        if (ads.Server is { } server)
        {
            output.WriteLine($"ad-events the server took: {server.Batches.Count} batch(es), {server.Batches.Sum(b => b.Counts.Sum(k => k.Count))} event(s)");
        }
    }

    internal void ExpectAd(ScenarioCommand c)
    {
        var stage = World.FindFirst<CorvaneAds>()?.Kits?.Stage;
        var shown = c[2] switch
        {
            "banner" => stage?.ShownBanner(),
            "interstitial" => stage?.ShownScreen(AdScreenKind.Interstitial)?.Kit,
            _ => stage?.ShownScreen(AdScreenKind.RewardedVideo)?.Kit,
        };
        // The name is put in lower case and compared exactly, so the script must write it in lower
        // case; "none" holds when nothing of that kind is on screen.
        var name = shown?.Network.ToString().ToLowerInvariant() ?? "none";
        if (name != c[3])
        {
            throw new ScenarioFailure(c.Line, $"expect ad {c[2]} {c[3]}: {(shown == null ? "none is on screen" : $"{name}'s is on screen")}");
        }
    }
}
