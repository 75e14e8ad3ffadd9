using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>The saved first-claim flag of the daily reward: 0 until a reward was ever claimed, then 1.</summary>
public sealed class RewardData : Component
{
    public static int StartFirstTime
    {
        get => Store.GetInt(SaveKeys.StartFirstTime, 0);
        set => Store.SetInt(SaveKeys.StartFirstTime, value);
    }

    public string Currency { get; set; } = "";

    public string UserId { get; set; } = "";

    static IPreferenceStore Store => (GameStatics.World ?? throw new InvalidOperationException("No game world is running; start one with GameStatics.BeginRun.")).Prefs;
}
