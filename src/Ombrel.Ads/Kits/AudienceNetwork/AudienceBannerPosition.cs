/*
 * Picks the edge for AudienceBannerView.Show: TOP gives y = 0, BOTTOM the screen height minus the
 * banner's.
 */
namespace CorvaneStudio.Kits.AudienceNetwork;

public enum AudienceBannerPosition
{
    TOP,
    BOTTOM,
}
