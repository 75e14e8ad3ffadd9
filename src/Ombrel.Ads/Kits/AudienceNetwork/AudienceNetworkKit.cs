using Ombrel.Engine.Presentation;
using CorvaneStudio.Kits;

namespace CorvaneStudio.Kits.AudienceNetwork;

/// <summary>
/// The simulated Audience Network kit: banner views, interstitials and rewarded videos made with a placement
/// identifier and registered with a scene node, and the screen's size in the kit's units.
/// </summary>
public sealed class AudienceNetworkKit(AdKitStage stage, KitBehaviour behaviour) : SimulatedAdKit(stage, AdKitNetwork.Facebook, behaviour)
{
    public override string DisplayName => "Audience Network";

    public override Color Colour => Color.FromRgb(88, 101, 242);

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        CheckShow();
        Initialized = true;
    }

    public double ScreenWidth => AdKitStage.UnitsWide;

    public double ScreenHeight => Stage.UnitsHigh;
}
