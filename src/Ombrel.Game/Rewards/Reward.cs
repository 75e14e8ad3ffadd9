namespace DailyRewardSystem;

/// <summary>One entry of the daily reward list: the icon it shows and the amount its log line names.</summary>
public readonly record struct Reward(RewardType Type, int Amount);
