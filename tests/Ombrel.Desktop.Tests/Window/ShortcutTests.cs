/*
 * Drives a scripted 540 by 960 game session in a temporary folder and checks what key presses do
 * to saved preferences and to scene nodes. The constructor seeds the save and opens the first
 * scene, so each test case starts from the same state. Tests then act through Press, which also
 * advances the game, and look nodes up through Find.
 */
using Ombrel.App;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.Storage;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>The keys work the buttons they name as a click would, and not through a panel that covers them.</summary>
public sealed class ShortcutTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();
    readonly GameSession session;

    public ShortcutTests()
    {
        session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = 540, ScreenHeight = 960, Environment = _ => null });
        // Preferences are set before the scene opens, so it starts with them; with Cell1 taken,
        // the purchases below are expected in Cell2.
        session.World.Prefs.SetInt("FirstLogin", 3);
        session.World.Prefs.SetFloat("Money", 5000f);
        session.World.Prefs.SetInt("Cell1", 3);
        session.OpenFirstScene("1");
        session.RunFrames(2);
    }

    public void Dispose()
    {
        // The session goes first because its data directory is this folder.
        session.Dispose();
        folder.Dispose();
    }

    World World => session.World;

    [Theory]
    [InlineData(KeyboardKey.D, "Cell2", 1)]
    [InlineData(KeyboardKey.S, "Cell2Man", 1)]
    public void D_and_S_buy_a_dinosaur_and_a_soldier(KeyboardKey key, string cellKey, int level)
    {
        Assert.True(Press(key));
        Assert.Equal(level, World.Prefs.GetInt(cellKey));
    }

    [Fact]
    public void Space_starts_the_fight_Enter_leaves_the_result_panel_M_mutes_and_the_help_key_opens_the_help()
    {
        Assert.True(Press(KeyboardKey.M));
        // The fallback is the opposite of the expected value, so a missing key fails too.
        Assert.Equal(0, World.Prefs.GetInt("Sound", 1));
        Assert.True(Press(KeyboardKey.M));
        Assert.Equal(1, World.Prefs.GetInt("Sound", 0));

        Assert.True(Press(KeyboardKey.Slash));
        var help = Find("helpPanel");
        Assert.True(help.ActiveSelf);
        // The help panel covers the HUD: Space does not reach the fight button under it.
        Assert.False(Press(KeyboardKey.Space));
        Assert.True(WindowHost.CloseTopPanel(World));
        session.RunFrames(1);
        Assert.False(help.ActiveSelf);

        var fight = Find("StartFight");
        Assert.True(Press(KeyboardKey.Space));
        Assert.False(fight.ActiveSelf);
        // The fight has 720 frames to end in a win.
        session.RunFrames(60 * 12);
        Assert.True(Find("winPanal").ActiveSelf);
        Assert.True(Press(KeyboardKey.Enter));
        session.RunFrames(5);
        Assert.Equal(2, World.Prefs.GetInt("LevelNumber"));
    }

    bool Press(KeyboardKey key)
    {
        // The result is taken before the frame runs; callers then see the state after it.
        var pressed = WindowHost.PressShortcut(World, WindowHost.ShortcutOf(key)!);
        session.RunFrames(1);
        return pressed;
    }

    Node Find(string name)
    {
        var found = new List<Node>();
        World.FindNodes(name, found);
        // Fails on no match as well as on several.
        return Assert.Single(found);
    }
}
