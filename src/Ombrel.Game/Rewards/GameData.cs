using Ombrel.Engine.Storage;
using Ombrel.Game.Core;

namespace Ombrel.Game.Rewards;

/// <summary>
/// Three saved counters of the reward screen. All three are read at the first use in an app run, in the order
/// "Metals", "Coins", "Gems"; setting one writes it at once. The game only shows <see cref="Coins"/>.
/// </summary>
public static class GameData
{
    public const string MetalsKey = "Metals";
    public const string CoinsKey = "Coins";
    public const string GemsKey = "Gems";

    public static int Metals
    {
        get => Loaded().Metals;
        set => Write(ref Loaded().Metals, MetalsKey, value);
    }

    public static int Coins
    {
        get => Loaded().Coins;
        set => Write(ref Loaded().Coins, CoinsKey, value);
    }

    public static int Gems
    {
        get => Loaded().Gems;
        set => Write(ref Loaded().Gems, GemsKey, value);
    }

    static void Write(ref int counter, string key, int value)
    {
        counter = value;
        Prefs.SetInt(key, value);
    }

    static IPreferenceStore Prefs => (GameStatics.World ?? throw new InvalidOperationException("No game world is running; start one with GameStatics.BeginRun.")).Prefs;

    /// <summary>The current run's counters, read at their first use in the run.</summary>
    static Counters Loaded()
    {
        var run = GameRun.Current;
        if (run.rewardCounters is { } counters)
        {
            return counters;
        }
        var prefs = Prefs;
        counters = new Counters
        {
            Metals = prefs.GetInt(MetalsKey, 0),
            Coins = prefs.GetInt(CoinsKey, 0),
            Gems = prefs.GetInt(GemsKey, 0),
        };
        run.rewardCounters = counters;
        return counters;
    }

    /// <summary>The three counters as this run last read or wrote them.</summary>
    internal sealed class Counters
    {
        public int Metals;
        public int Coins;
        public int Gems;
    }
}
