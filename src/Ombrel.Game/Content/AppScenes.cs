using Ombrel.Engine.Scene;

namespace Ombrel.Game.Content;

/// <summary>The app's scene list.</summary>
public static class AppScenes
{
    /// <summary>The scene the app opens first: the splash, which moves on to the game scene by itself.</summary>
    public const int FirstScene = GameContent.SplashSceneIndex;

    /// <summary>Every scene <see cref="Register"/> registers, by index and name: what a command line may name before any world exists.</summary>
    public static IReadOnlyList<(int Index, string Name)> Listed { get; } =
    [
        (GameContent.SplashSceneIndex, GameContent.SplashSceneName),
        (GameContent.GameSceneIndex, GameContent.GameSceneName),
        (GameContent.CollectionSceneIndex, GameContent.CollectionSceneName),
        (GameContent.LoadingSceneIndex, GameContent.LoadingSceneName),
    ];

    public static void Register(SceneManager scenes, GameConfig config)
    {
        scenes.Register(GameContent.SplashSceneIndex, GameContent.SplashSceneName, world => SplashScene.Build(world, config));
        scenes.Register(GameContent.GameSceneIndex, GameContent.GameSceneName, world => GameScene.Build(world, config));
        scenes.Register(GameContent.CollectionSceneIndex, GameContent.CollectionSceneName, CollectionScene.Build);
        scenes.Register(GameContent.LoadingSceneIndex, GameContent.LoadingSceneName, LoadingScene.Build);
    }
}
