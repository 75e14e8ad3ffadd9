using Ombrel.Engine.Scene;
using Ombrel.Game.Core;

namespace Ombrel.Game.Panels;

/// <summary>
/// The hints of the first starts. The board manager switches this node on during the first starts of the game
/// scene; each start shows the next of three hint sets and counts itself in "Tutorial". A hint stays until the
/// player has done what it asks (bought a dinosaur, merged two units, started the battle): a press elsewhere, a
/// key or an ad's close button leaves it up. The hints do not take presses, so a press on what a hand points at
/// acts on it. The merging set is shown by <see cref="MergeLesson"/>, and only while there is something to merge.
/// </summary>
public sealed class Tutorial : Component, IFrameTick, IWired
{
    public Node[] tutorial1 = [];
    public Node[] tutorial2 = [];
    public Node[] tutorial3 = [];

    int tutorialNumber;

    /// <summary>The hint set this start shows (1 buying, 2 merging, 3 the battle), or 0 from the fourth start on.</summary>
    public int ShownSet { get; private set; }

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
        ShownSet = count is >= 0 and <= 2 ? count + 1 : 0;
        World.Prefs.SetInt(SaveKeys.Tutorial, tutorialNumber);
    }

    public void Tick()
    {
        if (Done())
        {
            Node.SetActive(false);
        }
    }

    /// <summary>
    /// Whether the player has done what the hints of this start ask; with no set shown, any press will do. The
    /// battle ends every hint: the shop and the board they point at are out of play until the next level.
    /// </summary>
    bool Done()
    {
        if (OmbrelGameManager.instance is not { IsAlive: true } board || board.isFighting)
        {
            return true;
        }
        return ShownSet switch
        {
            1 => board.DinosaursBought > 0,
            2 => board.Merges > 0,
            3 => false,
            _ => World.Pointer.PressedThisFrame,
        };
    }

    static void Show(Node[] hints, bool active)
    {
        foreach (var hint in hints)
        {
            hint.SetActive(active);
        }
    }
}
