namespace Ombrel.Ads.Documents;

/// <summary>
/// One of the mediator's enumerations as the wire sees it: its type name and its enumerator names in value order.
/// Pushed documents carry the names exactly as the mediator writes them, so matching is exact.
/// </summary>
public sealed record AdEnum(string TypeName, IReadOnlyList<string> Names)
{
    public static readonly AdEnum Platform = new("Platform", ["Google", "Apple"]);
    public static readonly AdEnum AdShowMechanism = new("AdShowMechanism", ["Priority", "RoundRobin"]);
    public static readonly AdEnum SceneName = new("SceneName",
        ["MainMenu", "LevelSelection", "PlayerSelection", "Gameplay", "Loading", "ExtraScene1", "ExtraScene2", "ExtraScene3"]);
    public static readonly AdEnum BannerAdNetwork = new("BannerAdNetwork", ["None", "Admob", "Applovin", "Facebook"]);
    public static readonly AdEnum BannerAdSize = new("BannerAdSize", ["StandardBanner", "LargeBanner", "SmartBanner"]);
    public static readonly AdEnum BannerAdPosition = new("BannerAdPosition",
        ["Top", "TopLeft", "TopRight", "Bottom", "BottomLeft", "BottomRight"]);
    public static readonly AdEnum InterstitialAdNetwork = new("InterstitialAdNetwork",
        ["None", "Admob", "Nimbo", "Chartboost", "Applovin", "Facebook"]);
    public static readonly AdEnum RewardedVideoAdNetwork = new("RewardedVideoAdNetwork",
        ["None", "Admob", "Nimbo", "Chartboost", "Applovin", "Facebook"]);

    public bool Contains(string name) => Names.Contains(name, StringComparer.Ordinal);

    public string Describe() => $"a {TypeName} name ({string.Join(", ", Names)})";
}
