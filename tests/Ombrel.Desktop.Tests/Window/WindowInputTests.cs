/*
 * Drives a real window and a game session by hand, one frame at a time, while synthetic clicks and
 * a key press arrive through the X server. The outcome is read from the saved cells, the files on
 * disk and the message in the scene. Input is sent between frames, and the loops then run frames
 * until the effect shows or three seconds pass, so a lost event ends in a failed check and not in
 * a hang.
 */
using System.Diagnostics;
using Ombrel.App;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// Input through the real window, from the X server's test extension: clicks far shorter than a frame and
/// the screenshot key, whose picture goes to the pictures folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();
    /// <summary>
    /// Read when the test object is built, before the test moves the working folder, which the
    /// whole process shares.
    /// </summary>
    readonly string workingFolder = Environment.CurrentDirectory;

    public void Dispose()
    {
        // Goes back first, so that the process does not stand in the folder about to be deleted.
        Environment.CurrentDirectory = workingFolder;
        folder.Dispose();
    }

    [WindowFact]
    public void Quick_clicks_all_count_and_F12_leaves_only_our_screenshot()
    {
        using var input = FakeInput.Open();
        Assert.True(input != null, "The X server's test extension (libXtst) is needed to send clicks.");
        // A picture saved under a relative path would land here, where the check for stray files
        // looks.
        Environment.CurrentDirectory = folder.Path;
        using var host = WindowHost.Open(540, 960, fullscreen: false, showStats: false);
        Assert.True(WindowEvents.Listening, "The window's event table was not found: quick clicks would be lost.");
        var data = folder.File("data");
        using var session = GameSession.Open(new SessionSettings
        {
            DataDir = data,
            Scripted = true,
            ScreenWidth = host.View.Width,
            ScreenHeight = host.View.Height,
            Sound = host.Sound,
        });
        var world = session.World;
        // Both values are set before the scene opens, and the money has to cover three purchases.
        world.Prefs.SetInt("FirstLogin", 3);
        world.Prefs.SetFloat("Money", 100000f);
        host.LoadContent(world.Log);
        session.OpenFirstScene("1");
        var bridge = new PointerBridge();
        // The lookup stands in for the environment, which keeps the screenshot out of the real
        // user's pictures folder.
        var pictures = Screenshots.Folder(name => name switch { "XDG_PICTURES_DIR" => folder.File("pictures"), "HOME" => folder.Path, _ => null });
        // Keys and pointer are read before the game's frame runs, so the picture drawn at the end
        // already shows their effect.
        void Frame()
        {
            host.SyncScreen(world);
            host.HandleKeys(world, pictures);
            bridge.Poll(world.Pointer, host.View);
            session.RunFrames(1);
            host.DrawAndCapture(world);
        }
        for (var i = 0; i < 5; i++)
        {
            Frame();
        }

        // Three clicks, each press and release together, all before the window next reads its events.
        var buy = Find(world, "dinoBuyBtnPrice").GetComponent<UiRect>()!.ScreenRect.Center;
        var window = Raylib.GetWindowPosition();
        // Clicks are in screen coordinates, so the window's position, the game view's offset
        // inside it and the button's centre are added up: 100 + 0 + 270 gives 370.
        input!.QuickClicks((int)(window.X + host.View.X + buy.X), (int)(window.Y + host.View.Y + buy.Y), 3);
        var clock = Stopwatch.StartNew();
        while (Units(world) < 3 && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Frame();
        }
        Assert.Equal(3, Units(world));

        input.TapF12();
        clock.Restart();
        // Existence is tested first because enumerating a missing folder throws.
        while (!(Directory.Exists(pictures) && Directory.EnumerateFiles(pictures, "screenshot-*.png").Any()) && clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            Frame();
        }
        Frame();
        // In the player's pictures folder, not the hidden data folder nor the working folder.
        Assert.Equal(Path.Combine(folder.File("pictures"), "Ombrel"), pictures);
        Assert.Single(Directory.EnumerateFiles(pictures, "screenshot-*.png"));
        Assert.Empty(Directory.EnumerateFiles(data, "*.png"));
        // The search does not go into subfolders, so the expected picture under pictures is not
        // counted here.
        Assert.Empty(Directory.EnumerateFiles(folder.Path, "*.png"));
        // A short message names the file.
        var shot = Path.GetFileName(Assert.Single(Directory.EnumerateFiles(pictures, "screenshot-*.png")));
        Assert.True(Find(world, "messageBanner").ActiveInHierarchy, "F12 showed no message");
        Assert.Equal("Screenshot saved: " + shot, Find(world, "messageText").GetComponent<UiText>()!.Text);
        var shots = folder.File("shots");
        Directory.CreateDirectory(shots);
        // Set after the files have been counted, and taken by the drawing step of the next frame.
        host.PendingScreenshot = Path.Combine(shots, "f12-message.png");
        Frame();
        Picture.Keep(shots, "input-");
    }

    /// <summary>
    /// Counts occupied cells among Cell1 to Cell15, whatever the value: a cell holding 2 counts
    /// once.
    /// </summary>
    static int Units(World world) => Enumerable.Range(1, 15).Count(n => world.Prefs.GetInt($"Cell{n}") > 0);

    /// <summary>
    /// Fails on no match as well as on several, so a test cannot go on with the wrong node.
    /// </summary>
    static Node Find(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found);
        return Assert.Single(found);
    }
}
