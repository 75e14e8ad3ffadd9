namespace CorvaneStudio.Kits.AdMob;

/// <summary>An AdMob load request; the adapter always sends an empty one.</summary>
public sealed class AdRequest
{
    public static readonly AdRequest Empty = new();
}
