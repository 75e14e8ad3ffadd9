using Ombrel.Engine.Diagnostics;

namespace CorvaneStudio;

public sealed partial class CorvaneAds
{
    /// <summary>Seconds the exit may wait for the last counts to be sent.</summary>
    static readonly TimeSpan ExitSendBudget = TimeSpan.FromSeconds(2);

    /// <summary>The counts of the ad events of this run and earlier ones not sent yet; none while reports are off.</summary>
    public AdEventReporter? Reports => reporter;

    /// <summary>The player's switch and the settings both allow reports.</summary>
    public bool ShareAdStatistics => settingsAllowReports && World.Prefs.GetInt(ShareStatisticsKey, 1) != 0;

    /// <summary>
    /// The player's "Share ad statistics" switch. Off forgets every count not sent yet (the file too) and counts no
    /// more; on again starts counting if the plan asks for it.
    /// </summary>
    public void SetShareAdStatistics(bool on)
    {
        World.Prefs.SetInt(ShareStatisticsKey, on ? 1 : 0);
        if (!on || !settingsAllowReports)
        {
            StopReports();
        }
        else
        {
            StartReports();
        }
    }

    /// <summary>After the fetch: counts begin when the plan asks for them and the player lets it; a player who does not finds nothing kept.</summary>
    void StartReports()
    {
        if (reporter != null || !reportEvents || !ShareAdStatistics)
        {
            if (!ShareAdStatistics)
            {
                StopReports();
            }
            return;
        }
        var identity = new AdEventReporter.Identity(bundleIdentifier, platform.ToString(), planVersion, variant, installId ?? InstallId(World.Prefs));
        reporter = new AdEventReporter(World.DataFolder, identity, Log, () => new DateTimeOffset(World.Clock.LocalNow).ToUniversalTime());
        Log.Info("Ad event counts are kept and sent to the ad server" + (string.IsNullOrEmpty(eventKey) ? " (no event key: kept only)." : "."));
    }

    void StopReports()
    {
        if (reporter != null)
        {
            reporter.Forget();
            reporter = null;
            Log.Info("Ad event counts are off: nothing more is counted, and what was not sent is forgotten.");
            return;
        }
        // Counts an earlier run kept go too.
        if (World.DataFolder is { } folder && File.Exists(Path.Combine(folder, AdEventReporter.FileName)))
        {
            try
            {
                File.Delete(Path.Combine(folder, AdEventReporter.FileName));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Unsent ad event counts could not be deleted ({e.Message}).");
            }
        }
    }

    void Report(string network, string kind, int slot) => reporter?.Count(network, kind, slot);

    /// <summary>The network name of an adapter, as the events name it.</summary>
    static string NetworkOf(AdNetworkBase n) => n switch
    {
        AdmobAdsController => "Admob",
        ApplovinAdsController => "Applovin",
        _ => "Facebook",
    };

    /// <summary>The reward callback, counted as paid when it runs; unchanged while nothing is counted.</summary>
    Action? Paid(AdNetworkBase n, int sceneIndex, Action? reward)
    {
        if (reward == null || reporter == null)
        {
            return reward;
        }
        var network = NetworkOf(n);
        return () =>
        {
            Report(network, "rewarded_paid", sceneIndex);
            reward();
        };
    }

    public void Tick() => reporter?.Tick(World.Time.Now, server, eventKey);

    /// <summary>At exit: the counts not sent yet go out if the server answers within 2 s, and are kept for the next run if not.</summary>
    public void ReportAtExit()
    {
        if (reporter == null)
        {
            return;
        }
        try
        {
            reporter.Flush(server, eventKey, ExitSendBudget);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or AggregateException)
        {
            Log.Write(LogLevel.Warning, "Ad event counts could not be kept at exit: " + e.Message);
        }
    }
}
