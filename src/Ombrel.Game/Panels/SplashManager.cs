using Ombrel.Engine.Scene;
using Ombrel.Engine.Time;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Panels;

/// <summary>The loading screen: loads <see cref="sceneToLoad"/> in the background and shows its progress in the fill bar.</summary>
public sealed class SplashManager : Component, IWired
{
    public UiImage loadingFilBar = null!;
    public int sceneToLoad = GameContent.CollectionSceneIndex;

    /// <summary>The load this screen runs; null before the start or when the scene is not registered.</summary>
    public SceneLoadOperation? Operation { get; private set; }

    public void Wire(WiringCheck check) => check.Require(loadingFilBar, nameof(loadingFilBar));

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        World.Screen.SleepAllowed = false;
        World.Screen.TargetFrameRate = GameContent.TargetFrameRate;
        StartRoutine(waitforLoading());
    }

    IEnumerator<Wait> waitforLoading()
    {
        // The scene manager logs the registered scenes when the target is unknown.
        Operation = World.Scenes.LoadInBackground(sceneToLoad);
        if (Operation == null)
        {
            yield break;
        }
        while (!Operation.IsDone)
        {
            loadingFilBar.FillAmount = Operation.Progress;
            yield return Wait.NextFrame;
        }
    }
}
