namespace CorvaneStudio;

/// <summary>Networks of a rewarded-video sequence; <c>Nimbo</c> and <c>Chartboost</c> have no adapter and are never found.</summary>
public enum RewardedVideoAdNetwork
{
    None = 0,
    Admob = 1,
    Nimbo = 2,
    Chartboost = 3,
    Applovin = 4,
    Facebook = 5,
}
