using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;

namespace Ombrel.Game.Rewards;

/// <summary>The opening splash: holds the screen, asks for the banner, then loads the game scene.</summary>
public sealed class Splash : Component
{
    public const int GameScene = 1;

    /// <summary>Seconds the splash is held before the banner is asked for; the game scene follows one second later.</summary>
    public float delay = 4f;

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator<Wait> Run()
    {
        // Both settings hold for the rest of the run.
        World.Screen.TargetFrameRate = 60;
        World.Screen.SleepAllowed = false;
        yield return Wait.Seconds(delay);
        // The mediator outlives scene loads, so a banner put up here stays in the game scene.
        CorvaneAds.Instance.ShowBanner(0);
        yield return Wait.Seconds(1f);
        World.Scenes.Load(GameScene);
    }
}
