using Ombrel.Game.Panels;
namespace Ombrel.Game.Core;

/// <summary>
/// The keys of the saved game. Every value the player owns lives under one of these keys (plus the two keys of
/// each board cell, derived from the cell's name), written at the moment it changes.
/// </summary>
public static class SaveKeys
{
    public const string Money = "Money";
    public const string LevelNumber = "LevelNumber";
    public const string CurrentLevel = "CurrentLevel";
    public const string SessionNumber = "SessionNumber";
    public const string DinoPrice = "DinoPrice";
    public const string ManPrice = "ManPrice";
    public const string CurrentDinoNumber = "CurrentDinoNumber";
    public const string CurrentHeroNumber = "CurrentHeroNumber";
    public const string FirstLogin = "FirstLogin";
    public const string Sound = "Sound";
    public const string Tutorial = "Tutorial";
    public const string RewardClaimDatetime = "Reward_Claim_Datetime";
    public const string NextRewardIndex = "Next_Reward_Index";
    public const string StartFirstTime = "StartFirstTime";
    public const string RemoveAds = CorvaneStudio.CorvaneAds.RemoveAdsKey;

    /// <summary>The ad layer's install id, written once (sent with the ad plan's fetch and the ad event counts).</summary>
    public const string InstallId = CorvaneStudio.CorvaneAds.InstallIdKey;

    /// <summary>The soldier key of a cell: its name followed by "Man". The dinosaur key is the name itself.</summary>
    public static string SoldierKey(string cellName) => cellName + "Man";
}
