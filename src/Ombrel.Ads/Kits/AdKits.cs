/*
 * Builds the three simulated kits on one shared stage, each with its own behaviour from the
 * settings, so that what they show and post goes through the same AdKitStage.
 */
using CorvaneStudio.Kits.AdMob;
using CorvaneStudio.Kits.AppLovin;
using CorvaneStudio.Kits.AudienceNetwork;
namespace CorvaneStudio.Kits;

/// <summary>The three simulated kits of one run, on one stage.</summary>
public sealed class AdKits
{
    public AdKits(AdKitStage stage, AdKitSettings settings)
    {
        Stage = stage;
        Admob = new AdmobKit(stage, settings.Admob);
        AudienceNetwork = new AudienceNetworkKit(stage, settings.Facebook);
        AppLovin = new AppLovinKit(stage, settings.Applovin);
    }

    public AdKitStage Stage { get; }

    public AdmobKit Admob { get; }

    public AudienceNetworkKit AudienceNetwork { get; }

    public AppLovinKit AppLovin { get; }

    /// <summary>
    /// Makes a new sequence on each read, in this fixed order.
    /// </summary>
    public IEnumerable<SimulatedAdKit> All => [Admob, AudienceNetwork, AppLovin];
}
