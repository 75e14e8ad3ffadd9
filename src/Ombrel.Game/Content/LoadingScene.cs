/*
 * Puts together a camera, one canvas with a background, text and an empty progress bar, then hands
 * the bar's fill image and a scene index to a SplashManager node, the link between the picture and
 * the load.
 */
using System.Numerics;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Panels;
using Ombrel.Game.Rewards;
using static Ombrel.Game.Content.UiBuilder;

namespace Ombrel.Game.Content;

/// <summary>Scene 3: a loading screen whose bar follows the background load of the collection.</summary>
public static class LoadingScene
{
    public static void Build(World world)
    {
        var camera = world.CreateNode("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Add(new Camera());

        var ui = Canvas(world, "LoadingUI");
        Fill(ui, "LoadingBackground").Add(new UiImage { Color = Color.FromRgb(24, 32, 52) });
        Text(ui, "LoadingText", "Loading…", Middle, new Vector2(800, 120), new Vector2(0, -120), 72f);
        var frame = Image(ui, "LoadingBarFrame", Middle, new Vector2(800, 70), new Vector2(0, 20), GameContent.Panel, blocks: false).Node;
        // Centred in the 800 by 70 frame, the 780 by 50 fill leaves a 10-unit rim on every side;
        // it starts at zero, so the bar is empty at first.
        var fill = Rect(frame, "loadingFilBar", Middle, new Vector2(780, 50))
            .Add(new UiImage { Color = GameContent.Gold, FillAmount = 0f, FillMethod = FillMethod.Horizontal, BlocksPointer = false, CornerRadius = 12f });

        // Comes last because it needs the fill image created above.
        world.CreateNode("SplashManager").Add(new SplashManager { loadingFilBar = fill, sceneToLoad = GameContent.CollectionSceneIndex });
    }
}
