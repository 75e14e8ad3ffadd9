using System.Numerics;
using CorvaneStudio;
using Ombrel.App;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Desktop.Window;
using Ombrel.Engine.Presentation;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Storage;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;
using Ombrel.Game.Core;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// What a player does with the mouse in the real window, at the default size and at full HD portrait, each on an X
/// screen of its own that holds the whole window: dropping a unit on a cell of each row, taking the cash bonus of a
/// streak, and waiting out an interstitial's close button. The input comes from the X server's test extension.
/// Every check of a run is gathered and reported together, after the pictures are taken.
/// </summary>
public sealed class PlayerWindowTests : IDisposable
{
    readonly TempFolder folder = TempFolder.Create();
    readonly string workingFolder = Environment.CurrentDirectory;
    readonly List<string> faults = new();

    public void Dispose()
    {
        Environment.CurrentDirectory = workingFolder;
        folder.Dispose();
    }

    [WindowTheory(OwnProcess = true)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_player_drops_units_where_they_point_takes_one_bonus_a_streak_and_sees_the_interstitials_close_count_down(int width, int height)
    {
        using var display = VirtualDisplay.Start(width + 80, height + 80);
        using var input = FakeInput.Open(display.Name);
        Assert.True(input != null, $"The test's own X display {display.Name} cannot be opened.");
        Environment.CurrentDirectory = folder.Path;
        var shots = folder.File("shots");
        Directory.CreateDirectory(shots);
        var data = folder.File("data");
        using var run = new WindowRun(input!, width, height, data, prefs =>
        {
            prefs.SetInt("FirstLogin", 3);
            prefs.SetFloat("Money", 1000f);
            prefs.SetInt("Cell1", 1);
            prefs.SetInt("Cell8", 1);
            // Level 2 already reached: the merge opens no "new character" panel over the board.
            prefs.SetInt("CurrentDinoNumber", 2);
            // Three levels won in a row: the cash bonus is offered at this level's start.
            OmbrelGameManager.continuesWin = 3;
        });
        var world = run.World;

        // ---- the drop target, in each of the three rows ----
        // Cell8 (the middle row) holds a level-1 dinosaur like the one taken from Cell1.
        run.Drag("Cell1", "Cell3", "row-0");
        Check(world.Prefs.GetInt("Cell3") == 1 && world.Prefs.GetInt("Cell1") == 0, "Cell1 to Cell3 (near row): the unit did not move to Cell3.");
        run.Drag("Cell3", "Cell13", "row-2", Path.Combine(shots, "drop-held.png"));
        Check(world.Prefs.GetInt("Cell13") == 1 && world.Prefs.GetInt("Cell8") == 1, $"Cell3 to the empty Cell13 behind Cell8: Cell13 holds {world.Prefs.GetInt("Cell13")}, Cell8 {world.Prefs.GetInt("Cell8")} (1 and 1 wanted: a move, no merge).");
        run.Drag("Cell13", "Cell8", "row-1");
        Check(world.Prefs.GetInt("Cell8") == 2 && world.Prefs.GetInt("Cell13") == 0, $"Cell13 onto Cell8 (middle row): Cell8 holds {world.Prefs.GetInt("Cell8")} (a merge into level 2 wanted).");
        foreach (var (row, red) in run.RedWhileHeld)
        {
            Check(red == row.Target, $"While held over {row.Target} ({row.Name}) the red cell was {red ?? "none"}.");
        }

        // ---- one cash bonus a streak ----
        var bonus = Find(world, "CashBonusButton");
        Check(bonus.ActiveInHierarchy, "After three wins in a row the cash bonus button is not there.");
        var pays = OmbrelGameManager.instance.NextCashBonus;
        var before = world.Prefs.GetFloat("Money");
        run.Click(bonus);
        run.Click(Find(world, "BonusGetCashed"), Path.Combine(shots, "bonus-taken.png"));
        // The first bonus of a run is the soldier's: its money, and a free soldier.
        Check(Math.Abs(world.Prefs.GetFloat("Money") - (before + pays)) < 0.01f, $"The bonus of {pays} took the money from {before} to {world.Prefs.GetFloat("Money")}.");
        var once = world.Prefs.GetFloat("Money");
        Check(!bonus.ActiveInHierarchy, "The cash bonus button stays after the bonus was taken.");
        // Clicking where the button was twice more pays nothing.
        run.ClickAt(bonus.GetComponent<UiRect>()!.ScreenRect.Center);
        run.ClickAt(bonus.GetComponent<UiRect>()!.ScreenRect.Center);
        if (Find(world, "bonusOfferPanel").ActiveInHierarchy)
        {
            run.Click(Find(world, "BonusGetCashed"));
        }
        Check(world.Prefs.GetFloat("Money") == once, $"Clicks where the bonus button was paid again: {once} became {world.Prefs.GetFloat("Money")}.");

        // ---- the interstitial's close button ----
        CorvaneAds.Instance.LoadInterstitial();
        run.Frames(10);
        CorvaneAds.Instance.ShowInterstitial(0);
        var shown = world.Time.Now;
        run.Frames(2, Path.Combine(shots, "interstitial-wait.png"));
        var close = Find(world, "adCloseButton");
        var label = Find(world, "adCloseLabel").GetComponent<UiText>()!;
        Check(label.Text == "Close in 2", $"The interstitial's close button says \"{label.Text}\" while it waits (\"Close in 2\" wanted).");
        var seen = new List<string> { label.Text };
        run.Click(close);
        Check(close.IsAlive && close.ActiveInHierarchy && !close.IsDestroying, "A click on the waiting close button closed the interstitial.");
        // The click took a moment of frames; the label always tells the seconds still to wait.
        while (world.Time.Now - shown < 2.5)
        {
            var waited = world.Time.Now - shown;
            var wanted = waited < 1 ? "Close in 2" : waited < 2 ? "Close in 1" : "Close";
            if (Math.Abs(waited - Math.Round(waited)) > 0.05 && label.Text != wanted)
            {
                Check(false, $"{waited:0.00} s after the interstitial showed its close button says \"{label.Text}\" (\"{wanted}\" wanted).");
                break;
            }
            if (seen[^1] != label.Text)
            {
                seen.Add(label.Text);
            }
            run.Frames(1, draw: false);
        }
        run.Frames(1, Path.Combine(shots, "interstitial-ready.png"));
        Check(seen.SequenceEqual(["Close in 2", "Close in 1", "Close"]), $"The close button said {string.Join(", then ", seen)}.");
        Check(label.Text == "Close" && close.GetComponent<UiButton>()!.Interactable, $"After 2 s the close button says \"{label.Text}\" and takes presses: {close.GetComponent<UiButton>()!.Interactable}.");
        run.Click(close);
        run.Frames(3);
        Check(!close.IsAlive || close.IsDestroying || !close.ActiveInHierarchy, "The ready close button did not close the interstitial.");

        Picture.Keep(shots, $"player-{width}x{height}-");
        Assert.True(faults.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// A new player's first level: the buying hint stays through presses elsewhere, a key and an ad's close, and goes
    /// once a dinosaur is bought; with two equal dinosaurs on the board a hand drags one onto the other, and that
    /// hint stays, through the same, until the player merges them.
    /// </summary>
    [WindowTheory(OwnProcess = true)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_new_player_is_shown_how_to_merge_when_two_equal_units_stand_and_until_they_merge(int width, int height)
    {
        using var display = VirtualDisplay.Start(width + 80, height + 80);
        using var input = FakeInput.Open(display.Name);
        Assert.True(input != null, $"The test's own X display {display.Name} cannot be opened.");
        Environment.CurrentDirectory = folder.Path;
        var shots = folder.File("shots");
        Directory.CreateDirectory(shots);
        using var run = new WindowRun(input!, width, height, folder.File("data"), _ => { });
        var world = run.World;
        var buyHint = Find(world, "TutorialBuyHint");
        var mergeHint = Find(world, "TutorialMergeHint");
        var hand = Find(world, "TutorialMergeHand");

        Check(buyHint.ActiveInHierarchy && !mergeHint.ActiveInHierarchy, $"At the first start the buying hint shows: {buyHint.ActiveInHierarchy}, the merging hint: {mergeHint.ActiveInHierarchy}.");
        run.ShrugOff(input!);
        Check(buyHint.ActiveInHierarchy, "A press beside the buy button, a key or an ad's close hid the buying hint.");

        run.Frames(1, Path.Combine(shots, "shrugged.png"));
        run.Click(Find(world, "dinoBuyBtnPrice"));
        Check(world.Prefs.GetInt("Cell2") == 1, $"The buy button put {world.Prefs.GetInt("Cell2")} into Cell2 (a level-1 dinosaur wanted).");
        Check(!buyHint.ActiveInHierarchy, "The buying hint stays after a dinosaur was bought.");
        Check(mergeHint.ActiveInHierarchy && hand.ActiveInHierarchy, $"With two level-1 dinosaurs on the board the merging hint shows: {mergeHint.ActiveInHierarchy}, its hand: {hand.ActiveInHierarchy}.");

        if (faults.Count > 0)
        {
            Picture.Keep(shots, $"tutorial-{width}x{height}-");
            Assert.Fail($"At {width}x{height}:\n" + string.Join("\n", faults));
        }

        // Over a stroke the hand's fingertip goes from the second dinosaur to the first.
        var from = run.SeenBody("Cell2");
        var onto = run.SeenBody("Cell1");
        var nearFrom = float.MaxValue;
        var nearOnto = float.MaxValue;
        var path = new List<Vector2>();
        for (var i = 0; i < 150; i++)
        {
            run.Frames(1, i == 70 ? Path.Combine(shots, "merge-hand.png") : null, draw: false);
            var tip = Fingertip(hand);
            path.Add(tip);
            nearFrom = Math.Min(nearFrom, Vector2.Distance(tip, from));
            nearOnto = Math.Min(nearOnto, Vector2.Distance(tip, onto));
        }
        var reach = 0.02f * height;
        Check(nearFrom < reach && nearOnto < reach, $"The hand came within {nearFrom:0} px of the dinosaur to carry ({from}) and {nearOnto:0} px of the one to drop it on ({onto}); within {reach:0} wanted. Its path: {string.Join(" ", path.Where((_, i) => i % 15 == 0).Select(p => $"({p.X:0},{p.Y:0})"))}.");

        run.ShrugOff(input!);
        Check(mergeHint.ActiveInHierarchy && hand.ActiveInHierarchy, "A press elsewhere, a key or an ad's close hid the merging hint before any merge.");

        run.Drag("Cell2", "Cell1", "merge");
        Check(world.Prefs.GetInt("Cell1") == 2 && world.Prefs.GetInt("Cell2") == 0, $"The drag onto Cell1 left Cell1 with {world.Prefs.GetInt("Cell1")} and Cell2 with {world.Prefs.GetInt("Cell2")} (a merge into level 2 wanted).");
        run.Frames(5, Path.Combine(shots, "merged.png"));
        Check(!mergeHint.ActiveInHierarchy && !hand.ActiveInHierarchy, "The merging hint stays after the merge.");

        Picture.Keep(shots, $"tutorial-{width}x{height}-");
        Assert.True(faults.Count == 0, $"At {width}x{height}:\n" + string.Join("\n", faults));
    }

    /// <summary>Where the hand's fingertip is: its rectangle's pivot.</summary>
    static Vector2 Fingertip(Node hand)
    {
        var rect = hand.GetComponent<UiRect>()!;
        var r = rect.ScreenRect;
        return new Vector2(r.X + (rect.Pivot.X * r.Width), r.Y + (rect.Pivot.Y * r.Height));
    }

    void Check(bool ok, string fault)
    {
        if (!ok)
        {
            faults.Add(fault);
        }
    }

    static Node Find(World world, string name)
    {
        var found = new List<Node>();
        world.FindNodes(name, found, includeInactive: true);
        return Assert.Single(found);
    }

    /// <summary>The game in a window of this process, played frame by frame as the program's loop does.</summary>
    sealed class WindowRun : IDisposable
    {
        readonly FakeInput input;
        readonly WindowHost host;
        readonly GameSession session;
        readonly PointerBridge bridge = new();
        readonly string data;

        public WindowRun(FakeInput input, int width, int height, string data, Action<IPreferenceStore> prepare)
        {
            this.input = input;
            this.data = data;
            host = WindowHost.Open(width, height, fullscreen: false, showStats: false);
            session = GameSession.Open(new SessionSettings
            {
                DataDir = data,
                Scripted = true,
                ScreenWidth = host.View.Width,
                ScreenHeight = host.View.Height,
                Sound = host.Sound,
                Ads = "fill,latency:0",
            });
            World = session.World;
            prepare(World.Prefs);
            host.LoadContent(World.Log);
            session.OpenFirstScene("1");
            Frames(10);
        }

        public World World { get; }

        /// <summary>The cell that was red while the unit was held over each target.</summary>
        public List<((string Name, string Target) Row, string? Red)> RedWhileHeld { get; } = new();

        /// <param name="draw">
        /// False for frames that only let game time pass while the test reads the game's state: they are played and
        /// the window's events read as usual, but not drawn (a frame with a picture to keep is drawn anyway).
        /// </param>
        public void Frames(int n, string? picture = null, bool draw = true)
        {
            for (var i = 0; i < n; i++)
            {
                var keep = picture != null && i == n - 1;
                if (keep)
                {
                    host.PendingScreenshot = picture;
                }
                host.SyncScreen(World);
                host.HandleKeys(World, data);
                bridge.Poll(World.Pointer, host.View);
                session.RunFrames(1);
                if (draw || keep)
                {
                    host.DrawAndCapture(World);
                }
                else
                {
                    Raylib.PollInputEvents();
                }
            }
        }

        (int X, int Y) OnScreen(Vector2 view)
        {
            var window = Raylib.GetWindowPosition();
            return ((int)(window.X + host.View.X + view.X), (int)(window.Y + host.View.Y + view.Y));
        }

        Vector2 Seen(Vector3 world) => World.MainCamera!.WorldToScreen(world) is { } s ? new Vector2(s.X, s.Y) : throw new InvalidOperationException($"{world} is behind the camera.");

        /// <summary>The screen point of the body of the unit standing in a cell.</summary>
        public Vector2 SeenBody(string cell) => Seen(Find(World, cell).GetChild(0).Position + new Vector3(0f, 0.8f, 0f));

        /// <summary>What must not hide a hint: a press on the level's title, a key, and closing an interstitial.</summary>
        public void ShrugOff(FakeInput keys)
        {
            Click(Find(World, "levlNumberText"));
            keys.TapKey(0x006D); // M: the sound button's shortcut, a press through the pointer
            Settle();
            CorvaneAds.Instance.LoadInterstitial();
            Frames(10);
            CorvaneAds.Instance.ShowInterstitial(0);
            var shown = World.Time.Now;
            while (World.Time.Now - shown < 2.2)
            {
                Frames(1, draw: false);
            }
            Click(Find(World, "adCloseButton"));
            Frames(3);
        }

        public void ClickAt(Vector2 view, string? picture = null)
        {
            var (x, y) = OnScreen(view);
            input.QuickClicks(x, y, 1);
            Settle(picture);
        }

        public void Click(Node node, string? picture = null) => ClickAt(node.GetComponent<UiRect>()!.ScreenRect.Center, picture);

        /// <summary>
        /// Frames until the events sent have reached the game, then two more, drawn. The frames that wait read the
        /// window's events as a drawn frame does and are not drawn: the picture they would show is the one before.
        /// </summary>
        void Settle(string? picture = null)
        {
            WindowSettle.Frames(input, () => Frames(1, draw: false));
            Frames(2, picture);
        }

        /// <summary>Takes the unit of a cell by its body, moves the mouse onto the target cell's middle and lets go.</summary>
        public void Drag(string from, string to, string name, string? picture = null)
        {
            var fromCell = Find(World, from);
            var target = Find(World, to);
            var unit = fromCell.GetChild(0);
            var grab = Seen(unit.Position + new Vector3(0f, 0.8f, 0f));
            var aim = Seen(target.Position);
            var (gx, gy) = OnScreen(grab);
            input.MoveTo(gx, gy);
            Settle();
            input.Button(true);
            Settle();
            for (var i = 1; i <= 8; i++)
            {
                var (x, y) = OnScreen(Vector2.Lerp(grab, aim, i / 8f));
                input.MoveTo(x, y);
                Frames(2);
            }
            Settle(picture);
            string? red = null;
            foreach (var cell in OmbrelGameManager.instance.gridBoxes)
            {
                if (cell.GetComponent<Renderer>()!.Color == Ombrel.Engine.Presentation.Color.Red)
                {
                    red = cell.Name;
                }
            }
            RedWhileHeld.Add(((name, to), red));
            input.Button(false);
            Settle();
        }

        public void Dispose()
        {
            session.Dispose();
            host.Dispose();
        }
    }
}
