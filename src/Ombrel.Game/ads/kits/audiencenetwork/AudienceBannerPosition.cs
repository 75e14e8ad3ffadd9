/*
 * Picks the screen edge against which AudienceBannerView.Show computes a banner's y.
 */
namespace CorvaneStudio;

public enum AudienceBannerPosition
{
    TOP,
    BOTTOM,
}
