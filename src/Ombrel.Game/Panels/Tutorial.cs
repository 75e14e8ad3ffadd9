using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Panels;

/// <summary>
/// The hints of the first starts. The board manager switches this node on during the first starts of the game
/// scene; each start shows the next of three hint sets and counts itself in "Tutorial". The first press anywhere
/// hides the hints. The tutorial only watches the pointer: its hints do not take presses, so the same press also
/// acts on whatever lies under it.
/// </summary>
public sealed class Tutorial : Component, IFrameTick, IWired
{
    public Node[] tutorial1 = [];
    public Node[] tutorial2 = [];
    public Node[] tutorial3 = [];

    int tutorialNumber;

    public void Wire(WiringCheck check)
    {
        check.RequireAll(tutorial1, nameof(tutorial1));
        check.RequireAll(tutorial2, nameof(tutorial2));
        check.RequireAll(tutorial3, nameof(tutorial3));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    protected override void OnStart()
    {
        var count = World.Prefs.GetInt(SaveKeys.Tutorial, 0);
        tutorialNumber = count + 1;
        switch (count)
        {
            case 0:
                Show(tutorial1, true);
                Show(tutorial2, false);
                Show(tutorial3, false);
                break;
            case 1:
                Show(tutorial2, true);
                Show(tutorial1, false);
                Show(tutorial3, false);
                break;
            case 2:
                Show(tutorial2, false);
                Show(tutorial1, false);
                Show(tutorial3, true);
                break;
        }
        World.Prefs.SetInt(SaveKeys.Tutorial, tutorialNumber);
    }

    public void Tick()
    {
        if (World.Pointer.PressedThisFrame)
        {
            Node.SetActive(false);
        }
    }

    static void Show(Node[] hints, bool active)
    {
        foreach (var hint in hints)
        {
            hint.SetActive(active);
        }
    }
}
