using Ombrel.Engine.Presentation;

namespace CorvaneStudio.Kits;

/// <summary>
/// What the three simulated kits have in common: their behaviour settings, the decision whether a load fills,
/// and the stage that delivers their events and draws their ads.
/// </summary>
public abstract class SimulatedAdKit
{
    protected SimulatedAdKit(AdKitStage stage, AdKitNetwork network, KitBehaviour behaviour)
    {
        Stage = stage;
        Network = network;
        Behaviour = behaviour;
    }

    public AdKitStage Stage { get; }

    public AdKitNetwork Network { get; }

    public KitBehaviour Behaviour { get; set; }

    public abstract string DisplayName { get; }

    public abstract Color Colour { get; }

    /// <summary>Loads started since the run began (for tools and tests).</summary>
    public int LoadsStarted { get; private set; }

    /// <summary>A set-up or show call of a kit set to break throws.</summary>
    internal void CheckShow()
    {
        if (Behaviour.ShowFailure is { } failure)
        {
            throw new InvalidOperationException($"{DisplayName} kit: {failure}");
        }
    }

    /// <summary>
    /// Starts a load: after the latency the kit reports it loaded or failed, never during this call. A load with
    /// an empty identifier fails, as a real kit's does.
    /// </summary>
    internal void StartLoad(AdKind kind, string unitId, Action loaded, Action<string> failed)
    {
        LoadsStarted++;
        Stage.Report(this, kind, "requested");
        var b = Behaviour;
        if (string.IsNullOrEmpty(unitId))
        {
            Stage.Post(0, () => failed("Invalid request: no ad unit identifier"));
            return;
        }
        var fills = b.FillRate >= 1 || (b.FillRate > 0 && Stage.World.Random.Range(0f, 1f) < b.FillRate);
        if (fills)
        {
            Stage.Post(b.Latency, loaded);
        }
        else
        {
            var error = b.Error;
            Stage.Post(b.Latency, () => failed(error));
        }
    }
}
