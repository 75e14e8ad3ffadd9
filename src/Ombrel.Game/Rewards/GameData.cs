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

    static int _metals;
    static int _coins;
    static int _gems;
    static bool loaded;

    public static int Metals
    {
        get => Read(ref _metals);
        set => Write(ref _metals, MetalsKey, value);
    }

    public static int Coins
    {
        get => Read(ref _coins);
        set => Write(ref _coins, CoinsKey, value);
    }

    public static int Gems
    {
        get => Read(ref _gems);
        set => Write(ref _gems, GemsKey, value);
    }

    static int Read(ref int counter)
    {
        Load();
        return counter;
    }

    static void Write(ref int counter, string key, int value)
    {
        Load();
        counter = value;
        Prefs.SetInt(key, value);
    }

    /// <summary>A new app run reads the counters again at their first use.</summary>
    internal static void ResetStatics()
    {
        loaded = false;
        _metals = _coins = _gems = 0;
    }

    static IPreferenceStore Prefs => (GameStatics.World ?? throw new InvalidOperationException("No game world is running; start one with GameStatics.BeginRun.")).Prefs;

    static void Load()
    {
        if (loaded)
        {
            return;
        }
        var prefs = Prefs;
        _metals = prefs.GetInt(MetalsKey, 0);
        _coins = prefs.GetInt(CoinsKey, 0);
        _gems = prefs.GetInt(GemsKey, 0);
        loaded = true;
    }
}
