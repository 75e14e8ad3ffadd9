/*
 * Hides a banner many times and then asks for one interstitial on the running ad service, and
 * checks the record of calls. Counts are compared with values read just beforehand, so calls
 * recorded while the session started do not matter.
 */
using CorvaneStudio;
using Ombrel.Game.Tests.Support;

namespace Ombrel.Game.Tests.Ads;

/// <summary>The ad service's record of calls stays small in a long run and still counts every call.</summary>
public sealed class CallHistoryTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(CorvaneAds.KeptCalls * 5)]
    public void Keeps_the_recent_calls_and_counts_them_all(int calls)
    {
        using var harness = new ScenarioHarness(nameof(Keeps_the_recent_calls_and_counts_them_all));
        harness.Inspect("frames 1", _ =>
        {
            var ads = CorvaneAds.Instance;
            var hides = ads.Calls.CountOf("HideBanner 0");
            var total = ads.Calls.Total;
            for (var i = 0; i < calls; i++)
            {
                ads.HideBanner(0);
            }
            ads.LoadInterstitial();
            Assert.Equal(hides + calls, ads.Calls.CountOf("HideBanner 0"));
            Assert.Equal(total + calls + 1, ads.Calls.Total);
            // Ten calls must all still be kept; after five times KeptCalls, between one and two
            // times KeptCalls may remain.
            Assert.InRange(ads.Calls.Count, Math.Min(calls, CorvaneAds.KeptCalls), 2 * CorvaneAds.KeptCalls);
            Assert.Equal(["HideBanner 0", "LoadInterstitial"], ads.Calls.TakeLast(2));
        });
    }
}
