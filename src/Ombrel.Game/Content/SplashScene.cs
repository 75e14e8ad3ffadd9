using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>
/// Scene 0, the app's first: the title over a plain background, then the game scene. It holds the ad service's
/// node, which the first scene of a run must carry: the service keeps it across every later load.
/// </summary>
public static class SplashScene
{
    public static void Build(World world, GameConfig config)
    {
        world.CreateNode("CorvaneAds").Add(AdContent.Mediator(world, config));
        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add(new Camera());

        var ui = Canvas(world, "SplashUI");
        Fill(ui, "SplashBackground").Add(new Engine.Ui.UiImage { Color = Color.FromRgb(24, 32, 52), Sprite = new Sprite("splash/background") });
        Image(ui, "SplashLogo", Middle, new Vector2(520, 520), new Vector2(0, -220), Color.White, "splash/logo", blocks: false);
        Text(ui, "SplashTitle", "Ombrel", Middle, new Vector2(900, 160), new Vector2(0, 140), 120f, GameContent.Gold).Bold = true;
        Text(ui, "SplashSubtitle", "Merge and battle", Middle, new Vector2(900, 90), new Vector2(0, 260), 56f);

        world.CreateNode("Splash").Add(new Splash { delay = GameContent.SplashDelay });
    }
}
