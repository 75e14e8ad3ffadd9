using Ombrel.Engine.Scene;
using Ombrel.Engine.Ui;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Content;

/// <summary>While a modal panel is up, the HUD under it is out of reach: a press where a HUD button lies does not click it.</summary>
public sealed class ModalPanelTests
{
    [Theory]
    [InlineData("newCharachterUnlockedPanal")]
    [InlineData("offerForLevelFailed")]
    [InlineData("bonusOfferPanel")]
    [InlineData("winPanal")]
    [InlineData("failPanel")]
    [InlineData("rewardsCanvas")]
    [InlineData("helpPanel")]
    [InlineData("settingsPanel")]
    public void A_press_on_any_HUD_button_under_an_open_panel_does_nothing(string panelName)
    {
        using var harness = new ScenarioHarness(nameof(A_press_on_any_HUD_button_under_an_open_panel_does_nothing));
        // A player with money for both kinds and a unit on the board, so every HUD button is up and would act.
        harness.Inspect("pref set FirstLogin int 3\npref set Money float 5000\npref set Cell1 int 1\nframes 2", s =>
        {
            var world = s.World;
            var panel = Find(world, panelName);
            var hud = HudButtons(world, panel);
            Assert.Contains(hud, b => b.Node.Name == "StartFight");
            Assert.Contains(hud, b => b.Node.Name == "soundOnButton");
            Assert.Contains(hud, b => b.Node.Name == "dinoBuyBtnPrice");

            panel.SetActive(true);
            s.RunFrames(1);
            foreach (var button in hud)
            {
                var clicks = 0;
                void Count() => clicks++;
                button.AddListener(Count);
                var at = button.Node.GetComponent<UiRect>()!.ScreenRect.Center;
                world.Pointer.Press(at);
                world.Pointer.Release(at);
                s.RunFrames(1);
                button.RemoveListener(Count);
                Assert.True(clicks == 0, $"{button.Node.Name} was clicked through {panelName}.");
                Assert.True(panel.ActiveInHierarchy, $"{panelName} closed after a press on {button.Node.Name}.");
            }
        });
    }

    static Node Find(World world, string name)
    {
        foreach (var root in world.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }
            if (root.FindDescendant(name) is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException($"no node {name}");
    }

    /// <summary>Every active button on a canvas that is not part of the panel.</summary>
    static List<UiButton> HudButtons(World world, Node panel)
    {
        var all = new List<UiButton>();
        world.FindAll(all);
        return all.Where(b => b.Node.ActiveInHierarchy && b.Node != panel && !b.Node.IsDescendantOf(panel)).ToList();
    }
}
