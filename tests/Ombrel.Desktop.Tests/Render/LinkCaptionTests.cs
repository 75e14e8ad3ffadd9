/*
 * Lays out the real game scene at several screen sizes and measures its texts with the window's
 * own font, without drawing a frame. Each size gets a fresh save folder and session, while one
 * TextPainter serves them all. The size a text would be drawn at comes from its font size and its
 * canvas scale, and the measured width is then held against the text's box, its neighbour or the
 * screen's edge. Faults from all sizes are collected and reported together.
 */
using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Desktop.Render;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Scene;
using Ombrel.Engine.Tests.Storage;
using Ombrel.Engine.Ui;
using Raylib_cs;

namespace Ombrel.Desktop.Tests.Render;

/// <summary>
/// Texts of the game scene as the window's font draws them, at every shape of the game's view from 3:4 to 1:2: the
/// link buttons' captions ("Privacy", "Games", "Rate") apart from one another by a gap a reader sees as one, and
/// each line of the help panel's list of keys on one line of its box.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LinkCaptionTests
{
    [WindowFact]
    public void Each_key_of_the_help_panel_reads_on_one_line_at_every_shape()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The window is there for the font to load; the layout follows the session's ScreenWidth
        // and ScreenHeight, so its own size doesn't matter.
        Raylib.InitWindow(200, 100, "help");
        try
        {
            using var painter = TextPainter.Load(_ => { });
            var faults = new List<string>();
            foreach (var (width, height) in new[] { (450, 600), (500, 1000), (540, 960), (1080, 1920) })
            {
                using var folder = TempFolder.Create();
                using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
                var log = new StringWriter();
                // The panel is opened by pressing its button, with a frame before the press and
                // one after it, and the script fails unless the keys are active. The log becomes
                // the assertion's message.
                Assert.True(new ScenarioRunner(session, log, "1").Run(new StringReader("frames 1\npress HelpButton\nframes 1\nexpect active HelpKeys true")) == 0, log.ToString());
                var found = new List<Node>();
                session.World.FindNodes("HelpKeys", found);
                var node = Assert.Single(found);
                var text = node.GetComponent<UiText>()!;
                var rect = node.GetComponent<UiRect>()!;
                // Canvas units turned into pixels, but not below the painter's smallest size. In a
                // small window that floor can make a text wider relative to its box than in a
                // large one of the same shape.
                var size = MathF.Max(TextPainter.MinSize, text.FontSize * rect.CanvasScale);
                foreach (var line in text.Text.Split('\n'))
                {
                    // Measured line by line, so that a fault names the line that is too wide.
                    var ink = painter.Measure(line, size).X;
                    if (ink > rect.ScreenRect.Width)
                    {
                        faults.Add($"{width}x{height}: \"{line}\" is {ink:0} px wide in a box of {rect.ScreenRect.Width:0} px");
                    }
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [WindowFact]
    public void The_link_captions_stay_apart_as_the_font_draws_them_at_every_shape()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(200, 100, "captions");
        try
        {
            using var painter = TextPainter.Load(_ => { });
            var faults = new List<string>();
            // 3:4, 9:16 and 1:2, each at two sizes, since the smallest text size weighs more in a
            // small window.
            foreach (var (width, height) in new[] { (450, 600), (540, 720), (500, 1000), (540, 960), (600, 1200), (1080, 1920) })
            {
                using var folder = TempFolder.Create();
                using var session = GameSession.Open(new SessionSettings { DataDir = folder.Path, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null });
                session.OpenFirstScene("1");
                session.RunFrames(2);
                // From the left: each caption's ink, centred in its box at the size the painter draws it.
                var inks = new[] { "PrivacyPolicyCaption", "MoreGamesCaption", "RateUSCaption" }.Select(name =>
                {
                    var found = new List<Node>();
                    session.World.FindNodes(name, found);
                    var node = Assert.Single(found);
                    var text = node.GetComponent<UiText>()!;
                    var box = node.GetComponent<UiRect>()!.ScreenRect;
                    var size = MathF.Max(TextPainter.MinSize, text.FontSize * node.GetComponent<UiRect>()!.CanvasScale);
                    var ink = painter.Measure(text.Text, size).X;
                    // Shrinks a caption wider than its box by 15% a step, at most four times, with
                    // 2% of overhang allowed. Ink of 130 px in a box of 100 px goes to about 110
                    // and then 94, where it stops, if the smallest size isn't reached first.
                    for (var i = 0; i < 4 && ink > box.Width * 1.02f && size > TextPainter.MinSize; i++)
                    {
                        size = MathF.Max(TextPainter.MinSize, size * 0.85f);
                        ink = painter.Measure(text.Text, size).X;
                    }
                    var middle = box.X + (box.Width / 2f);
                    // The ends are those of the ink, not of the box: a caption still too wide
                    // after shrinking sticks out equally on both sides, and the gap below counts
                    // that.
                    return (Name: text.Text, Left: middle - (ink / 2f), Right: middle + (ink / 2f), Size: size);
                }).ToArray();
                for (var i = 1; i < inks.Length; i++)
                {
                    // A gap of a third of the text's size at least: about the space between two words.
                    var gap = inks[i].Left - inks[i - 1].Right;
                    // The size is the right-hand caption's: at 18 px the gap must be 6 px or more.
                    // Overlapping captions give a negative gap and fail as well.
                    if (gap < inks[i].Size / 3f)
                    {
                        faults.Add($"{width}x{height}: \"{inks[i - 1].Name}\" and \"{inks[i].Name}\" at {inks[i].Size:0.#} px are {gap:0.#} px apart");
                    }
                }
                // Only the last caption is checked against the screen's right edge, which relies
                // on the names above being listed from left to right.
                if (inks[^1].Right > width)
                {
                    faults.Add($"{width}x{height}: \"{inks[^1].Name}\" is cut at the screen's edge");
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
