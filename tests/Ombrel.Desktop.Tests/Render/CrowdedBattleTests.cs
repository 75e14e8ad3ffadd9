using System.Numerics;
using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Desktop.Render;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Game.Content;
using Ombrel.Game.Rewards;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// Ten units round the boss, frame by frame through the real battle: their level badges and the amounts rising
/// from their strikes each stay readable, none drawn on another, and each near the unit it belongs to.
/// </summary>
public sealed class CrowdedBattleTests
{
    /// <summary>The boss level with ten units of both kinds on the board, the fight started: they crowd round the boss.</summary>
    internal const string Crowd = """
        pref set FirstLogin int 3
        pref set LevelNumber int 6
        pref set CurrentLevel int 6
        pref set Cell1 int 2
        pref set Cell2 int 3
        pref set Cell3 int 4
        pref set Cell4 int 3
        pref set Cell5 int 2
        pref set Cell7 int 2
        pref set Cell8 int 3
        pref set Cell9 int 1
        pref set Cell12Man int 3
        pref set Cell14Man int 4
        frames 10
        press StartFight
        """;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(800, 600)]
    public void Badges_and_amounts_of_units_crowding_one_enemy_lie_apart(int width, int height)
    {
        using var folder = TempFolder.Create();
        using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
        var log = new StringWriter();
        Assert.True(new ScenarioRunner(session, log, "1").Run(new StringReader(Crowd)) == 0, log.ToString());
        var world = session.World;
        var cam = world.MainCamera!;
        var hud = new HudAreas();
        var radius = UnitBadge.ScreenRadius(world.Screen.Height);
        var step = radius * 2f;
        var badges = new List<UnitBadge>();
        int badgePilesBefore = 0, amountPilesBefore = 0, amountsSeen = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            session.RunFrames(1);
            hud.Gather(world);

            badges.Clear();
            world.FindAll(badges);
            var own = badges.Where(b => b.Enabled && b.Level > 0 && b.Node.ActiveInHierarchy)
                .Select(b => cam.WorldToScreen(b.Node.Position + new Vector3(0f, b.Height, 0f)))
                .Where(p => p != null).Select(p => new Vector2(p!.Value.X, p.Value.Y)).ToArray();
            badgePilesBefore += Pairs(own.Length).Count(pair => Vector2.Distance(own[pair.A], own[pair.B]) < step);
            var placed = own.ToArray();
            var shown = new bool[placed.Length];
            LevelBadges.Spread(placed, radius, hud, new int[placed.Length], shown);
            for (var i = 0; i < placed.Length; i++)
            {
                Assert.True(shown[i], $"frame {frame}: the badge at {own[i]} found no place");
                Assert.False(hud.Overlaps(Disc(placed[i], radius), 1f), $"frame {frame}: the badge at {own[i]} was moved onto the HUD at {placed[i]}");
                Assert.True(Vector2.Distance(placed[i], own[i]) <= 3.5f * (step + 2f), $"frame {frame}: the badge at {own[i]} went as far as {placed[i]}");
            }
            foreach (var (a, b) in Pairs(placed.Length).Where(p => shown[p.A] && shown[p.B]))
            {
                Assert.True(Vector2.Distance(placed[a], placed[b]) >= step, $"frame {frame}: badges at {placed[a]} and {placed[b]} lie on each other");
            }

            // The rising amounts' plates, as wide as their text at the painter's size (about 0.6 of it a glyph).
            var feedback = world.FindFirst<Feedback>()!;
            var unit = MathF.Max(6f, height * 0.012f);
            var size = unit * 2.4f;
            var plates = new List<Rectangle>();
            var born = new List<double>();
            foreach (var f in feedback.Floaters)
            {
                var age = (float)(world.Time.Now - f.Born);
                if (f.Text == null || age < 0f || age >= Feedback.FloaterSeconds || cam.WorldToScreen(f.At) is not { } p)
                {
                    continue;
                }
                var w = (f.Text.Length * size * 0.6f) + (size * 0.6f);
                plates.Add(new Rectangle(p.X - (w / 2f), p.Y - (unit * 7f * age / Feedback.FloaterSeconds) - size, w, size * 1.3f));
                born.Add(f.Born);
            }
            amountsSeen += plates.Count;
            amountPilesBefore += Pairs(plates.Count).Count(pair => Overlap(plates[pair.A], plates[pair.B]));
            var stacked = plates.ToArray();
            FeedbackPainter.StackApart(stacked, born.ToArray(), new int[stacked.Length], hud, unit * 0.5f, width);
            foreach (var (a, b) in Pairs(stacked.Length))
            {
                Assert.False(Overlap(stacked[a], stacked[b]), $"frame {frame}: amounts at {stacked[a].Y} and {stacked[b].Y} lie on each other");
            }
        }
        // The crowd does pile badges and amounts up where they are raised: the checks above had work to do.
        Assert.True(badgePilesBefore > 0, "no two badges met in this battle");
        Assert.True(amountPilesBefore > 0, $"no two of {amountsSeen} amounts met in this battle");
    }

    const string FourthLevel = "pref set FirstLogin int 3\npref set LevelNumber int 4\npref set CurrentLevel int 4\npref set Cell1 int 1\nframes 2";

    /// <summary>A board full of level-1 units, which a player who never merged is taught to merge.</summary>
    const string FullBoard = "pref set FirstLogin int 3\npref set Cell1 int 1\npref set Cell2 int 1\npref set Cell3 int 1\npref set Cell4 int 1\npref set Cell5 int 1\n" +
        "pref set Cell6 int 1\npref set Cell7 int 1\npref set Cell8 int 1\npref set Cell9 int 1\npref set Cell10 int 1\npref set Cell11Man int 1\npref set Cell12Man int 1\n" +
        "pref set Cell13Man int 1\npref set Cell14Man int 1\npref set Cell15Man int 1\nframes 2\nexpect active TutorialMergeHint true";

    /// <summary>
    /// The fourth level's enemy soldier stands where a wide window shows its badge on the progress markers, and the
    /// back corner unit of a full board has its badge on the Cards label: each badge moves off the HUD (they were
    /// left out), and none onto the merge hint's box.
    /// </summary>
    [Theory]
    [InlineData(FourthLevel, 800, 600)]
    [InlineData(FourthLevel, 540, 720)]
    [InlineData(FullBoard, 600, 1200)]
    [InlineData(FullBoard, 540, 960)]
    public void A_badge_on_a_hud_piece_moves_off_it_instead_of_going_missing(string script, int width, int height)
    {
        using var folder = TempFolder.Create();
        using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
        var log = new StringWriter();
        Assert.True(new ScenarioRunner(session, log, "1").Run(new StringReader(script)) == 0, log.ToString());
        var world = session.World;
        var cam = world.MainCamera!;
        var hud = new HudAreas();
        hud.Gather(world);
        var radius = UnitBadge.ScreenRadius(world.Screen.Height);
        var badges = new List<UnitBadge>();
        world.FindAll(badges);
        var own = badges.Where(b => b.Enabled && b.Level > 0 && b.Node.ActiveInHierarchy)
            .Select(b => cam.WorldToScreen(b.Node.Position + new Vector3(0f, b.Height, 0f))!.Value).Select(p => new Vector2(p.X, p.Y)).ToArray();
        Assert.Contains(own, c => hud.Overlaps(Disc(c, radius), 2f));
        var placed = own.ToArray();
        var shown = new bool[placed.Length];
        LevelBadges.Spread(placed, radius, hud, new int[placed.Length], shown);
        var hints = new List<Ombrel.Engine.Scene.Node>();
        world.FindNodes("TutorialMergeHint", hints);
        for (var i = 0; i < placed.Length; i++)
        {
            Assert.True(shown[i], $"the badge at {own[i]} is not drawn");
            Assert.False(hud.Overlaps(Disc(placed[i], radius), 1f), $"the badge at {own[i]} is drawn on the HUD at {placed[i]}");
            foreach (var hint in hints.Where(n => n.ActiveInHierarchy).Select(n => n.GetComponent<Ombrel.Engine.Ui.UiRect>()!.ScreenRect))
            {
                Assert.False(Overlap(Disc(placed[i], radius), new Rectangle(hint.X, hint.Y, hint.Width, hint.Height)), $"the badge at {own[i]} is drawn under the hint {hint} at {placed[i]}");
            }
        }
    }

    static IEnumerable<(int A, int B)> Pairs(int n) =>
        Enumerable.Range(0, n).SelectMany(a => Enumerable.Range(a + 1, n - a - 1).Select(b => (a, b)));

    static Rectangle Disc(Vector2 c, float r) => new(c.X - r, c.Y - r, r * 2f, r * 2f);

    static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
