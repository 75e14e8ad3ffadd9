using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Panels;

/// <summary>A scene button's handler: loads a scene by name in the background and makes its own button non-interactable meanwhile.</summary>
public sealed class SwitchToMiniGames : Component
{
    public void switchscene(string scene)
    {
        // An unknown name is logged by the scene manager; the button then stays usable.
        if (World.Scenes.LoadInBackground(scene) == null)
        {
            return;
        }
        if (GetComponent<UiButton>() is { } button)
        {
            button.Interactable = false;
        }
    }
}
