using CorvaneStudio;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;
using Ombrel.Game.Content;

namespace Ombrel.Game.Panels;

/// <summary>The opening splash: holds the screen, asks for the banner, then loads the game scene.</summary>
public sealed class Splash : Component
{
    /// <summary>Seconds the splash is held before the banner is asked for.</summary>
    public float delay = GameContent.SplashDelay;

    /// <summary>
    /// Asks the ad service for the game's banner. A run that starts past the splash (a chosen scene, a start
    /// over) asks for it itself once the ad service has started.
    /// </summary>
    public static void AskForBanner() => CorvaneAds.Instance.ShowBanner(GameContent.AdSlot);

    protected override void OnStart() => StartRoutine(Run());

    IEnumerator<Wait> Run()
    {
        // Both settings hold for the rest of the run.
        World.Screen.TargetFrameRate = GameContent.TargetFrameRate;
        World.Screen.SleepAllowed = false;
        yield return Wait.Seconds(delay);
        // The mediator outlives scene loads, so a banner put up here stays in the game scene.
        AskForBanner();
        yield return Wait.Seconds(GameContent.SplashBannerWait);
        World.Scenes.Load(GameContent.GameSceneIndex);
    }
}
