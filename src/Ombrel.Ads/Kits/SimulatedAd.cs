namespace CorvaneStudio.Kits;

/// <summary>
/// One ad object of a simulated kit (a banner view, an interstitial, a rewarded video): its identifier, where it is
/// in its life, and the load every kind shares, whose outcome arrives only while the ad is still loading.
/// </summary>
public abstract class SimulatedAd(SimulatedAdKit kit, string unitId, AdKind kind)
{
    /// <summary>The ad unit or placement identifier it was made with.</summary>
    public string UnitId { get; } = unitId;

    public AdUnitState State { get; protected set; }

    /// <summary>A load that a script makes ready at once: reported as asked for and loaded, as a real load is.</summary>
    protected void ReportScriptedLoad()
    {
        kit.Stage.Report(kit, kind, "requested");
        kit.Stage.Report(kit, kind, "loaded");
    }

    /// <summary>The player closed it: a shown ad is closed; any other state stays (a repeated close changes nothing).</summary>
    protected void MarkClosed()
    {
        if (State == AdUnitState.Showing)
        {
            State = AdUnitState.Closed;
        }
    }

    /// <summary>Starts a load (nothing once disposed); <paramref name="loaded"/> or <paramref name="failed"/> runs on a later frame.</summary>
    protected void StartLoad(Action loaded, Action<string> failed)
    {
        if (State == AdUnitState.Disposed)
        {
            return;
        }
        State = AdUnitState.Loading;
        kit.StartLoad(kind, UnitId, () =>
        {
            if (State == AdUnitState.Loading)
            {
                State = AdUnitState.Ready;
                kit.Stage.Report(kit, kind, "loaded");
                loaded();
            }
        }, error =>
        {
            if (State == AdUnitState.Loading)
            {
                State = AdUnitState.Failed;
                kit.Stage.Report(kit, kind, "failed");
                failed(error);
            }
        });
    }
}
