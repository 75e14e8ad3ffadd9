namespace CorvaneStudio.Kits.AudienceNetwork;

/// <summary>The Audience Network kit's banner heights: a 50-high banner and a 250-high rectangle.</summary>
public enum AudienceBannerSize
{
    BANNER_HEIGHT_50,
    RECTANGLE_HEIGHT_250,
}
