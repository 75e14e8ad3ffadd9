/*
 * Opens a whole scripted game session per screen size, with ad kits set to fill without delay, and
 * shows a banner through the ad service's first plan. The banner's rectangle is then compared with
 * that of each active button and each board cell. Buttons bring their own screen rectangle, while
 * cells lie in the 3D scene and are projected through the main camera first, so that Overlap gets
 * screen coordinates on both sides.
 */
using System.Numerics;
using CorvaneStudio;
using Ombrel.App;
using Ombrel.App.Scenario;
using Ombrel.Engine.Ui;
using Ombrel.Game.Content;
using Ombrel.Game.Core;

namespace Ombrel.Game.Tests.Ads;

/// <summary>The game's view is laid out around a shown banner: no button and no board cell lies under it.</summary>
public sealed class BannerLayoutTests
{
    [Theory]
    [InlineData(540, 960, BannerAdNetwork.Admob, BannerAdPosition.Bottom)]
    [InlineData(720, 960, BannerAdNetwork.Admob, BannerAdPosition.Bottom)]
    [InlineData(480, 960, BannerAdNetwork.Facebook, BannerAdPosition.BottomLeft)]
    [InlineData(540, 960, BannerAdNetwork.Applovin, BannerAdPosition.Top)]
    public void With_the_banner_up_no_active_button_or_board_cell_meets_it(int width, int height, BannerAdNetwork network, BannerAdPosition position)
    {
        // A new folder name per case keeps the saved data of one case out of the others, which
        // matters because the script writes preferences.
        var data = Path.Combine(Path.GetTempPath(), "ombrel-tests", "banner-layout-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Declared inside the try block, so the session is disposed before the finally block
            // deletes its folder.
            using var session = GameSession.Open(new SessionSettings { DataDir = data, Scripted = true, ScreenWidth = width, ScreenHeight = height, Environment = _ => null, Ads = "fill,latency:0" });
            var status = new ScenarioRunner(session, new StringWriter(), "1").Run(new StringReader("pref set FirstLogin int 3\nseconds 3"));
            Assert.Equal(0, status);
            var ads = CorvaneAds.Instance;
            // The plan is changed in place, so this must come before ShowBanner(0), which shows
            // the banner for plan index 0.
            var plan = ads.scenes![0];
            plan.bannerAd = network;
            plan.bannerAdPosition = position;
            ads.ShowBanner(0);
            session.RunFrames(3);

            var banners = new List<ScreenRect>();
            ads.Kits!.Stage.ShownBannerRects(banners);
            var banner = Assert.Single(banners);
            Assert.True(banner.Height > 40, $"the banner is {banner.Height} px high");

            var buttons = new List<UiButton>();
            session.World.FindAll(buttons);
            var active = buttons.Where(b => b.IsActiveAndEnabled && b.Node.GetComponent<UiRect>() != null).ToList();
            // Without this check an empty list would let the loop below pass without testing
            // anything.
            Assert.NotEmpty(active);
            foreach (var b in active)
            {
                var r = b.Node.GetComponent<UiRect>()!.ScreenRect;
                Assert.False(Overlap(r, banner), $"{b.Node.Path} at {r} lies under the banner at {banner}");
            }
            var camera = session.World.MainCamera!;
            foreach (var cell in OmbrelGameManager.instance.gridBoxes)
            {
                var c = cell.Position;
                var h = GameContent.CellSpacing / 2f;
                // The corners lie half a cell spacing from the centre along X and Z. Once
                // projected they need not form an upright rectangle, so their smallest and largest
                // X and Y give the box that is compared.
                var corners = new[] { c + new Vector3(-h, 0, -h), c + new Vector3(h, 0, -h), c + new Vector3(-h, 0, h), c + new Vector3(h, 0, h) }
                    .Select(p => camera.WorldToScreen(p)!.Value).ToList();
                var r = new ScreenRect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X) - corners.Min(p => p.X), corners.Max(p => p.Y) - corners.Min(p => p.Y));
                Assert.False(Overlap(r, banner), $"{cell.Name} at {r} lies under the banner at {banner}");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with a
    /// spanning Y 0 to 50 and b starting at 50, 50 &lt; 50 is false.
    /// </summary>
    static bool Overlap(ScreenRect a, ScreenRect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
