/*
 * Names a banner's screen edge or corner, which adapters translate into kit positions.
 */
namespace CorvaneStudio;

public enum BannerAdPosition
{
    Top = 0,
    TopLeft = 1,
    TopRight = 2,
    Bottom = 3,
    BottomLeft = 4,
    BottomRight = 5,
}
