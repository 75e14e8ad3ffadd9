namespace DailyRewardSystem;

/// <summary>
/// The daily reward list, made with the scene content. It is checked when it is made, so a bad list stops the
/// scene build with a message naming the entry instead of failing at the first claim.
/// </summary>
public sealed class RewardsDatabase
{
    public RewardsDatabase(string name, IReadOnlyList<Reward> rewards)
    {
        if (rewards.Count == 0)
        {
            throw new ArgumentException($"The reward list \"{name}\" is empty; give it at least one reward.", nameof(rewards));
        }
        for (var i = 0; i < rewards.Count; i++)
        {
            var r = rewards[i];
            if (!Enum.IsDefined(r.Type))
            {
                throw new ArgumentException($"Reward {i} of the list \"{name}\" has the type {(int)r.Type}; use Metals, Coins or Gems.", nameof(rewards));
            }
            if (r.Amount < 0)
            {
                throw new ArgumentException($"Reward {i} ({r.Type}) of the list \"{name}\" has the amount {r.Amount}; amounts are 0 or more.", nameof(rewards));
            }
        }
        Name = name;
        this.rewards = rewards.ToArray();
    }

    public string Name { get; }

    readonly Reward[] rewards;

    public int rewardsCount => rewards.Length;

    /// <summary>The reward at <paramref name="index"/>, which must lie in 0 .. <see cref="rewardsCount"/> − 1.</summary>
    public Reward GetReward(int index)
    {
        if (index < 0 || index >= rewards.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The reward list \"{Name}\" holds rewards 0 to {rewards.Length - 1}.");
        }
        return rewards[index];
    }
}
