/*
 * Names the banner anchors that AdmobKit.BannerRect turns into coordinates; plain Top and Bottom
 * are centred.
 */
namespace CorvaneStudio;

public enum AdmobAdPosition
{
    Top,
    TopLeft,
    TopRight,
    Bottom,
    BottomLeft,
    BottomRight,
}
