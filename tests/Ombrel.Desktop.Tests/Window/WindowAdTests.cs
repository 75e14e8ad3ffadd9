using System.Numerics;
using Ombrel.Desktop.Tests.Support;
using Ombrel.Engine.Tests.Storage;

namespace Ombrel.Desktop.Tests.Window;

/// <summary>
/// The simulated ad networks in the real window: the banner strip at the bottom, a rewarded video with its
/// countdown and progress bar that pays, an interstitial after a win closed by its button; checked on the pictures.
/// </summary>
public sealed class WindowAdTests : IDisposable
{
    const int Width = 540;
    const int Height = 960;

    readonly TempFolder folder = TempFolder.Create();

    /// <summary>The program's windows go to an X server of the test's own, so the test runs beside the others.</summary>
    readonly VirtualDisplay display = VirtualDisplay.ForChildren();

    public void Dispose()
    {
        display.Dispose();
        folder.Dispose();
    }

    [WindowFact]
    public void A_video_pays_end_to_end_and_an_interstitial_closes_by_its_button_with_the_banner_below_the_game()
    {
        var script = Path.Combine(AppContext.BaseDirectory, "scenarios", "window-ads.scenario");
        var (status, output, error) = ProgramProcess.Run(folder.Path,
            ["--script", script, "--data-dir", folder.File("data"), "--windowed", $"{Width}x{Height}", "--ads", "fill,latency:0.5", "--screenshots-only"], display: display);
        Picture.Keep(folder.Path, "ads-");
        Assert.True(status == 0, $"The ad scenario failed (status {status}):\n{output}{error}");
        var shots = new[] { "banner", "video", "video-earned", "interstitial", "after-interstitial" }.ToDictionary(n => n, n => Picture.Load(folder.File(n + ".png")));

        // The banner: a strip of AdMob blue across the bottom, under the shop, not over it.
        var banner = shots["banner"];
        var strip = banner.Mean((Width / 2f) - 100, Height - 20, 200, 10);
        Assert.True(Vector3.Distance(strip, Picture.AdmobBlue) < 40f, $"banner.png: the bottom strip is {strip}, not AdMob's blue.");
        var above = banner.Mean((Width / 2f) - 100, Height - 160, 200, 10);
        Assert.True(Vector3.Distance(above, Picture.AdmobBlue) > 60f, $"banner.png: the banner reaches up to the shop ({above}).");

        // The full-window ads cover the game: a dark panel where the board was.
        foreach (var name in new[] { "video", "video-earned", "interstitial" })
        {
            var middle = shots[name].Mean((Width / 2f) - 100, 200, 200, 60);
            Assert.True(middle.X + middle.Y + middle.Z < 150f, $"{name}.png: no ad panel over the game ({middle}).");
        }
        // The video's progress bar fills from the left: at 2 s of 5 part of it is AdMob blue, at the end all of it.
        var bar = shots["video"];
        var barY = Height * 0.55f;
        Assert.True(Vector3.Distance(bar.Mean((Width / 2f) - 200, barY - 2, 20, 4), Picture.AdmobBlue) < 60f, "video.png: the progress bar has not started.");
        Assert.True(Vector3.Distance(bar.Mean((Width / 2f) + 180, barY - 2, 20, 4), Picture.AdmobBlue) > 60f, "video.png: the progress bar is full after 2 s.");
        Assert.True(Vector3.Distance(shots["video-earned"].Mean((Width / 2f) + 180, barY - 2, 20, 4), Picture.AdmobBlue) < 60f, "video-earned.png: the progress bar is not full at the end.");

        // After the close the game is back, with its banner.
        var after = shots["after-interstitial"];
        var back = after.Mean((Width / 2f) - 100, 200, 200, 60);
        Assert.True(back.X + back.Y + back.Z > 150f, $"after-interstitial.png: the ad panel is still up ({back}).");
    }
}
