using CorvaneStudio;
using Ombrel.Engine.Scene;

namespace Ombrel.Game.Core;

/// <summary>
/// The game's process-wide state: values that outlive a scene load but not the app (the failed-level counter,
/// the win streak, the next cash-bonus kind, the single instances). A new app run starts with
/// <see cref="BeginRun"/>, which is what a fresh process would give; tests that run several apps in one
/// process call it for each.
/// </summary>
public static class GameStatics
{
    /// <summary>The world the app runs in; the single-instance lookups search it.</summary>
    public static World? World => World.Current;

    public static void BeginRun(World world)
    {
        Engine.Scene.World.Current = world;
        GameManager.ResetStatics();
        OmbrelGameManager.ResetStatics();
        PersistentSingleton<CorvaneAds>.ResetStatics();
        Rewards.GameData.ResetStatics();
        Sound.SoundManager.ResetStatics();
        Rewards.RandomRewardPrice.ResetStatics();
    }
}
