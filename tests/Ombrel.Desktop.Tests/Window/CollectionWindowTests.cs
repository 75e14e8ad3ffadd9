using System.Diagnostics;
using Ombrel.App;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The collection in the real window, at the default size and at full HD portrait, each on an X screen of its own,
/// with the mouse and the keyboard of the X server's test extension: a tap on a card shows its level's numbers, Esc
/// closes them and then goes back to the game, and every caption has one font size and fits its card.
/// </summary>
public sealed class CollectionWindowTests : IDisposable
{
    const uint KeysymEscape = 0xFF1B;

    readonly TempFolder folder = TempFolder.Create();
    readonly List<string> faults = new();

    public void Dispose() => folder.Dispose();

    [WindowTheory(OwnProcess = true)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_tap_on_a_card_shows_its_numbers_and_esc_closes_them_then_goes_back(int width, int height)
    {
        using var display = VirtualDisplay.Start(width + 80, height + 80);
        using var input = FakeInput.Open(display.Name);
        Assert.True(input != null, $"The test's own X display {display.Name} cannot be opened.");
        var shots = folder.File("shots");
        Directory.CreateDirectory(shots);
        using var host = WindowHost.Open(width, height, fullscreen: false, showStats: false);
        using var session = GameSession.Open(new SessionSettings
        {
            DataDir = folder.File("data"),
            Scripted = true,
            ScreenWidth = host.View.Width,
            ScreenHeight = host.View.Height,
            Sound = host.Sound,
        });
        var world = session.World;
        world.Prefs.SetInt("FirstLogin", 3);
        world.Prefs.SetInt("LevelNumber", 3);
        world.Prefs.SetInt("CurrentDinoNumber", 5);
        world.Prefs.SetInt("CurrentHeroNumber", 12);
        host.LoadContent(world.Log);
        session.OpenFirstScene("Collection");
        var bridge = new PointerBridge();
        // A frame not drawn reads the window's events as a drawn one does.
        void Frames(int n, string? picture = null, bool draw = true)
        {
            for (var i = 0; i < n; i++)
            {
                if (picture != null && i == n - 1)
                {
                    host.PendingScreenshot = Path.Combine(shots, picture);
                }
                host.SyncScreen(world);
                host.HandleKeys(world, shots);
                bridge.Poll(world.Pointer, host.View);
                session.RunFrames(1);
                if (draw)
                {
                    host.DrawAndCapture(world);
                }
                else
                {
                    Raylib.PollInputEvents();
                }
            }
        }
        // Frames until the events sent have reached the game, not drawn (the picture is the one before), then two
        // more, drawn.
        void Settle(string? picture = null)
        {
            WindowSettle.Frames(input!, () => Frames(1, draw: false));
            Frames(2, picture);
        }
        void Click(Node node, string? picture = null)
        {
            var at = node.GetComponent<UiRect>()!.ScreenRect.Center;
            var window = Raylib.GetWindowPosition();
            input!.QuickClicks((int)(window.X + host.View.X + at.X), (int)(window.Y + host.View.Y + at.Y), 1);
            Settle(picture);
        }
        Frames(10, "cards.png");
        var info = Find(world, "CardInfoPanel");

        // A tap on an unlocked dinosaur card, then on a locked one.
        Click(Find(world, "DinoCard4"), "card-info.png");
        Check(info.ActiveInHierarchy, "A click on the level 4 dinosaur card opened no panel.");
        Check(Text(world, "CardInfoTitle") == "Dino Lv 4" && Text(world, "CardInfoHealth") == "Health 400" && Text(world, "CardInfoDamage") == "Damage 200 a strike",
            $"The level 4 card's panel says \"{Text(world, "CardInfoTitle")}\", \"{Text(world, "CardInfoHealth")}\", \"{Text(world, "CardInfoDamage")}\".");
        Check(Text(world, "CardInfoPay") == "Strike pays 96k at level 3", $"The level 4 card's pay reads \"{Text(world, "CardInfoPay")}\" (4 × 4 × 3 × 2000 = 96k at level 3 wanted).");
        input!.TapKey(KeysymEscape);
        Settle();
        Check(!info.ActiveInHierarchy, "Esc left the card's panel open.");
        Check(world.Scenes.Active?.Name == "Collection", $"The first Esc, which had a panel to close, left the collection for {world.Scenes.Active?.Name}.");
        Click(Find(world, "DinoCard7"));
        Check(Text(world, "CardInfoNote") == "Locked: merge two Dino Lv 6", $"The locked level 7 card's note says \"{Text(world, "CardInfoNote")}\".");
        Click(Find(world, "CloseCardInfo"));
        Check(!info.ActiveInHierarchy, "Close left the card's panel open.");

        // Every caption of both tabs at one size, and whole on its card.
        Click(Find(world, "btn2"), "cards-soldiers.png");
        // Each card shows its level's model: the pictures of soldiers 2 and 3 differ.
        var soldiers = Picture.Load(Path.Combine(shots, "cards-soldiers.png"));
        var two = Find(world, "HeroCard2").GetComponent<UiRect>()!.ScreenRect;
        var three = Find(world, "HeroCard3").GetComponent<UiRect>()!.ScreenRect;
        var apart = ShareDifferent(soldiers, two.X + host.View.X, three.X + host.View.X, two.Y + host.View.Y, two.Width, two.Height);
        Check(apart > 0.03f, $"The cards of soldiers 2 and 3 look alike: {apart:P1} of their pictures' pixels differ.");
        var captions = new List<UiText>();
        foreach (var name in Enumerable.Range(1, 12).SelectMany(l => new[] { $"DinoCard{l}Level", $"HeroCard{l}Level" }))
        {
            captions.Add(Find(world, name).GetComponent<UiText>()!);
        }
        Check(captions.Select(c => c.FontSize).Distinct().Count() == 1, "The captions' font sizes: " + string.Join(", ", captions.Select(c => $"{c.Text} {c.FontSize}")));
        using (var text = TextPainter.Load(_ => { }))
        {
            foreach (var caption in captions)
            {
                var rect = caption.Node.GetComponent<UiRect>()!;
                var wide = text.Measure(caption.Text, caption.FontSize * rect.CanvasScale).X;
                Check(wide <= rect.ScreenRect.Width, $"\"{caption.Text}\" is {wide:0} px wide in a caption of {rect.ScreenRect.Width:0} px.");
            }
        }

        // Esc with no panel open goes back to the game, as the back button does.
        input.TapKey(KeysymEscape);
        var waited = Stopwatch.StartNew();
        while (world.Scenes.Active?.Name != "Game" && waited.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frames(1);
        }
        Frames(2, "after-esc.png");
        Check(world.Scenes.Active?.Name == "Game", $"Esc in the collection left it at {world.Scenes.Active?.Name}, not the game.");

        Picture.Keep(shots, $"collection-{width}x{height}-");
        Assert.True(faults.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", faults));
    }

    void Check(bool ok, string fault)
    {
        if (!ok)
        {
            faults.Add(fault);
        }
    }

    /// <summary>The share of pixels that differ clearly between the pictures of two cards of one row (their upper two thirds).</summary>
    static float ShareDifferent(Picture shot, float ax, float bx, float y, float width, float height)
    {
        var differ = 0;
        var n = 0;
        for (var py = (int)(y + (height * 0.1f)); py < (int)(y + (height * 0.7f)); py++)
        {
            for (var px = (int)(width * 0.1f); px < (int)(width * 0.9f); px++)
            {
                var a = shot.At((int)ax + px, py);
                var b = shot.At((int)bx + px, py);
                n++;
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                {
                    differ++;
                }
            }
        }
        return differ / (float)Math.Max(1, n);
    }

    static string Text(World world, string name) => Find(world, name).GetComponent<UiText>()!.Text;

    static Node Find(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found, includeInactive: true);
        return Assert.Single(found);
    }
}
