using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Game.Core;
using Ombrel.Engine.Ui;

namespace Ombrel.Game.Rewards;

/// <summary>
/// The two tabs of the character panel: the chosen tab shows its button's selected sprite, the other its
/// highlighted sprite. Only the pictures change; which content each tab shows is wired with the buttons.
/// </summary>
public sealed class CharchterSpecPanalController : Component, IWired
{
    public Node btn1 = null!;
    public Node btn2 = null!;

    public void Wire(WiringCheck check)
    {
        check.Require(btn1, nameof(btn1));
        check.Require(btn2, nameof(btn2));
    }

    protected override void OnCreate() => WiringCheck.Verify(this);

    /// <summary>1 selects the first tab; any other value the second.</summary>
    public void SelectButton(int btnNumber)
    {
        if (btnNumber == 1)
        {
            Show(btn1, static b => b.SelectedSprite);
            Show(btn2, static b => b.HighlightedSprite);
        }
        else
        {
            Show(btn1, static b => b.HighlightedSprite);
            Show(btn2, static b => b.SelectedSprite);
        }
    }

    void Show(Node tab, Func<UiButton, Sprite?> pick)
    {
        var button = tab.GetComponent<UiButton>();
        var image = tab.GetComponent<UiImage>();
        if (button == null || image == null)
        {
            World.Log.Error($"The tab {tab.Path} needs a button and an image widget on its node.");
            return;
        }
        image.Sprite = pick(button);
    }
}
