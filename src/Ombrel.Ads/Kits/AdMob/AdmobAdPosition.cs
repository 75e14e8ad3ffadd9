/*
 * Names the anchors AdmobKit.BannerRect turns into coordinates; Top and Bottom centre the banner.
 */
namespace CorvaneStudio.Kits.AdMob;

public enum AdmobAdPosition
{
    Top,
    TopLeft,
    TopRight,
    Bottom,
    BottomLeft,
    BottomRight,
}
