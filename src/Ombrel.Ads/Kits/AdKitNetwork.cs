namespace CorvaneStudio.Kits;

/// <summary>The three simulated advertising kits, by the names the driver and the settings use.</summary>
public enum AdKitNetwork
{
    Admob,
    Facebook,
    Applovin,
}
