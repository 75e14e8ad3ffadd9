namespace CorvaneStudio.Kits.AdMob;

/// <summary>The AdMob kit's banner sizes: 320×50, 300×250, and the screen's width × 50.</summary>
public enum AdmobAdSize
{
    Banner,
    MediumRectangle,
    SmartBanner,
}
