namespace CorvaneStudio.Kits;

/// <summary>The three kinds of ad a kit loads; their names start the names of the ad events ("interstitial_loaded").</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
}
