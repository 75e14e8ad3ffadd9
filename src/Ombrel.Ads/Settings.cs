namespace CorvaneStudio;

/// <summary>Loading settings; each adapter takes them over before its kit is set up.</summary>
public sealed class Settings
{
    public bool retryAfterFailingToLoadAd;
    public int maxRetryCount;
    public float retryInterval;
}
