/*
 * Banner sizes a plan can request; AudienceNetworkController gives only LargeBanner the 250
 * height.
 */
namespace CorvaneStudio;

public enum BannerAdSize
{
    StandardBanner = 0,
    LargeBanner = 1,
    SmartBanner = 2,
}
