using Ombrel.Engine.Scene;

namespace Ombrel.Game.Content;

/// <summary>The app's scene list.</summary>
public static class AppScenes
{
    /// <summary>The scene the app opens first.</summary>
    public const int FirstScene = GameContent.GameSceneIndex;

    public static void Register(SceneManager scenes, GameConfig config)
    {
        scenes.Register(GameContent.GameSceneIndex, GameContent.GameSceneName, world => GameScene.Build(world, config));
    }
}
