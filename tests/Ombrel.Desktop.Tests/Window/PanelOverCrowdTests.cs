using System.Numerics;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The result panel over a crowded board, as the window draws it: its box is one plain colour where it holds no
/// text, so the level badges and health bars of the units behind it do not show through beside its figures.
/// </summary>
public sealed class PanelOverCrowdTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    readonly TempFolder folder = TempFolder.Create();
    readonly VirtualDisplay display = VirtualDisplay.ForChildren();

    public void Dispose()
    {
        display.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void The_win_panel_hides_the_badges_of_the_crowd_behind_it()
    {
        var shot = folder.File("win.png");
        var script = folder.File("win.scenario");
        File.WriteAllText(script, Render.CrowdedBattleTests.Crowd + """

            seconds 6
            expect active winPanal true
            """ + $"\nscreenshot {shot}\n");
        using var game = GameProcess.StartOn(display, "", "--data-dir", folder.File("data"), "--windowed", "540x960", "--scene", "1", "--screenshots-only", "--script", script);
        game.CloseInput();
        Assert.True(game.WaitForExit(Limit), game.Output);
        Assert.True(game.ExitCode == 0 && File.Exists(shot), game.Output);
        var picture = Picture.Load(shot);
        // The box spans 55 to 485 across. Its plain parts: the band under the title, both sides of the earned amount,
        // the band between it and the needle's zones, and the margins down its sides.
        var plain = picture.Mean(60, 214, 30, 30);
        foreach (var (x, y, w, h) in new[] { (60f, 214f, 420f, 30f), (60f, 335f, 140f, 55f), (340f, 335f, 140f, 55f), (60f, 395f, 420f, 55f), (60f, 214f, 40f, 520f), (440f, 214f, 40f, 520f) })
        {
            var share = picture.ShareDifferentFrom(x, y, w, h, plain, 4f);
            Assert.True(share < 0.002f, $"{share:P1} of the box's plain band at {x},{y} ({w}x{h}) differs from its colour {plain}: the units behind show through");
        }
        Assert.True(Vector3.Distance(plain, new Vector3(28, 36, 58)) < 12f, $"the box's colour is {plain}");
    }
}
