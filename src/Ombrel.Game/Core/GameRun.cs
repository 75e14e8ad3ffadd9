using Ombrel.Engine.Scene;
using Ombrel.Game.Battle;
using Ombrel.Game.Sound;

namespace Ombrel.Game.Core;

/// <summary>
/// Everything the game keeps for one app run beyond its scenes: the single instances, the counters that outlive
/// a scene load but not the app, and the reward screen's saved counters once read. It lives with the run's
/// world (<see cref="World.RunState{T}"/>), so a new run starts from these defaults, as a fresh process would.
/// The game's static fields (<see cref="GameManager.instance"/>, <see cref="GameManager.levelFailedCounter"/>,
/// <see cref="OmbrelGameManager.continuesWin"/>, ...) read and write the current run's.
/// </summary>
public sealed class GameRun
{
    public GameManager? flow;
    public int levelFailedCounter;

    public OmbrelGameManager? board;
    public int continuesWin;
    public bool ishuman = true;

    public SoundManager? sounds;

    public float randomPrice;
    public bool rewardButtonPressed;

    /// <summary>The reward screen's counters ("Metals", "Coins", "Gems"), once read from the store.</summary>
    internal Rewards.GameData.Counters? rewardCounters;

    /// <summary>The loaded scene's effect pool, once found or made.</summary>
    internal EffectPool? effects;

    /// <summary>The check that creation calls reuse, so that a check with nothing missing allocates nothing.</summary>
    internal WiringCheck? creationCheck;

    /// <summary>The run of <paramref name="world"/>.</summary>
    public static GameRun Of(World world) => world.RunState<GameRun>();

    /// <summary>The current run's state (<see cref="World.Current"/>).</summary>
    public static GameRun Current => Of(World.Current ?? throw new InvalidOperationException("No game run is current; GameStatics.BeginRun starts one on its world."));

    /// <summary>The current run's state, or null when none is current.</summary>
    public static GameRun? CurrentOrNone => World.Current is { } world ? Of(world) : null;
}
