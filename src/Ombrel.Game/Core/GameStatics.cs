using Ombrel.Engine.Scene;

namespace Ombrel.Game.Core;

/// <summary>
/// Where an app run begins: its world becomes the current one, and with it the game's process-wide state (the
/// failed-level counter, the win streak, the next cash-bonus kind, the single instances), which lives with the
/// world (<see cref="GameRun"/>). A new world starts from what a fresh process would give; tests that run
/// several apps call this for each, and tests side by side each see their own.
/// </summary>
public static class GameStatics
{
    /// <summary>The world the app runs in; the single-instance lookups search it.</summary>
    public static World? World => World.Current;

    public static void BeginRun(World world) => Engine.Scene.World.Current = world;
}
