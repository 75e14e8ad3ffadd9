namespace DailyRewardSystem;

/// <summary>What a daily reward shows itself as; the saved numbers are the enumeration's values.</summary>
public enum RewardType
{
    Metals = 0,
    Coins = 1,
    Gems = 2,
}
